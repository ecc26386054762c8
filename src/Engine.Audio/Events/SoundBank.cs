/*
 * Reads a JSON sound bank into an immutable-looking asset of events and starting bus volumes.
 * Parse goes through format, buses and events in that order, stops at the first error, and hands
 * each event's values to the SoundEvent constructor, which checks how they fit together. Sounds
 * come from a resolver passed in, which lets SoundAddresses run the same parser with dummy clips
 * just to collect the addresses. The small readers at the end check the type of each value and
 * name its place in the error.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// A set of sound events and bus volumes, loaded from content (catalog type <see cref="CatalogTypeName"/>) and
/// made known to the engine with <see cref="SoundEngine.LoadBank"/>. Source form:
/// <code>
/// {"format": 1, "buses": {"UI": 1.0, "Ambience": 0.8},
///  "events": [
///    {"name": "Play_UI_Click", "sounds": ["Assets/Audio/Linux/click.wav"], "bus": "UI", "volume": 0.9},
///    {"name": "Play_Wind", "sounds": ["Assets/Audio/Linux/wind.ogg"], "bus": "Ambience", "loop": true,
///     "attenuation": {"min": 2, "max": 30}},
///    {"name": "Stop_Wind", "stop": "Play_Wind", "fade": 0.5}]}
/// </code>
/// The sounds are content addresses of <see cref="AudioClip"/>s, answered from what is loaded (the catalog lists
/// them as the bank's dependencies, so they load first).
/// </summary>
public sealed class SoundBank : Asset
{
    public const string CatalogTypeName = "SoundBank";

    public const string FileExtension = ".soundbank";

    /// <summary>
    /// Parse accepts this format alone; a source that states another is refused, not converted.
    /// </summary>
    public const int CurrentFormat = 1;

    /// <summary>
    /// Keeps the given list and dictionary without copying them, so the caller should not change
    /// them afterwards.
    /// </summary>
    public SoundBank(string name, IReadOnlyList<SoundEvent> events, IReadOnlyDictionary<string, float>? busVolumes = null)
    {
        ArgumentNullException.ThrowIfNull(events);
        Name = name ?? string.Empty;
        Events = events;
        BusVolumes = busVolumes ?? new Dictionary<string, float>();
    }

    public IReadOnlyList<SoundEvent> Events { get; }

    /// <summary>Volumes the buses start at when the bank loads (a bus already set keeps its volume).</summary>
    public IReadOnlyDictionary<string, float> BusVolumes { get; }

    /// <summary>
    /// Reads a bank source; <paramref name="resolveSound"/> answers a sound address (the default asks the loaded
    /// assets). A missing sound or a bad field fails naming the bank and the field.
    /// </summary>
    public static SoundBank Parse(ReadOnlySpan<byte> json, string name, Func<string, AudioClip?>? resolveSound = null)
    {
        // The cast yields null for an asset of another type, which is then reported as a sound
        // that is not loaded, just like a missing one.
        resolveSound ??= address => AssetResolvers.Resolve(AssetReference.FromAddress(address), typeof(AudioClip)) as AudioClip;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AudioFormatException($"Sound bank '{name}' is not valid JSON: {e.Message}", e);
        }

        if (root is not JsonObject obj)
        {
            throw new AudioFormatException($"Sound bank '{name}': the source is not a JSON object.");
        }

        // The indexer returns null both for an absent field and for a JSON null, so either counts
        // as the current format. The optional fields below treat null as absent in the same way.
        var format = obj["format"] is { } f ? (int)Number(f, name, "format") : CurrentFormat;
        if (format != CurrentFormat)
        {
            throw new AudioFormatException($"Sound bank '{name}': format {format} is not known (this build reads format {CurrentFormat}).");
        }

        var buses = new Dictionary<string, float>(StringComparer.Ordinal);
        if (obj["buses"] is { } busNode)
        {
            if (busNode is not JsonObject busObject)
            {
                throw new AudioFormatException($"Sound bank '{name}': \"buses\" is not an object.");
            }

            foreach (var (bus, value) in busObject)
            {
                // A null volume becomes -1 so that it fails the range check on the next line.
                // Volumes above 1 are accepted.
                var volume = value is null ? -1 : Number(value, name, $"buses.{bus}");
                buses[bus] = volume >= 0 ? volume : throw new AudioFormatException($"Sound bank '{name}': buses.{bus} is not a volume of 0 or more.");
            }
        }

        if (obj["events"] is not JsonArray eventsNode)
        {
            throw new AudioFormatException($"Sound bank '{name}': \"events\" is missing or not an array.");
        }

        var events = new List<SoundEvent>(eventsNode.Count);
        // Names are compared by exact characters, so "Wind" and "wind" are two events. Only
        // duplicates within this bank are caught here.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < eventsNode.Count; i++)
        {
            var at = $"events[{i}]";
            if (eventsNode[i] is not JsonObject e)
            {
                throw new AudioFormatException($"Sound bank '{name}': {at} is not an object.");
            }

            var eventName = e["name"] is { } n ? Text(n, name, at + ".name") : throw new AudioFormatException($"Sound bank '{name}': {at}.name is missing.");
            if (!names.Add(eventName))
            {
                throw new AudioFormatException($"Sound bank '{name}': event '{eventName}' is listed twice.");
            }

            var sounds = new List<AudioClip>();
            if (e["sounds"] is { } soundsNode)
            {
                if (soundsNode is not JsonArray soundArray)
                {
                    throw new AudioFormatException($"Sound bank '{name}': {at}.sounds is not an array.");
                }

                for (var s = 0; s < soundArray.Count; s++)
                {
                    var address = soundArray[s] is { } a ? Text(a, name, $"{at}.sounds[{s}]") : throw new AudioFormatException($"Sound bank '{name}': {at}.sounds[{s}] is null.");
                    // The resolver is called once per listed address, in source order and with
                    // repeats; SoundAddresses relies on this.
                    sounds.Add(resolveSound(address)
                        ?? throw new AudioFormatException($"Sound bank '{name}': {at}.sounds[{s}] '{address}' is not a loaded sound."));
                }
            }

            Attenuation? attenuation = null;
            if (e["attenuation"] is { } attenuationNode)
            {
                if (attenuationNode is not JsonObject att)
                {
                    throw new AudioFormatException($"Sound bank '{name}': {at}.attenuation is not an object.");
                }

                // Only max is required, and min falls back to 1: {"max": 30} gives 1 to 30, while
                // {"max": 1} is refused by the SoundEvent constructor because max must exceed min.
                attenuation = new Attenuation(
                    att["min"] is { } min ? Number(min, name, at + ".attenuation.min") : 1f,
                    att["max"] is { } max ? Number(max, name, at + ".attenuation.max") : throw new AudioFormatException($"Sound bank '{name}': {at}.attenuation.max is missing."));
            }

            // The presence of "stop" decides the action; there is no separate action field.
            // Without it the event plays and must list at least one sound, which the constructor
            // enforces.
            var stop = e["stop"] is { } stopNode ? Text(stopNode, name, at + ".stop") : null;
            try
            {
                // Absent fields get neutral values: the master bus, volume and pitch 1, no loop,
                // no fade. Without an attenuation the event is not positioned.
                events.Add(new SoundEvent(
                    eventName,
                    stop is null ? SoundAction.Play : SoundAction.Stop,
                    sounds,
                    e["bus"] is { } bus ? Text(bus, name, at + ".bus") : SoundEngine.MasterBus,
                    e["volume"] is { } volume ? Number(volume, name, at + ".volume") : 1f,
                    e["pitch"] is { } pitch ? Number(pitch, name, at + ".pitch") : 1f,
                    e["loop"] is { } loop && Bool(loop, name, at + ".loop"),
                    attenuation,
                    stop,
                    e["fade"] is { } fade ? Number(fade, name, at + ".fade") : 0f));
            }
            catch (ArgumentException x)
            {
                // The constructor knows the event's name but not the bank or the index, so both
                // are added here. Errors from the field readers are AudioFormatException, not
                // ArgumentException, and pass through with their own place.
                throw new AudioFormatException($"Sound bank '{name}': {at}: {x.Message}", x);
            }
        }

        return new SoundBank(name, events, buses);
    }

    /// <summary>The sound addresses a bank source names, for builders that check or order the content.</summary>
    public static IReadOnlyList<string> SoundAddresses(ReadOnlySpan<byte> json, string name)
    {
        // Filled by the resolver below as Parse runs; the parsed bank itself is discarded. The
        // whole source is still checked, so a malformed bank throws here too. An address used by
        // two events appears twice.
        var addresses = new List<string>();
        Parse(json, name, address =>
        {
            addresses.Add(address);
            // One silent mono sample at 8000 Hz is enough to pass the clip's checks and stand for
            // a found sound, so nothing has to be loaded.
            return new AudioClip(address, [0f], 1, 8000);
        });
        return addresses;
    }

    /// <summary>
    /// The kind is tested before the value is read, so text such as "1" is refused with the bank
    /// and field named instead of being converted. Ranges are left to the callers.
    /// </summary>
    private static float Number(JsonNode node, string bank, string at) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && double.IsFinite(v.GetValue<double>())
            ? (float)v.GetValue<double>()
            : throw new AudioFormatException($"Sound bank '{bank}': {at} is not a finite number.");

    private static bool Bool(JsonNode node, string bank, string at) =>
        node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? v.GetValue<bool>()
            : throw new AudioFormatException($"Sound bank '{bank}': {at} is not true or false.");

    /// <summary>
    /// Empty text is refused as well, so an event name, address, bus or stop target that is written
    /// out has at least one character; leaving out a bus or stop is done by omitting the field.
    /// </summary>
    private static string Text(JsonNode node, string bank, string at) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length > 0
            ? v.GetValue<string>()
            : throw new AudioFormatException($"Sound bank '{bank}': {at} is not a non-empty text.");
}

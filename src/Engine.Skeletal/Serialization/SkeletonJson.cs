/*
 * Turns JSON text into a SkeletonData in one pass whose order matters: the atlas and its regions
 * come first, then bones, slots, attachments and animations, because later sections look up by
 * name what earlier ones added. The public Read parses the text and turns parser and type errors
 * into SkeletonDataException. The private Read walks the sections and passes each animation to
 * ReadAnimation, which passes each key list to ReadTimeline. The small helpers at the end give
 * null or an empty list for an absent property, so the caller chooses between a default and an
 * exception.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Skeletal;

/// <summary>
/// Reads the readable source form of a skeleton, which the content builder packs into <see cref="SkeletonBinary"/>:
/// <code>
/// {"name": "Hopper",
///  "atlas": {"image": "Hopper.png", "width": 64, "height": 64, "regions": {"body": [x, y, width, height], ...}},
///  "bones": [{"name": "root"}, {"name": "body", "parent": "root", "x": 0, "y": 20, "rotation": 0, "scaleX": 1, "scaleY": 1, "length": 24}],
///  "slots": [{"name": "body", "bone": "body", "attachment": "body", "color": [1, 1, 1, 1]}],
///  "attachments": {"body": {"body": {"region": "body", "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1, "width": 32, "height": 24}}},
///  "animations": {"idle": {"bones": {"body": {
///      "rotate": [{"time": 0, "angle": 0}, {"time": 0.5, "angle": 10, "curve": "stepped"}],
///      "translate": [{"time": 0, "x": 0, "y": 0}], "scale": [{"time": 0, "x": 1, "y": 1}]}}}}}
/// </code>
/// Units are the atlas's pixels, y up, angles in degrees counter-clockwise. Bones list parents before children;
/// slots draw in their order, back first. An attachment's size defaults to its region's; keys default to linear.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Accepts comments and a comma after the last item, both of which the parser rejects by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The source is never opened: it labels error messages and supplies the skeleton's name when
    /// the JSON has none, so "art/Hopper.json" gives "Hopper".
    /// </summary>
    public static SkeletonData Read(ReadOnlySpan<byte> utf8Json, string source = "skeleton")
    {
        try
        {
            // Elements read from the document are views into it and die with it on return, so
            // whatever goes into the SkeletonData must be plain strings and numbers, never a
            // JsonElement. The span is copied because Parse has no overload for a span.
            using var document = JsonDocument.Parse(utf8Json.ToArray(), s_options);
            return Read(document.RootElement, source);
        }
        catch (JsonException e)
        {
            throw new SkeletonDataException($"'{source}' is not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // These come from valid JSON holding the wrong kind of value: "x": "5" makes GetSingle
            // throw InvalidOperationException, and "width": 64.5 makes GetInt32 throw
            // FormatException.
            throw new SkeletonDataException($"'{source}': {e.Message}", e);
        }
    }

    private static SkeletonData Read(JsonElement root, string source)
    {
        var name = String(root, "name") ?? Path.GetFileNameWithoutExtension(source);
        var atlas = Required(root, "atlas", source);
        var data = new SkeletonData(name, String(atlas, "image") ?? throw Missing(source, "atlas.image"),
            Int(atlas, "width") ?? throw Missing(source, "atlas.width"), Int(atlas, "height") ?? throw Missing(source, "atlas.height"));

        // Regions may be left out, but then any attachment fails below, as its region lookup finds
        // nothing.
        if (atlas.TryGetProperty("regions", out var regions))
        {
            foreach (var region in regions.EnumerateObject())
            {
                // Order is x, y, width, height. The numbers are read as floats and the casts drop
                // any fraction, so 10.9 becomes 10.
                var r = Floats(region.Value, 4, $"atlas region '{region.Name}'", name);
                data.AddRegion(region.Name, (int)r[0], (int)r[1], (int)r[2], (int)r[3]);
            }
        }

        foreach (var bone in Array(root, "bones"))
        {
            var boneName = String(bone, "name") ?? throw Missing(source, "a bone's name");
            BoneData? parent = null;
            // The lookup sees only the bones added so far, so a parent listed later, or a bone
            // naming itself, is rejected and no cycle can form. Together with the check below, the
            // first bone must have no parent and every later one must have one.
            if (String(bone, "parent") is { } parentName)
            {
                parent = data.FindBone(parentName)
                    ?? throw new SkeletonDataException($"Skeleton '{name}': the bone '{boneName}' names the parent '{parentName}', which is not given before it.");
            }
            else if (data.Bones.Count > 0)
            {
                throw new SkeletonDataException($"Skeleton '{name}': the bone '{boneName}' has no parent; only the first bone is the root.");
            }

            var b = data.AddBone(boneName, parent);
            b.X = Float(bone, "x") ?? 0;
            b.Y = Float(bone, "y") ?? 0;
            b.Rotation = Float(bone, "rotation") ?? 0;
            // Scales fall back to 1 and the other values to 0, so a bone giving only its name and
            // parent sits on its parent unchanged.
            b.ScaleX = Float(bone, "scaleX") ?? 1;
            b.ScaleY = Float(bone, "scaleY") ?? 1;
            b.Length = Float(bone, "length") ?? 0;
        }

        foreach (var slot in Array(root, "slots"))
        {
            var slotName = String(slot, "name") ?? throw Missing(source, "a slot's name");
            var boneName = String(slot, "bone") ?? throw Missing(source, $"the bone of slot '{slotName}'");
            var bone = data.FindBone(boneName) ?? throw new SkeletonDataException($"Skeleton '{name}': the slot '{slotName}' is on the bone '{boneName}', which is not given.");
            var s = data.AddSlot(slotName, bone);
            // Kept as a name and not looked up here, since attachments are read only after all
            // slots exist. Null when none is given.
            s.AttachmentName = String(slot, "attachment");
            // Without a colour the slot keeps the one AddSlot gave it.
            if (slot.TryGetProperty("color", out var color))
            {
                var c = Floats(color, 4, $"the colour of slot '{slotName}'", name);
                s.Color = new Vector4(c[0], c[1], c[2], c[3]);
            }
        }

        if (root.TryGetProperty("attachments", out var attachments))
        {
            foreach (var slotEntry in attachments.EnumerateObject())
            {
                // The outer key is a slot's name and the inner key an attachment's name within
                // that slot.
                var slot = data.FindSlot(slotEntry.Name)
                    ?? throw new SkeletonDataException($"Skeleton '{name}': attachments are given for the slot '{slotEntry.Name}', which is not given.");
                foreach (var entry in slotEntry.Value.EnumerateObject())
                {
                    // The region defaults to the attachment's own key, so "body": {} shows the
                    // region "body" at its full size.
                    var regionName = String(entry.Value, "region") ?? entry.Name;
                    var region = data.FindRegion(regionName)
                        ?? throw new SkeletonDataException($"Skeleton '{name}': the attachment '{entry.Name}' of slot '{slot.Name}' shows the region '{regionName}', which the atlas does not have.");
                    data.AddAttachment(slot, new RegionAttachment(entry.Name, region)
                    {
                        X = Float(entry.Value, "x") ?? 0,
                        Y = Float(entry.Value, "y") ?? 0,
                        Rotation = Float(entry.Value, "rotation") ?? 0,
                        ScaleX = Float(entry.Value, "scaleX") ?? 1,
                        ScaleY = Float(entry.Value, "scaleY") ?? 1,
                        Width = Float(entry.Value, "width") ?? region.Width,
                        Height = Float(entry.Value, "height") ?? region.Height,
                    });
                }
            }
        }

        if (root.TryGetProperty("animations", out var animations))
        {
            foreach (var animation in animations.EnumerateObject())
            {
                data.AddAnimation(ReadAnimation(data, animation.Name, animation.Value));
            }
        }

        // Runs last because only now are all the sections in place to be checked against each
        // other.
        data.Validate();
        return data;
    }

    /// <summary>
    /// Gathers one timeline for each property keyed on each bone, so a bone with rotate and scale
    /// adds two. An animation without "bones" is still made, with an empty list.
    /// </summary>
    private static Animation ReadAnimation(SkeletonData data, string animationName, JsonElement animation)
    {
        var timelines = new List<Timeline>();
        if (animation.TryGetProperty("bones", out var bones))
        {
            foreach (var boneEntry in bones.EnumerateObject())
            {
                var bone = data.FindBone(boneEntry.Name)
                    ?? throw new SkeletonDataException($"Skeleton '{data.Name}': the animation '{animationName}' keys the bone '{boneEntry.Name}', which is not given.");
                foreach (var property in boneEntry.Value.EnumerateObject())
                {
                    // Names match by exact case, and an unknown one is an error rather than
                    // skipped, so a misspelt key cannot silently lose its motion.
                    var kind = property.Name switch
                    {
                        "rotate" => TimelineKind.Rotate,
                        "translate" => TimelineKind.Translate,
                        "scale" => TimelineKind.Scale,
                        _ => throw new SkeletonDataException($"Skeleton '{data.Name}': the animation '{animationName}' keys '{property.Name}' of bone '{bone.Name}'; bones key rotate, translate and scale."),
                    };
                    timelines.Add(ReadTimeline(data.Name, animationName, bone, kind, property.Value));
                }
            }
        }

        return new Animation(animationName, timelines);
    }

    private static Timeline ReadTimeline(string skeleton, string animation, BoneData bone, TimelineKind kind, JsonElement keys)
    {
        var where = $"Skeleton '{skeleton}': the {kind.ToString().ToLowerInvariant()} keys of bone '{bone.Name}' in '{animation}'";
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            throw new SkeletonDataException($"{where} must be a list of at least one key.");
        }

        var n = keys.GetArrayLength();
        var times = new float[n];
        var x = new float[n];
        var y = new float[n];
        var curves = new CurveType[n];
        var i = 0;
        // The value that changes nothing: 1 for a scale, 0 for a translation. A scale key giving
        // only "x": 2 therefore becomes (2, 1).
        var neutral = kind == TimelineKind.Scale ? 1f : 0f;
        foreach (var key in keys.EnumerateArray())
        {
            times[i] = Float(key, "time") ?? 0;
            // Times may repeat but not fall: 0, 0.5, 0.5 passes, while 0, 0.5, 0.4 throws at key
            // 2. A key without a time counts as 0, so it fails after any key with a positive time.
            if (i > 0 && times[i] < times[i - 1])
            {
                throw new SkeletonDataException($"{where}: key {i} at {times[i].ToString(CultureInfo.InvariantCulture)} s comes before the key ahead of it.");
            }

            // A rotation has a single number, so its angle goes into x and y stays 0; the four
            // arrays keep one entry per key at the same index.
            x[i] = kind == TimelineKind.Rotate ? Float(key, "angle") ?? 0 : Float(key, "x") ?? neutral;
            y[i] = kind == TimelineKind.Rotate ? 0 : Float(key, "y") ?? neutral;
            // A curve that is absent or not a string reads as null and so counts as linear; any
            // other text is an error.
            curves[i] = String(key, "curve") switch
            {
                null or "linear" => CurveType.Linear,
                "stepped" => CurveType.Stepped,
                var other => throw new SkeletonDataException($"{where}: key {i} has the curve '{other}'; keys are linear or stepped."),
            };
            i++;
        }

        // The timeline refers to its bone by index, so it depends on the order in which bones were
        // added.
        return new Timeline(kind, bone.Index, times, x, y, curves);
    }

    /// <summary>
    /// Checks presence only: a property set to JSON null passes here and fails when it is read as
    /// an object.
    /// </summary>
    private static JsonElement Required(JsonElement element, string property, string source) =>
        element.TryGetProperty(property, out var value) ? value : throw Missing(source, property);

    /// <summary>
    /// A value that is not an array is treated like an absent one and gives no items.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : [];

    /// <summary>
    /// A value of another kind counts as absent, unlike in Float and Int, which throw for it.
    /// </summary>
    private static string? String(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Null means the property is absent, which lets callers write their default after ??. A
    /// present value that is not a number, JSON null included, throws and is reported by the public
    /// Read.
    /// </summary>
    private static float? Float(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) ? value.GetSingle() : null;

    private static int? Int(JsonElement element, string property) =>
        element.TryGetProperty(property, out var value) ? value.GetInt32() : null;

    /// <summary>
    /// The length must match exactly, so callers can index the result up to count - 1 without
    /// checking.
    /// </summary>
    private static float[] Floats(JsonElement element, int count, string what, string skeleton)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count)
        {
            throw new SkeletonDataException($"Skeleton '{skeleton}': {what} must be a list of {count} numbers.");
        }

        return [.. element.EnumerateArray().Select(e => e.GetSingle())];
    }

    private static SkeletonDataException Missing(string source, string what) => new($"'{source}' does not give {what}.");
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Prefs;

/// <summary>
/// Stored preferences: text, integer and float values by key, kept in one file that the host names (in the app's
/// data folder). A save writes a temporary file beside it and renames it over the old one, so a crash mid-save
/// leaves the last complete file. A file that cannot be read is logged, kept aside under a new name and replaced by
/// an empty store; it is never deleted. Without a file (until the host opens one) values live in memory only.
/// Safe to call from any thread.
/// </summary>
public static class Preferences
{
    public const string TemporarySuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt";

    private const int FormatVersion = 1;

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, Value> s_values = new(StringComparer.Ordinal);
    private static string? s_path;
    private static bool s_dirty;
    private static string? s_blockedReason;

    /// <summary>The file the store is saved to, or null for a store in memory only.</summary>
    public static string? FilePath
    {
        get
        {
            lock (s_lock)
            {
                return s_path;
            }
        }
    }

    /// <summary>True when values changed since the last load or save.</summary>
    public static bool HasUnsavedChanges
    {
        get
        {
            lock (s_lock)
            {
                return s_dirty;
            }
        }
    }

    /// <summary>Backs the store with <paramref name="path"/> and loads it (a missing file is an empty store).</summary>
    public static void Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        lock (s_lock)
        {
            s_values.Clear();
            s_dirty = false;
            s_blockedReason = null;
            s_path = full;
            Load(full);
        }
    }

    /// <summary>Saves pending changes (errors are logged) and goes back to an empty store in memory.</summary>
    public static void Close()
    {
        lock (s_lock)
        {
            if (s_dirty && s_path is not null)
            {
                try
                {
                    SaveLocked();
                }
                catch (IOException e)
                {
                    Log.Error(e.Message);
                }
            }

            s_values.Clear();
            s_path = null;
            s_dirty = false;
            s_blockedReason = null;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(ValueKind.Text, value, 0, 0));
    }

    public static void SetInt(string key, int value) => Set(key, new Value(ValueKind.Integer, null, value, 0));

    public static void SetFloat(string key, float value) => Set(key, new Value(ValueKind.Float, null, 0, value));

    /// <summary>The text stored under the key, or <paramref name="defaultValue"/> when absent or not text.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == ValueKind.Text ? v.Text! : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == ValueKind.Integer ? v.Integer : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == ValueKind.Float ? v.Float : defaultValue;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            return s_values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            if (s_values.Remove(key))
            {
                s_dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            if (s_values.Count > 0)
            {
                s_values.Clear();
                s_dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the store to its file. Throws <see cref="IOException"/> (with the path) when it cannot be written;
    /// the values stay in memory and the previous file is left as it was.
    /// </summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (s_path is null)
            {
                // No data folder yet: the values live in memory, which is all a store without a file can do.
                return;
            }

            SaveLocked();
        }
    }

    /// <summary>Forgets every value and the file, without saving (tests and the end of a run).</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_values.Clear();
            s_path = null;
            s_dirty = false;
            s_blockedReason = null;
        }
    }

    private static void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            s_values[key] = value;
            s_dirty = true;
        }
    }

    private static bool TryGet(string key, out Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            return s_values.TryGetValue(key, out value);
        }
    }

    private static void SaveLocked()
    {
        var path = s_path!;
        if (s_blockedReason is not null)
        {
            throw new IOException($"Preferences are not saved to '{path}': {s_blockedReason}");
        }

        var bytes = Serialize();
        var temp = path + TemporarySuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            s_dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"Could not save preferences to '{path}': {e.Message}", e);
        }
    }

    private static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, value) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case ValueKind.Text:
                        writer.WriteString("text", value.Text);
                        break;
                    case ValueKind.Integer:
                        writer.WriteNumber("int", value.Integer);
                        break;
                    default:
                        // Non-finite floats have no JSON number; they are kept as text of the invariant culture.
                        if (float.IsFinite(value.Float))
                        {
                            writer.WriteNumber("float", value.Float);
                        }
                        else
                        {
                            writer.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void Load(string path)
    {
        if (File.Exists(path + TemporarySuffix))
        {
            // A save was cut short before its rename; the file itself is still the last complete one.
            Log.Warning($"Preferences: an interrupted save left '{path + TemporarySuffix}'; it is replaced by the next save.");
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"it cannot be read ({e.Message})");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            s_values.Clear();
            SetAside(path, $"it is not a valid preferences file ({e.Message})");
        }
    }

    private static void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values)
            || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("no \"values\" object");
        }

        if (root.TryGetProperty("format", out var format) && format.GetInt32() > FormatVersion)
        {
            throw new FormatException($"format {format.GetInt32()} is newer than this build reads ({FormatVersion})");
        }

        foreach (var entry in values.EnumerateObject())
        {
            var body = entry.Value;
            if (body.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"the value of '{entry.Name}' is not an object");
            }

            Value value;
            if (body.TryGetProperty("text", out var text))
            {
                value = new Value(ValueKind.Text, text.GetString() ?? throw new FormatException($"'{entry.Name}' has no text"), 0, 0);
            }
            else if (body.TryGetProperty("int", out var integer))
            {
                value = new Value(ValueKind.Integer, null, integer.GetInt32(), 0);
            }
            else if (body.TryGetProperty("float", out var number))
            {
                var f = number.ValueKind == JsonValueKind.String
                    ? float.Parse(number.GetString()!, CultureInfo.InvariantCulture)
                    : number.GetSingle();
                value = new Value(ValueKind.Float, null, 0, f);
            }
            else
            {
                throw new FormatException($"'{entry.Name}' has no text, int or float");
            }

            s_values[entry.Name] = value;
        }
    }

    private static void SetAside(string path, string reason)
    {
        var aside = $"{path}{CorruptSuffix}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = $"{path}{CorruptSuffix}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        }

        try
        {
            File.Move(path, aside);
            Log.Error($"Preferences file '{path}' was not loaded: {reason}. It was kept as '{aside}'; starting with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It could not be moved out of the way, so saving would overwrite it: refuse to save instead.
            s_blockedReason = $"the unreadable file could not be kept aside ({e.Message})";
            Log.Error($"Preferences file '{path}' was not loaded: {reason}. It could not be kept aside ({e.Message}); " +
                "preferences stay in memory and are not saved over it.");
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file is replaced by the next save anyway.
        }
    }

    private enum ValueKind : byte
    {
        Text,
        Integer,
        Float,
    }

    private readonly record struct Value(ValueKind Kind, string? Text, int Integer, float Float);
}

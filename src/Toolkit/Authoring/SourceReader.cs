/*
 * Wraps one JSON element together with its file name and its path from the root, so that a failed
 * read can say where it happened. Callers go down with Child, Array and Object, which hand out new
 * readers with a longer path, and read values by field name or, through the As methods, from the
 * element itself. Field reads go through Has first, so an absent field and an explicit null both
 * count as missing and give the fallback, an empty sequence or an error. A present value of the
 * wrong kind throws through Fail instead of falling back.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Toolkit.Authoring;

/// <summary>Reads fields of a JSON source with errors that name the file and the field.</summary>
internal readonly struct SourceReader
{
    /// <summary>
    /// Stays readable only while the JsonDocument it came from is undisposed, which also bounds
    /// lazy walks over Array and Object.
    /// </summary>
    private readonly JsonElement _e;

    public SourceReader(JsonElement element, string file, string path)
    {
        _e = element;
        File = file;
        Path = path;
    }

    public string File { get; }

    public string Path { get; }

    public JsonElement Element => _e;

    /// <summary>
    /// The kind check comes first because TryGetProperty throws on an element that is not an
    /// object.
    /// </summary>
    public bool Has(string name) => _e.ValueKind == JsonValueKind.Object && _e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public SourceReader Child(string name) =>
        Has(name) ? new SourceReader(_e.GetProperty(name), File, Path + "." + name) : throw Fail($"\"{name}\" is missing");

    /// <summary>
    /// Runs lazily: the "must be a list" error appears when the caller starts enumerating, not at
    /// the call. Null items are still yielded, and the third item of "items" gets a path ending in
    /// ".items[2]".
    /// </summary>
    public IEnumerable<SourceReader> Array(string name)
    {
        if (!Has(name))
        {
            yield break;
        }

        var a = _e.GetProperty(name);
        if (a.ValueKind != JsonValueKind.Array)
        {
            throw Fail($"\"{name}\" must be a list");
        }

        var i = 0;
        foreach (var item in a.EnumerateArray())
        {
            yield return new SourceReader(item, File, $"{Path}.{name}[{i++}]");
        }
    }

    /// <summary>
    /// Lazy like Array. A key written twice is yielded twice, whereas a lookup by name finds its
    /// last occurrence.
    /// </summary>
    public IEnumerable<(string Key, SourceReader Value)> Object(string name)
    {
        if (!Has(name))
        {
            yield break;
        }

        var o = _e.GetProperty(name);
        if (o.ValueKind != JsonValueKind.Object)
        {
            throw Fail($"\"{name}\" must be an object");
        }

        foreach (var p in o.EnumerateObject())
        {
            yield return (p.Name, new SourceReader(p.Value, File, $"{Path}.{name}.{p.Name}"));
        }
    }

    /// <summary>
    /// An empty string counts as present and is returned as it is; RequiredString is the one that
    /// rejects it.
    /// </summary>
    public string? String(string name, string? fallback = null)
    {
        if (!Has(name))
        {
            return fallback;
        }

        var v = _e.GetProperty(name);
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail($"\"{name}\" must be text");
    }

    public string RequiredString(string name) => String(name) is { Length: > 0 } s ? s : throw Fail($"\"{name}\" is missing or empty");

    public float Float(string name, float fallback = 0)
    {
        if (!Has(name))
        {
            return fallback;
        }

        var v = _e.GetProperty(name);
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Fail($"\"{name}\" must be a number");
    }

    public int Int(string name, int fallback = 0)
    {
        if (!Has(name))
        {
            return fallback;
        }

        var v = _e.GetProperty(name);
        // TryGetInt32 also fails for fractions and for values outside the int range, so 2.5 and
        // 3000000000 both give this error.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Fail($"\"{name}\" must be a whole number");
    }

    public bool Bool(string name, bool fallback = false)
    {
        if (!Has(name))
        {
            return fallback;
        }

        var v = _e.GetProperty(name);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"\"{name}\" must be true or false"),
        };
    }

    public float[] Floats(string name, int count, float[]? fallback = null)
    {
        if (!Has(name))
        {
            // The fallback is returned as the same array, without a check against count.
            return fallback ?? throw Fail($"\"{name}\" is missing");
        }

        var v = _e.GetProperty(name);
        return ReadFloats(v, count, name);
    }

    public float[] AsFloats(int count) => ReadFloats(_e, count, Path);

    public Vector4 Color(string name, Vector4 fallback)
    {
        var s = String(name);
        return s is null ? fallback : ParseColor(s, name);
    }

    public Vector4 AsColor() => _e.ValueKind == JsonValueKind.String ? ParseColor(_e.GetString()!, Path) : throw Fail("a colour must be text like \"#rrggbb\"");

    public T Enum<T>(string name, T fallback)
        where T : struct, System.Enum
    {
        var s = String(name);
        if (s is null)
        {
            return fallback;
        }

        // Dashes are dropped and case is ignored, so "top-left" matches a member TopLeft.
        return System.Enum.TryParse<T>(s.Replace("-", string.Empty, StringComparison.Ordinal), true, out var v)
            ? v
            : throw Fail($"\"{name}\" is \"{s}\"; expected one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    public string AsString() => _e.ValueKind == JsonValueKind.String ? _e.GetString()! : throw Fail("must be text");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// expressions.
    /// </summary>
    public PackageCompileException Fail(string what) => new($"{File}: {Path}: {what}.");

    private float[] ReadFloats(JsonElement v, int count, string name)
    {
        // The length must match exactly, which also keeps the fill loop below inside the array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            throw Fail($"\"{name}\" must be a list of {count} numbers");
        }

        var r = new float[count];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            r[i++] = x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw Fail($"\"{name}\" must hold numbers only");
        }

        return r;
    }

    private Vector4 ParseColor(string s, string name)
    {
        var hex = s.Trim().TrimStart('#');
        if (hex.Length == 3)
        {
            // Doubles each digit: "#f80" becomes "ff8800", then "ff8800ff" with the opaque alpha
            // added below, and ends as (1, 0.533, 0, 1).
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        }

        if (hex.Length == 6)
        {
            hex += "ff";
        }

        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw Fail($"\"{name}\" is \"{s}\", not a colour like \"#rrggbb\" or \"#rrggbbaa\"");
        }

        // Red sits in the highest byte and alpha in the lowest; each is scaled from 0–255 to 0–1.
        return new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}

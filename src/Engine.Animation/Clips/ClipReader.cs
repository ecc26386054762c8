/*
 * Turns the UTF-8 JSON source of a clip into an AnimationClip, and reports bad input as a
 * ClipFormatException that names the clip and the place in the source. Read takes the clip-wide
 * fields and hands each entry of "curves" to ReadCurve, which works out what the curve drives and
 * reads its keys through Value and Tangent. Small typed readers check the JSON kind of each field
 * and build the message from the path passed down to them. Key order, the count of numbers a
 * property takes and the limits on length and frame rate are left to the ClipCurve and
 * AnimationClip constructors, whose argument errors are rethrown in the same form. No state is
 * kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Animation;

/// <summary>
/// Reads the JSON source of a clip:
/// <code>
/// {"format": 1, "name": "open", "length": 0.5, "loop": false, "frameRate": 60,
///  "curves": [
///    {"path": "", "property": "scale", "keys": [[0, [0, 0, 1]], [0.5, [1, 1, 1]]]},
///    {"path": "Panel/Icon", "property": "rotation", "interpolation": "smooth", "keys": [[0, [0, 0, 0]], [0.5, [0, 0, 90]]]},
///    {"path": "Panel", "property": "active", "keys": [[0, true], [0.4, false]]},
///    {"path": "Panel/Icon", "component": "SpriteRenderer", "property": "Color.a", "keys": [[0, 0], [0.5, 1]]},
///    {"path": "Glow", "component": "SpriteRenderer", "property": "Color",
///     "keys": [{"time": 0, "value": [1, 1, 1, 0], "in": [0, 0, 0, 0], "out": [0, 0, 0, 2]}, [1, [1, 1, 1, 1]]]}]}
/// </code>
/// "property" is "position", "rotation" (Euler degrees, or a quaternion x, y, z, w), "scale" or "active"; any other
/// name is a member of the curve's "component". "interpolation" is "linear" (default), "constant" or "smooth". A key
/// is [time, value] or {"time", "value", "in", "out"}; values are a number, true/false or an array of 2 to 4 numbers.
/// </summary>
public static class ClipReader
{
    public const int CurrentFormat = 1;

    /// <summary>
    /// Lets hand-edited sources carry comments and trailing commas, which the parser would
    /// otherwise reject with a JsonException.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static AnimationClip Read(ReadOnlySpan<byte> json, string name)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: s_options);
        }
        catch (JsonException e)
        {
            throw new ClipFormatException($"Clip '{name}' is not valid JSON: {e.Message}", e);
        }

        // A source that is just the JSON word null parses to a null node, so it ends here too.
        if (root is not JsonObject obj)
        {
            throw new ClipFormatException($"Clip '{name}': the source is not a JSON object.");
        }

        // Errors carry the caller's name until the source's own name is read, and that one from
        // then on. For this and the other optional fields, a JSON null reads as null from the
        // indexer and so counts as absent.
        var clipName = name;
        if (obj["name"] is { } nameNode)
        {
            clipName = Text(nameNode, name, "name");
        }

        var format = obj["format"] is { } formatNode ? (int)Number(formatNode, clipName, "format") : CurrentFormat;
        if (format != CurrentFormat)
        {
            throw new ClipFormatException($"Clip '{clipName}': format {format} is not known (this build reads format {CurrentFormat}).");
        }

        // Null is passed on rather than 0, because the AnimationClip constructor then takes the
        // time of the latest key, while an explicit 0 would give a clip of no length.
        float? length = obj["length"] is { } lengthNode ? Number(lengthNode, clipName, "length") : null;
        var loop = obj["loop"] is { } loopNode && Bool(loopNode, clipName, "loop");
        var frameRate = obj["frameRate"] is { } rateNode ? Number(rateNode, clipName, "frameRate") : 60f;
        if (obj["curves"] is not JsonArray curvesNode)
        {
            throw new ClipFormatException($"Clip '{clipName}': \"curves\" is missing or not an array.");
        }

        var curves = new List<ClipCurve>(curvesNode.Count);
        for (var i = 0; i < curvesNode.Count; i++)
        {
            curves.Add(ReadCurve(curvesNode[i], clipName, $"curves[{i}]"));
        }

        // The constructor refuses a negative length or a frame rate of 0 with an
        // ArgumentException; callers get the one exception type for a bad source instead.
        try
        {
            return new AnimationClip(clipName, curves, length, loop, frameRate);
        }
        catch (ArgumentException e)
        {
            throw new ClipFormatException($"Clip '{clipName}': {e.Message}", e);
        }
    }

    /// <summary>
    /// The "at" text grows as reading goes deeper, so a fault in a nested number is reported as,
    /// say, curves[2].keys[0].value[1].
    /// </summary>
    private static ClipCurve ReadCurve(JsonNode? node, string clip, string at)
    {
        if (node is not JsonObject curve)
        {
            throw new ClipFormatException($"Clip '{clip}': {at} is not an object.");
        }

        var path = curve["path"] is { } pathNode ? Text(pathNode, clip, at + ".path") : string.Empty;
        var propertyText = curve["property"] is { } propertyNode
            ? Text(propertyNode, clip, at + ".property")
            : throw new ClipFormatException($"Clip '{clip}': {at}.property is missing.");
        var component = curve["component"] is { } componentNode ? Text(componentNode, clip, at + ".component") : null;
        ClipProperty property;
        string? member = null;
        // The presence of "component" decides how "property" is read. With one, even "position" is
        // a member name and keeps its case; without one, only the four built-in names pass, in any
        // case.
        if (component is null)
        {
            property = propertyText.ToLowerInvariant() switch
            {
                "position" => ClipProperty.Position,
                "rotation" => ClipProperty.Rotation,
                "scale" => ClipProperty.Scale,
                "active" => ClipProperty.Active,
                _ => throw new ClipFormatException(
                    $"Clip '{clip}': {at}.property '{propertyText}' is not position, rotation, scale or active, and the curve names no component."),
            };
        }
        else
        {
            property = ClipProperty.Member;
            member = propertyText;
        }

        var interpolation = ClipInterpolation.Linear;
        if (curve["interpolation"] is { } interpolationNode)
        {
            var text = Text(interpolationNode, clip, at + ".interpolation");
            interpolation = text.ToLowerInvariant() switch
            {
                "linear" => ClipInterpolation.Linear,
                "constant" or "step" => ClipInterpolation.Constant,
                "smooth" => ClipInterpolation.Smooth,
                _ => throw new ClipFormatException($"Clip '{clip}': {at}.interpolation '{text}' is not linear, constant or smooth."),
            };
        }

        // Activity has no in-between. With keys [0, true] and [0.4, false], a linear curve would
        // fall to 0.5 at 0.2 s and switch the object off there; held constant, it stays on until
        // 0.4 s. This overrides whatever the source asked for, though an unknown interpolation
        // name has already failed.
        if (property == ClipProperty.Active)
        {
            interpolation = ClipInterpolation.Constant;
        }

        if (curve["keys"] is not JsonArray keysNode || keysNode.Count == 0)
        {
            throw new ClipFormatException($"Clip '{clip}': {at}.keys is missing, empty or not an array.");
        }

        var keys = new List<ClipKey>(keysNode.Count);
        // Zero means no key has been read yet; Value returns a count of 1 to 4, so it can't be
        // mistaken for a real one. The first key sets the count the others must match.
        var dimension = 0;
        for (var k = 0; k < keysNode.Count; k++)
        {
            var keyAt = $"{at}.keys[{k}]";
            JsonNode? timeNode, valueNode, inNode = null, outNode = null;
            switch (keysNode[k])
            {
                case JsonArray { Count: 2 } pair:
                    timeNode = pair[0];
                    valueNode = pair[1];
                    break;
                case JsonObject key:
                    timeNode = key["time"];
                    valueNode = key["value"];
                    inNode = key["in"];
                    outNode = key["out"];
                    break;
                // An array of any length but two lands here, as do bare numbers and null.
                default:
                    throw new ClipFormatException($"Clip '{clip}': {keyAt} is neither [time, value] nor an object with \"time\" and \"value\".");
            }

            var time = timeNode is null ? throw new ClipFormatException($"Clip '{clip}': {keyAt}.time is missing.") : Number(timeNode, clip, keyAt + ".time");
            var (value, n) = Value(valueNode, clip, keyAt + ".value");
            if (dimension == 0)
            {
                dimension = n;
            }
            else if (n != dimension)
            {
                throw new ClipFormatException($"Clip '{clip}': {keyAt}.value has {n} numbers where the curve's first key has {dimension}.");
            }

            // A missing tangent stays null so that ClipCurve puts its automatic slope there; a
            // zero vector would flatten the curve at that key. Tangents are slopes per second,
            // since Evaluate multiplies them by the time between the keys.
            Vector4? inTangent = inNode is null ? null : Tangent(inNode, n, clip, keyAt + ".in");
            Vector4? outTangent = outNode is null ? null : Tangent(outNode, n, clip, keyAt + ".out");
            keys.Add(new ClipKey(time, value, inTangent, outTangent));
        }

        // ClipCurve checks what a single key can't show: times must strictly rise, so two keys at
        // 0.5 s fail, and a scale curve with two numbers per key is refused.
        try
        {
            return new ClipCurve(path, property, dimension, keys, interpolation, component, member);
        }
        catch (ArgumentException e)
        {
            throw new ClipFormatException($"Clip '{clip}': {at}: {e.Message}", e);
        }
    }

    private static Vector4 Tangent(JsonNode node, int dimension, string clip, string at)
    {
        var (value, n) = Value(node, clip, at);
        return n == dimension ? value : throw new ClipFormatException($"Clip '{clip}': {at} has {n} numbers where the value has {dimension}.");
    }

    /// <summary>
    /// Returns the count beside the vector because the vector alone can't tell 5 from [5, 0, 0, 0].
    /// A lone number and a one-element array both count as 1.
    /// </summary>
    private static (Vector4 Value, int Dimension) Value(JsonNode? node, string clip, string at)
    {
        switch (node)
        {
            case JsonArray { Count: >= 1 and <= 4 } array:
            {
                Span<float> v = stackalloc float[4];
                for (var i = 0; i < array.Count; i++)
                {
                    v[i] = array[i] is { } item ? Number(item, clip, $"{at}[{i}]") : throw new ClipFormatException($"Clip '{clip}': {at}[{i}] is null.");
                }

                return (new Vector4(v[0], v[1], v[2], v[3]), array.Count);
            }

            // Booleans become 1 or 0 only when they stand alone; inside an array they reach Number
            // and are refused.
            case JsonValue value when value.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                return (new Vector4(value.GetValue<bool>() ? 1 : 0, 0, 0, 0), 1);
            case JsonValue value:
                return (new Vector4(Number(value, clip, at), 0, 0, 0), 1);
            default:
                throw new ClipFormatException($"Clip '{clip}': {at} is not a number, true/false or an array of 1 to 4 numbers.");
        }
    }

    private static float Number(JsonNode node, string clip, string at)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number)
        {
            var number = value.GetValue<double>();
            // Checked while still a double: 1e39 is finite there but would turn into infinity when
            // cast to float.
            if (double.IsFinite(number) && Math.Abs(number) <= float.MaxValue)
            {
                return (float)number;
            }
        }

        throw new ClipFormatException($"Clip '{clip}': {at} is not a finite number.");
    }

    private static bool Bool(JsonNode node, string clip, string at) =>
        node is JsonValue value && value.GetValueKind() is JsonValueKind.True or JsonValueKind.False
            ? value.GetValue<bool>()
            : throw new ClipFormatException($"Clip '{clip}': {at} is not true or false.");

    private static string Text(JsonNode node, string clip, string at) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : throw new ClipFormatException($"Clip '{clip}': {at} is not a text.");
}

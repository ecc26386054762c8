using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Logging;

namespace Sorvane.Boot.Config;

/// <summary>
/// Reads the configuration assets shipped inside the app. A missing or malformed asset is logged by name with the
/// position of the fault and yields null: the settings inside are never written to the log.
/// </summary>
internal static class BuiltInAssets
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static T? Load<T>(string resourceName)
        where T : class
    {
        var text = BuiltInText.Load(resourceName);
        if (text is null)
        {
            Log.Error($"Built-in configuration '{resourceName}' is missing.");
            return null;
        }

        try
        {
            var value = JsonSerializer.Deserialize<T>(text, s_options);
            if (value is null)
            {
                Log.Error($"Built-in configuration '{resourceName}' is empty (null).");
            }

            return value;
        }
        catch (JsonException e)
        {
            Log.Error($"Built-in configuration '{resourceName}' is not a valid {typeof(T).Name}: {Describe(e)}");
            return null;
        }
        catch (NotSupportedException e)
        {
            Log.Error($"Built-in configuration '{resourceName}' is not a valid {typeof(T).Name}: {e.GetType().Name}");
            return null;
        }
    }

    /// <summary>Where the parser stopped, without the text around it (which may hold keys).</summary>
    internal static string Describe(JsonException e) =>
        $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}" + (e.Path is { Length: > 0 } path ? $", at {path}" : string.Empty);
}

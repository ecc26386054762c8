using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Sorvane.Boot.Config.CustomBuild;

/// <summary>
/// The configuration map: every built-in configuration file the build lists, kept as a JSON object under its path
/// (the section name), with typed lookups by section and key. Built once per process on first use.
/// </summary>
public sealed class SystemVariable
{
    private static SystemVariable? instance;

    private static readonly JsonDocumentOptions s_parseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, JsonObject?> variableMap = new(StringComparer.Ordinal);
    private readonly JsonObject EmptyJsonData = [];

    private SystemVariable()
    {
    }

    public static SystemVariable Instance
    {
        get
        {
            if (instance is null)
            {
                // Stored before it is filled: a lookup made while the files are read sees the partly filled map.
                instance = new SystemVariable();
                instance.Initial();
            }

            return instance;
        }
    }

    public void SetVariableMap(string key, string val)
    {
        try
        {
            var node = JsonNode.Parse(val, documentOptions: s_parseOptions);
            if (node is not null and not JsonObject)
            {
                throw new JsonException($"the file holds a JSON {node.GetValueKind()}, not an object");
            }

            variableMap[key] = node as JsonObject;
        }
        catch (JsonException e)
        {
            // The text itself stays out of the log: configuration files carry settings and keys.
            Log.Info("JsonMapper ToObject JsonData key:" + key + ", Exception:" + Describe(e));
        }
    }

    public JsonObject? GetJsonData(string type)
    {
        if (variableMap.TryGetValue(type, out var data))
        {
            return data;
        }

        Log.Info("Json map not have key: " + type);
        return EmptyJsonData;
    }

    public string GetValueString(string type, string key)
    {
        var data = GetJsonData(type);
        if (data is null || !CheckContainsKey(data, key))
        {
            return string.Empty;
        }

        return AsString(data[key]);
    }

    public long GetValueLong(string type, string key) => Get(type, key, AsLong);

    public int GetValueInt(string type, string key) => Get(type, key, AsInt);

    public double GetValueDouble(string type, string key) => Get(type, key, AsDouble);

    public bool GetValueBool(string type, string key) => Get(type, key, AsBool);

    public string GetValueString(string type, string key, string key2) => Get(type, key, key2, AsString, string.Empty);

    public long GetValueLong(string type, string key, string key2) => Get(type, key, key2, AsLong, 0L);

    public int GetValueInt(string type, string key, string key2) => Get(type, key, key2, AsInt, 0);

    public double GetValueDouble(string type, string key, string key2) => Get(type, key, key2, AsDouble, 0d);

    public bool GetValueBool(string type, string key, string key2) => Get(type, key, key2, AsBool, false);

    public bool GetNexaConfig(string key) => GetValueBool("NexaConfig", key);

    /// <summary>
    /// The lobby names of a section holding entries that each carry "LobbyName" and an integer "Order": either an
    /// array of such entries or an object whose values are such entries. Ascending order, stable, each name once.
    /// </summary>
    public string[] GetLobbyNameList(string type)
    {
        var data = GetJsonData(type);
        if (data is null || data.Count == 0)
        {
            return [];
        }

        IEnumerable<JsonNode?> entries = data.Count == 1 && data.First().Value is JsonArray array
            ? array
            : data.Select(p => p.Value);
        var list = new List<(string Name, int Order, int Index)>();
        var index = 0;
        foreach (var entry in entries)
        {
            if (entry is JsonObject obj && obj["LobbyName"] is JsonValue nameValue
                && nameValue.TryGetValue<string>(out var name) && !string.IsNullOrEmpty(name))
            {
                list.Add((name, AsInt(obj["Order"]), index++));
            }
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        return list.OrderBy(e => e.Order).ThenBy(e => e.Index).Select(e => e.Name).Where(seen.Add).ToArray();
    }

    /// <summary>Forgets the map; the next use reads the files again (tests, and a restarted test run).</summary>
    internal static void Unload() => instance = null;

    private void Initial()
    {
        var paths = VersionSetting.Instance?.SystemVariableFilePaths ?? [];
        foreach (var path in paths)
        {
            string? text;
            try
            {
                text = BuiltInText.Load(path) ?? throw new FileNotFoundException("no built-in resource of that name");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info("Resources Load fileName:" + path + ", Exception:" + e.Message);
                continue;
            }

            SetVariableMap(path, text);
        }
    }

    private T Get<T>(string type, string key, Func<JsonNode?, T> convert)
        where T : struct
    {
        var data = GetJsonData(type);
        if (data is null || !CheckContainsKey(data, key))
        {
            return default;
        }

        return convert(data[key]);
    }

    private T Get<T>(string type, string key, string key2, Func<JsonNode?, T> convert, T fallback)
    {
        var data = GetJsonData(type);
        if (data is null || !CheckContainsKey(data, key))
        {
            return fallback;
        }

        if (data[key] is not JsonObject inner)
        {
            Log.Warning("SystemVariable section " + type + ", key " + key + " is not an object");
            return fallback;
        }

        return CheckContainsKey(inner, key2) ? convert(inner[key2]) : fallback;
    }

    private static bool CheckContainsKey(JsonObject data, string key)
    {
        if (data.ContainsKey(key))
        {
            return true;
        }

        // The key alone: a section can hold keys and shared secrets, so its values never reach the log.
        Log.Warning("SystemVariable CheckContainsKey key:" + key + ", is not Contains !!");
        return false;
    }

    // The reader's usual conversions: a number written as text reads as a number, and the reverse.
    private static string AsString(JsonNode? node) => node switch
    {
        null => string.Empty,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => node.ToJsonString(),
    };

    private static long AsLong(JsonNode? node) =>
        long.TryParse(AsString(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v
        : double.TryParse(AsString(node), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d is >= long.MinValue and <= long.MaxValue ? (long)d
        : 0;

    private static int AsInt(JsonNode? node)
    {
        var v = AsLong(node);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : 0;
    }

    private static double AsDouble(JsonNode? node) =>
        double.TryParse(AsString(node), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static bool AsBool(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() is JsonValueKind.True => true,
        JsonValue v when v.GetValueKind() is JsonValueKind.False => false,
        JsonValue v when v.GetValueKind() is JsonValueKind.String => bool.TryParse(v.GetValue<string>(), out var b) && b,
        JsonValue v when v.GetValueKind() is JsonValueKind.Number => AsDouble(v) != 0,
        _ => false,
    };

    private static string Describe(JsonException e) =>
        e.LineNumber is null ? e.Message : BuiltInAssets.Describe(e);
}

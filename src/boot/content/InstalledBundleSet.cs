using System.Text.Json;
using Engine.Logging;
using Sorvane.Boot.Config;

namespace Sorvane.Boot.Content;

/// <summary>
/// The addresses of the bundles that ship inside the app, from the built-in resource the content build writes
/// (a data asset whose "data" holds the array "keyCollection", or that object itself). The addresses may carry the
/// catalog's variables; they are compared after the delivery layer filled those in. Membership is exact.
/// </summary>
internal sealed class InstalledBundleSet
{
    private readonly HashSet<string> _keys;

    public InstalledBundleSet(IEnumerable<string> keys) => _keys = new HashSet<string>(keys, StringComparer.Ordinal);

    public int Count => _keys.Count;

    public bool Contians(string key) => _keys.Contains(key);

    /// <summary>The built-in set, or null (logged) when the resource is missing or unreadable: then nothing is local.</summary>
    public static InstalledBundleSet? LoadBuiltIn(string resourceName, Func<string, string> evaluate)
    {
        var text = BuiltInText.Load(resourceName);
        if (text is null)
        {
            Log.Warning($"Built-in resource '{resourceName}' is missing; every bundle is read from the content server.");
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement.TryGetProperty("data", out var data) ? data : doc.RootElement;
            var keys = root.GetProperty("keyCollection").EnumerateArray()
                .Select(e => e.GetString())
                .Where(k => !string.IsNullOrEmpty(k))
                .Select(k => evaluate(k!))
                .ToList();
            return new InstalledBundleSet(keys);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            var where = e is JsonException json ? BuiltInAssets.Describe(json) : "no \"keyCollection\" array";
            Log.Error($"Built-in resource '{resourceName}' is not a list of bundle addresses: {where}");
            return null;
        }
    }
}

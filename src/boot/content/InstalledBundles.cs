using System.Text.Json;
using Engine.Assets;
using Engine.Logging;
using Sorvane.Boot.Config;
using Sorvane.Core.Collections;

namespace Sorvane.Boot.Content;

/// <summary>
/// The addresses of the bundles that ship inside the app, from the built-in resource the content build writes
/// (a data asset whose "data" holds the array "keyCollection", or that object itself). The addresses may carry the
/// catalog's variables; they are kept as the delivery layer fills those in. Membership is exact.
/// </summary>
internal static class InstalledBundles
{
    public static StringKeyColle Create(IEnumerable<string> keys)
    {
        var colle = DataAsset.CreateInstance<StringKeyColle>();
        colle.keyCollection = [.. keys];
        colle.Initialize();
        return colle;
    }

    /// <summary>The built-in set, or null (logged) when the resource is missing or unreadable: then nothing is local.</summary>
    public static StringKeyColle? LoadBuiltIn(string resourceName, Func<string, string> evaluate)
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
            return Create(keys);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            var where = e is JsonException json ? BuiltInAssets.Describe(json) : "no \"keyCollection\" array";
            Log.Error($"Built-in resource '{resourceName}' is not a list of bundle addresses: {where}");
            return null;
        }
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Sorvane.Boot.Config;

namespace Sorvane.Sdk.Config;

/// <summary>The game's addresses: the stores, the community, and the formats of its web pages ({0}: the game id).</summary>
public sealed class UrlData
{
    /// <summary>The community that leads the list.</summary>
    public const string FirstSocialName = "discord";

    public string storeGoogle = string.Empty;
    public string storeApple = string.Empty;
    public string socialName = string.Empty;
    public string socialLogo = string.Empty;

    /// <summary>A JSON object as text: community name to its link.</summary>
    public string socialUrl = string.Empty;

    /// <summary>The news page: {0} the game id, {1} a web single-sign-on token of the session.</summary>
    public string newsUrl = string.Empty;

    public string guideUrl = string.Empty;

    /// <summary>The gift-code service.</summary>
    public string cdkeyUrl = string.Empty;

    public string packageProbabilityUrl = string.Empty;
    public string linkUrl = string.Empty;

    /// <summary>Community name to link, rebuilt from <see cref="socialUrl"/> by <see cref="Initialize"/>.</summary>
    public Dictionary<string, string> socialUrlTable = [];

    /// <summary>Builds the community table and, from it, the run-time list of links: "discord" first, then the rest in order.</summary>
    public void Initialize()
    {
        var text = socialUrl.Length == 0 ? "{}" : socialUrl;
        var entries = new List<KeyValuePair<string, string>>();
        try
        {
            var table = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("it is not a JSON object");
            foreach (var (name, link) in table)
            {
                entries.Add(new(name, link is JsonValue value && value.TryGetValue<string>(out var url) ? url
                    : throw new JsonException($"the link of '{name}' is not a text")));
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: a name given twice.
            Log.Error("The app configuration's socialUrl cannot be read (" + e.Message + "); the community list is empty.");
            entries.Clear();
        }

        socialUrlTable = new Dictionary<string, string>(entries.Count, StringComparer.Ordinal);
        foreach (var (name, link) in entries)
        {
            socialUrlTable[name] = link;
        }

        var list = new List<SocialData>(socialUrlTable.Count);
        if (socialUrlTable.TryGetValue(FirstSocialName, out var first))
        {
            list.Add(new SocialData(FirstSocialName, first));
        }

        foreach (var (name, link) in socialUrlTable)
        {
            if (name != FirstSocialName)
            {
                list.Add(new SocialData(name, link));
            }
        }

        GlobalVariable.SocialDataList = list;
    }

    /// <summary>Forgets the addresses (the item-probability page stays) and drops the run-time community list to its built-in default.</summary>
    public void Invalidate()
    {
        storeGoogle = string.Empty;
        storeApple = string.Empty;
        socialName = string.Empty;
        socialLogo = string.Empty;
        socialUrl = string.Empty;
        newsUrl = string.Empty;
        guideUrl = string.Empty;
        cdkeyUrl = string.Empty;
        linkUrl = string.Empty;
        socialUrlTable.Clear();
        GlobalVariable.SocialDataList = null;
    }
}

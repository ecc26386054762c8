using Sorvane.Boot.Config;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk;

/// <summary>The community links of the app configuration, put in the run-time state for the screens.</summary>
public static class UrlData
{
    public static void Initialize(IReadOnlyList<CommunityLink> links)
    {
        if (links.Count == 0)
        {
            return;
        }

        var list = new List<SocialData>(links.Count);
        foreach (var link in links)
        {
            if (link.Name == "discord")
            {
                list.Insert(0, new SocialData(link.Name, link.Url));
            }
        }

        foreach (var link in links)
        {
            if (link.Name != "discord")
            {
                list.Add(new SocialData(link.Name, link.Url));
            }
        }

        GlobalVariable.SocialDataList = list;
    }

    public static void Invalidate() => GlobalVariable.SocialDataList = null;
}

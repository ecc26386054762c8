using Engine.Logging;
using Services;
using Sorvane.Boot.Config;

namespace Sorvane.Data.Loader;

public sealed partial class GameDataLoader
{
    public const string LocalizeAssetPathPrefix = "Assets/Prefabs/GameDataTable/Localize/localize_";
    public const string LocalizeAssetPathSuffix = ".asset";

    /// <summary>The text asset of a language code.</summary>
    public static string LocalizeAddress(string? language) => LocalizeAssetPathPrefix + language + LocalizeAssetPathSuffix;

    /// <summary>
    /// Writes the current language's texts into the rows. Nothing here stops the run: a missing or broken text
    /// asset leaves the stored texts and is reported.
    /// </summary>
    private async Engine.Tasks.GameTask LoadLocalize()
    {
        var request = _content.Load(LocalizeAddress(GlobalVariable.Language));
        _loadLocalizeHandle = request;
        await request.WaitAsync();
        if (_released)
        {
            return;
        }

        if (request.Failed)
        {
            Log.Error("Load localize faield");
            CrashReports.RecordException(new GameDataLoadException("Load localize faield", inner: request.Error));
            return;
        }

        if (request.Result is not Localize localize)
        {
            Log.Error("Load localize failed");
            CrashReports.RecordException(new GameDataLoadException("Load localize failed, empty data"));
            return;
        }

        try
        {
            ApplyLocalize(BuildLocalizeMap(localize));
        }
        catch (Exception e)
        {
            Log.Error("Load localize data failed");
            Log.Exception(e);
            CrashReports.RecordException(e);
        }
    }

    /// <summary>Table name → (localisation key → text); the first record naming a place wins.</summary>
    internal static Dictionary<string, Dictionary<string, string>> BuildLocalizeMap(Localize localize)
    {
        var map = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var record in localize.Datas ?? [])
        {
            if (record?.FieldValue is not { } places)
            {
                continue;
            }

            foreach (var place in places.Split(','))
            {
                var pieces = place.Split('/');
                if (pieces.Length < 2)
                {
                    continue;
                }

                if (!map.TryGetValue(pieces[0], out var texts))
                {
                    texts = new Dictionary<string, string>(StringComparer.Ordinal);
                    map.Add(pieces[0], texts);
                }

                texts.TryAdd(pieces[1], record.TextValue);
            }
        }

        return map;
    }

    private void ApplyLocalize(Dictionary<string, Dictionary<string, string>> map)
    {
        foreach (var (tableName, texts) in map)
        {
            if (GetTableInfo(tableName) is not { IsValid: true } info)
            {
                continue;
            }

            foreach (var row in info.table!.GetGameDataList())
            {
                if (row is null)
                {
                    continue;
                }

                var id = row.GetIdString();
                foreach (var member in info.localizeFields)
                {
                    if (texts.TryGetValue(id + "_" + member.Name, out var text))
                    {
                        TableInfo.SetText(member, row, text);
                    }
                }
            }
        }
    }
}

using Engine.Logging;
using Services;
using Sorvane.Boot.Config;
using Sorvane.Data.Tables;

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

        // The text asset is asked for as a Localize: an asset of another type fails the request like a missing one.
        if (request.Failed || request.Result is not (null or Localize))
        {
            Log.Error("Load localize faield");
            var reason = request.Failed
                ? request.Error
                : new InvalidCastException($"The text asset is a {request.Result!.GetType().FullName}, not a {typeof(Localize).FullName}.");
            CrashReports.RecordException(new GameDataLoadException("Load localize faield", inner: reason));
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
            ApplyLocalize(BuildLocalizeMap(localize, ExpectedTextCount));
        }
        catch (Exception e)
        {
            Log.Error("Load localize data failed");
            Log.Exception(e);
            CrashReports.RecordException(e);
        }
    }

    /// <summary>
    /// Table name → (localisation key → text); the first record naming a place wins. Keys are slices of the records'
    /// place lists, compared by their characters: a text asset holds a record for every translated member of every
    /// row, and a string per key would double what the pass allocates.
    /// </summary>
    /// <param name="expectedTexts">How many texts a table is likely to get (0 when unknown); its inner map is made
    /// that large at once instead of growing through every size on the way.</param>
    internal static Dictionary<string, Dictionary<ReadOnlyMemory<char>, string>> BuildLocalizeMap(Localize localize,
        Func<string, int>? expectedTexts = null)
    {
        var map = new Dictionary<string, Dictionary<ReadOnlyMemory<char>, string>>(StringComparer.Ordinal);
        var tables = map.GetAlternateLookup<ReadOnlySpan<char>>();

        // Records of one table usually follow each other: the table found last is tried first.
        string? lastTable = null;
        Dictionary<ReadOnlyMemory<char>, string>? texts = null;
        foreach (var record in localize.Datas ?? [])
        {
            if (record?.FieldValue is not { } places)
            {
                continue;
            }

            // Places are "table/key" separated by ","; a place without "/" is skipped and pieces after the key
            // are ignored.
            foreach (var range in places.AsSpan().Split(','))
            {
                var place = places.AsMemory(range);
                var slash = place.Span.IndexOf('/');
                if (slash < 0)
                {
                    continue;
                }

                var key = place[(slash + 1)..];
                var extra = key.Span.IndexOf('/');
                if (extra >= 0)
                {
                    key = key[..extra];
                }

                var table = place.Span[..slash];
                if (lastTable is null || !table.SequenceEqual(lastTable))
                {
                    if (!tables.TryGetValue(table, out var tableName, out texts))
                    {
                        tableName = table.ToString();
                        texts = new Dictionary<ReadOnlyMemory<char>, string>(expectedTexts?.Invoke(tableName) ?? 0, TextKeyComparer.Instance);
                        map.Add(tableName, texts);
                    }

                    lastTable = tableName;
                }

                texts!.TryAdd(key, record.TextValue);
            }
        }

        return map;
    }

    // A loaded table with text members gets about one text per row and member.
    private int ExpectedTextCount(string tableName) =>
        GetTableInfo(tableName) is { IsValid: true } info ? info.table!.GetGameDataList().Count * info.localizeFields.Count : 0;

    private void ApplyLocalize(Dictionary<string, Dictionary<ReadOnlyMemory<char>, string>> map)
    {
        Span<char> buffer = stackalloc char[256];
        foreach (var (tableName, texts) in map)
        {
            if (GetTableInfo(tableName) is not { IsValid: true } info)
            {
                continue;
            }

            var lookup = texts.GetAlternateLookup<ReadOnlySpan<char>>();
            foreach (var row in info.table!.GetGameDataList())
            {
                if (row is null)
                {
                    continue;
                }

                // The key "id_Member" is looked up without being made into a string for every row and member; a row
                // whose id is a plain integer has it written straight into the key.
                ReadOnlySpan<char> id = row is IIdText plain && plain.TryWriteIdString(buffer, out var written)
                    ? buffer[..written]
                    : row.GetIdString();
                var idLength = id.Length;
                foreach (var member in info.localizeFields)
                {
                    var length = idLength + 1 + member.Name.Length;
                    var key = length <= buffer.Length ? buffer[..length] : new char[length];
                    if (!id.Overlaps(key))
                    {
                        id.CopyTo(key);
                    }

                    key[idLength] = '_';
                    member.Name.CopyTo(key[(idLength + 1)..]);
                    if (lookup.TryGetValue(key, out var text))
                    {
                        TableInfo.SetText(member, row, text);
                    }
                }
            }
        }
    }

    /// <summary>Compares text-map keys (slices of place lists) by their characters, and finds them by a span.</summary>
    private sealed class TextKeyComparer : IEqualityComparer<ReadOnlyMemory<char>>, IAlternateEqualityComparer<ReadOnlySpan<char>, ReadOnlyMemory<char>>
    {
        public static readonly TextKeyComparer Instance = new();

        public bool Equals(ReadOnlyMemory<char> x, ReadOnlyMemory<char> y) => x.Span.SequenceEqual(y.Span);

        public int GetHashCode(ReadOnlyMemory<char> obj) => string.GetHashCode(obj.Span);

        public bool Equals(ReadOnlySpan<char> alternate, ReadOnlyMemory<char> other) => alternate.SequenceEqual(other.Span);

        public int GetHashCode(ReadOnlySpan<char> alternate) => string.GetHashCode(alternate);

        public ReadOnlyMemory<char> Create(ReadOnlySpan<char> alternate) => alternate.ToString().AsMemory();
    }
}

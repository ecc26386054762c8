/*
 * Times three ways of reading the same generated tables: plain JSON, the stored-asset reader, and
 * the whole loader. Setup writes the content into a temporary folder, builds it, starts the
 * delivery over the result and proves one load before anything is timed. WriteContent also keeps
 * the written bytes in memory, which the first two benchmarks read, while the loader goes through
 * the built bundle. RunLoader drives the loader by stepping the host until one of two event
 * handlers sets a flag.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Delivery.Locations;
using Delivery.Runtime;
using Engine.Assets;
using Engine.Hosting;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.Data.Loader;

#pragma warning disable CA1051, IDE1006, CS0649 // the baseline's plain shapes of the stored files

namespace Sorvane.Data.Benchmarks;

/// <summary>
/// Fifty tables of 2,000 rows and the Thai text asset for every row's name, built into a content build: the
/// game-data loader's whole run (delivery, decoding, indexes, linking, localisation) beside deserialising the same
/// JSON documents with System.Text.Json alone.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class BenchmarkGameDataLoad
{
    /// <summary>
    /// With RowCount this makes 100,000 rows and as many texts, so the two direct readers each
    /// return 200,000.
    /// </summary>
    public const int TableCount = 50;
    public const int RowCount = 2_000;

    /// <summary>
    /// The row and the shapes below hold public fields, which System.Text.Json skips by default;
    /// without this option the lists would stay empty and the baseline would measure almost
    /// nothing.
    /// </summary>
    private static readonly JsonSerializerOptions s_plainOptions = new() { IncludeFields = true };

    /// <summary>
    /// The exact bytes written to the asset files, so the direct readers and the content build
    /// start from the same documents.
    /// </summary>
    private readonly List<byte[]> _tableFiles = [];
    private byte[] _localizeFile = [];
    private string _root = string.Empty;
    private HeadlessHost? _host;
    /// <summary>
    /// Set by the handlers that Setup registers and reset by RunLoader before each load.
    /// </summary>
    private bool _completed;
    private bool _failed;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "sorvane-data-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(_root, "content");
        WriteContent(content);
        // Has to follow WriteContent, whose files it reads, and precede the delivery's start,
        // which is pointed at the output folder.
        ContentBuild.Run(new BuildOptions(content, Path.Combine(_root, "out")));

        _host = new HeadlessHost();
        var streaming = Path.Combine(_root, "out", "app", "StreamingAssets");
        var delivery = ContentDelivery.Start(new DeliverySettings
        {
            CacheFolder = Path.Combine(_root, "cache"),
            StreamingAssetsFolder = streaming,
        });

        // The bundle ships with the app and is read from its files: no network in the figures.
        delivery.InternalIdTransform = location => location.Data is BundleRequestOptions bundle
            ? Path.Combine(streaming, "a", bundle.BundleName)
            : location.InternalId;
        // Tells the loader which class holds the tables; it has to be set before the first load
        // below.
        GameDataLoader.GameDataTypeSource = () => typeof(BenchGameData);
        GlobalVariable.Language = "th";
        // Registered once for all loads, as the handlers touch nothing but the two flags.
        LoadAllGameDataTableCompleted.On(_ => _completed = true);
        // Any confirm dialog counts as a failed load, since nobody is there to answer it and the
        // run would otherwise wait for the time limit.
        ShowConfirm.On(e => _failed = true);

        // One run up front, so a broken build fails the setup instead of timing a dialog.
        var check = new BenchGameData();
        RunLoader(check);
        // Looks at the last row of the last table. A missing table, a missing row or a name still
        // in English all end in the exception.
        if (check.table49?.Get(RowCount) is not { Name: var name } || !name.StartsWith("ชื่อ", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("The benchmark tables did not load translated.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The delivery and the host are shut down before the folder goes, because the delivery's
        // cache and bundles are inside it.
        ContentDelivery.Stop();
        _host?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "System.Text.Json alone: the same 51 documents into row lists")]
    public int PlainDeserialize()
    {
        // Counting and returning the rows keeps the results in use, so the deserialising cannot be
        // optimised away.
        var rows = 0;
        foreach (var file in _tableFiles)
        {
            rows += JsonSerializer.Deserialize<StoredTable>(file, s_plainOptions)!.data.gameDataList.Count;
        }

        rows += JsonSerializer.Deserialize<StoredLocalize>(_localizeFile, s_plainOptions)!.data.Datas.Count;
        return rows;
    }

    [Benchmark(Description = "Stored data assets read with their indexes (no delivery, no loader)")]
    public int ReadStoredAssets()
    {
        var rows = 0;
        foreach (var file in _tableFiles)
        {
            // The files hold three kinds of table, so the result is handled through their shared
            // interface.
            var table = (IGameDataTable)DataAssetSerializer.Read(file);
            rows += table.GetGameDataList().Count;
        }

        rows += DataAssetSerializer.Read<Localize>(_localizeFile).Datas.Count;
        return rows;
    }

    [Benchmark(Description = "Game-data loader from the content build, localisation included")]
    public int LoadFromContentBuild()
    {
        var data = new BenchGameData();
        RunLoader(data);
        return data.table00!.DataCount;
    }

    private void RunLoader(BenchGameData data)
    {
        // Cleared before StartLoad, not after it, so that an event raised during that call is not
        // lost.
        _completed = false;
        _failed = false;
        GameDataLoader.StartLoad(data);
        var clock = Stopwatch.StartNew();
        // The loop steps the frames itself, as nothing else advances the host. A dialog or two
        // minutes without completion ends it with the last twelve log entries in the message.
        while (!_completed)
        {
            _host!.Step();
            Thread.Yield();
            if (_failed || clock.Elapsed > TimeSpan.FromMinutes(2))
            {
                var log = string.Join("\n", _host.LogCapture.Entries.TakeLast(12).Select(e => e.Type + ": " + e.Message));
                throw new InvalidOperationException("The game data did not load. Last log lines:\n" + log);
            }
        }
    }

    private void WriteContent(string content)
    {
        var tables = Path.Combine(content, "tables");
        Directory.CreateDirectory(Path.Combine(tables, "Localize"));
        File.WriteAllText(Path.Combine(content, "content.json"), """
            {
              "buildVersion": "1.0.0",
              "shippedList": { "name": "InAppAddressablesBundles", "type": "StringKeyColle" },
              "groups": [ { "bundle": "gamedata", "folder": "tables", "address": "Assets/Prefabs/GameDataTable/", "shipped": true } ]
            }
            """);

        // Sized for one text per row, 100,000, so the list does not grow while it is filled.
        var texts = new List<Localize.Data>(TableCount * RowCount);
        for (var t = 0; t < TableCount; t++)
        {
            var name = "Bench" + t.ToString("00", CultureInfo.InvariantCulture);
            // The concrete type varies with the number, so the rows are added through the common
            // base class.
            var table = (Tables.TGameDataTableBase<BenchRow>)DataAssetSerializer.Create(BenchGameData.TableTypes[t]);
            table.Name = name;
            for (var r = 1; r <= RowCount; r++)
            {
                table.gameDataList.Add(new BenchRow
                {
                    Id = (uint)r,
                    Group = (uint)(r % 40),
                    Name = "Name " + r,
                    Desc = "Row " + r + " of table " + name + ", stored in English.",
                    Power = r * 3,
                    Rate = r / 7f,
                    Price = r * 1_000L,
                });
                // Ties a translation to its row. Row 5 of table 0 gets the key Bench00_5 and the
                // field value Bench00/5_Name, the last part naming the row's translated field.
                texts.Add(new Localize.Data { Key = name + "_" + r, FieldValue = name + "/" + r + "_Name", TextValue = "ชื่อ " + r });
            }

            var bytes = DataAssetSerializer.Write(table);
            File.WriteAllBytes(Path.Combine(tables, name + ".asset"), bytes);
            _tableFiles.Add(bytes);
        }

        var localize = new Localize { Name = "localize_th", Datas = texts };
        _localizeFile = DataAssetSerializer.Write(localize);
        File.WriteAllBytes(Path.Combine(tables, "Localize", "localize_th.asset"), _localizeFile);
        _ = Encoding.UTF8;
    }

    /// <summary>
    /// Mirrors the stored JSON: an outer object with the rows under data. Property matching is
    /// case-sensitive by default, so these field names have to stay spelled as in the files.
    /// </summary>
    private sealed class StoredTable
    {
        public string type = string.Empty;
        public string name = string.Empty;
        public StoredRows data = new();
    }

    private sealed class StoredRows
    {
        public List<BenchRow> gameDataList = [];
    }

    /// <summary>
    /// The same outer shape for the text asset, whose list is called Datas instead of gameDataList.
    /// </summary>
    private sealed class StoredLocalize
    {
        public string type = string.Empty;
        public string name = string.Empty;
        public StoredTexts data = new();
    }

    private sealed class StoredTexts
    {
        public List<Localize.Data> Datas = [];
    }
}

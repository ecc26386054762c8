/*
 * Compares lookups through three table classes with the same lookups on plain collections, in
 * three categories that each have a baseline of their own. Setup has to run first: it puts the
 * same row objects in both sides, lets the tables process their filled lists, then draws the ids.
 * The benchmarks only read that state, walk the one id array and return a sum, which keeps the
 * lookups from being removed as unused work.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Sorvane.Data.Benchmarks;

/// <summary>
/// Lookups on 100,000-row tables, each beside the plain structure the table wraps, 1,024 random ids per call: the
/// keyed table beside a dictionary of the same rows, the index table beside a list of them, the grouped table's
/// group lists beside a dictionary of 500 such lists.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 15)]
[MinColumn]
[MaxColumn]
public class BenchmarkTableLookup
{
    public const int Rows = 100_000;
    public const int Groups = 500;
    /// <summary>
    /// Both the length of the id array and the OperationsPerInvoke of the benchmarks, so a reported
    /// time is per lookup; the two uses must stay equal.
    /// </summary>
    private const int Lookups = 1024;

    private readonly Dictionary<uint, BenchRow> _dictionary = new(Rows);
    private readonly List<BenchRow> _list = new(Rows);
    private readonly Dictionary<uint, List<int>> _groups = new(Groups);
    private readonly BenchTable00 _keyed = new();
    private readonly BenchTable01 _index = new();
    private readonly BenchTable02 _grouped = new();
    private readonly uint[] _ids = new uint[Lookups];

    [GlobalSetup]
    public void Setup()
    {
        for (var r = 1; r <= Rows; r++)
        {
            // Ids run from 1 without gaps, which List_Index relies on when it reads position id -
            // 1. Groups run from 0 to 499: row 500 falls in group 0 and row 501 in group 1, 200
            // rows to a group.
            var row = new BenchRow { Id = (uint)r, Group = (uint)(r % Groups), Name = "Name " + r, Power = r };
            _dictionary.Add(row.Id, row);
            _list.Add(row);
            if (!_groups.TryGetValue(row.Group, out var members))
            {
                _groups[row.Group] = members = [];
            }

            // Keeps the row's position in the list, not its id: row 501 is stored as 500.
            members.Add(r - 1);
            _keyed.gameDataList.Add(row);
            _index.gameDataList.Add(row);
            _grouped.gameDataList.Add(row);
        }

        // The tables are filled by hand here, so the callback is called by hand too, and only once
        // the rows are in.
        _keyed.OnAfterDeserialize();
        _index.OnAfterDeserialize();
        _grouped.OnAfterDeserialize();
        // The fixed seed gives the cases the same ids in the same order.
        var random = new Random(7);
        for (var i = 0; i < _ids.Length; i++)
        {
            // The upper bound of Next is exclusive, so ids span 1 to 100,000 and each has a row.
            _ids[i] = (uint)random.Next(1, Rows + 1);
        }
    }

    [BenchmarkCategory("keyed"), Benchmark(Baseline = true, OperationsPerInvoke = Lookups, Description = "Dictionary<uint, row>.TryGetValue")]
    public int Dictionary_TryGetValue()
    {
        var sum = 0;
        foreach (var id in _ids)
        {
            if (_dictionary.TryGetValue(id, out var row))
            {
                sum += row.Power;
            }
        }

        return sum;
    }

    [BenchmarkCategory("keyed"), Benchmark(OperationsPerInvoke = Lookups, Description = "keyed table Get")]
    public int KeyedTable_Get()
    {
        var sum = 0;
        foreach (var id in _ids)
        {
            // No null check is needed, as the drawn ids were all loaded in Setup.
            sum += _keyed.Get(id)!.Power;
        }

        return sum;
    }

    [BenchmarkCategory("keyed"), Benchmark(OperationsPerInvoke = Lookups, Description = "keyed table TryGet")]
    public int KeyedTable_TryGet()
    {
        var sum = 0;
        foreach (var id in _ids)
        {
            if (_keyed.TryGet(id, out var row))
            {
                sum += row.Power;
            }
        }

        return sum;
    }

    [BenchmarkCategory("index"), Benchmark(Baseline = true, OperationsPerInvoke = Lookups, Description = "List<row>[id - 1] with a range check")]
    public int List_Index()
    {
        var sum = 0;
        var list = _list;
        foreach (var id in _ids)
        {
            var i = (int)id;
            // Id 0 would read position -1, and id 100,000 reads the last position, 99,999.
            if (i > 0 && i <= list.Count)
            {
                sum += list[i - 1].Power;
            }
        }

        return sum;
    }

    [BenchmarkCategory("index"), Benchmark(OperationsPerInvoke = Lookups, Description = "index table Get")]
    public int IndexTable_Get()
    {
        var sum = 0;
        foreach (var id in _ids)
        {
            sum += _index.Get((int)id)!.Power;
        }

        return sum;
    }

    [BenchmarkCategory("grouped"), Benchmark(Baseline = true, OperationsPerInvoke = Lookups, Description = "Dictionary<uint, List<int>>.TryGetValue (500 groups)")]
    public int Dictionary_GroupLists()
    {
        var sum = 0;
        foreach (var id in _ids)
        {
            // The remainder repeats the formula that set Group in Setup: id 1,501 gives group 1,
            // which adds 200.
            sum += _groups.TryGetValue(id % Groups, out var members) ? members.Count : 0;
        }

        return sum;
    }

    [BenchmarkCategory("grouped"), Benchmark(OperationsPerInvoke = Lookups, Description = "grouped table GetGroupIndices")]
    public int GroupedTable_GetGroupIndices()
    {
        var sum = 0;
        foreach (var id in _ids)
        {
            sum += _grouped.GetGroupIndices(id % Groups).Count;
        }

        return sum;
    }
}

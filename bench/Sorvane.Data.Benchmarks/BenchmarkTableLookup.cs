using BenchmarkDotNet.Attributes;

namespace Sorvane.Data.Benchmarks;

/// <summary>Index, key and group lookups on 100,000-row tables beside a plain dictionary lookup.</summary>
[MemoryDiagnoser]
public class BenchmarkTableLookup
{
    public const int Rows = 100_000;
    private const int Lookups = 1024;

    private readonly Dictionary<uint, BenchRow> _dictionary = new(Rows);
    private readonly BenchTable00 _keyed = new();
    private readonly BenchTable01 _index = new();
    private readonly BenchTable02 _grouped = new();
    private readonly uint[] _ids = new uint[Lookups];

    [GlobalSetup]
    public void Setup()
    {
        for (var r = 1; r <= Rows; r++)
        {
            var row = new BenchRow { Id = (uint)r, Group = (uint)(r % 500), Name = "Name " + r };
            _dictionary.Add(row.Id, row);
            _keyed.gameDataList.Add(row);
            _index.gameDataList.Add(row);
            _grouped.gameDataList.Add(row);
        }

        _keyed.OnAfterDeserialize();
        _index.OnAfterDeserialize();
        _grouped.OnAfterDeserialize();
        var random = new Random(7);
        for (var i = 0; i < _ids.Length; i++)
        {
            _ids[i] = (uint)random.Next(1, Rows + 1);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lookups)]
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

    [Benchmark(OperationsPerInvoke = Lookups)]
    public int KeyedTable_Get()
    {
        var sum = 0;
        foreach (var id in _ids)
        {
            sum += _keyed.Get(id)!.Power;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Lookups)]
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

    [Benchmark(OperationsPerInvoke = Lookups)]
    public int IndexTable_Get()
    {
        var sum = 0;
        foreach (var id in _ids)
        {
            sum += _index.Get((int)id)!.Power;
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Lookups)]
    public int GroupedTable_GetGroupIndices()
    {
        var sum = 0;
        foreach (var id in _ids)
        {
            sum += _grouped.GetGroupIndices(id % 500).Count;
        }

        return sum;
    }
}

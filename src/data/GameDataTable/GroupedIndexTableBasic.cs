using System.Text.Json.Serialization;
using Sorvane.Data.Tables;

namespace Sorvane.Data.GameDataTable;

/// <summary>An index table that also lists the row positions of each group.</summary>
public abstract class GroupedIndexTableBasic<DataType> : TGameDataIndexTable<DataType>
    where DataType : IGroupedData
{
    /// <summary>What an empty group answers; shared, so callers must never change it.</summary>
#pragma warning disable CA2211, IDE1006
    public static readonly List<int> _DummyList = [];
#pragma warning restore CA2211, IDE1006

#pragma warning disable CA1051, IDE1006
    [JsonIgnore]
    public Dictionary<uint, List<int>> defaultGroups = [];
#pragma warning restore CA1051, IDE1006

    public override DataType InitData(DataType data, int index)
    {
        TableDataHelper.BuildAsDictionary(defaultGroups, data.GroupID, index);
        return base.InitData(data, index);
    }

    /// <summary>The 0-based row positions of group <paramref name="gid"/> in ascending order; the table's own list.</summary>
    public List<int> GetGroupIndices(uint gid) => defaultGroups.TryGetValue(gid, out var list) ? list : _DummyList;

    public void ForeachGroupData(uint gid, Action<DataType> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var rows = gameDataList;
        foreach (var index in GetGroupIndices(gid))
        {
            handler(rows[index]);
        }
    }
}

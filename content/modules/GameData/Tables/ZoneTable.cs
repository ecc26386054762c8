using Google.Protobuf.Collections;
using Sorvane.Data.Helpers;
using Sorvane.Data.Loader;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006, IDE0044, CS0649

namespace GameData.Tables;

/// <summary>Row n is zone n; monsters name their zone by it.</summary>
public sealed class ZoneRow : TGameDataBase<int>
{
    public int Id;

    [GameDataLocalizeField]
    public string Name = string.Empty;

    public int RecommendedLevel;

    /// <summary>The zones a path leads to from here, by row, in the same unsigned form the server sends them.</summary>
    public RepeatedField<uint> Neighbours = new();

    public override int GetIdValue() => Id;
}

[GameDataTable("Zone", 3)]
public sealed class ZoneTable : TGameDataIndexTable<ZoneRow>
{
    private MonsterTable? monsterTable;

    public void ForEachMonster(int zone, Action<MonsterRow> action) => monsterTable?.ForeachGroupData((uint)zone, action);

    /// <summary>The zones reachable from <paramref name="zone"/>, in stored order; rows the table lacks are left out.</summary>
    public List<ZoneRow> NeighboursOf(ZoneRow zone)
    {
        var neighbours = new List<ZoneRow>(zone.Neighbours.Count);
        foreach (var index in zone.Neighbours.ToIntList())
        {
            if (Get(index) is { } row)
            {
                neighbours.Add(row);
            }
        }

        return neighbours;
    }
}

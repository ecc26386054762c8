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

    public override int GetIdValue() => Id;
}

[GameDataTable("Zone", 3)]
public sealed class ZoneTable : TGameDataIndexTable<ZoneRow>
{
    private MonsterTable? monsterTable;

    public void ForEachMonster(int zone, Action<MonsterRow> action) => monsterTable?.ForeachGroupData((uint)zone, action);
}

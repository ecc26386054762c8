/*
 * Holds the monsters grouped by zone, and follows a monster's row to its skill by key and to its
 * drops by id.
 */
using Sorvane.Data.GameDataTable;
using Sorvane.Data.Loader;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006, IDE0044, CS0649

namespace GameData.Tables;

/// <summary>A monster; grouped by the zone it lives in.</summary>
public sealed class MonsterRow : TGameDataBase<int>, IGroupedData
{
    public int Id;

    [GameDataLocalizeField]
    public string Name = string.Empty;

    public uint Zone;
    public int Hp;
    public uint SkillKey;

    public uint GroupID => Zone;

    public override int GetIdValue() => Id;
}

[GameDataTable("Monster", 2)]
public sealed class MonsterTable : GroupedIndexTableBasic<MonsterRow>
{
    private SkillTable? skillTable;
    private DropTable? dropTable;

    public SkillRow? SkillOf(MonsterRow monster) => skillTable?.TryGet(monster.SkillKey, out var skill) == true ? skill : null;

    /// <summary>
    /// Drop rows are grouped by MonsterId, so the monster's own id, cast to the group key's type,
    /// selects its drops. Without a linked drop table the action is not called.
    /// </summary>
    public void ForEachDrop(MonsterRow monster, Action<DropRow> action) => dropTable?.ForeachGroupData((uint)monster.Id, action);
}

/*
 * Small rows, tables and game data modules for exercising the table loader. Rows hand out their
 * own id and mark translatable members, and tables carry a name and a number in their attribute.
 * ItemTable and SkillTable refer to each other, so neither can be fully linked until both exist.
 * The modules at the end differ in which table members they declare and how.
 */
using Sorvane.Data.GameDataTable;
using Sorvane.Data.Loader;
using Sorvane.Core.Singletons;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006, IDE0044, CS0649 // stored and reflected members, as game modules write them

namespace Sorvane.Data.Tests.Loader.Fixtures;

public sealed class ItemRow : TGameDataBase<uint>
{
    public uint Id;

    [GameDataLocalizeField]
    public string Name = string.Empty;

    /// <summary>
    /// A property where Name is a field, so this row has both kinds of localized member.
    /// </summary>
    [GameDataLocalizeField]
    public string Desc { get; set; } = string.Empty;

    public uint SkillId;

    public override uint GetIdValue() => Id;
}

[GameDataTable("Item", 5)]
public sealed class ItemTable : TGameDataTable<uint, ItemRow>
{
    // Linked by the loader: a reference to another table, by its exact type.
    private SkillTable? skills;

    /// <summary>
    /// Gets one line per OnLoadAllTable call, showing whether the link and the first row's name
    /// were in place by then.
    /// </summary>
    public List<string> SetUpLog { get; } = [];

    public SkillTable? Skills => skills;

    public override void OnLoadAllTable() =>
        SetUpLog.Add($"skills {(skills is null ? "unset" : "set")}, first name {DefaultData?.Name}");
}

public sealed class SkillRow : TGameDataBase<int>
{
    public int Id;

    [GameDataLocalizeField]
    public string Name = string.Empty;

    public override int GetIdValue() => Id;
}

[GameDataTable("Skill", 1)]
public sealed class SkillTable : TGameDataIndexTable<SkillRow>
{
    public ItemTable? items;

    // An interface-typed member is not a reference: only exact table types are linked.
    public IGameDataTable? anyTable;
}

public sealed class MonsterRow : TGameDataBase<int>, IGroupedData
{
    public int Id;
    public uint Zone;

    [GameDataLocalizeField]
    public string Title = string.Empty;

    public uint GroupID => Zone;

    public override int GetIdValue() => Id;
}

[GameDataTable("Monster", 9)]
public sealed class MonsterTable : GroupedIndexTableBasic<MonsterRow>
{
    /// <summary>
    /// Fails on each call, so a load that includes this table meets a set-up error.
    /// </summary>
    public override void OnLoadAllTable() => throw new InvalidOperationException("monster set-up broke");
}

public sealed class GoodGameData : IMonoSingleton
{
    public void Destroy()
    {
    }

    private MonsterTable? monster;
    public ItemTable? item;
    /// <summary>
    /// A member whose type is not a table, among private, public and internal ones that are.
    /// </summary>
    public int notATable = 3;
    internal SkillTable? skill;

    public MonsterTable? Monster => monster;
}

public sealed class EmptyGameData : IMonoSingleton
{
    public void Destroy()
    {
    }

    public int nothing;
}

public sealed class UnmarkedTable : TGameDataIndexTable<SkillRow>
{
}

/// <summary>
/// Combines a table type that has no GameDataTable attribute with two members of one table type.
/// </summary>
public sealed class BadGameData : IMonoSingleton
{
    public void Destroy()
    {
    }

    public UnmarkedTable? unmarked;
    public SkillTable? skillA;
    public SkillTable? skillB;
}

using Sorvane.Data.Helpers;
using Sorvane.Data.Loader;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006

namespace GameData.Tables;

/// <summary>One level of a skill group; rows are keyed by the skill key of group and level.</summary>
public sealed class SkillRow : TGameDataBase<uint>
{
    public uint Group;
    public uint Level;

    [GameDataLocalizeField]
    public string Name = string.Empty;

    [GameDataLocalizeField]
    public string Desc = string.Empty;

    public int Power;
    public float Cooldown;

    public override uint GetIdValue() => GameDataHelper.GenerateSkillKey(Group, Level);
}

[GameDataTable("Skill", 1)]
public sealed class SkillTable : TGameDataTable<uint, SkillRow>
{
    public SkillRow? Get(uint group, uint level) => TryGet(GameDataHelper.GenerateSkillKey(group, level), out var row) ? row : null;
}

using Sorvane.Data.Loader;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006

namespace GameData.Tables;

/// <summary>Row n is player level n.</summary>
public sealed class LevelRow : TGameDataBase<int>
{
    public int Level;
    public ulong ExpToNext;
    public int MaxHp;

    public override int GetIdValue() => Level;
}

[GameDataTable("Level", 3)]
public sealed class LevelTable : TGameDataIndexTable<LevelRow>
{
    /// <summary>The level reached with <paramref name="totalExp"/> experience from level 1.</summary>
    public int LevelFor(ulong totalExp)
    {
        var level = 1;
        while (TryGet(level, out var row) && row!.ExpToNext > 0 && totalExp >= row.ExpToNext)
        {
            totalExp -= row.ExpToNext;
            level++;
        }

        return level;
    }
}

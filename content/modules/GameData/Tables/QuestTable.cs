using Engine.Logging;
using Sorvane.Data.Loader;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006, IDE0044, CS0649

namespace GameData.Tables;

public sealed class QuestRow : TGameDataBase<uint>
{
    public uint Id;

    [GameDataLocalizeField]
    public string Title = string.Empty;

    [GameDataLocalizeField]
    public string Goal = string.Empty;

    /// <summary>The monster to defeat (its 1-based row in the monster table) and how many times.</summary>
    public int MonsterIndex;
    public int Count;
    public uint RewardItemId;

    public override uint GetIdValue() => Id;
}

[GameDataTable("Quest", 2)]
public sealed class QuestTable : TGameDataTable<uint, QuestRow>
{
    private ItemTable? itemTable;
    private MonsterTable? monsterTable;

    public ItemRow? RewardOf(QuestRow quest) => itemTable?.TryGet(quest.RewardItemId, out var item) == true ? item : null;

    public MonsterRow? TargetOf(QuestRow quest) => monsterTable?.Get(quest.MonsterIndex);

    // A quest pointing at nothing is a design mistake worth seeing at start-up, not when a player takes it.
    public override void OnLoadAllTable()
    {
        foreach (var quest in gameDataList)
        {
            if (RewardOf(quest) is null || TargetOf(quest) is null)
            {
                Log.Warning($"Quest {quest.Id} refers to a missing reward item {quest.RewardItemId} or monster {quest.MonsterIndex}.");
            }
        }
    }
}

using Engine.Logging;
using GameData.Tables;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.Core.Singletons;
using Sorvane.Data.Loader;

#pragma warning disable CA1051, IDE1006 // the loader fills these members by reflection

namespace GameData;

/// <summary>
/// The game's design data: one member per table, filled by the game-data loader. The first use of
/// <see cref="MonoSingleton{T}.Instance"/> (start-up creates it with the other root objects) starts the load in
/// the player's language.
/// </summary>
public sealed class GameData : MonoSingleton<GameData>
{
    public ItemTable? itemTable;
    public SkillTable? skillTable;
    public QuestTable? questTable;
    public LevelTable? levelTable;
    public ZoneTable? zoneTable;
    public VipTable? vipTable;
    public MonsterTable? monsterTable;
    public DropTable? dropTable;
    public ShopGoodsTable? shopGoodsTable;

    /// <summary>True once every table is loaded, linked and translated.</summary>
    public bool IsLoaded { get; private set; }

    protected override void OnInit()
    {
        LoadAllGameDataTableCompleted.On(OnLoaded);
        Reload();
    }

    protected override void OnRelease() => LoadAllGameDataTableCompleted.Off(OnLoaded);

    /// <summary>Loads every table again, e.g. after the language changed.</summary>
    public void Reload()
    {
        IsLoaded = false;
        if (string.IsNullOrEmpty(GlobalVariable.Language))
        {
            GlobalVariable.Language = Localization.GetLanguageCode();
        }

        GameDataLoader.StartLoad(this);
    }

    private void OnLoaded(LoadAllGameDataTableCompleted e)
    {
        IsLoaded = true;
        Log.Info($"Game data ready ({GlobalVariable.Language}): {itemTable?.DataCount} items, {skillTable?.DataCount} skills, "
            + $"{questTable?.DataCount} quests, {levelTable?.DataCount} levels, {zoneTable?.DataCount} zones, "
            + $"{monsterTable?.DataCount} monsters, {shopGoodsTable?.DataCount} shop goods.");
    }
}

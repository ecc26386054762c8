/*
 * Stores the items by id, with a second index by quality that is rebuilt from the loaded rows in
 * OnLoadAllTable. Skill lookups go through the linked skill table instead, using the key held in
 * the item's row.
 */
using Sorvane.Data.Loader;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006, IDE0044, CS0649 // stored fields and loader-linked references

namespace GameData.Tables;

public enum ItemQuality
{
    Common = 1,
    Rare = 2,
    Epic = 3,
}

public sealed class ItemRow : TGameDataBase<uint>
{
    public uint Id;

    [GameDataLocalizeField]
    public string Name = string.Empty;

    [GameDataLocalizeField]
    public string Desc = string.Empty;

    public ItemQuality Quality;
    public uint Price;

    /// <summary>The skill the item grants when used (a skill key), 0 for none.</summary>
    public uint SkillKey;

    public override uint GetIdValue() => Id;
}

[GameDataTable("Item", 1)]
public sealed class ItemTable : TGameDataTable<uint, ItemRow>
{
    private readonly Dictionary<ItemQuality, List<ItemRow>> _byQuality = [];
    private SkillTable? skillTable;

    /// <summary>
    /// A quality without items gives an empty list, not null. Otherwise the index's own list is
    /// returned, which a later rebuild replaces.
    /// </summary>
    public IReadOnlyList<ItemRow> OfQuality(ItemQuality quality) =>
        _byQuality.TryGetValue(quality, out var list) ? list : [];

    /// <summary>The skill an item grants, or none.</summary>
    public SkillRow? SkillOf(ItemRow item) =>
        item.SkillKey != 0 && skillTable is not null && skillTable.TryGet(item.SkillKey, out var skill) ? skill : null;

    public override void OnLoadAllTable()
    {
        // Clearing first keeps a repeated load from listing items twice or retaining old rows.
        _byQuality.Clear();
        foreach (var item in gameDataList)
        {
            if (!_byQuality.TryGetValue(item.Quality, out var list))
            {
                _byQuality[item.Quality] = list = [];
            }

            list.Add(item);
        }
    }
}

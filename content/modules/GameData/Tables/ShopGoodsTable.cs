/*
 * Holds shop offers grouped by shop id, and resolves an offer to the item it sells through the
 * linked item table.
 */
using Sorvane.Data.GameDataTable;
using Sorvane.Data.Loader;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006, IDE0044, CS0649

namespace GameData.Tables;

/// <summary>One offer of a shop; grouped by the shop.</summary>
public sealed class ShopGoodsRow : TGameDataBase<int>, IGroupedData
{
    public int Id;
    public uint ShopId;
    public uint ItemId;
    public uint Price;

    [GameDataLocalizeField]
    public string Label = string.Empty;

    public uint GroupID => ShopId;

    public override int GetIdValue() => Id;
}

[GameDataTable("ShopGoods", 5)]
public sealed class ShopGoodsTable : GroupedIndexTableBasic<ShopGoodsRow>
{
    private ItemTable? itemTable;

    /// <summary>
    /// Gives null both when the item table is not linked and when it has no row for the offer's
    /// ItemId.
    /// </summary>
    public ItemRow? ItemOf(ShopGoodsRow goods) => itemTable?.TryGet(goods.ItemId, out var item) == true ? item : null;
}

/*
 * Holds the monsters' drop rows, grouped by monster id, and resolves a drop to its item through
 * the linked item table.
 */
using Sorvane.Data.GameDataTable;
using Sorvane.Data.Loader;
using Sorvane.Data.Tables;

#pragma warning disable CA1051, IDE1006, IDE0044, CS0649

namespace GameData.Tables;

/// <summary>One item a monster may drop; grouped by the monster's id.</summary>
public sealed class DropRow : TGameDataBase<int>, IGroupedData
{
    public uint MonsterId;
    public uint ItemId;

    /// <summary>Chance in ten-thousandths.</summary>
    public int Chance;

    public uint GroupID => MonsterId;

    public override int GetIdValue() => (int)MonsterId;
}

[GameDataTable("Drop", 5)]
public sealed class DropTable : GroupedIndexTableBasic<DropRow>
{
    private ItemTable? itemTable;

    /// <summary>
    /// Comparing with true covers both misses: an unlinked table yields null and an unknown item id
    /// yields false, and either returns null.
    /// </summary>
    public ItemRow? ItemOf(DropRow drop) => itemTable?.TryGet(drop.ItemId, out var item) == true ? item : null;
}

/*
 * Supplies the rows and tables that the table tests share. Rows take their ids from plain fields,
 * some tables record or replace what the load hooks hand them, and Tables.Read fills a table and
 * runs OnAfterDeserialize, which has to happen before lookups are tried.
 */
using Sorvane.Data.GameDataTable;
using Sorvane.Data.Tables;

namespace Sorvane.Data.Tests.Tables;

public sealed class ItemRow : TGameDataBase<uint>
{
    public uint Id;
    public string Name = string.Empty;

    public override uint GetIdValue() => Id;
}

public sealed class IndexRow : TGameDataBase<int>
{
    public int Value;

    public override int GetIdValue() => Value;
}

public sealed class GroupRow : TGameDataBase<int>, IGroupedData
{
    public uint Group;
    public string Tag = string.Empty;

    public uint GroupID => Group;

    /// <summary>
    /// A constant id does no harm here, because grouped tables find rows by position and group.
    /// </summary>
    public override int GetIdValue() => 0;
}

/// <summary>A row type that forgot its id.</summary>
public sealed class IdlessRow : TGameDataBase<int>
{
}

public sealed class ItemTable : TGameDataTable<uint, ItemRow>
{
    public Func<ItemRow, int, ItemRow>? Replace { get; set; }

    /// <summary>
    /// Without a Replace delegate, or when it returns null, the stored row is kept.
    /// </summary>
    public override ItemRow InitData(ItemRow data, int index) => Replace?.Invoke(data, index) ?? data;
}

/// <summary>A keyed table that answers its last row for ids it does not have.</summary>
public sealed class LastByDefaultTable : TGameDataTable<uint, ItemRow>
{
    public override ItemRow? DefaultData => GetLastData();
}

public sealed class IdlessTable : TGameDataTable<int, IdlessRow>
{
}

public sealed class IndexTable : TGameDataIndexTable<IndexRow>
{
    /// <summary>
    /// Filled by the overrides below in the order the load calls them, so a test can compare the
    /// whole sequence.
    /// </summary>
    public List<string> Calls { get; } = [];

    public Func<IndexRow, int, IndexRow>? Replace { get; set; }

    public override void ClearCache() => Calls.Add("ClearCache");

    protected override void DoAfterDeserialize() => Calls.Add("DoAfterDeserialize");

    public override IndexRow InitData(IndexRow data, int index)
    {
        Calls.Add("InitData " + index);
        return Replace?.Invoke(data, index) ?? data;
    }
}

public sealed class GroupTable : GroupedIndexTableBasic<GroupRow>
{
}

internal static class Tables
{
    /// <summary>
    /// Calling it without rows gives an empty list, not a null one. The rows must be set before the
    /// hook runs, since the hook derives the lookups from them.
    /// </summary>
    public static T Read<T, R>(params R[] rows)
        where T : TGameDataTableBase<R>, Engine.Assets.ISerializationCallbackReceiver, new()
    {
        var table = new T { gameDataList = [.. rows] };
        table.OnAfterDeserialize();
        return table;
    }
}

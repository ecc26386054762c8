/*
 * Exercises the game data tables through their lookups after OnAfterDeserialize has run. Most
 * cases build a table with Tables.Read, which fills gameDataList and then calls that hook; cases
 * that need a Replace delegate, a null row list or a failing load build the table by hand and call
 * the hook themselves. Index tables find rows by position counted from one, keyed tables by the
 * row's id, and grouped tables add lists of zero-based positions per group. The last test covers
 * the static dictionary helper on its own.
 */
using Sorvane.Data.Tables;

namespace Sorvane.Data.Tests.Tables;

public class GameDataTableTest
{
    private static IndexTable ThreeRows() =>
        Tables.Read<IndexTable, IndexRow>(new IndexRow { Value = 10 }, new IndexRow { Value = 20 }, new IndexRow { Value = 30 });

    /// <summary>
    /// Valid ids run from 1 to the row count, so id 3 reaches the row at list position 2, while 0
    /// and 4 fall just outside. int.MinValue covers wrap-around: taking one from it in unchecked
    /// arithmetic gives int.MaxValue, which must still count as a miss.
    /// </summary>
    [Theory]
    [InlineData(-1, false, null)]
    [InlineData(0, false, null)]
    [InlineData(1, true, 10)]
    [InlineData(3, true, 30)]
    [InlineData(4, false, null)]
    [InlineData(int.MinValue, false, null)]
    public void Index_table_addresses_rows_from_one(int id, bool contains, int? value)
    {
        var table = ThreeRows();

        Assert.Equal(contains, table.Contains(id));
        Assert.Equal(value, table.Get(id)?.Value);
        Assert.Equal(contains, table.TryGet(id, out var row));
        Assert.Equal(value, row?.Value);
    }

    [Fact]
    public void Index_table_after_read_clears_then_hooks_then_visits_every_row()
    {
        var table = ThreeRows();

        // The indexes handed to InitData are zero-based list positions, unlike the ids used for
        // lookup. DoAfterDeserialize runs before any row has been through InitData, so an override
        // cannot count on converted rows.
        Assert.Equal(["ClearCache", "DoAfterDeserialize", "InitData 0", "InitData 1", "InitData 2"], table.Calls);
    }

    [Fact]
    public void Index_table_keeps_the_row_InitData_returns()
    {
        var replacement = new IndexRow { Value = 99 };
        var table = new IndexTable { gameDataList = [new IndexRow { Value = 1 }], Replace = (_, _) => replacement };

        table.OnAfterDeserialize();

        Assert.Same(replacement, table.Get(1));
        // An index table writes the returned row back into its list, so the list and the lookup
        // share one object.
        Assert.Same(replacement, table.gameDataList[0]);
    }

    /// <summary>
    /// Id 7 is stored twice and the later row takes over the map entry, while DefaultData still
    /// answers the first row of the list.
    /// </summary>
    [Theory]
    [InlineData(7u, "second seven")]
    [InlineData(8u, "eight")]
    [InlineData(100u, "first seven")] // a missing id answers the first row
    public void Keyed_table_get_answers_the_last_row_of_an_id_or_the_first_row(uint id, string name)
    {
        var table = Tables.Read<ItemTable, ItemRow>(
            new ItemRow { Id = 7, Name = "first seven" },
            new ItemRow { Id = 8, Name = "eight" },
            new ItemRow { Id = 7, Name = "second seven" });

        Assert.Equal(name, table.Get(id)!.Name);
        Assert.Equal("first seven", table.DefaultData!.Name);
        // Only Get falls back to the default row. Contains and TryGet report id 100 as missing, so
        // they are the calls that can tell a real row from the fallback.
        Assert.Equal(id != 100, table.Contains(id));
        Assert.Equal(id != 100, table.TryGet(id, out var row));
        Assert.Equal(id != 100, row is not null);
    }

    [Fact]
    public void A_keyed_table_that_overrides_its_default_answers_it_for_a_missing_id()
    {
        var table = Tables.Read<LastByDefaultTable, ItemRow>(new ItemRow { Id = 1, Name = "one" }, new ItemRow { Id = 2, Name = "two" });

        Assert.Equal("two", table.Get(100)!.Name);
        Assert.Equal("one", table.Get(1)!.Name);
    }

    [Fact]
    public void An_empty_keyed_table_answers_none()
    {
        var table = Tables.Read<ItemTable, ItemRow>();

        // With no rows the fallback is null as well, so Get answers null instead of throwing.
        Assert.Null(table.Get(1));
        Assert.Null(table.DefaultData);
        Assert.Null(table.GetLastData());
        Assert.False(table.TryGet(1, out _));
    }

    [Fact]
    public void Keyed_table_keeps_InitData_rows_in_its_map_under_the_stored_key_and_its_list_unchanged()
    {
        var stored = new ItemRow { Id = 5, Name = "stored" };
        var table = new ItemTable { gameDataList = [stored], Replace = (_, _) => new ItemRow { Id = 6, Name = "made" } };

        table.OnAfterDeserialize();

        // The map key comes from the stored row's id, 5, even though the row kept under it says 6.
        // Unlike an index table, the list still holds the stored row.
        Assert.Equal("made", table.Get(5)!.Name);
        Assert.False(table.Contains(6));
        Assert.Same(stored, table.gameDataList[0]);
    }

    [Fact]
    public void A_row_without_an_id_fails_the_keyed_read_with_a_clear_message()
    {
        // Built by hand because Tables.Read would already throw while loading; here the failure
        // has to happen inside Assert.Throws.
        var table = new IdlessTable { gameDataList = [new IdlessRow()] };

        var error = Assert.Throws<NotImplementedException>(table.OnAfterDeserialize);
        Assert.Equal("Please implement function GetIdValue", error.Message);
    }

    [Fact]
    public void A_table_stored_without_rows_reads_as_empty()
    {
        var table = new IndexTable { gameDataList = null! };

        table.OnAfterDeserialize();

        Assert.Equal(0, table.DataCount);
        Assert.Null(table.Get(1));
        Assert.Empty(table.GetGameDataList());
    }

    [Fact]
    public void Row_list_helpers_walk_rows_in_order()
    {
        var table = ThreeRows();
        var seen = new List<int>();

        table.ForEach(r => seen.Add(r.Value));
        // The positions are zero-based and visited in the order given: 2 yields -30, 0 yields -10,
        // and the out-of-range 7 and -1 are skipped. The negated values tell this pass from the
        // full walk before it.
        table.ForEach([2, 0, 7, -1], r => seen.Add(-r.Value));

        Assert.Equal([10, 20, 30, -30, -10], seen);
        Assert.Equal(30, table.GetLastData()!.Value);
        Assert.False(table.NeedRemove());
    }

    [Fact]
    public void GetGameDataList_is_a_fresh_list_of_the_rows()
    {
        var table = ThreeRows();

        var first = table.GetGameDataList();
        var second = table.GetGameDataList();

        // Two callers must not share a list, or a change made by one would show up in the other's
        // result.
        Assert.NotSame(first, second);
        Assert.Equal(table.gameDataList.Cast<IGameData>(), first);
        Assert.Equal(["10", "20", "30"], first.Select(r => r.GetIdString()));
    }

    [Fact]
    public void Grouped_table_lists_row_positions_per_group()
    {
        var table = Tables.Read<GroupTable, GroupRow>(
            new GroupRow { Group = 5, Tag = "a" },
            new GroupRow { Group = 3, Tag = "b" },
            new GroupRow { Group = 5, Tag = "c" });
        var seen = new List<string>();

        table.ForeachGroupData(5, r => seen.Add(r.Tag));

        Assert.Equal([0, 2], table.GetGroupIndices(5));
        Assert.Equal([1], table.GetGroupIndices(3));
        // An unknown group answers one shared static list instead of null. Callers must not add to
        // it, since the same instance is handed out for other misses.
        Assert.Same(GroupTable._DummyList, table.GetGroupIndices(9));
        Assert.Empty(GroupTable._DummyList);
        Assert.Equal(["a", "c"], seen);
        // Get counts from one, so id 2 is the row at position 1, the same row that group 3 lists
        // as 1.
        Assert.Equal("b", table.Get(2)!.Tag);
    }

    [Fact]
    public void TableDataHelper_appends_under_each_key()
    {
        var byId = new Dictionary<uint, List<int>>();
        var byName = new Dictionary<string, List<string>>();

        // The first call for a key has to create its list and the second has to append to it,
        // leaving 10 and 11 in call order.
        Sorvane.Data.GameDataTable.TableDataHelper.BuildAsDictionary(byId, 1u, 10);
        Sorvane.Data.GameDataTable.TableDataHelper.BuildAsDictionary(byId, 1u, 11);
        Sorvane.Data.GameDataTable.TableDataHelper.BuildAsDictionary(byName, "x", "y");

        Assert.Equal([10, 11], byId[1]);
        Assert.Equal(["y"], byName["x"]);
    }
}

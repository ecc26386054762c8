/*
 * Sends tables through DataAssetSerializer as JSON: an object with a type name, an optional name
 * and a data object that holds gameDataList. Reading must leave the derived lookups ready for use,
 * writing must store only the rows, and damaged input must end in a DataAssetException whose
 * message tells what is wrong.
 */
using System.Text;
using Engine.Assets;

namespace Sorvane.Data.Tests.Tables;

public class StoredTableTest
{
    [Fact]
    public void A_stored_keyed_table_rebuilds_its_map_when_read_and_stores_only_its_rows()
    {
        var json = $$"""
            {
              "type": "{{typeof(ItemTable).FullName}}",
              "name": "Item",
              "data": { "gameDataList": [ { "Id": 1001, "Name": "Sword" }, { "Id": 1002, "Name": "Shield" } ] }
            }
            """;

        var table = DataAssetSerializer.Read<ItemTable>(Encoding.UTF8.GetBytes(json));

        Assert.Equal("Item", table.Name);
        Assert.Equal("Shield", table.Get(1002)!.Name);
        // The id map can be rebuilt from the rows, so it stays out of the stored text; reading
        // that text again and finding id 1001 proves nothing was lost.
        var written = Encoding.UTF8.GetString(DataAssetSerializer.Write(table));
        Assert.DoesNotContain("dataDic", written, StringComparison.Ordinal);
        Assert.DoesNotContain("InstanceId", written, StringComparison.Ordinal);
        Assert.Equal("Sword", DataAssetSerializer.Read<ItemTable>(Encoding.UTF8.GetBytes(written)).Get(1001)!.Name);
    }

    [Fact]
    public void A_stored_grouped_table_rebuilds_its_groups_even_when_data_comes_before_type()
    {
        var json = $$"""{ "data": { "gameDataList": [ { "Group": 4 }, { "Group": 4 } ] }, "type": "{{typeof(GroupTable).FullName}}" }""";

        // The fields arrive before the type that says how to read them, so the reader cannot
        // depend on property order. The JSON has no name, so the second argument supplies it.
        var table = DataAssetSerializer.Read<GroupTable>(Encoding.UTF8.GetBytes(json), "Groups");

        Assert.Equal([0, 1], table.GetGroupIndices(4));
        Assert.Equal("Groups", table.Name);
    }

    /// <summary>
    /// System.String exists in the runtime yet is answered like an unknown name. ItemRow is found
    /// but refused because it is a row and not a data asset, and the last case passes the type
    /// check and fails on its field.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("""{ "data": {} }""", "has no \"type\"")]
    [InlineData("""{ "type": "No.Such.Table", "data": {} }""", "not in any loaded module")]
    [InlineData("""{ "type": "System.String", "data": {} }""", "not in any loaded module")]
    [InlineData("""{ "type": "Sorvane.Data.Tests.Tables.ItemRow", "data": {} }""", "not a concrete data asset type")]
    [InlineData("""{ "type": "Sorvane.Data.Tests.Tables.ItemTable", "data": { "gameDataList": 5 } }""", "does not fit its fields")]
    public void A_corrupt_stored_table_fails_with_a_clear_error(string json, string message)
    {
        var error = Assert.Throws<DataAssetException>(() => DataAssetSerializer.Read(Encoding.UTF8.GetBytes(json)));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}

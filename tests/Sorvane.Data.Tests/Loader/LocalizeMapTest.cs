/*
 * Checks how text records become the loader's map from table name to row key to text, and how a
 * language code becomes an asset address. Each case is written as compact strings, unpacked into a
 * Localize object, run through BuildLocalizeMap and flattened again for one string comparison.
 */
using Sorvane.Data.Loader;

namespace Sorvane.Data.Tests.Loader;

public class LocalizeMapTest
{
    // Records are "FieldValue=TextValue" separated by ";"; the expected map is "table/key=text" separated by ";".
    [Theory]
    [InlineData("one text for two rows", "Item/1001_Name,Item/1002_Name=Sword", "Item/1001_Name=Sword;Item/1002_Name=Sword")]
    [InlineData("a trailing comma gives an empty part, skipped", "Item/1001_Name,=Sword", "Item/1001_Name=Sword")]
    [InlineData("a part without a slash is skipped", "Item1001_Name,Skill/1_Name=Slash", "Skill/1_Name=Slash")]
    [InlineData("extra pieces are ignored", "Item/1001_Name/x=Sword", "Item/1001_Name=Sword")]
    [InlineData("the first record of a place wins", "Item/1001_Name=First;Item/1001_Name=Second", "Item/1001_Name=First")]
    [InlineData("keys are case-sensitive", "Item/1001_Name=A;Item/1001_name=B", "Item/1001_Name=A;Item/1001_name=B")]
    [InlineData("tables keep the order records first name them", "Skill/1_Name=S;Item/1_Name=I;Skill/2_Name=T", "Skill/1_Name=S;Skill/2_Name=T;Item/1_Name=I")]
    public void Records_become_a_map_of_tables_to_keyed_texts(string why, string records, string expected)
    {
        _ = why;
        var localize = new Localize();
        foreach (var record in records.Split(';'))
        {
            // Cuts at the last equals sign: "Item/1001_Name,=Sword" gives the places
            // "Item/1001_Name," and the text "Sword". A text in these cases therefore cannot
            // contain an equals sign.
            var (places, text) = (record[..record.LastIndexOf('=')], record[(record.LastIndexOf('=') + 1)..]);
            localize.Datas.Add(new Localize.Data { Key = "k", FieldValue = places, TextValue = text });
        }

        var map = GameDataLoader.BuildLocalizeMap(localize);

        // Flattening follows the map's own enumeration order, so the comparison checks the order
        // of tables and keys as well as the texts.
        var flat = map.SelectMany(t => t.Value.Select(k => $"{t.Key}/{k.Key}={k.Value}"));
        Assert.Equal(expected, string.Join(';', flat));
    }

    [Fact]
    public void The_text_asset_address_follows_the_language_code()
    {
        Assert.Equal("Assets/Prefabs/GameDataTable/Localize/localize_th.asset", GameDataLoader.LocalizeAddress("th"));
        Assert.Equal("Assets/Prefabs/GameDataTable/Localize/localize_.asset", GameDataLoader.LocalizeAddress(""));
    }
}

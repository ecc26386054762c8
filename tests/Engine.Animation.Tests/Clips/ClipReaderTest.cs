/*
 * Checks how AnimationClip.Parse turns JSON text into a clip, which defaults it fills in and how
 * it reports bad input. One test reads a source that uses most of the format's variations and
 * inspects the resulting curves in source order. Another leaves out the optional fields, and a
 * table of broken sources checks that the ClipFormatException names both the clip and the
 * offending field.
 */
namespace Engine.Animation.Tests.Clips;

public sealed class ClipReaderTest
{
    [Fact]
    public void A_full_source_reads_into_named_curves_with_their_length_and_loop()
    {
        // The source mixes both key forms, the [time, value] pair and the object with tangents,
        // and leaves trailing commas after the last key and the last curve.
        const string Json = """
            {"format": 1, "name": "open", "length": 0.75, "loop": true, "frameRate": 30,
             // comments and trailing commas are allowed in sources
             "curves": [
               {"path": "", "property": "scale", "keys": [[0, [0, 0, 1]], [0.5, [1, 1, 1]]]},
               {"path": "/Panel/Icon/", "property": "rotation", "interpolation": "smooth", "keys": [[0, [0, 0, 0]], [0.5, [0, 0, 90]]]},
               {"path": "Panel", "property": "active", "keys": [[0, true], [0.4, false]]},
               {"path": "Panel/Icon", "component": "Engine.Graphics.SpriteRenderer", "property": "Color.a", "keys": [[0, 0], [0.5, 1]]},
               {"path": "Glow", "component": "SpriteRenderer", "property": "Color",
                "keys": [{"time": 0, "value": [1, 1, 1, 0], "out": [0, 0, 0, 2]}, [0.6, [1, 1, 1, 1]],]},
             ]}
            """;
        var clip = AnimationClip.Parse(Json, "file-name");

        // The name inside the source wins over the one passed to Parse.
        Assert.Equal("open", clip.Name);
        // The stated length is kept although the last key of any curve is at 0.6.
        Assert.Equal(0.75f, clip.Length);
        Assert.True(clip.IsLooping);
        Assert.Equal(30f, clip.FrameRate);
        Assert.Equal(5, clip.Curves.Count);
        Assert.Equal(ClipProperty.Scale, clip.Curves[0].Property);
        // The slashes around "/Panel/Icon/" are trimmed, so the path compares equal to one written
        // without them.
        Assert.Equal("Panel/Icon", clip.Curves[1].Path);
        Assert.Equal(ClipInterpolation.Smooth, clip.Curves[1].Interpolation);
        // This curve states no interpolation in the source; constant comes from the property being
        // active.
        Assert.Equal(ClipInterpolation.Constant, clip.Curves[2].Interpolation); // activity never blends
        // At 0.5 the key at 0.4 is in force, and its false reads as 0.
        Assert.Equal(0f, clip.Curves[2].Evaluate(0.5f).X);
        Assert.Equal(("Engine.Graphics.SpriteRenderer", "Color.a", 1), (clip.Curves[3].Component, clip.Curves[3].Member, clip.Curves[3].Dimension));
        // The dimension follows the count of numbers in a key: four for a whole Color, one for
        // Color.a above.
        Assert.Equal(4, clip.Curves[4].Dimension);
        Assert.Equal(2f, clip.Curves[4].GetKey(0).OutTangent!.Value.W);
    }

    [Fact]
    public void Without_a_name_or_length_the_file_name_and_the_last_key_are_taken()
    {
        // The second argument serves as the name, and the later key's time, 1.25, as the length.
        var clip = AnimationClip.Parse("""{"curves": [{"property": "position", "keys": [[0, [0,0,0]], [1.25, [1,0,0]]]}]}""", "close");
        Assert.Equal("close", clip.Name);
        Assert.Equal(1.25f, clip.Length);
        Assert.False(clip.IsLooping);
    }

    /// <summary>
    /// Two cases look alike but are reported differently. A lone key with two numbers gives a
    /// two-number curve, refused as a whole under curves[0]; a second key that disagrees with a
    /// three-number first key is reported by its own index, keys[1].
    /// </summary>
    [Theory]
    [InlineData("{", "is not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{"format": 2, "curves": []}""", "format 2 is not known")]
    [InlineData("""{"curves": {}}""", "\"curves\" is missing or not an array")]
    [InlineData("""{"curves": [{"keys": [[0, 1]]}]}""", "curves[0].property is missing")]
    [InlineData("""{"curves": [{"property": "size", "keys": [[0, 1]]}]}""", "curves[0].property 'size' is not position")]
    [InlineData("""{"curves": [{"property": "position", "keys": []}]}""", "curves[0].keys is missing, empty")]
    [InlineData("""{"curves": [{"property": "position", "keys": [[0, [1, 2]]]}]}""", "curves[0]: A Position curve has 3 numbers per key, not 2")]
    [InlineData("""{"curves": [{"property": "position", "keys": [[0, [1,2,3]], [1, [1,2]]]}]}""", "curves[0].keys[1].value has 2 numbers")]
    [InlineData("""{"curves": [{"property": "position", "keys": [["a", [1,2,3]]]}]}""", "curves[0].keys[0].time is not a finite number")]
    [InlineData("""{"curves": [{"property": "position", "keys": [[1, [0,0,0]], [0.5, [0,0,0]]]}]}""", "does not come after key 0")]
    [InlineData("""{"curves": [{"property": "position", "interpolation": "bezier", "keys": [[0, [0,0,0]]]}]}""", "'bezier' is not linear")]
    [InlineData("""{"curves": [{"component": "X", "property": "v", "keys": [{"time": 0, "value": 1, "in": [1, 2]}]}]}""", "curves[0].keys[0].in has 2 numbers")]
    [InlineData("""{"length": -1, "curves": []}""", "length is finite and not negative")]
    public void A_bad_source_fails_naming_the_clip_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<ClipFormatException>(() => AnimationClip.Parse(json, "broken"));
        // The quotes are part of the check: the name given to Parse must appear quoted in the
        // message.
        Assert.Contains("'broken'", e.Message);
        Assert.Contains(expected, e.Message);
    }
}

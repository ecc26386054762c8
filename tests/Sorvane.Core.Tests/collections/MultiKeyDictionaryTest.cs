using Sorvane.Core.Collections;

namespace Sorvane.Core.Tests.Collections;

public sealed class MultiKeyDictionaryTest
{
    [Fact]
    public void ContainsKey_never_creates_and_reading_by_the_first_key_always_does()
    {
        var d = new MultiKeyDictionary<string, int, string>();
        Assert.False(d.ContainsKey("x", 1));
        Assert.Empty(d);

        var inner = d["x"];
        Assert.Single(d);
        Assert.Empty(inner);
        Assert.False(d.ContainsKey("x", 1));

        d["x"][1] = "one";
        Assert.True(d.ContainsKey("x", 1));
        Assert.Same(inner, d["x"]);
    }
}

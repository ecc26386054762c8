using Sorvane.Core.Collections;

namespace Sorvane.Core.Tests.Collections;

public sealed class PoolsTest
{
    [Fact]
    public void IDPool_hands_back_recycled_ids_first_in_first_out_then_continues_numbering()
    {
        var pool = new IDPool();
        Assert.Equal([1, 2, 3], new[] { pool.Query(), pool.Query(), pool.Query() });
        pool.Recycle(2);
        pool.Recycle(1);
        Assert.Equal([2, 1, 4], new[] { pool.Query(), pool.Query(), pool.Query() });
    }

    [Fact]
    public void TObjectPool_is_first_in_first_out_and_hands_objects_back_unchanged()
    {
        var pool = new TObjectPool<Box>();
        var fresh = pool.Query();
        Assert.Equal(0, pool.Count);

        fresh.Value = 5;
        var second = new Box();
        pool.Recycle(fresh);
        pool.Recycle(second);
        Assert.Equal(2, pool.Count);
        Assert.Same(fresh, pool.Query());
        Assert.Equal(5, fresh.Value);
        Assert.Same(second, pool.Query());

        pool.Recycle(fresh);
        pool.Purge();
        Assert.Equal(0, pool.Count);
        Assert.NotSame(fresh, pool.Query());
    }

    [Fact]
    public void TObjectPool_of_a_type_without_a_parameterless_constructor_fails_when_empty() =>
        Assert.Throws<MissingMethodException>(() => new TObjectPool<NoDefault>().Query());

    public sealed class Box
    {
        public int Value { get; set; }
    }

    public sealed class NoDefault(int value)
    {
        public int Value { get; } = value;
    }
}

namespace Tweening;

/// <summary>How values of one type are interpolated; one stateless instance per type.</summary>
public interface ITweenValue<T>
{
    T Lerp(T from, T to, float t);

    /// <summary>The value reached after <paramref name="cycles"/> extra cycles of an incremental loop.</summary>
    T Offset(T value, T from, T to, int cycles);
}

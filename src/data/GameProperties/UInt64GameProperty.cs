/*
 * Gives the enumeration-indexed bag ulong arithmetic through Peek and Replace, which announces
 * even an unchanged result.
 */
namespace Sorvane.Data.GameProperties;

/// <summary>Add and Reduce wrap at the kind's limits; nothing is clamped.</summary>
public class UInt64GameProperty<GamePropertyTypeEnum> : TGameProperty<GamePropertyTypeEnum, ulong>
    where GamePropertyTypeEnum : struct, Enum
{
    public override ulong Add(GamePropertyTypeEnum type, ulong value, bool notifyChanged = true) =>
        Replace(type, unchecked(Peek(type) + value), notifyChanged);

    /// <summary>
    /// Taking 5 from 3 stores 18446744073709551614; callers wanting a floor of 0 must compare
    /// first.
    /// </summary>
    public override ulong Reduce(GamePropertyTypeEnum type, ulong value, bool notifyChanged = true) =>
        Replace(type, unchecked(Peek(type) - value), notifyChanged);
}

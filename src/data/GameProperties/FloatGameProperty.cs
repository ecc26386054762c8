/*
 * Gives the enumeration-indexed bag float arithmetic through Peek and Replace.
 */
namespace Sorvane.Data.GameProperties;

/// <summary>Add and Reduce in the kind's own precision.</summary>
public class FloatGameProperty<GamePropertyTypeEnum> : TGameProperty<GamePropertyTypeEnum, float>
    where GamePropertyTypeEnum : struct, Enum
{
    /// <summary>
    /// Small amounts can vanish in rounding: 16777216 + 1 stays 16777216, yet the event still
    /// fires.
    /// </summary>
    public override float Add(GamePropertyTypeEnum type, float value, bool notifyChanged = true) =>
        Replace(type, Peek(type) + value, notifyChanged);

    public override float Reduce(GamePropertyTypeEnum type, float value, bool notifyChanged = true) =>
        Replace(type, Peek(type) - value, notifyChanged);
}

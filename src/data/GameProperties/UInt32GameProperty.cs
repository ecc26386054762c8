namespace Sorvane.Data.GameProperties;

/// <summary>Add and Reduce wrap at the kind's limits; nothing is clamped.</summary>
public class UInt32GameProperty<GamePropertyTypeEnum> : TGameProperty<GamePropertyTypeEnum, uint>
    where GamePropertyTypeEnum : struct, Enum
{
    public override uint Add(GamePropertyTypeEnum type, uint value, bool notifyChanged = true) =>
        Replace(type, unchecked(Peek(type) + value), notifyChanged);

    public override uint Reduce(GamePropertyTypeEnum type, uint value, bool notifyChanged = true) =>
        Replace(type, unchecked(Peek(type) - value), notifyChanged);
}

namespace Sorvane.Data.GameProperties;

/// <summary>Add and Reduce wrap at the kind's limits; nothing is clamped.</summary>
public class Int32GameProperty<GamePropertyTypeEnum> : TGameProperty<GamePropertyTypeEnum, int>
    where GamePropertyTypeEnum : struct, Enum
{
    public override int Add(GamePropertyTypeEnum type, int value, bool notifyChanged = true) =>
        Replace(type, unchecked(Peek(type) + value), notifyChanged);

    public override int Reduce(GamePropertyTypeEnum type, int value, bool notifyChanged = true) =>
        Replace(type, unchecked(Peek(type) - value), notifyChanged);
}

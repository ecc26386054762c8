namespace Sorvane.Data.GameProperties;

/// <summary>Add and Reduce wrap at the kind's limits; nothing is clamped.</summary>
public class Int64GameProperty<GamePropertyTypeEnum> : TGameProperty<GamePropertyTypeEnum, long>
    where GamePropertyTypeEnum : struct, Enum
{
    public override long Add(GamePropertyTypeEnum type, long value, bool notifyChanged = true) =>
        Replace(type, unchecked(Peek(type) + value), notifyChanged);

    public override long Reduce(GamePropertyTypeEnum type, long value, bool notifyChanged = true) =>
        Replace(type, unchecked(Peek(type) - value), notifyChanged);
}

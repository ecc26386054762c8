/*
 * Gives the enumeration-indexed bag double arithmetic: Peek reads the slot, and Replace stores the
 * result, announces it if asked, even for an amount of 0, and returns it.
 */
namespace Sorvane.Data.GameProperties;

/// <summary>Add and Reduce in the kind's own precision.</summary>
public class DoubleGameProperty<GamePropertyTypeEnum> : TGameProperty<GamePropertyTypeEnum, double>
    where GamePropertyTypeEnum : struct, Enum
{
    public override double Add(GamePropertyTypeEnum type, double value, bool notifyChanged = true) =>
        Replace(type, Peek(type) + value, notifyChanged);

    public override double Reduce(GamePropertyTypeEnum type, double value, bool notifyChanged = true) =>
        Replace(type, Peek(type) - value, notifyChanged);
}

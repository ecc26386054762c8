using Sorvane.Core.Events;

namespace Sorvane.Data.Events;

/// <summary>A slot of a property bag over <typeparamref name="GamePropertyTypeEnum"/> was written.</summary>
public sealed class TUpdateProperty<GamePropertyTypeEnum, ValueType> : TEventBase<TUpdateProperty<GamePropertyTypeEnum, ValueType>>
    where GamePropertyTypeEnum : struct, Enum
{
#pragma warning disable CA1051, IDE1006
    public GamePropertyTypeEnum type;
    public ValueType oldValue = default!;
    public ValueType newValue = default!;
#pragma warning restore CA1051, IDE1006
}

using System.Runtime.CompilerServices;
using Sorvane.Core.Events;

namespace Sorvane.Data.GameProperties;

/// <summary>
/// One value of kind <typeparamref name="ValueType"/> per member of <typeparamref name="GamePropertyTypeEnum"/>;
/// the slot of a member is its integer value, so the enumeration is a 32-bit one numbered densely from 0.
/// </summary>
public class TGameProperty<GamePropertyTypeEnum, ValueType> : BaseGameProperty
    where GamePropertyTypeEnum : struct, Enum
{
    private static readonly int s_memberCount = CheckedMemberCount();

    private readonly List<ValueType> _propertyList;

    public TGameProperty()
    {
        _propertyList = new List<ValueType>(s_memberCount);
        var start = StartValue;
        for (var i = 0; i < s_memberCount; i++)
        {
            _propertyList.Add(start);
        }
    }

    public int Count => _propertyList.Count;

    /// <summary>The value every slot holds when the bag is made.</summary>
    protected virtual ValueType StartValue => default!;

    public ValueType Get(GamePropertyTypeEnum type) => _propertyList[Slot(type)];

    /// <summary>Stores and announces the value; a value equal to the stored one (by the kind's own equality) does neither.</summary>
    public void Set(GamePropertyTypeEnum type, ValueType value, bool notifyChanged = true)
    {
        var slot = Slot(type);
        var old = _propertyList[slot];
        if (EqualityComparer<ValueType>.Default.Equals(old, value))
        {
            return;
        }

        _propertyList[slot] = value;
        if (notifyChanged)
        {
            Notify(type, old, value);
        }
    }

    /// <summary>Kinds without arithmetic keep their value and answer the kind's default.</summary>
    public virtual ValueType Add(GamePropertyTypeEnum type, ValueType value, bool notifyChanged = true) => default!;

    public virtual ValueType Reduce(GamePropertyTypeEnum type, ValueType value, bool notifyChanged = true) => default!;

    /// <summary>Stores <paramref name="value"/> and announces it even when unchanged: the arithmetic bags' step.</summary>
    protected ValueType Replace(GamePropertyTypeEnum type, ValueType value, bool notifyChanged)
    {
        var slot = Slot(type);
        var old = _propertyList[slot];
        _propertyList[slot] = value;
        if (notifyChanged)
        {
            Notify(type, old, value);
        }

        return value;
    }

    protected ValueType Peek(GamePropertyTypeEnum type) => _propertyList[Slot(type)];

    private static void Notify(GamePropertyTypeEnum type, ValueType old, ValueType value) =>
        TUpdateProperty<GamePropertyTypeEnum, ValueType>.Fire(e =>
        {
            e.type = type;
            e.oldValue = old;
            e.newValue = value;
        });

    private static int Slot(GamePropertyTypeEnum type)
    {
        var slot = Unsafe.As<GamePropertyTypeEnum, int>(ref type);
        if ((uint)slot >= (uint)s_memberCount)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, $"{typeof(GamePropertyTypeEnum).Name} has no slot for the value {slot}.");
        }

        return slot;
    }

    private static int CheckedMemberCount()
    {
        if (Enum.GetUnderlyingType(typeof(GamePropertyTypeEnum)) != typeof(int))
        {
            throw new NotSupportedException($"A property bag needs an enumeration of 32-bit signed values; {typeof(GamePropertyTypeEnum).Name} is not one.");
        }

        return Enum.GetValues<GamePropertyTypeEnum>().Length;
    }
}

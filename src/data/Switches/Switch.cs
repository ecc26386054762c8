using System.Globalization;
using Engine.Logging;
using Sorvane.Core.Events;

namespace Sorvane.Data.Switches;

/// <summary>
/// An on/off state per member of <typeparamref name="T"/> with a running count of the switches that are on, so
/// all-on, all-off and any-on need no scan. Bit i of a bit word stands for the member valued
/// <c>enumBeginValue + i</c>.
/// </summary>
public class Switch<T> : TSwitch<T>, ISwitch
    where T : struct, Enum
{
    // Members in ascending order of their values read as unsigned, with those values; shared by every set of T.
    private static readonly T[] s_members = OrderedMembers(out s_memberValues);
    private static readonly long[] s_memberValues;

    // Keys are the members that belong to the set, inserted in member order and never removed, so the map's
    // own order is the member order.
    private readonly Dictionary<T, bool> _condictionDic;
    private readonly int _enumBeginValue = 1;
    private readonly string _switchTypeName = typeof(T).Name;
    private uint _onCount;

    public Switch(bool defaultValue = false)
    {
        _condictionDic = new Dictionary<T, bool>(s_members.Length);
        foreach (var member in s_members)
        {
            _condictionDic.Add(member, defaultValue);
        }

        _onCount = defaultValue ? (uint)s_members.Length : 0;
    }

    public Switch(int bitsValue, int enumBeginValue = 1)
    {
        _enumBeginValue = enumBeginValue;
        _condictionDic = new Dictionary<T, bool>(s_members.Length);
        for (var i = 0; i < s_members.Length; i++)
        {
            if (bitsValue <= 0)
            {
                _condictionDic.Add(s_members[i], false);
                continue;
            }

            // Members below the first bit have no place in a word, so a set built from one leaves them out.
            if (s_memberValues[i] < enumBeginValue)
            {
                continue;
            }

            var on = (bitsValue & BitOf(s_memberValues[i])) != 0;
            _condictionDic.Add(s_members[i], on);
            if (on)
            {
                _onCount++;
            }
        }
    }

    /// <summary>When set, every effective change fires <see cref="TChangeSwitch{T}"/>.</summary>
    public bool NotifyEvent { get; set; }

    /// <summary>When set, a change that makes the set all on or all off fires <see cref="TSwitchAllSame{T}"/>.</summary>
    public bool NotifyAllSame { get; set; }

    public int EnumBeginValue => _enumBeginValue;

    public uint OnCount => _onCount;

    public int Count => _condictionDic.Count;

    public string SwitchTypeName => _switchTypeName;

    public bool Contains(T enumValue) => _condictionDic.ContainsKey(enumValue);

    public void SetSwitch(T enumValue, bool on, int number = 0)
    {
        if (!_condictionDic.ContainsKey(enumValue))
        {
            return;
        }

        if (!Store(enumValue, on))
        {
            return;
        }

        if (NotifyEvent)
        {
            TChangeSwitch<T>.Fire(e =>
            {
                e.switchValue = enumValue;
                e.on = on;
                e.number = number;
            });
        }
    }

    /// <summary>Like <see cref="SetSwitch(T, bool, int)"/> without the change event; a member not in the set throws.</summary>
    public void SetSwitchSilent(T enumValue, bool on)
    {
        if (!_condictionDic.ContainsKey(enumValue))
        {
            throw new KeyNotFoundException($"{_switchTypeName}.{enumValue} is not in this switch set.");
        }

        Store(enumValue, on);
    }

    public void SetSwitch(int bitsValue, bool onlyOpen = false, int number = 0)
    {
        if (bitsValue < 0)
        {
            return;
        }

        for (var i = 0; i < s_members.Length; i++)
        {
            if (s_memberValues[i] < _enumBeginValue)
            {
                continue;
            }

            if ((bitsValue & BitOf(s_memberValues[i])) != 0)
            {
                SetSwitch(s_members[i], true, number);
            }
            else if (!onlyOpen)
            {
                SetSwitch(s_members[i], false, number);
            }
        }
    }

    /// <summary>
    /// Takes a member of <typeparamref name="T"/>, its integer value (of the enumeration's own integer kind) or
    /// its name; anything that names no member is logged and ignored.
    /// </summary>
    public void SetSwitch(object enumValue, bool on, int number = 0)
    {
        ArgumentNullException.ThrowIfNull(enumValue);

        // A value of the wrong kind (a long for an int enumeration, a float...) throws here, before anything changes.
        if (!Enum.IsDefined(typeof(T), enumValue))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Enum: {0} not exist value: {1}", _switchTypeName, enumValue));
            return;
        }

        var member = enumValue switch
        {
            T typed => typed,
            string name => Enum.Parse<T>(name),
            _ => (T)Enum.ToObject(typeof(T), enumValue),
        };
        SetSwitch(member, on, number);
    }

    public bool IsOn(T enumValue) => _condictionDic[enumValue];

    public bool IsOff(T enumValue) => !_condictionDic[enumValue];

    public bool IsOnlyOn(T enumValue) => _condictionDic[enumValue] && _onCount == 1;

    public bool IsOn(object value) => value is not T typed || IsOn(typed);

    public bool IsOff(object value) => value is not T typed || IsOff(typed);

    public bool IsOnlyOn(object value) => value is T typed && IsOnlyOn(typed);

    public bool And(IReadOnlyList<T> enumValueList)
    {
        ArgumentNullException.ThrowIfNull(enumValueList);
        for (var i = 0; i < enumValueList.Count; i++)
        {
            if (IsOff(enumValueList[i]))
            {
                return false;
            }
        }

        return true;
    }

    public bool Or(IReadOnlyList<T> enumValueList)
    {
        ArgumentNullException.ThrowIfNull(enumValueList);
        for (var i = 0; i < enumValueList.Count; i++)
        {
            if (IsOn(enumValueList[i]))
            {
                return true;
            }
        }

        return false;
    }

    public bool IsAllOn() => _onCount == _condictionDic.Count;

    public bool IsAllOff() => _onCount == 0;

    public bool IsAnyOn() => _onCount != 0;

    public bool IsAnyOn_Slow()
    {
        foreach (var on in _condictionDic.Values)
        {
            if (on)
            {
                return true;
            }
        }

        return false;
    }

    public bool IsAllOff_Slow() => !IsAnyOn_Slow();

    public int ToBits()
    {
        var bits = 0;
        for (var i = 0; i < s_members.Length; i++)
        {
            if (s_memberValues[i] >= _enumBeginValue && _condictionDic.TryGetValue(s_members[i], out var on) && on)
            {
                bits |= BitOf(s_memberValues[i]);
            }
        }

        return bits;
    }

    public void DumpValues()
    {
        Log.Info("Dump switch values: " + _switchTypeName + ":");
        foreach (var (member, on) in _condictionDic)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", member, on));
        }
    }

    /// <summary>Kept for callers of the old dump; it writes nothing.</summary>
    public void DumpValuesOnlyTrue()
    {
    }

    // Returns whether the state changed. The count moves before any event, so listeners see it settled, and the
    // all-same event comes before the change event of the switch that completed the set.
    private bool Store(T enumValue, bool on)
    {
        if (_condictionDic[enumValue] == on)
        {
            return false;
        }

        _condictionDic[enumValue] = on;
        if (on)
        {
            _onCount++;
            if (NotifyAllSame && _onCount == _condictionDic.Count)
            {
                TSwitchAllSame<T>.Fire(static e => e.on = true);
            }
        }
        else
        {
            _onCount--;
            if (NotifyAllSame && _onCount == 0)
            {
                TSwitchAllSame<T>.Fire(static e => e.on = false);
            }
        }

        return true;
    }

    // A member 32 or more above the first bit wraps onto a lower one's bit.
    private int BitOf(long value) => 1 << (int)((value - _enumBeginValue) & 31);

    private static T[] OrderedMembers(out long[] values)
    {
        // GetValues sorts by the unsigned reading of the values already; aliases share one switch.
        var members = new List<T>();
        var list = new List<long>();
        foreach (var member in Enum.GetValues<T>())
        {
            var value = Convert.ToInt64(member, CultureInfo.InvariantCulture);
            if (list.Count == 0 || list[^1] != value)
            {
                members.Add(member);
                list.Add(value);
            }
        }

        values = [.. list];
        return [.. members];
    }
}

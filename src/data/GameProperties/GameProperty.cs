using System.Globalization;
using Engine.Logging;
using Sorvane.Core.Events;

namespace Sorvane.Data.GameProperties;

/// <summary>
/// A named group of observable properties addressed by name. The group's own operations store five kinds:
/// <see cref="long"/>, <see cref="ulong"/>, <see cref="double"/>, <see cref="bool"/> and <see cref="string"/>;
/// a merge may bring in others, which are kept as they are. Every creation fires <see cref="InitProperty{T}"/>,
/// every change <see cref="UpdateProperty{T}"/>, with the group's name so listeners of several groups can tell
/// them apart.
/// </summary>
public class GameProperty
{
    private readonly string _group;
    private readonly Dictionary<string, object?> _propertyDic = new(StringComparer.Ordinal);

    public GameProperty(string groupName)
    {
        _group = groupName ?? string.Empty;
    }

    public string Group => _group;

    public int Count => _propertyDic.Count;

    /// <summary>
    /// Merges name/value pairs in their enumeration order. A new name is widened to the group's kinds (32-bit to
    /// 64-bit, float to double) and announced; an existing one takes the value as given and is announced only when
    /// the kind is unchanged. A listener's failure stops the merge there.
    /// </summary>
    public void UpdateFrom<TValue>(IEnumerable<KeyValuePair<string, TValue>> fromDic)
    {
        ArgumentNullException.ThrowIfNull(fromDic);
        foreach (var (name, raw) in fromDic)
        {
            object? value = raw;
            if (_propertyDic.TryGetValue(name, out var old))
            {
                _propertyDic[name] = value;
                if (CheckValue(old, value))
                {
                    SendUpdateEvent(name, old, value);
                }

                continue;
            }

            value = value switch
            {
                int i => (long)i,
                uint u => (ulong)u,
                float f => (double)f,
                _ => value,
            };
            _propertyDic.Add(name, value);
            SendInitEvent(name, value);
        }
    }

    public bool HasPropery(string name) => _propertyDic.ContainsKey(name);

    public bool IsInt(string name) => _propertyDic.TryGetValue(name, out var v) && v is long;

    public bool IsFloat(string name) => _propertyDic.TryGetValue(name, out var v) && v is double;

    public bool IsUInt(string name) => _propertyDic.TryGetValue(name, out var v) && v is ulong;

    /// <summary>An independent copy of the pairs; the values themselves are shared.</summary>
    public Dictionary<string, object?> ToDictionary() => new(_propertyDic, StringComparer.Ordinal);

    public long GetInt(string name) => Read(name, PropertyValue.ToInt64, nameof(GetInt), 0L);

    public ulong GetUInt(string name) => Read(name, PropertyValue.ToUInt64, nameof(GetUInt), 0UL);

    public double GetFloat(string name) => Read(name, PropertyValue.ToDouble, nameof(GetFloat), 0d);

    public bool GetBool(string name) => Read(name, PropertyValue.ToBoolean, nameof(GetBool), false);

    /// <summary>The stored text (null when the stored value is absent); the empty text for a missing name or a non-text value.</summary>
    public string? GetString(string name)
    {
        if (!_propertyDic.TryGetValue(name, out var v))
        {
            return string.Empty;
        }

        return v switch
        {
            null => null,
            string s => s,
            _ => string.Empty,
        };
    }

    /// <summary>Replaces the value by the flag without an event; false when the name is missing.</summary>
    public bool SetBool(string name, bool boolean)
    {
        if (!_propertyDic.ContainsKey(name))
        {
            return false;
        }

        _propertyDic[name] = boolean;
        return true;
    }

    /// <summary>Replaces the value by the text (null allowed) without an event; false when the name is missing.</summary>
    public bool SetString(string name, string? str)
    {
        if (!_propertyDic.ContainsKey(name))
        {
            return false;
        }

        _propertyDic[name] = str;
        return true;
    }

    /// <summary>Adds a positive amount; an amount below 1 changes nothing and answers 0.</summary>
    public long IncInt(string name, long add)
    {
        if (add < 1 || !_propertyDic.TryGetValue(name, out var v))
        {
            return 0;
        }

        try
        {
            var old = PropertyValue.ToInt64(v);
            var value = unchecked(old + add);
            return ChangeSigned(name, old, value) ? value : 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    public bool UpdateInt(string name, long updateVal)
    {
        if (!_propertyDic.TryGetValue(name, out var v))
        {
            return false;
        }

        try
        {
            return ChangeSigned(name, PropertyValue.ToInt64(v), updateVal);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public ulong IncUInt(string name, ulong add)
    {
        if (!_propertyDic.TryGetValue(name, out var v))
        {
            return 0;
        }

        try
        {
            var old = PropertyValue.ToUInt64(v);
            var value = unchecked(old + add);
            return ChangeUnsigned(name, old, value) ? value : 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    public bool UpdateUInt(string name, ulong updateVal) =>
        _propertyDic.TryGetValue(name, out var v) && v is ulong old && ChangeUnsigned(name, old, updateVal);

    public double IncFloat(string name, double add)
    {
        if (!_propertyDic.TryGetValue(name, out var v) || v is not double old)
        {
            return 0;
        }

        var value = old + add;
        return ChangeFloating(name, old, value) ? value : 0;
    }

    public bool UpdateFloat(string name, double updateVal) =>
        _propertyDic.TryGetValue(name, out var v) && v is double old && ChangeFloating(name, old, updateVal);

    public long DecInt(string name, long dec)
    {
        if (!_propertyDic.TryGetValue(name, out var v) || v is not long old)
        {
            return 0;
        }

        var value = unchecked(old - dec);
        return ChangeSigned(name, old, value) ? value : 0;
    }

    public ulong DecUInt(string name, ulong dec)
    {
        if (!_propertyDic.TryGetValue(name, out var v))
        {
            return 0;
        }

        try
        {
            var old = PropertyValue.ToUInt64(v);
            var value = unchecked(old - dec);
            return ChangeUnsigned(name, old, value) ? value : 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    public double DecFloat(string name, double dec)
    {
        if (!_propertyDic.TryGetValue(name, out var v) || v is not double old)
        {
            return 0;
        }

        var value = old - dec;
        return ChangeFloating(name, old, value) ? value : 0;
    }

    /// <summary>Adds any amount, negative included, to a signed property.</summary>
    public bool IncInt(string name, long add, out long result)
    {
        result = 0;
        if (!_propertyDic.TryGetValue(name, out var v) || v is not long old)
        {
            return false;
        }

        result = unchecked(old + add);
        return ChangeSigned(name, old, result);
    }

    public bool IncUInt(string name, ulong add, out ulong result)
    {
        result = 0;
        if (!_propertyDic.TryGetValue(name, out var v))
        {
            return false;
        }

        ulong old;
        try
        {
            old = PropertyValue.ToUInt64(v);
        }
        catch (Exception)
        {
            return false;
        }

        result = unchecked(old + add);
        return ChangeUnsigned(name, old, result);
    }

    public bool IncFloat(string name, double add, out double result)
    {
        result = 0;
        if (!_propertyDic.TryGetValue(name, out var v) || v is not double old)
        {
            return false;
        }

        result = old + add;
        return ChangeFloating(name, old, result);
    }

    public bool DecInt(string name, long dec, out long result)
    {
        result = 0;
        if (!_propertyDic.TryGetValue(name, out var v) || v is not long old)
        {
            return false;
        }

        result = unchecked(old - dec);
        return ChangeSigned(name, old, result);
    }

    public bool DecUInt(string name, ulong dec, out ulong result)
    {
        result = 0;
        if (!_propertyDic.TryGetValue(name, out var v) || v is not ulong old)
        {
            return false;
        }

        result = unchecked(old - dec);
        return ChangeUnsigned(name, old, result);
    }

    public bool DecFloat(string name, double dec, out double result)
    {
        result = 0;
        if (!_propertyDic.TryGetValue(name, out var v) || v is not double old)
        {
            return false;
        }

        result = old - dec;
        return ChangeFloating(name, old, result);
    }

    /// <summary>
    /// Whether replacing <paramref name="oldVal"/> by <paramref name="newVal"/> is announced: both of one kind, or a
    /// value arriving where there was none.
    /// </summary>
    internal static bool CheckValue(object? oldVal, object? newVal)
    {
        if (oldVal is null || newVal is null)
        {
            return oldVal is null && newVal is not null;
        }

        return oldVal.GetType() == newVal.GetType();
    }

    internal void SendInitEvent(string propertyName, object? value)
    {
        switch (value)
        {
            case long l:
                InitProperty<long>.Fire(e => FillInit(e, propertyName, l));
                break;
            case ulong u:
                InitProperty<ulong>.Fire(e => FillInit(e, propertyName, u));
                break;
            case double d:
                InitProperty<double>.Fire(e => FillInit(e, propertyName, d));
                break;
            case bool b:
                InitProperty<bool>.Fire(e => FillInit(e, propertyName, b));
                break;
            case string s:
                InitProperty<string>.Fire(e => FillInit(e, propertyName, s));
                break;
        }
    }

    /// <summary>
    /// Picks the event by the old value's kind. A value arriving where there was none has no old kind; it is
    /// announced by the new value's kind with the kind's default as the old value.
    /// </summary>
    internal void SendUpdateEvent(string propertyName, object? oldVal, object? newVal)
    {
        switch (oldVal ?? newVal)
        {
            case long:
                FireUpdate(propertyName, oldVal is long ol ? ol : 0L, (long)newVal!);
                break;
            case ulong:
                FireUpdate(propertyName, oldVal is ulong ou ? ou : 0UL, (ulong)newVal!);
                break;
            case double:
                FireUpdate(propertyName, oldVal is double od ? od : 0d, (double)newVal!);
                break;
            case bool:
                FireUpdate(propertyName, oldVal is bool ob && ob, (bool)newVal!);
                break;
            case string:
                FireUpdate(propertyName, oldVal as string, (string?)newVal);
                break;
        }
    }

    // A changer stores before it announces: a listener reading the group sees the new value, and the value stays
    // stored when a listener fails (the changer then answers failure).
    private bool ChangeSigned(string name, long old, long value) => Change(name, old, value);

    private bool ChangeUnsigned(string name, ulong old, ulong value) => Change(name, old, value);

    private bool ChangeFloating(string name, double old, double value) => Change(name, old, value);

    private bool Change<T>(string name, T old, T value)
    {
        _propertyDic[name] = value;
        try
        {
            FireUpdate(name, old, value);
            return true;
        }
        catch (Exception e)
        {
            // The caller sees only false; the log says which listener failed and how.
            Log.Error($"A listener of property '{name}' (group {_group}) failed on its change from {old} to {value}: {e.Message}");
            Log.Exception(e);
            return false;
        }
    }

    private void FireUpdate<T>(string propertyName, T oldVal, T newVal)
    {
        var group = _group;
        UpdateProperty<T>.Fire(e =>
        {
            e.group = group;
            e.name = propertyName;
            e.oldValue = oldVal;
            e.newValue = newVal;
        });
    }

    private void FillInit<T>(InitProperty<T> e, string propertyName, T value)
    {
        e.group = _group;
        e.name = propertyName;
        e.value = value;
    }

    // A missing name and a value that does not convert both read as the fallback; only the latter is worth a warning.
    private T Read<T>(string name, Func<object?, T> convert, string operation, T fallback)
    {
        if (!_propertyDic.TryGetValue(name, out var v))
        {
            return fallback;
        }

        try
        {
            return convert(v);
        }
        catch (Exception e) when (PropertyValue.IsConversionFailure(e))
        {
            Log.Warning("GameProperty " + operation + " : " + e.Message);
            return fallback;
        }
    }
}

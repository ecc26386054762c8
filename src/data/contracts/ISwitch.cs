namespace Sorvane.Data;

/// <summary>
/// An enumeration-keyed set of on/off switches driven without knowing the enumeration: values are passed
/// untyped (a member or its integer value) or packed as bit words.
/// </summary>
public interface ISwitch
{
    void SetSwitch(int bitsValue, bool onlyOpen = false, int number = 0);

    void SetSwitch(object enumValue, bool on, int number = 0);

    bool IsAllOn();

    bool IsAllOff();

    bool IsAnyOn();

    bool IsOn(object value);

    bool IsOff(object value);

    bool IsOnlyOn(object value);

    int ToBits();
}

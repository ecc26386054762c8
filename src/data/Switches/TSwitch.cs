/*
 * Sets and queries switches by typed enum member; as Switch implements it, an empty list makes And
 * true and Or false.
 */
namespace Sorvane.Data.Switches;

/// <summary>The typed face of a switch set.</summary>
public interface TSwitch<T>
    where T : struct, Enum
{
    void SetSwitch(T enumValue, bool on, int number = 0);

    bool IsOn(T enumValue);

    bool IsOff(T enumValue);

    bool IsOnlyOn(T enumValue);

    bool And(IReadOnlyList<T> enumValueList);

    bool Or(IReadOnlyList<T> enumValueList);
}

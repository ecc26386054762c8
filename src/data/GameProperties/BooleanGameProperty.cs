namespace Sorvane.Data.GameProperties;

/// <summary>No arithmetic: <c>Add</c> and <c>Reduce</c> change nothing.</summary>
public class BooleanGameProperty<GamePropertyTypeEnum> : TGameProperty<GamePropertyTypeEnum, bool>
    where GamePropertyTypeEnum : struct, Enum
{
}

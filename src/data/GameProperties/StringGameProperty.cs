namespace Sorvane.Data.GameProperties;

/// <summary>No arithmetic: <c>Add</c> and <c>Reduce</c> change nothing.</summary>
public class StringGameProperty<GamePropertyTypeEnum> : TGameProperty<GamePropertyTypeEnum, string?>
    where GamePropertyTypeEnum : struct, Enum
{
}

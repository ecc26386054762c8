namespace Sorvane.Data.GameProperties;

/// <summary>Common base of the enumeration-indexed property bags.</summary>
public abstract class BaseGameProperty
{
}

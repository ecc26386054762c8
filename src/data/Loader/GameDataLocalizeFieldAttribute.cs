namespace Sorvane.Data.Loader;

/// <summary>Marks a public text member of a row as translated: the language's text asset may replace its stored text.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class GameDataLocalizeFieldAttribute : Attribute
{
}

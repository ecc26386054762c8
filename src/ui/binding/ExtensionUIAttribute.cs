namespace Sorvane.UI.Binding;

/// <summary>
/// Says that the package component <see cref="ComponentPath"/> ("package/component") is made as
/// <see cref="ComponentType"/> while the panel that carries this attribute registers its classes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ExtensionUIAttribute : Attribute
{
    public ExtensionUIAttribute(string componentPath, Type componentType)
        : this(componentPath, componentType, string.Empty)
    {
    }

    public ExtensionUIAttribute(string componentPath, Type componentType, string poolName)
    {
        ComponentPath = componentPath ?? string.Empty;
        ComponentType = componentType;
        PoolName = poolName ?? string.Empty;
        var parts = ComponentPath.Split('/');
        if (parts.Length == 2)
        {
            PackageName = parts[0];
            ComponentName = parts[1];
        }
    }

    public string ComponentPath { get; }

    public Type ComponentType { get; }

    /// <summary>Offered to the game's modules; nothing in the framework reads it.</summary>
    public string PoolName { get; }

    public string PackageName { get; } = string.Empty;

    public string ComponentName { get; } = string.Empty;
}

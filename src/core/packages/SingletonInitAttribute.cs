namespace Windrow.Package;

/// <summary>Names the built-in template from which a <see cref="Singleton{T}"/> object is made.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SingletonInitAttribute : Attribute
{
    public string Path { get; set; } = string.Empty;
}

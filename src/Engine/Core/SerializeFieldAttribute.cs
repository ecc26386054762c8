namespace Engine.Core;

/// <summary>
/// Stores a non-public field in templates and data assets. Public fields are stored unless marked
/// <see cref="NonSerializedAttribute"/> (or <c>JsonIgnore</c>); properties never are.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

namespace Sorvane.UI.Binding;

/// <summary>
/// Marks a field to be filled with a child of its component when the component is built: <see cref="Path"/> names
/// the child (segments separated by "." or "/"); when the path ends at a loader, <see cref="LoaderPath"/> goes on
/// inside the loader's component.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class GetGObjectAttribute : Attribute
{
    public GetGObjectAttribute(string path)
    {
        Path = path ?? string.Empty;
    }

    public GetGObjectAttribute(string path, string loaderPath)
        : this(path)
    {
        LoaderPath = loaderPath ?? string.Empty;
    }

    public string Path { get; } = string.Empty;

    public string LoaderPath { get; } = string.Empty;
}

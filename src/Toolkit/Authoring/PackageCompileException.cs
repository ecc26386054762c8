namespace Toolkit.Authoring;

/// <summary>A package source that cannot be compiled; the message names the file and what is wrong.</summary>
public sealed class PackageCompileException : Exception
{
    public PackageCompileException(string message)
        : base(message)
    {
    }

    public PackageCompileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

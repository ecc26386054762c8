namespace Delivery.Modules;

/// <summary>A module image that was refused: its bytes do not match the catalog, or it is not a valid module.</summary>
public sealed class ModuleLoadException : Exception
{
    public ModuleLoadException(string moduleName, ModuleLoadResult result, string message, Exception? inner = null)
        : base(message, inner)
    {
        ModuleName = moduleName;
        Result = result;
    }

    public string ModuleName { get; }

    public ModuleLoadResult Result { get; }
}

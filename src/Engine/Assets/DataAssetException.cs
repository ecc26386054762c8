namespace Engine.Assets;

/// <summary>A stored data asset that cannot be read: not JSON, no type, an unknown type or fields that do not fit.</summary>
public sealed class DataAssetException : Exception
{
    public DataAssetException(string message)
        : base(message)
    {
    }

    public DataAssetException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

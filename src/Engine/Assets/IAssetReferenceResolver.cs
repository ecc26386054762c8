namespace Engine.Assets;

/// <summary>
/// Turns an <see cref="AssetReference"/> met while reading a template or data asset into the loaded asset. The
/// asset-delivery layer registers one (through <see cref="AssetResolvers"/>) that answers from what it has loaded;
/// a template instantiation may also be given its own.
/// </summary>
public interface IAssetReferenceResolver
{
    /// <summary>
    /// The asset for <paramref name="reference"/> assignable to <paramref name="assetType"/>, or false when this
    /// resolver does not know it (the next one is asked).
    /// </summary>
    bool TryResolve(AssetReference reference, Type assetType, out object? asset);
}

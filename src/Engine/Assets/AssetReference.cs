namespace Engine.Assets;

/// <summary>
/// Names an asset from a template or data asset: by its delivery address, by its identifier, or both. Stored as
/// <c>{"address": "...", "guid": "..."}</c>; a plain text value is an address.
/// </summary>
public readonly record struct AssetReference(string? Address, string? Guid = null)
{
    public bool IsEmpty => string.IsNullOrEmpty(Address) && string.IsNullOrEmpty(Guid);

    public static AssetReference FromAddress(string address) => new(address);

    public static AssetReference FromGuid(string guid) => new(null, guid);

    public override string ToString() =>
        string.IsNullOrEmpty(Guid) ? Address ?? string.Empty : string.IsNullOrEmpty(Address) ? "guid:" + Guid : $"{Address} (guid:{Guid})";
}

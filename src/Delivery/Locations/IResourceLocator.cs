namespace Delivery.Locations;

/// <summary>Finds the locations of a key (an address or a label), optionally only those of a type.</summary>
public interface IResourceLocator
{
    /// <summary>The catalog name the locator was made from.</summary>
    string LocatorId { get; }

    IEnumerable<string> Keys { get; }

    /// <summary>
    /// True with the matching locations when the key is known here and at least one of its locations yields
    /// <paramref name="type"/> (any type when null).
    /// </summary>
    bool Locate(object key, Type? type, out IList<ResourceLocation> locations);
}

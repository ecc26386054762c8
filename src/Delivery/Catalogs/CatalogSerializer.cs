using System.Text.Json;

namespace Delivery.Catalogs;

/// <summary>The stored form of catalogs, shared by the app and the content builder.</summary>
public static class CatalogSerializer
{
    public static byte[] Serialize(CatalogData catalog) =>
        JsonSerializer.SerializeToUtf8Bytes(catalog, CatalogJsonContext.Default.CatalogData);

    /// <summary>Reads the stored form without the checks of <see cref="ContentCatalog.Parse"/>; for tools.</summary>
    public static CatalogData? Deserialize(ReadOnlySpan<byte> utf8Json) =>
        JsonSerializer.Deserialize(utf8Json, CatalogJsonContext.Default.CatalogData);
}

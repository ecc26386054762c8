namespace Delivery.Catalogs;

/// <summary>A catalog that cannot be used: unreadable, malformed or unsafe. Nothing of it was taken into use.</summary>
public sealed class CatalogException : Exception
{
    public CatalogException(string message)
        : base(message)
    {
    }

    public CatalogException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

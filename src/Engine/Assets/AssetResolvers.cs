using Engine.Logging;

namespace Engine.Assets;

/// <summary>The resolvers asked, in the order they were added, for every asset reference that is read.</summary>
public static class AssetResolvers
{
    private static readonly Lock s_lock = new();
    private static IAssetReferenceResolver[] s_resolvers = [];

    public static void Add(IAssetReferenceResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (s_lock)
        {
            if (Array.IndexOf(s_resolvers, resolver) < 0)
            {
                s_resolvers = [.. s_resolvers, resolver];
            }
        }
    }

    public static void Remove(IAssetReferenceResolver resolver)
    {
        lock (s_lock)
        {
            s_resolvers = Array.FindAll(s_resolvers, r => !ReferenceEquals(r, resolver));
        }
    }

    /// <summary>
    /// Asks <paramref name="first"/> (if any), then every registered resolver; null when none knows the reference
    /// or the answer is not of the wanted type (logged, so a broken link is seen).
    /// </summary>
    public static object? Resolve(AssetReference reference, Type assetType, IAssetReferenceResolver? first = null)
    {
        if (reference.IsEmpty)
        {
            return null;
        }

        if (first is not null && TryOne(first, reference, assetType, out var found))
        {
            return found;
        }

        foreach (var resolver in Volatile.Read(ref s_resolvers))
        {
            if (TryOne(resolver, reference, assetType, out found))
            {
                return found;
            }
        }

        Log.Warning($"No loaded asset answers the reference '{reference}' ({assetType.Name}); the field is left empty.");
        return null;
    }

    private static bool TryOne(IAssetReferenceResolver resolver, AssetReference reference, Type assetType, out object? asset)
    {
        if (!resolver.TryResolve(reference, assetType, out asset))
        {
            return false;
        }

        if (asset is not null && !assetType.IsInstanceOfType(asset))
        {
            Log.Warning($"The asset '{reference}' is a {asset.GetType().Name}, not the {assetType.Name} the field takes; the field is left empty.");
            asset = null;
        }

        return true;
    }
}

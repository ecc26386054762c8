using Delivery.Operations;
using Engine.Logging;
using Texture = Engine.Assets.Texture;

namespace Sorvane.UI.Textures;

/// <summary>
/// The load handles behind the content textures in the cache. The asset layer counts its loads per handle, so a
/// content texture goes back to it by releasing the handle that loaded it. Main thread only.
/// </summary>
internal static class ContentTextureHandles
{
    private static readonly Dictionary<Texture, List<OperationHandle<Texture>>> s_handles = new(ReferenceEqualityComparer.Instance);

    public static int Count
    {
        get
        {
            var count = 0;
            foreach (var list in s_handles.Values)
            {
                count += list.Count;
            }

            return count;
        }
    }

    public static void Add(Texture texture, OperationHandle<Texture> handle)
    {
        if (!s_handles.TryGetValue(texture, out var list))
        {
            s_handles[texture] = list = new List<OperationHandle<Texture>>(1);
        }

        list.Add(handle);
    }

    /// <summary>Releases one load of <paramref name="texture"/>; false for a texture that no load of ours holds.</summary>
    public static bool Release(Texture texture)
    {
        if (!s_handles.TryGetValue(texture, out var list) || list.Count == 0)
        {
            return false;
        }

        var handle = list[^1];
        list.RemoveAt(list.Count - 1);
        if (list.Count == 0)
        {
            s_handles.Remove(texture);
        }

        ReleaseQuietly(handle);
        return true;
    }

    public static void ReleaseAll()
    {
        foreach (var list in s_handles.Values)
        {
            foreach (var handle in list)
            {
                ReleaseQuietly(handle);
            }
        }

        s_handles.Clear();
    }

    // A handle of a delivery system that is gone has nothing left to release.
    private static void ReleaseQuietly(OperationHandle<Texture> handle)
    {
        if (!handle.IsValid())
        {
            return;
        }

        try
        {
            handle.Release();
        }
        catch (ObjectDisposedException e)
        {
            Log.Warning($"Content texture {handle.DebugName} was not released: {e.Message}");
        }
    }
}

namespace Engine.Pipeline.Textures;

/// <summary>
/// Render textures borrowed for part of a frame and given back: a returned texture is handed out again for the
/// same descriptor, and one not asked for over <see cref="MaxIdleFrames"/> frames is freed.
/// </summary>
public static class TemporaryRenderTextures
{
    private static readonly List<Entry> s_entries = [];

    public const int MaxIdleFrames = 8;

    private static int s_frame;

    public static int Count => s_entries.Count;

    public static RenderTexture Get(in RenderTextureDescriptor descriptor, Engine.Graphics.TextureFilter filter = Engine.Graphics.TextureFilter.Linear)
    {
        for (var i = 0; i < s_entries.Count; i++)
        {
            var e = s_entries[i];
            if (!e.InUse && e.Texture.Descriptor == descriptor && !e.Texture.IsDestroyed)
            {
                e.InUse = true;
                e.LastUsed = s_frame;
                e.Texture.Filter = filter;
                return e.Texture;
            }
        }

        var rt = new RenderTexture(descriptor, "temporary") { Filter = filter };
        s_entries.Add(new Entry { Texture = rt, InUse = true, LastUsed = s_frame });
        return rt;
    }

    public static void Release(RenderTexture? texture)
    {
        if (texture is null)
        {
            return;
        }

        foreach (var e in s_entries)
        {
            if (ReferenceEquals(e.Texture, texture))
            {
                e.InUse = false;
                return;
            }
        }
    }

    /// <summary>Ages the pool by one frame and frees what has been idle too long (the pipeline calls it per frame).</summary>
    public static void EndFrame()
    {
        s_frame++;
        for (var i = s_entries.Count - 1; i >= 0; i--)
        {
            var e = s_entries[i];
            if (!e.InUse && s_frame - e.LastUsed > MaxIdleFrames)
            {
                e.Texture.Release();
                s_entries.RemoveAt(i);
            }
        }
    }

    internal static void Reset()
    {
        foreach (var e in s_entries)
        {
            if (GraphicsContext.HasDevice)
            {
                e.Texture.Release();
            }
        }

        s_entries.Clear();
        s_frame = 0;
    }

    private sealed class Entry
    {
        public required RenderTexture Texture;
        public bool InUse;
        public int LastUsed;
    }
}

using Engine.Loop;
using Engine.Tasks;
using Toolkit;
using Texture = Engine.Assets.Texture;

namespace Sorvane.UI.Textures;

/// <summary>
/// Owns the external texture cache: every 30 seconds of real time it disposes the textures that nothing counts, so a
/// texture dropped and asked for again within the interval is reused. Made by the first cached texture. Main thread.
/// </summary>
public class GExternalNTextureManager : IDisposable
{
    public const int _POOL_CHECK_TIMEMS = 30000;

    internal readonly Dictionary<string, NTexture> externalNTextures = new(StringComparer.Ordinal);

    private List<string>? tempRemoveList;
    private CancellationTokenSource? disposeCanceler;

    // Textures whose key was cached again while loaders still showed them: they leave once nothing counts them.
    private readonly List<NTexture> _retired = [];

    public GExternalNTextureManager()
    {
        disposeCanceler = new CancellationTokenSource();
        NTexture.CustomDestroyMethod -= ReleaseNativeTexture;
        NTexture.CustomDestroyMethod += ReleaseNativeTexture;
        SweepLoop(disposeCanceler.Token).Forget();
    }

    internal int RetiredCount => _retired.Count;

    /// <summary>The custom destroy hook: a content texture of the cache goes back to the asset layer.</summary>
    public static void ReleaseNativeTexture(object texture)
    {
        if (texture is Texture native)
        {
            ContentTextureHandles.Release(native);
        }
    }

    /// <summary>The sweep: gives back the counts of loaders that no longer show their texture, then disposes what nothing counts.</summary>
    public void CleanUpUnused()
    {
        GLoaderExtHelper.ForgetStaleHolds();
        tempRemoveList?.Clear();
        foreach (var (key, texture) in externalNTextures)
        {
            if (texture.refCount == 0)
            {
                (tempRemoveList ??= []).Add(key);
            }
        }

        if (tempRemoveList is { } keys)
        {
            foreach (var key in keys)
            {
                if (externalNTextures.Remove(key, out var texture))
                {
                    texture.Dispose();
                }
            }

            keys.Clear();
        }

        for (var i = _retired.Count - 1; i >= 0; i--)
        {
            if (_retired[i].refCount == 0 || _retired[i].disposed)
            {
                var texture = _retired[i];
                _retired.RemoveAt(i);
                texture.Dispose();
            }
        }
    }

    /// <summary>Disposes every cached texture, whoever shows it, and empties the cache.</summary>
    public void ForcePurgeAll()
    {
        GLoaderExtHelper.ForgetHoldsOf(IsOwned);
        foreach (var texture in externalNTextures.Values)
        {
            if (!texture.disposed)
            {
                texture.Dispose();
            }
        }

        externalNTextures.Clear();
        foreach (var texture in _retired)
        {
            texture.Dispose();
        }

        _retired.Clear();
    }

    public virtual void Dispose()
    {
        ForcePurgeAll();
        disposeCanceler?.Cancel();
        disposeCanceler?.Dispose();
        disposeCanceler = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Keeps a replaced entry alive while something still counts it; disposes it at once otherwise.</summary>
    internal void Retire(NTexture texture)
    {
        if (texture.disposed)
        {
            return;
        }

        if (texture.refCount == 0)
        {
            texture.Dispose();
            return;
        }

        _retired.Add(texture);
    }

    internal static void Unhook() => NTexture.CustomDestroyMethod -= ReleaseNativeTexture;

    private bool IsOwned(NTexture texture) => _retired.Contains(texture) || externalNTextures.ContainsValue(texture);

    private async GameTask SweepLoop(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                await GameTask.Delay(_POOL_CHECK_TIMEMS, DelayType.Realtime, FrameStage.EarlyUpdate, token);
                CleanUpUnused();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}

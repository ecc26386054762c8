using Sorvane.Core.Collections;
using Toolkit;
using static Sorvane.UI.Textures.GLoaderExtHelper;

namespace Sorvane.UI.Textures;

/// <summary>
/// The record of the one external load in flight per loader: a newer request for a loader voids the older one, so a
/// finished load reaches a loader only while that loader still waits for its URL. Main thread only.
/// </summary>
public sealed class LoadProcessManager
{
    private static LoadProcessManager? _Inst;

    private readonly TObjectPool<LoadProcess> _pool = new();
    private readonly Dictionary<GLoader, LoadProcess> _loadingProcessMap = [];

    public static LoadProcessManager Inst => _Inst ??= new LoadProcessManager();

    internal int PooledCount => _pool.Count;

    internal int InFlightCount => _loadingProcessMap.Count;

    /// <summary>The URL the loader waits for, or the URL it has when nothing is in flight for it.</summary>
    public string GetUrlWithLoadingProcess(GLoader target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return _loadingProcessMap.TryGetValue(target, out var process) ? process.urlkey : target.url ?? string.Empty;
    }

    /// <summary>A record for a new load of <paramref name="urlkey"/> into the loader; an older one for it is void from now on.</summary>
    public LoadProcess GetProcess(GLoader target, string urlkey)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_loadingProcessMap.Remove(target, out var older))
        {
            older.Invalidate();
        }

        var process = _pool.Query();
        process.pooled = false;
        process.target = target;
        process.urlkey = urlkey ?? string.Empty;
        _loadingProcessMap[target] = process;
        return process;
    }

    /// <summary>Puts back a record that its holder is done with.</summary>
    public void RecycleProcess(LoadProcess process)
    {
        if (process is null || process.pooled)
        {
            return;
        }

        if (process.target is { } target && _loadingProcessMap.TryGetValue(target, out var current) && ReferenceEquals(current, process))
        {
            _loadingProcessMap.Remove(target);
        }

        process.Invalidate();
        process.pooled = true;
        _pool.Recycle(process);
    }

    /// <summary>
    /// Voids the loader's record in flight. It is not pooled here: whoever holds it (a waiting step or a fetch) puts
    /// it back when it ends, so a record in the pool is never still in use.
    /// </summary>
    public void RecycleProcess(GLoader? target)
    {
        if (target is not null && _loadingProcessMap.Remove(target, out var process))
        {
            process.Invalidate();
        }
    }

    /// <summary>Voids every record in flight and empties the pool.</summary>
    public void CleanUp()
    {
        foreach (var process in _loadingProcessMap.Values)
        {
            process.Invalidate();
        }

        _loadingProcessMap.Clear();
        _pool.Purge();
    }

    internal static void Reset()
    {
        _Inst?.CleanUp();
        _Inst = null;
    }
}

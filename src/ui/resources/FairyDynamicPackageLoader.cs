using Engine.Core;
using Engine.Tasks;
using Sorvane.Core.Scheduling;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.UI.Resources;

/// <summary>
/// Adds the packages that a scene object needs without a panel when it starts, and takes back the ones marked to be
/// removed when it is destroyed. Their atlas textures are loaded object by object on request.
/// </summary>
public sealed class FairyDynamicPackageLoader : MonoBehaviour
{
    public FairyPanel.FGUIPackage[]? packageDataList;

    public bool IsLoaded { get; private set; }

    protected override void Start()
    {
        if (packageDataList is not null)
        {
            foreach (var entry in packageDataList)
            {
                // Counted, so that removing this loader's packages never takes away a count a panel holds.
                entry.package?.CountedDynamicLoad();
            }
        }

        IsLoaded = true;
    }

    protected override void OnDestroy()
    {
        var wasLoaded = IsLoaded;
        IsLoaded = false;
        if (packageDataList is null || !wasLoaded)
        {
            return;
        }

        foreach (var entry in packageDataList)
        {
            if (entry.package is { } package && entry.destroy)
            {
                package.Unload();
            }
        }
    }

    /// <summary>Loads, one after another, the atlases that the object and its subtree use.</summary>
    public static async GameTask TryLoadDynamicTexture(GObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (FairyAddressablesAtlasManager.Instance is not { } manager)
        {
            return;
        }

        var files = new HashSet<string>(StringComparer.Ordinal);
        manager.GetAtlasNames(obj, ref files);
        foreach (var file in files)
        {
            if (file.Length > 0)
            {
                await manager.LoadAtlasItem(file);
            }
        }
    }

    /// <summary>True once the packages are loaded; false when <paramref name="timeoutTime"/> seconds passed first.</summary>
    public async GameTask<bool> WaitIsLoaded(float timeoutTime = 5.0f)
    {
        var timedOut = false;
        var timer = Coroutiner.Instance?.DelayCall(timeoutTime, () => timedOut = true);
        try
        {
            while (!IsLoaded && !timedOut && this)
            {
                await GameTask.Yield();
            }
        }
        finally
        {
            if (timer is not null && Coroutiner.SingletonInstantiated)
            {
                Coroutiner.Instance?.StopRoutine(timer);
            }
        }

        return IsLoaded;
    }
}

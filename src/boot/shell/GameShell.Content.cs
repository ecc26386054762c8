/*
 * Carries the start-up from content delivery to live game objects, in three steps that each yield
 * true when finished and false on a handled failure. UpdateContent starts the delivery layer,
 * LoadCodeModules then fetches an asset listing metadata and code modules and passes their bytes
 * to the process-wide module loader, and CreateAtlasManagerAndRootObjects instantiates the atlas
 * manager and the root components. The last step finds its components through AssemblyHelper, so
 * the loaded modules must be indexed there before it runs. The loader and the flag that records a
 * finished load are static, so they outlast a single run of these steps.
 */
using System.Globalization;
using Delivery.Modules;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Tasks;
using Services;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Boot.Content;
using Sorvane.Core.Events;

namespace Sorvane.Boot.Shell;

// Start-up steps that go through the asset-delivery layer: the content update, the code modules and the first
// objects made from content.
public sealed partial class GameShell
{
    /// <summary>
    /// Modules are held as delegates because AssemblyHelper's properties stay null until it has
    /// indexed the modules; storing the assemblies here would freeze whatever they were when this
    /// class was initialised. Objects are created in the listed order, "App" last.
    /// </summary>
    private static readonly (Func<System.Reflection.Assembly?> Module, string Component)[] s_rootObjects =
    [
        (() => AssemblyHelper.NotificationsAssembly, "NotifyManager"),
        (() => AssemblyHelper.GameAssembly, "ReturnCodeController"),
        (() => AssemblyHelper.GameAssembly, "RenderingManager"),
        (() => AssemblyHelper.GameAssembly, "PerformanceManager"),
        (() => AssemblyHelper.GameAssembly, "App"),
    ];

    private static CodeModuleLoader? s_moduleLoader;

    /// <summary>The loader of the game's code modules; one per process, as the modules stay loaded for its life.</summary>
    internal static CodeModuleLoader ModuleLoader => s_moduleLoader ??= new CodeModuleLoader("Game code modules");

    /// <summary>
    /// A false result comes only from the first start of the delivery layer and is just logged
    /// here; unlike the later steps, this one raises no error dialog itself.
    /// </summary>
    private async GameTask<bool> UpdateContent()
    {
        var manager = ContentUpdateManager.Instance
            ?? throw new InvalidOperationException("The content-update manager could not be created (the app is quitting).");
        // Only a run with a restart count of 0 starts the delivery system; after an in-process
        // restart the step goes straight to SetReady.
        if (GlobalVariable.RestartGameTimes == 0)
        {
            LogFirebaseDebugEvent("StartHotUpdate");
            if (!await manager.StartAddressableSystem())
            {
                Log.Error("ContentUpdateManager initial failed");
                return false;
            }
        }

        LogFirebaseDebugEvent("HotUpdateStandby");
        manager.SetReady();
        return true;
    }

    private async GameTask<bool> LoadCodeModules()
    {
        // The pattern also matches a null VersionSetting, so missing settings skip the module load
        // just as a disabled hotUpdate does. Progress is still reported as 1, because the loop
        // that normally reports it never runs.
        if (VersionSetting.Instance is not { hotUpdate: true } || GlobalVariable.LoadedAssmebly)
        {
            InitialLoadRefresh.Fire(e => e.loadHotUpdatePercent = 1f);
            return true;
        }

        LogFirebaseDebugEvent("LoadAssembly");
        var delivery = ContentDelivery.Current;
        var handle = delivery.LoadAssetAsync<object>(HotUpdateDataAddress);
        while (!handle.IsDone)
        {
            // Copied to a local so that the event callback carries the value read in this frame.
            var percent = handle.PercentComplete;
            InitialLoadRefresh.Fire(e => e.loadHotUpdatePercent = percent);
            await GameTask.NextFrame(FrameStage.Update);
        }

        if (handle.Status != OperationStatus.Succeeded)
        {
            // The code 100 names exactly this failure; without a dialog the player would sit on the loading
            // screen with nothing to do.
            var reason = handle.OperationException;
            handle.Release();
            Log.Error("Load hot update prefab failed");
            if (reason is not null)
            {
                Log.Exception(reason);
            }

            HandleSeriousError(ErrorCode.LoadHotUpdateAssetBundleFailed);
            return false;
        }

        // The module list is a component on a template, so a temporary object is made just to read
        // it. Each path below destroys that object and releases the handle, but only after the
        // entries' bytes have been used.
        var instance = Instantiate(delivery, handle.Result);
        var data = instance?.GetComponent<HotUpdateData>();
        if (data is null)
        {
            if (instance is not null)
            {
                Destroy(instance);
            }

            handle.Release();
            Log.Error("Load hot update prefab failed: the asset carries no HotUpdateData");
            HandleSeriousError(ErrorCode.LoadHotUpdateAssetBundleFailed);
            return false;
        }

        // Metadata goes first, and code modules are loaded only if all of it registered. Each
        // stage has its own error code, so the dialog tells which one failed.
        var ok = LoadMetadataForAOTAssemblies(data);
        if (ok)
        {
            ok = LoadHotUpdateAssemblies(data);
            if (!ok)
            {
                Destroy(instance);
                handle.Release();
                HandleSeriousError(ErrorCode.LoadAssemblyFailed);
                return false;
            }
        }
        else
        {
            Destroy(instance);
            handle.Release();
            HandleSeriousError(ErrorCode.LoadAOTMetaFailed);
            return false;
        }

        Destroy(instance);
        handle.Release();
        // Set only after both stages succeed: a failed attempt can be repeated, while a later call
        // after success returns early instead of loading the same modules again.
        GlobalVariable.LoadedAssmebly = true;
        LogFirebaseDebugEvent("LoadAssemblyDone");
        return true;
    }

    /// <summary>
    /// Stops at the first entry that does not register; the caller turns false into the error
    /// dialog.
    /// </summary>
    private bool LoadMetadataForAOTAssemblies(HotUpdateData data)
    {
        var delivery = ContentDelivery.Current;
        foreach (var entry in data.aotDllList)
        {
            // A null list entry is not skipped: it is named "(missing)" and counted as BadImage,
            // so it fails the stage through the same report as a rejected module.
            var name = entry is null ? "(missing)" : entry.Name;
            var hash = entry is not null && delivery.TryGetRecordedSha256(entry, out var recorded) ? recorded : string.Empty;
            var result = entry is null
                ? ModuleLoadResult.BadImage
                : ModuleLoader.RegisterMetadataModule(entry.Span, hash, out _);
            if (result != ModuleLoadResult.Ok)
            {
                var message = string.Format(CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly: {0}. ret: {1}", name, result);
                Log.Error(message);
                CrashReports.RecordException(new ModuleLoadException(name, result, message));
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Loads in list order and stops at the first failure. With three entries and a bad second one,
    /// the first is already loaded, the third is never tried and the result is false.
    /// </summary>
    private bool LoadHotUpdateAssemblies(HotUpdateData data)
    {
        var delivery = ContentDelivery.Current;
        // Exceptions from the loader become false here, so the caller still cleans up and shows
        // its dialog.
        try
        {
            foreach (var entry in data.updateDllList)
            {
                if (entry is null)
                {
                    const string missing = "LoadHotUpdateAssembly failed, all: (missing)";
                    Log.Error(missing);
                    CrashReports.RecordException(new InvalidOperationException(missing));
                    return false;
                }

                var hash = delivery.TryGetRecordedSha256(entry, out var recorded) ? recorded : string.Empty;
                var module = ModuleLoader.LoadCodeModule(entry.Span, hash, entry.Name);
                if (module is null)
                {
                    var message = "LoadHotUpdateAssembly failed, all: " + entry.Name;
                    Log.Error(message);
                    CrashReports.RecordException(new InvalidOperationException(message));
                    return false;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("LoadHotUpdateAssemblies error");
            Log.Exception(e);
            CrashReports.RecordException(e);
            return false;
        }

        return true;
    }

    private async GameTask<bool> CreateAtlasManagerAndRootObjects()
    {
        LogFirebaseDebugEvent("CreateAtlasManager");
        var delivery = ContentDelivery.Current;
        var handle = delivery.LoadAssetAsync<object>(AtlasManagerAddress);
        while (!handle.IsDone)
        {
            await GameTask.NextFrame(FrameStage.Update);
        }

        // A handle that completed without its template is as unusable as an invalid one.
        if (!handle.IsValid() || handle.Status != OperationStatus.Succeeded)
        {
            Log.Error("Load fairy atlas manager failed");
            handle.Release();
            HandleSeriousError(ErrorCode.LoadFairyAtlasManagerFailed);
            return false;
        }

        var manager = Instantiate(delivery, handle.Result);
        // Released once the object exists and before the null check, so both outcomes below share
        // this one release.
        handle.Release();
        if (manager is null)
        {
            Log.Error("Load fairy atlas manager failed");
            HandleSeriousError(ErrorCode.LoadFairyAtlasManagerFailed);
            return false;
        }

        manager.Name = AtlasManagerObjectName;
        LogFirebaseDebugEvent("CreateAtlasManagerDone");
        LogFirebaseDebugEvent("CreateGameObjects");
        // A component that cannot be found is logged by CreateGameObject and the loop goes on, so
        // true does not prove that every root object exists. The null name makes each object take
        // its component's name.
        foreach (var (module, component) in s_rootObjects)
        {
            AssemblyHelper.CreateGameObject(module(), component, null);
        }

        LogFirebaseDebugEvent("CreateGameObjectsDone");
        return true;
    }

    /// <summary>
    /// A null template gives null, which callers handle as a failed load, whereas a missing
    /// instantiator is a set-up error and throws.
    /// </summary>
    private static GameObject? Instantiate(DeliverySystem delivery, object? template)
    {
        if (template is null)
        {
            return null;
        }

        var instantiator = delivery.TemplateInstantiator
            ?? throw new InvalidOperationException("The asset-delivery layer has no template instantiator; templates cannot be made into objects.");
        return instantiator.Instantiate(template, null, worldSpace: false);
    }

    /// <summary>
    /// Forgets the process's module loader and takes its modules out of the type resolver (tests that start from a
    /// fresh process state): a later run's content must resolve to that run's modules, not to same-named leftovers.
    /// </summary>
    internal static void ResetModuleLoader()
    {
        // Reads the field, not the property, which would create a loader merely to discard it.
        if (s_moduleLoader is { } loader)
        {
            foreach (var module in loader.LoadedModules)
            {
                TypeResolver.Unregister(module);
            }
        }

        s_moduleLoader = null;
    }
}

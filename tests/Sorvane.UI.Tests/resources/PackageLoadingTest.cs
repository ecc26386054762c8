/*
 * Covers the ways a UI package enters and leaves the toolkit: counted Load and Unload, direct adds
 * without a count, a loader component, and a static panel that carries its own data. Counts are
 * kept by package name in the manager, so a window and a loader holding "Home" add up to 2, and
 * the package goes when the last holder lets go. The helpers build package data and loader
 * objects, and the tests step frames to let components start and loads finish.
 */
using Engine.Assets;
using Engine.Core;
using Sorvane.Boot.Content;
using Sorvane.UI.Panels;
using Sorvane.UI.Resources;
using Sorvane.UI.Tests.Framework;
using Toolkit;

namespace Sorvane.UI.Tests.Resources;

/// <summary>Packages added by count or directly, the dynamic package loader, and the first screens' static packages.</summary>
public sealed class PackageLoadingTest : IDisposable
{
    private readonly UiRun _run = UiRun.Start();

    public void Dispose() => _run.Dispose();

    private T LoadAsset<T>(string address)
    {
        // The load moves on as frames run, so the task is stepped to its end; blocking on it here
        // would stop the frames it waits for.
        var task = AddressablesUtils.LoadAssetAsync<T>(address);
        _run.StepUntil(() => task.IsCompleted);
        return UiRun.Result(task);
    }

    private PackageData Home() => new() { packageName = "Home", bin = LoadAsset<TextAsset>("Assets/FairyAssets_Clone/Home/Home.bytes") };

    private FairyDynamicPackageLoader MakeLoader(bool active, bool destroy)
    {
        // The second entry is empty, so a loader has to get past an entry without a package and
        // still report itself loaded.
        FairyPanel.FGUIPackage[] packages = [new FairyPanel.FGUIPackage { package = Home(), destroy = destroy }, default];
        var go = new GameObject("Loader");
        go.SetActive(active);
        var loader = go.AddComponent<FairyDynamicPackageLoader>();
        // In time although the component already exists: an active loader starts with the next
        // frame, and an inactive one does not start.
        loader.packageDataList = packages;
        return loader;
    }

    [Fact]
    public void Counted_loads_keep_a_package_until_the_last_unload()
    {
        var home = Home();
        // The count goes 1, 2, 1, 0 through these calls, and the package is still there at 1.
        home.Load();
        home.Load();
        home.Unload();
        Assert.NotNull(UIPackage.GetByName("Home"));
        home.Unload();
        Assert.Null(UIPackage.GetByName("Home"));

        // Direct adds never count and never add twice.
        home.DynamicLoad();
        var added = UIPackage.GetByName("Home");
        home.LoadByEditor();
        Assert.Same(added, UIPackage.GetByName("Home"));
        Assert.Equal(0, _run.Manager.GetPackageCount("Home"));
    }

    [Fact]
    public void Removing_a_dynamic_loader_keeps_the_package_that_a_panel_still_holds()
    {
        var window = _run.Open<WindowA>();
        var loader = MakeLoader(active: true, destroy: true);
        _run.Host.Step();
        Assert.True(loader.IsLoaded);
        // One for the open window and one for the loader.
        Assert.Equal(2, _run.Manager.GetPackageCount("Home"));

        // The loader was made with destroy set, so its end gives back its own count and leaves the
        // window's.
        EngineObject.DestroyImmediate(loader.GameObject);

        Assert.Equal(1, _run.Manager.GetPackageCount("Home"));
        Assert.NotNull(UIPackage.GetByName("Home"));
        Assert.True(window.IsVisible);
        EngineObject.DestroyImmediate(window.GameObject);
        Assert.Null(UIPackage.GetByName("Home"));
    }

    [Fact]
    public void Waiting_for_a_loader_answers_true_once_it_has_started_and_false_when_the_time_runs_out_first()
    {
        var started = MakeLoader(active: true, destroy: false);
        var ready = started.WaitIsLoaded();
        _run.StepUntil(() => ready.IsCompleted);
        Assert.True(UiRun.Result(ready));

        // Inactive, so its start does not come and the wait can end by the time limit alone.
        var never = MakeLoader(active: false, destroy: false);
        var timedOut = never.WaitIsLoaded(0.5f);
        // Half a second is 30 frames at 60 a second: after 20 the wait is still open, after 40 it
        // has answered false.
        _run.Host.Step(20);
        Assert.False(timedOut.IsCompleted);
        _run.Host.Step(20);
        Assert.True(timedOut.IsCompleted);
        Assert.False(UiRun.Result(timedOut));
    }

    [Fact]
    public void A_dynamically_added_package_binds_its_atlas_records_and_loads_an_objects_atlases_on_request()
    {
        var loader = MakeLoader(active: true, destroy: true);
        _run.Host.Step();
        var frame = UIPackage.CreateObject("Home", "btn_main")!;
        var record = _run.Atlases.FindAtlas("Home_atlas0.png")!;
        Assert.NotNull(record.item);
        // Adding the package ties the record to its item but loads no texture; that takes the
        // request below.
        Assert.Null(record.texture);

        var load = Sorvane.UI.Extensions.FairyHelper.TryLoadDynamicTexture(frame);
        _run.StepUntil(() => load.IsCompleted && record.texture is not null);
        Assert.Same(record.texture, record.item!.texture!.nativeTexture);
        // Made by hand and not part of a panel, so the test disposes it before the loader takes
        // the package away.
        frame.Dispose();
        EngineObject.DestroyImmediate(loader.GameObject);
    }

    [Fact]
    public void A_static_panel_brings_its_packages_and_gives_each_atlas_the_texture_of_exactly_its_name()
    {
        var texture = LoadAsset<Texture>("Assets/FairyAssets_Clone/Home/Home_atlas0.png");
        var stored = new StaticFairyPanel.PackageData { packageName = "Home", bin = Home().bin, atlasList = [texture] };
        Assert.Same(texture, stored.TryGet("Home_atlas0.png"));
        // The lookup is case-sensitive: a small h finds nothing.
        Assert.Null(stored.TryGet("home_atlas0.png"));

        var go = new GameObject("Static");
        // Kept inactive while it is put together, so the panel does not awake before its package
        // data is set.
        go.SetActive(false);
        var panel = go.AddComponent<LoginLikePanel>();
        panel.Packages = [stored];
        var ui = new GameObject("UIPanel");
        // Switched off on its own account, so activating the parent does not start the UIPanel
        // before its package has been added.
        ui.SetActive(false);
        ui.Transform.SetParent(go.Transform);
        var toolkitPanel = ui.AddComponent<UIPanel>();
        toolkitPanel.packageName = "Home";
        toolkitPanel.componentName = "btn_main";
        go.SetActive(true);
        _run.Host.Step(2);

        Assert.True(panel.Awoke);
        Assert.Equal(1, _run.Manager.GetPackageCount("Home"));
        var atlas = UIPackage.GetByName("Home")!.items.Single(i => i.type == PackageItemType.Atlas);
        Assert.Same(texture, atlas.texture!.nativeTexture);
        Assert.Equal(DestroyMethod.None, atlas.texture.destroyMethod);

        _run.Manager.Destroy();
        EngineObject.DestroyImmediate(go);
        // The texture came from the asset layer, so neither the manager's end nor the panel's may
        // destroy it.
        Assert.False(texture.IsDestroyed);
    }

    /// <summary>
    /// Opens the inherited staticPackageData to the test through a setter; it has to be set before
    /// the object is activated.
    /// </summary>
    public sealed class LoginLikePanel : StaticFairyPanel
    {
        public StaticFairyPanel.PackageData[]? Packages
        {
            set => staticPackageData = value;
        }
    }
}

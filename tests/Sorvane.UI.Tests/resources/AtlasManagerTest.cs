/*
 * Follows atlas textures from the request of a shown window to their release. The manager keeps a
 * record per atlas file with its address, its texture and the toolkit item that draws it, while
 * Stage keeps a reference count per loaded file. Loads end some frames after a window shows, so
 * tests step until the record has its texture before they judge a release. WindowA draws from both
 * the Global and Home atlases, and WindowB shares Global with it, which is what the release tests
 * rest on.
 */
using Engine.Assets;
using Engine.Core;
using Sorvane.UI.Resources;
using Sorvane.UI.Tests.Framework;
using Toolkit;

namespace Sorvane.UI.Tests.Resources;

/// <summary>Atlas textures loaded from content as the toolkit asks, counted over the visible UI and released safely.</summary>
public sealed class AtlasManagerTest : IDisposable
{
    private const string Global = "RC_Global_atlas0.png";
    private const string Home = "Home_atlas0.png";

    private readonly UiRun _run = UiRun.Start();

    public void Dispose() => _run.Dispose();

    private FairyAddressablesAtlasManager Atlases => _run.Atlases;

    [Fact]
    public void Every_atlas_of_the_content_packages_has_a_record_with_its_texture_address()
    {
        var packages = new[] { "RC_Global", "RC_Login", "Home" };
        foreach (var pkg in packages)
        {
            var atlas = Atlases.FindAtlas(pkg + "_atlas0.png");
            Assert.NotNull(atlas);
            Assert.Equal(pkg, atlas!.packagename);
            Assert.Equal($"Assets/FairyAssets_Clone/{pkg}/{pkg}_atlas0.png", atlas.textureRef.Address);
        }

        // The loop proves that the three packages are present; the equal count proves that there
        // is no fourth.
        Assert.Equal(packages.Length, Atlases.PackageCount);
    }

    [Fact]
    public void A_panel_that_shows_gets_its_atlases_and_the_toolkit_draws_them_without_owning_them()
    {
        var a = _run.Open<WindowA>();
        // The toolkit's item gets the texture on the waiting load's next frame, which may follow the load's own.
        _run.StepUntil(() => Atlases.FindAtlas(Global)!.item?.texture?.nativeTexture is not null && Atlases.FindAtlas(Home)!.texture is not null);

        var record = Atlases.FindAtlas(Global)!;
        Assert.NotNull(record.item);
        Assert.Same(record.texture, record.item!.texture!.nativeTexture);
        // The toolkit must not destroy the native texture with its own wrapper, since the manager
        // is the one that releases it.
        Assert.Equal(DestroyMethod.None, record.item.texture.destroyMethod);
        // 0 and not -1: the file is known as loaded, but nothing has counted its visible uses yet.
        Assert.Equal(0, Stage.inst.GetRefCount(Global));
        Assert.True(a.IsVisible);
    }

    [Fact]
    public void The_counts_know_loaded_files_only_and_the_manager_s_release_forgets_them()
    {
        _run.Open<WindowA>();
        // -1 is the answer for a file that has no count, as distinct from a loaded file with 0
        // uses.
        Assert.Equal(-1, Stage.inst.GetRefCount("Nobody_atlas0.png"));

        // Walks the visible UI and raises the counts; until then a loaded file stays at 0 although
        // a window draws it.
        Atlases.CountVisibleAtlases();
        Assert.True(Stage.inst.GetRefCount(Global) > 0);
        Stage.inst.ClearAtlasRef();
        Assert.Equal(0, Stage.inst.GetRefCount(Global));
        Stage.inst.UpdateAtlasRefCnt(Global, false);
        Assert.Equal(-1, Stage.inst.GetRefCount(Global));

        Atlases.Destroy();
        Assert.Equal(-1, Stage.inst.GetRefCount(Home));
        Assert.Empty(Stage.inst.dicAtlasRefCounts);
    }

    [Fact]
    public void The_safe_release_keeps_what_a_visible_panel_draws_and_releases_what_only_a_hidden_one_uses()
    {
        var a = _run.Open<WindowA>();
        _run.StepUntil(() => Atlases.FindAtlas(Home)!.texture is not null);

        Atlases.ReleaseUnusedAtlasesSafely();
        Assert.NotNull(Atlases.FindAtlas(Home)!.texture);

        a.Hide();
        // The window counts as visible until its close transition ends, so releasing earlier would
        // still keep its atlases.
        _run.StepUntil(() => !a.IsVisible);
        Atlases.ReleaseUnusedAtlasesSafely();
        Assert.Null(Atlases.FindAtlas(Home)!.texture);
        Assert.Null(Atlases.FindAtlas(Global)!.texture);

        // Shown again, it asks for its atlases again.
        _run.Manager.ShowWindow(a);
        // Waits for the transition as well as the texture, so the test does not end halfway
        // through a show.
        _run.StepUntil(() => Atlases.FindAtlas(Home)!.texture is not null && !a.Showing);
    }

    [Fact]
    public void Releasing_one_panels_atlases_keeps_those_that_another_visible_panel_shows()
    {
        var a = _run.Load<WindowA>();
        var b = _run.Load<WindowB>();
        a.Show().Forget();
        b.Show().Forget();
        _run.StepUntil(() => Atlases.FindAtlas(Global)!.texture is not null && !a.Showing && !b.Showing);

        a.Hide();
        _run.StepUntil(() => !a.IsVisible);
        // Global stays because WindowB is still visible; the same call on WindowB below finds no
        // other visible user and lets it go.
        a.UnloadResources();
        Assert.NotNull(Atlases.FindAtlas(Global)!.texture);

        b.Hide();
        _run.StepUntil(() => !b.IsVisible);
        b.UnloadResources();
        Assert.Null(Atlases.FindAtlas(Global)!.texture);
    }

    [Fact]
    public void A_failed_atlas_load_ends_its_wait_and_the_next_request_loads_it_again()
    {
        var record = Atlases.FindAtlas(Home)!;
        var address = record.textureRef;
        // Points the record at an address without content to force a failure; the right reference
        // is kept for the second half.
        record.textureRef = AssetReference.FromAddress("Assets/FairyAssets_Clone/Home/Nothing.png");
        _run.Load<WindowA>().Show().Forget();
        _run.StepUntil(() => record.LoadFailed);
        // Two more frames let whatever waits on the load notice the failure, after which IsLoading
        // must be false.
        _run.Host.Step(2);
        Assert.Null(record.texture);
        Assert.False(record.IsLoading);
        Assert.True(_run.Log.Contains(Engine.Logging.LogType.Error, "Home_atlas0.png"));

        record.textureRef = address;
        // Asks on the same record, so this shows that an earlier failure does not bar a later
        // load.
        Atlases.LoadAtlasItemsByPackage("Home", forceall: true);
        _run.StepUntil(() => record.texture is not null);
        Assert.Same(record.texture, record.item!.texture!.nativeTexture);
    }

    [Fact]
    public void The_atlas_files_of_an_object_and_its_subtree_are_found_visible_or_not()
    {
        var a = _run.Load<WindowA>();
        var names = new HashSet<string>();

        // The window was loaded but not shown, and the set is still filled: visibility plays no
        // part here.
        Atlases.GetAtlasNames(a.GComponent!, ref names);

        // Ordinal order puts "Home" before "RC_Global", whatever the set's own order.
        Assert.Equal([Home, Global], names.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_last_drawn_graphic_letting_go_of_an_atlas_releases_its_texture_at_once()
    {
        var a = _run.Open<WindowA>();
        _run.StepUntil(() => Atlases.FindAtlas(Home)!.texture is not null);

        EngineObject.DestroyImmediate(a.GameObject);

        // Read without running a frame: both the texture and the item have to be gone when the
        // destroy returns.
        var record = Atlases.FindAtlas(Home)!;
        Assert.Null(record.texture);
        Assert.Null(record.item);
    }
}

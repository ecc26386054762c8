namespace Toolkit.Tests;

public sealed class LoaderTest : ToolkitTestBase
{
    /// <summary>
    /// The image is 16x16 inside a 100x50 loader. Scale uses the smaller ratio, 50 / 16 = 3.125, so
    /// it becomes 50x50 and centring gives x = (100 - 50) / 2 = 25. ScaleFree stretches each axis
    /// separately to 100x50. None keeps 16x16, and right with bottom gives 100 - 16 = 84 and 50 -
    /// 16 = 34.
    /// </summary>
    [Theory]
    [InlineData(FillType.None, AlignType.Left, VertAlignType.Top, 0, 0, 16, 16)]
    [InlineData(FillType.Scale, AlignType.Center, VertAlignType.Middle, 25, 0, 50, 50)]
    [InlineData(FillType.ScaleFree, AlignType.Left, VertAlignType.Top, 0, 0, 100, 50)]
    [InlineData(FillType.None, AlignType.Right, VertAlignType.Bottom, 84, 34, 16, 16)]
    public void Content_is_fitted_and_aligned(FillType fill, AlignType align, VertAlignType vAlign, float x, float y, float w, float h)
    {
        Fixtures.Load("RC_Login");
        var loader = new GLoader { fill = fill, align = align, verticalAlign = vAlign };
        loader.SetSize(100, 50);
        loader.url = "ui://RC_Login/red_point";
        var img = loader.image;
        Assert.Equal((x, y, w, h), (img.x, img.y, img.width, img.height));
    }

    [Fact]
    public void A_component_url_makes_its_component_and_an_unknown_or_external_url_fails()
    {
        Fixtures.Load("RC_Login");
        var loader = new GLoader();
        loader.url = "ui://RC_Login/btn_confirm";
        var button = Assert.IsType<GButton>(loader.component);
        // The display parent and the bubbling target are separate links, and both must lead to the
        // loader for drawing and events to work.
        Assert.Same(loader.displayObject, button.displayObject.parent);
        Assert.Same(loader, button.bubbleOwner);

        var failed = 0;
        // Added after the successful load, so the count covers the missing item alone.
        loader.onLoadFailed.Add(() => failed++);
        loader.url = "ui://RC_Login/missing";
        Assert.Null(loader.component);
        // Changing the url disposes the component made for the previous one, so a reference kept
        // to it is dead from here on.
        Assert.True(button.isDisposed);
        Assert.Equal(1, failed);
        Assert.True(loader.loadFailed);

        // An external address waits for its texture to be handed over.
        loader.url = "https://example.org/x.png";
        // A new url clears the earlier failure even though its texture has not arrived yet.
        Assert.False(loader.loadFailed);
        Assert.Null(loader.texture);

        var tex = new NTexture(new Engine.Assets.Texture(8, 4));
        loader.OnExternalLoadSuccess(tex);
        Assert.False(loader.loadFailed);
        Assert.Same(tex, loader.texture);
        // Showing the texture holds one reference, and clearing the url gives it back; a leak
        // would leave the count at 1.
        Assert.Equal(1, tex.refCount);
        loader.url = null;
        Assert.Equal(0, tex.refCount);
    }

    [Fact]
    public void The_pool_reuses_returned_objects_and_runs_the_init_callback_on_new_ones()
    {
        Fixtures.Load("RC_Login");
        var pool = new GObjectPool();
        var made = 0;
        pool.initCallback = _ => made++;
        var a = pool.GetObject("ui://RC_Login/btn_confirm")!;
        pool.ReturnObject(a);
        // The returned button is handed out again. The pool is then empty, so the next request
        // builds a second button. The callback ran for the two builds and not for the reuse, hence
        // 2.
        Assert.Same(a, pool.GetObject("ui://RC_Login/btn_confirm"));
        Assert.NotSame(a, pool.GetObject("ui://RC_Login/btn_confirm"));
        Assert.Equal(2, made);
        pool.ReturnObject(a);
        pool.Clear();
        Assert.True(a.isDisposed);
        Assert.Null(pool.GetObject(string.Empty));
    }

    /// <summary>
    /// Records the textures handed to FreeExternal without calling the base method, so a test can
    /// see which ones the loader regards as external.
    /// </summary>
    private sealed class FreeingLoader : GLoader
    {
        public readonly List<NTexture> freed = [];

        protected override void FreeExternal(NTexture texture) => freed.Add(texture);
    }

    [Fact]
    public void A_failed_load_shows_the_error_sign_which_is_never_freed_as_an_external_texture()
    {
        var pkg = Fixtures.Load("RC_Login");
        var loader = new FreeingLoader();
        loader.url = "https://example.org/a.png";
        loader.OnExternalLoadFailed();
        // This test has not configured an error sign yet, so a failure leaves nothing to show.
        Assert.Null(loader.texture);

        UIConfig.loaderErrorSign = "ui://RC_Login/red_point";
        loader.OnExternalLoadFailed();
        Assert.Same(pkg.GetItemByName("red_point")!.texture, loader.texture);
        loader.url = "https://example.org/b.png";
        // The sign's texture belongs to the package item. Passing it to FreeExternal on the change
        // of url would release something other users of the item still need.
        Assert.Empty(loader.freed);

        var tex = new NTexture(new Engine.Assets.Texture(8, 4));
        loader.OnExternalLoadSuccess(tex);
        loader.url = null;
        Assert.Same(tex, Assert.Single(loader.freed));

        loader.showErrorSign = false;
        // The sign is still configured globally; the loader's own flag is what suppresses it.
        loader.OnExternalLoadFailed();
        Assert.Null(loader.texture);
    }

    [Fact]
    public void A_panel_puts_its_component_on_the_stage_by_sorting_order()
    {
        Fixtures.Load("RC_Login");
        var go = new Engine.Core.GameObject("panels");
        var low = go.AddComponent<UIPanel>();
        low.packageName = "RC_Login";
        low.componentName = "popup_tip";
        low.SetSortingOrder(10, false);
        low.CreateUI();
        var high = new Engine.Core.GameObject("p2").AddComponent<UIPanel>();
        high.packageName = "RC_Login";
        high.componentName = "popup_alerts_loader";
        high.SetSortingOrder(20, false);
        // Keeps CreateUI from putting the container on the stage, so AddToStage has to do it.
        high.notAddedToStageAtCreation = true;
        high.CreateUI();
        Assert.True(low.isOnStage);
        Assert.False(high.isOnStage);
        high.AddToStage();
        var order = Stage.inst.children.ToList();
        // A lower sorting order means an earlier child of the stage: 10 comes before 20, and later
        // 5 before 10. ToList takes a snapshot, so the list is taken again after the order
        // changes.
        Assert.True(order.IndexOf(low.container!) < order.IndexOf(high.container!));
        high.SetSortingOrder(5, true);
        order = Stage.inst.children.ToList();
        Assert.True(order.IndexOf(high.container!) < order.IndexOf(low.container!));
        Assert.Throws<InvalidOperationException>(() =>
        {
            var bad = new Engine.Core.GameObject("p3").AddComponent<UIPanel>();
            bad.packageName = "RC_Login";
            bad.componentName = "nothing";
            bad.CreateUI();
        });
    }

    [Fact]
    public void A_panel_follows_the_content_scale_and_a_stage_camera_takes_the_camera_beside_it()
    {
        Fixtures.Load("RC_Login");
        var panel = new Engine.Core.GameObject("panel").AddComponent<UIPanel>();
        panel.packageName = "RC_Login";
        panel.componentName = "popup_alerts_loader";
        panel.CreateUI();
        // With a 1440x2560 design the container's scale is 0.5, and it becomes 1440 / 1440 = 1
        // once the stage has the design's size. The panel follows without being called again.
        GRoot.inst.SetContentScaleFactor(1440, 2560);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), panel.container!.scale);
        Stage.inst.SetSize(1440, 2560);
        Assert.Equal(new System.Numerics.Vector2(1, 1), panel.container.scale);
        Engine.Core.EngineObject.DestroyImmediate(panel.GameObject);
        GRoot.inst.SetContentScaleFactor(720, 1280);

        // Cleared so that the last assertion proves the new component set it.
        StageCamera.main = null;
        var cameraObject = new Engine.Core.GameObject("Stage Camera");
        var camera = cameraObject.AddComponent<Engine.Rendering.Camera>();
        var stageCamera = cameraObject.AddComponent<StageCamera>();
        Assert.Same(camera, stageCamera.cachedCamera);
        Assert.Same(camera, StageCamera.main);
    }
}

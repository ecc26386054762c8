namespace Toolkit.Tests;

public sealed class TextureTest : ToolkitTestBase
{
    [Fact]
    public void The_atlas_is_released_when_the_last_drawn_image_lets_go()
    {
        var pkg = Fixtures.Load("RC_Login");
        var released = new List<PackageItem>();
        UIPackage.onReleaseResource += released.Add;
        try
        {
            var a = (GComponent)UIPackage.CreateObject("RC_Login", "btn_confirm")!;
            var b = (GComponent)UIPackage.CreateObject("RC_Login", "btn_cancel")!;
            var atlas = pkg.items.Single(i => i.type == PackageItemType.Atlas);
            Assert.Equal(2, atlas.texture!.refCount);

            a.Dispose();
            Assert.Equal(1, atlas.texture.refCount);
            Assert.Empty(released);
            b.Dispose();
            Assert.Equal(0, atlas.texture.refCount);
            Assert.Same(atlas, Assert.Single(released));
        }
        finally
        {
            UIPackage.onReleaseResource -= released.Add;
        }
    }

    [Fact]
    public void Unload_keeps_regions_ready_and_reload_gives_them_the_new_native_texture()
    {
        var pkg = Fixtures.Load("RC_Login");
        var image = (GImage)UIPackage.CreateObject("RC_Login", "btn_confirm")!.asCom!.GetChild("bg")!;
        var atlas = pkg.items.Single(i => i.type == PackageItemType.Atlas);
        var first = (Fixtures.FakeNative)atlas.texture!.nativeTexture!;
        var uv = image.texture!.uvRect;

        pkg.UnloadAssets();
        Assert.True(first.Disposed);
        Assert.Null(image.texture.nativeTexture);
        pkg.SetItemAsset(atlas, new Fixtures.FakeNative(first.Width, first.Height), DestroyMethod.None);
        Assert.NotNull(image.texture.nativeTexture);
        Assert.Equal(uv, image.texture.uvRect);
    }

    [Fact]
    public void Custom_destroy_hands_the_native_texture_to_the_process_wide_hook()
    {
        var seen = new List<object>();
        void Hook(object native) => seen.Add(native);
        NTexture.CustomDestroyMethod += Hook;
        try
        {
            var native = new Fixtures.FakeNative(4, 4);
            var tex = new NTexture(native, 4, 4) { destroyMethod = DestroyMethod.Custom };
            var region = new NTexture(tex, new System.Drawing.RectangleF(1, 1, 2, 2));
            Assert.Equal(new System.Drawing.RectangleF(0.25f, 0.25f, 0.5f, 0.5f), region.uvRect);
            tex.Dispose();
            Assert.Same(native, Assert.Single(seen));
            Assert.False(native.Disposed);

            var kept = new Fixtures.FakeNative(4, 4);
            new NTexture(kept, 4, 4) { destroyMethod = DestroyMethod.None }.Dispose();
            Assert.False(kept.Disposed);
            Assert.Single(seen);
        }
        finally
        {
            NTexture.CustomDestroyMethod -= Hook;
        }
    }

    [Fact]
    public void The_stage_table_counts_atlases_by_file()
    {
        var stage = Stage.inst;
        Assert.Equal(-1, stage.GetRefCount("x_atlas0.png"));
        stage.UpdateAtlasRefCnt("x_atlas0.png", true);
        stage.UpdateAtlasRefCnt("x_atlas0.png", true);
        Assert.Equal(2, stage.GetRefCount("x_atlas0.png"));
        stage.ClearAtlasRef();
        Assert.Equal(0, stage.GetRefCount("x_atlas0.png"));
        stage.UpdateAtlasRefCnt("x_atlas0.png", false);
        Assert.Equal(-1, stage.GetRefCount("x_atlas0.png"));
        stage.UpdateAtlasRefCnt(string.Empty, true);
        stage.UpdateAtlasRefCnt((PackageItem?)null, true);
        Assert.Single(stage.dicAtlasRefCounts);

        // Loading a package's atlas enters its file with count 0.
        var pkg = Fixtures.Load("RC_Login");
        UIPackage.CreateObject("RC_Login", "btn_confirm");
        Assert.Equal(0, stage.GetRefCount("RC_Login_atlas0.png"));
        var image = pkg.GetItemByName("btn_green")!;
        stage.UpdateAtlasRefCnt(image, true);
        Assert.Equal(1, stage.GetRefCount("RC_Login_atlas0.png"));
    }
}

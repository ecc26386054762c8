/*
 * Follows atlas textures through their life: references taken by created objects, the release
 * event when the last one goes, unloading and reloading of the native texture, the destroy
 * methods, and the stage's table of counts per atlas file. Regions reach their native texture
 * through the atlas they belong to, so changes made to the atlas show up in images created
 * earlier. The release event and the custom destroy hook are static, so tests that subscribe to
 * them unsubscribe in a finally block.
 */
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
            // Each button accounts for one reference as soon as it is created, without being added
            // to the stage. The count then goes from 2 to 1 to 0, and the event is raised only on
            // reaching 0.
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
            // A method group on the same list compares equal to the one added, so this removes
            // that very subscription.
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
        // Taken before unloading, to compare with after the reload.
        var uv = image.texture!.uvRect;

        pkg.UnloadAssets();
        Assert.True(first.Disposed);
        Assert.Null(image.texture.nativeTexture);
        // Same size as the first native texture. The image itself is not touched, so its region
        // must find the new one through the atlas.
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
            // The region's pixels divided by the texture's size: 1 / 4 = 0.25 for the origin and 2
            // / 4 = 0.5 for the extent.
            Assert.Equal(new System.Drawing.RectangleF(0.25f, 0.25f, 0.5f, 0.5f), region.uvRect);
            tex.Dispose();
            Assert.Same(native, Assert.Single(seen));
            // With the custom method the hook receives the native texture and disposing is left to
            // it; this hook only records it.
            Assert.False(native.Disposed);

            var kept = new Fixtures.FakeNative(4, 4);
            new NTexture(kept, 4, 4) { destroyMethod = DestroyMethod.None }.Dispose();
            Assert.False(kept.Disposed);
            // Still the one entry from before: the method None neither disposes the native texture
            // nor calls the hook.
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
        // A file that is not in the table reports -1, which is distinct from a listed file with
        // count 0.
        Assert.Equal(-1, stage.GetRefCount("x_atlas0.png"));
        stage.UpdateAtlasRefCnt("x_atlas0.png", true);
        stage.UpdateAtlasRefCnt("x_atlas0.png", true);
        Assert.Equal(2, stage.GetRefCount("x_atlas0.png"));
        stage.ClearAtlasRef();
        // Clearing sets the count back to zero but keeps the file listed, otherwise this would be
        // -1.
        Assert.Equal(0, stage.GetRefCount("x_atlas0.png"));
        stage.UpdateAtlasRefCnt("x_atlas0.png", false);
        Assert.Equal(-1, stage.GetRefCount("x_atlas0.png"));
        stage.UpdateAtlasRefCnt(string.Empty, true);
        // The cast picks the overload for package items. Neither an empty name nor a null item may
        // add an entry, so the table still holds just one.
        stage.UpdateAtlasRefCnt((PackageItem?)null, true);
        Assert.Single(stage.dicAtlasRefCounts);

        // Loading a package's atlas enters its file with count 0.
        var pkg = Fixtures.Load("RC_Login");
        UIPackage.CreateObject("RC_Login", "btn_confirm");
        Assert.Equal(0, stage.GetRefCount("RC_Login_atlas0.png"));
        var image = pkg.GetItemByName("btn_green")!;
        // Counting an image item is entered under the file of the atlas that holds it, not under
        // the image's own name.
        stage.UpdateAtlasRefCnt(image, true);
        Assert.Equal(1, stage.GetRefCount("RC_Login_atlas0.png"));
    }

    [Fact]
    public void An_atlas_whose_native_texture_was_destroyed_is_asked_for_again_once_when_it_is_needed()
    {
        var compiled = Fixtures.Compiled("RC_Login");
        var asked = new List<PackageItem>();
        // While true the loader callback delivers a texture at once; when false it only records
        // the request, like a loader that has not answered yet.
        var answer = true;
        var pkg = UIPackage.AddPackage(compiled.Description, "RC_Login", (name, ext, type, item) =>
        {
            asked.Add(item);
            if (answer)
            {
                item.owner.SetItemAsset(item, new Engine.Assets.Texture(item.width, item.height), DestroyMethod.None);
            }
        });
        var first = (GComponent)UIPackage.CreateObject("RC_Login", "btn_confirm")!;
        var atlas = Assert.Single(asked);
        first.Dispose();

        // Whoever owned the native texture let it go after the release notification.
        Engine.Core.EngineObject.DestroyImmediate((Engine.Assets.Texture)atlas.texture!.nativeTexture!);
        answer = false;
        // Empties the table, so the count of 0 found further down shows that asking again has
        // listed the file anew.
        Stage.inst.RemoveAllAtlasRefs();
        UIPackage.CreateObject("RC_Login", "btn_confirm");
        UIPackage.CreateObject("RC_Login", "btn_cancel");
        // One request from the first load and one for the lost texture. The second button is
        // created while that request is still open and adds none.
        Assert.Equal([atlas, atlas], asked);
        Assert.Equal(0, Stage.inst.GetRefCount(atlas.file!));

        // The loader answers later; a drawn image whose atlas is gone asks again through the texture.
        atlas.owner.SetItemAsset(atlas, new Engine.Assets.Texture(atlas.width, atlas.height), DestroyMethod.None);
        Assert.Equal(2, asked.Count);
        atlas.texture!.Unload();
        // Called directly in place of a draw that finds no native texture. Of the two calls only
        // the first asks, because the request it makes stays unanswered, so the total rises from 2
        // to 3.
        atlas.texture.nativeMissing!();
        atlas.texture.nativeMissing!();
        Assert.Equal(3, asked.Count);

        // A reload by whoever owns the texture also ends the wait, so the next loss asks again.
        atlas.texture.Reload(new Engine.Assets.Texture(atlas.width, atlas.height), null);
        atlas.texture.Unload();
        atlas.texture.nativeMissing!();
        Assert.Equal(4, asked.Count);
        Assert.Same(pkg, atlas.owner);
    }

    [Fact]
    public void A_texture_given_to_an_atlas_item_by_its_loader_still_reports_its_release()
    {
        var pkg = Fixtures.Load("RC_Login");
        var atlas = pkg.items.Single(i => i.type == PackageItemType.Atlas);
        var released = new List<PackageItem>();
        UIPackage.onReleaseResource += released.Add;
        try
        {
            var old = (NTexture)atlas.Load()!;
            // Replaces the loaded texture by one that has no native texture yet; the reload on the
            // next line supplies it.
            atlas.texture = new NTexture(null, atlas.width, atlas.height);
            atlas.texture.Reload(new Fixtures.FakeNative(atlas.width, atlas.height), null);
            var button = (GComponent)UIPackage.CreateObject("RC_Login", "btn_confirm")!;
            // The button takes its reference on the new texture, so the old one stays unused.
            Assert.Equal(0, old.refCount);
            button.Dispose();
            Assert.Same(atlas, Assert.Single(released));

            // The replaced texture no longer speaks for the item.
            old.AddRef();
            old.ReleaseRef();
            // The old texture went from 0 to 1 and back to 0, which would have raised a second
            // release if it were still tied to the item.
            Assert.Single(released);
        }
        finally
        {
            UIPackage.onReleaseResource -= released.Add;
        }
    }
}

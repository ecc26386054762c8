/*
 * Checks what the stage writes into a UIDrawList: how many batches and quads, their corners, clip,
 * alpha and grey. Each test puts objects under GRoot, calls Stage.inst.Render and reads the list,
 * which can be rendered into again. The later tests cover fairyBatching, which may reorder
 * children to save batches but must not change what overlaps what. For the kept order,
 * BatchedPanel, Change and Snapshot work together: one panel is changed after it was drawn, a
 * second before, and both must give the same snapshot.
 */
using System.Numerics;

namespace Toolkit.Tests;

public sealed class DrawListTest : ToolkitTestBase
{
    [Fact]
    public void A_run_of_objects_from_one_atlas_is_one_batch_and_a_solid_shape_between_them_splits_it()
    {
        Fixtures.Load("RC_Login");
        var panel = new GComponent();
        GRoot.inst.AddChild(panel);
        for (var i = 0; i < 50; i++)
        {
            var img = (GImage)UIPackage.CreateObject("RC_Login", i % 2 == 0 ? "btn_green" : "slot_bg")!;
            img.SetXY(i * 4, 0);
            panel.AddChild(img);
        }

        // The font is an item of the same package, so its five glyphs come from the atlas the
        // images use and join their batch, adding one quad each: 50 * 9 + 5 = 455.
        var digits = new GTextField { font = UIPackage.GetItemURL("RC_Login", "RC_num_gold")!, text = "12345" };
        panel.AddChild(digits);
        var list = new UIDrawList();
        Stage.inst.Render(list);
        Assert.Equal(1, list.BatchCount);
        Assert.Equal((50 * 9) + 5, list.QuadCount); // both images are nine-sliced

        var box = new GGraph();
        box.DrawRect(10, 10, 0, Vector4.Zero, Vector4.One);
        // At index 10 the box has ten images before it and forty images plus the text after it,
        // which makes three batches. A count of 3 and not 4 also shows that Render starts the list
        // afresh.
        panel.AddChildAt(box, 10);
        Stage.inst.Render(list);
        Assert.Equal(3, list.BatchCount);
    }

    [Fact]
    public void Nine_slice_images_keep_their_corners_and_clipped_content_gets_the_clip()
    {
        Fixtures.Load("RC_Login");
        var img = (GImage)UIPackage.CreateObject("RC_Login", "dialog_bg")!;
        img.SetSize(600, 420);
        GRoot.inst.AddChild(img);
        var list = new UIDrawList();
        Stage.inst.Render(list);
        Assert.Equal(9, list.QuadCount);
        var topLeft = list.Quads[0];
        Assert.Equal((0f, 0f, 20f, 20f), (topLeft.P0.X, topLeft.P0.Y, topLeft.P2.X, topLeft.P2.Y));
        // Quads run from the top left slice to the bottom right one, with P0 the upper left corner
        // and P2 the lower right. The 20 px corner keeps its size, so it starts at 600 - 20 = 580
        // and 420 - 20 = 400.
        var bottomRight = list.Quads[8];
        Assert.Equal((580f, 400f, 600f, 420f), (bottomRight.P0.X, bottomRight.P0.Y, bottomRight.P2.X, bottomRight.P2.Y));

        // The slices follow a change of size made after they were drawn.
        img.SetSize(300, 200);
        Stage.inst.Render(list);
        bottomRight = list.Quads[8];
        Assert.Equal((280f, 180f, 300f, 200f), (bottomRight.P0.X, bottomRight.P0.Y, bottomRight.P2.X, bottomRight.P2.Y));

        var popup = (GComponent)UIPackage.CreateObject("RC_Login", "popup_long_time_without_logging")!;
        GRoot.inst.AddChild(popup);
        var items = (GList)popup.GetChild("list_btn_2")!;
        // An item gives the list something to draw, so that a batch carrying its clip exists.
        items.AddItemFromPool();
        Stage.inst.Render(list);
        Assert.Contains(list.Batches.ToArray(), b => b.Clip == new System.Drawing.RectangleF(50, 120, 500, 400));
    }

    [Fact]
    public void Alpha_and_grey_reach_the_quads_of_children()
    {
        Fixtures.Load("RC_Login");
        var button = (GButton)UIPackage.CreateObject("RC_Login", "btn_confirm")!;
        GRoot.inst.AddChild(button);
        button.alpha = 0.5f;
        button.enabled = false;
        var list = new UIDrawList();
        Stage.inst.Render(list);
        Assert.All(list.Batches.ToArray(), b => Assert.True(b.Grayed));
        Assert.Equal(0.5f, list.Quads[0].Color.W, 3);
        Assert.Null(Stage.inst.HitTestObject(new Vector2(10, 10)) is GButton ? "hit" : null);
    }

    /// <summary>
    /// Ten image and box pairs alternate, so drawing in child order takes 20 batches. Boxes 40 wide
    /// end 20 px before the next image, 60 px on, so all images can go first and all boxes after
    /// them: 2 batches. At 100 wide, box 0 covers x 0 to 100 and reaches under image 1 at x 60,
    /// which must stay above it; the same holds along the row, so nothing can be merged.
    /// </summary>
    [Theory]
    [InlineData(false, 40, 20)]
    [InlineData(true, 40, 2)]
    [InlineData(true, 100, 20)] // each box reaches under the next image: nothing may move
    public void Batching_reorders_only_objects_that_do_not_overlap(bool batching, float boxWidth, int expectedBatches)
    {
        Fixtures.Load("RC_Login");
        var panel = new GComponent { fairyBatching = batching };
        panel.SetSize(720, 400);
        GRoot.inst.AddChild(panel);
        for (var i = 0; i < 10; i++)
        {
            var img = (GImage)UIPackage.CreateObject("RC_Login", "red_point")!;
            img.SetXY(i * 60, 0);
            panel.AddChild(img);
            var box = new GGraph();
            box.DrawRect(boxWidth, 40, 0, Vector4.Zero, Vector4.One);
            box.SetXY(i * 60, 10);
            panel.AddChild(box);
        }

        var list = new UIDrawList();
        Stage.inst.Render(list);
        Assert.Equal(expectedBatches, list.BatchCount);
    }

    // A batching panel keeps its draw order from frame to frame while nothing changes; after a change it must draw
    // exactly as a panel built in the changed state.
    [Theory]
    [InlineData("nothing")]
    [InlineData("boxes widen under the next image")]
    [InlineData("boxes hide")]
    [InlineData("a box moves onto an image")]
    [InlineData("a box goes to the front")]
    [InlineData("a text changes its font")]
    public void A_kept_batch_order_follows_every_change_of_the_children(string change)
    {
        Fixtures.Load("RC_Login");
        var drawn = BatchedPanel();
        GRoot.inst.AddChild(drawn);
        var list = new UIDrawList();
        // This first render builds the order that is kept. Without it the change would come before
        // any drawing, and both panels would take the same path.
        Stage.inst.Render(list);
        Change(drawn, change);
        Stage.inst.Render(list);
        var kept = Snapshot(list);
        drawn.RemoveFromParent();

        var fresh = BatchedPanel();
        Change(fresh, change);
        GRoot.inst.AddChild(fresh);
        Stage.inst.Render(list);
        Assert.Equal(Snapshot(list), kept);
    }

    private static GComponent BatchedPanel()
    {
        var panel = new GComponent { fairyBatching = true };
        panel.SetSize(720, 400);
        for (var i = 0; i < 10; i++)
        {
            var img = (GImage)UIPackage.CreateObject("RC_Login", "red_point")!;
            img.SetXY(i * 60, 0);
            panel.AddChild(img);
            var box = new GGraph { name = "box" + i };
            box.DrawRect(40, 40, 0, Vector4.Zero, Vector4.One);
            box.SetXY(i * 60, 10);
            panel.AddChild(box);
        }

        panel.AddChild(new GTextField { name = "digits", text = "42" });
        return panel;
    }

    /// <summary>
    /// The labels must match the InlineData strings exactly, as a label without a branch leaves the
    /// panel as it was; "nothing" relies on that.
    /// </summary>
    private static void Change(GComponent panel, string change)
    {
        for (var i = 0; i < 10; i++)
        {
            var box = (GGraph)panel.GetChild("box" + i)!;
            switch (change)
            {
                case "boxes widen under the next image":
                    box.DrawRect(100, 40, 0, Vector4.Zero, Vector4.One);
                    break;
                case "boxes hide":
                    box.visible = false;
                    break;
                case "a box moves onto an image" when i == 4:
                    // Box 4 now spans x 290 to 330 and touches image 5 at x 300, so that image
                    // must be drawn after it.
                    box.SetXY(290, 0);
                    break;
                case "a box goes to the front" when i == 2:
                    // Index 0 is the start of the child list, hence below the siblings.
                    panel.SetChildIndex(box, 0);
                    break;
            }
        }

        if (change == "a text changes its font")
        {
            ((GTextField)panel.GetChild("digits")!).font = UIPackage.GetItemURL("RC_Login", "RC_num_gold")!;
        }
    }

    /// <summary>
    /// Textures are compared by hash code, which works because both panels draw from the same
    /// loaded package.
    /// </summary>
    private static string Snapshot(UIDrawList list) =>
        string.Join(
            " ",
            list.Batches.ToArray().Select(b => $"{b.Kind}:{b.Texture?.GetHashCode()}:{b.GlyphPage}:{b.QuadCount}")) + " | " +
        string.Join(" ", list.Quads.ToArray().Select(q => $"{q.P0.X},{q.P0.Y},{q.P2.X},{q.P2.Y}"));
}

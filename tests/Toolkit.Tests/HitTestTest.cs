/*
 * Checks how the stage finds the object under a point and turns touches and mouse moves into
 * clicks, drags, roll events and slider changes. Most tests build their scene with Panel, which
 * puts a container on GRoot, and Box, which adds a filled rectangle to it. They then call the
 * stage's input methods directly in stage coordinates and compare a log of the events raised. A
 * press and its release must use the same touch id, as the stage follows each finger by it.
 */
using System.Numerics;

namespace Toolkit.Tests;

public sealed class HitTestTest : ToolkitTestBase
{
    /// <summary>
    /// The rectangle is added as the last child, so a later call lies above an earlier one where
    /// they overlap. It has a fill and no outline, and w and h give its touch area.
    /// </summary>
    private static GGraph Box(GComponent parent, string name, float x, float y, float w, float h)
    {
        var g = new GGraph { name = name };
        g.DrawRect(w, h, 0, Vector4.Zero, Vector4.One);
        g.SetXY(x, y);
        parent.AddChild(g);
        return g;
    }

    private static GComponent Panel(string name, float w, float h)
    {
        var c = new GComponent { name = name };
        c.SetSize(w, h);
        GRoot.inst.AddChild(c);
        return c;
    }

    /// <summary>
    /// Points are in stage pixels and match the boxes in the test below. At (60, 60) both bottom (0
    /// to 100) and top (50 to 150) are hit, and the later one wins. At (250, 250) the point is
    /// inside the 400x400 panel but null is expected, so a plain container does not count as a hit
    /// by itself.
    /// </summary>
    public static TheoryData<string, float, float, string?> Points() => new()
    {
        { "the top of two overlapping boxes wins", 60, 60, "top" },
        { "outside the top box the lower one is hit", 20, 20, "bottom" },
        { "an invisible box lets the touch through", 150, 150, "bottom2" },
        { "an untouchable box lets the touch through", 250, 250, null },
        { "nothing there", 500, 500, null },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_object_under_the_finger_is_found(string why, float x, float y, string? expected)
    {
        // The label serves just to tell the cases apart in the test output.
        _ = why;
        var panel = Panel("panel", 400, 400);
        Box(panel, "bottom", 0, 0, 100, 100);
        Box(panel, "top", 50, 50, 100, 100);
        Box(panel, "bottom2", 120, 120, 60, 60);
        Box(panel, "hidden", 120, 120, 60, 60).visible = false;
        Box(panel, "untouchable", 200, 200, 100, 100).touchable = false;
        Assert.Equal(expected, Stage.inst.HitTestObject(new Vector2(x, y))?.name);
    }

    [Fact]
    public void Content_scale_and_rotation_are_taken_into_account()
    {
        // Width and height give the same factor, 720 / 360 and 1280 / 640, so how the match mode
        // weighs them plays no part.
        GRoot.inst.SetContentScaleFactor(360, 640, ScreenMatchMode.MatchWidthOrHeight); // 720x1280 stage: factor 2
        Assert.Equal(2f, GRoot.contentScaleFactor);
        Assert.Equal((360f, 640f), (GRoot.inst.width, GRoot.inst.height));
        var panel = Panel("panel", 200, 200);
        var box = Box(panel, "box", 100, 0, 50, 20);
        // With the pivot at the top left corner, the rotation turns the box around its own
        // position (100, 0).
        box.SetPivot(0, 0);
        box.rotation = 90; // now covers x 80..100, y 0..50 of the panel
        // Stage (180, 60) is (90, 30) in the panel once divided by 2, inside the turned box.
        // Undoing the quarter turn gives (30, 10) in the box, the point the last assertion maps
        // back.
        Assert.Equal("box", Stage.inst.HitTestObject(new Vector2(180, 60))?.name);
        // Stage (240, 20) is (120, 10) in the panel: the box would cover it unrotated, so this
        // fails if the rotation is ignored.
        Assert.Null(Stage.inst.HitTestObject(new Vector2(240, 20)));
        Assert.Equal(new Vector2(180, 60), box.LocalToGlobal(new Vector2(30, 10)));
    }

    [Fact]
    public void Touches_bubble_to_the_parents_until_one_stops_them()
    {
        var outer = Panel("outer", 400, 400);
        var inner = new GComponent { name = "inner" };
        inner.SetSize(200, 200);
        outer.AddChild(inner);
        Box(inner, "leaf", 0, 0, 50, 50);
        var log = new List<string>();
        inner.onClick.Add(ctx => log.Add("inner:" + ((GObject)ctx.initiator!).name));
        outer.onClick.Add(() => log.Add("outer"));
        GRoot.inst.onClick.Add(() => log.Add("root"));

        Stage.inst.TouchBegin(0, new Vector2(10, 10));
        // The release is 2 px away from the press and still counts as a click.
        Stage.inst.TouchEnd(0, new Vector2(12, 12));
        Assert.Equal(["inner:leaf", "outer", "root"], log);

        log.Clear();
        // The listener added earlier on inner still logs; stopping affects the parents, so outer
        // and root stay silent.
        inner.onClick.Add(ctx => ctx.StopPropagation());
        Stage.inst.TouchBegin(0, new Vector2(10, 10));
        Stage.inst.TouchEnd(0, new Vector2(10, 10));
        Assert.Equal(["inner:leaf"], log);
    }

    [Fact]
    public void A_release_outside_the_pressed_object_is_no_click_and_a_long_move_drags()
    {
        var panel = Panel("panel", 400, 400);
        var a = Box(panel, "a", 0, 0, 100, 100);
        var b = Box(panel, "b", 200, 0, 100, 100);
        var clicks = new List<string>();
        a.onClick.Add(() => clicks.Add("a"));
        b.onClick.Add(() => clicks.Add("b"));
        Stage.inst.TouchBegin(0, new Vector2(10, 10));
        Stage.inst.TouchEnd(0, new Vector2(210, 10));
        Assert.Empty(clicks);

        a.draggable = true;
        var drags = new List<string>();
        a.onDragStart.Add(() => drags.Add("start"));
        a.onDragEnd.Add(() => drags.Add("end"));
        Stage.inst.TouchBegin(0, new Vector2(10, 10));
        // The finger moves by (30, 20), and the box follows from (0, 0) by the same amount. The
        // release at (40, 30) is still over the moved box, yet a drag ends without a click.
        Stage.inst.TouchMove(0, new Vector2(40, 30));
        Stage.inst.TouchEnd(0, new Vector2(40, 30));
        Assert.Equal(["start", "end"], drags);
        Assert.Equal((30f, 20f), (a.x, a.y));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Roll_over_and_out_follow_the_mouse_and_right_clicks_are_their_own_event()
    {
        var panel = Panel("panel", 400, 400);
        var a = Box(panel, "a", 0, 0, 100, 100);
        var log = new List<string>();
        a.onRollOver.Add(() => log.Add("over"));
        a.onRollOut.Add(() => log.Add("out"));
        a.onRightClick.Add(() => log.Add("right"));
        a.onClick.Add(() => log.Add("click"));
        Stage.inst.MouseMove(new Vector2(10, 10));
        // A move inside the same box adds nothing to the log; the next one leaves the box for the
        // bare panel.
        Stage.inst.MouseMove(new Vector2(20, 10));
        Stage.inst.MouseMove(new Vector2(300, 300));
        Stage.inst.TouchBegin(0, new Vector2(10, 10), button: 1);
        Stage.inst.TouchEnd(0, new Vector2(10, 10), button: 1);
        Assert.Equal(["over", "out", "right"], log);
    }

    [Fact]
    public void Multi_touch_follows_each_finger_unless_it_is_switched_off()
    {
        var panel = Panel("panel", 400, 400);
        var a = Box(panel, "a", 0, 0, 100, 100);
        var b = Box(panel, "b", 200, 0, 100, 100);
        var clicks = new List<string>();
        a.onClick.Add(() => clicks.Add("a"));
        b.onClick.Add(() => clicks.Add("b"));
        Stage.inst.TouchBegin(1, new Vector2(10, 10));
        Stage.inst.TouchBegin(2, new Vector2(210, 10));
        Assert.Equal(2, Stage.inst.touchCount);
        // The fingers are lifted in reverse order, and each click belongs to the box its own
        // finger pressed.
        Stage.inst.TouchEnd(2, new Vector2(210, 10));
        Stage.inst.TouchEnd(1, new Vector2(10, 10));
        Assert.Equal(["b", "a"], clicks);

        clicks.Clear();
        Stage.multiTouchEnabled = false;
        Stage.inst.TouchBegin(1, new Vector2(10, 10));
        // With finger 1 down, the second finger is ignored, so lifting it clicks nothing. The
        // reset then drops finger 1 as well, and its late release finds no press to complete.
        Stage.inst.TouchBegin(2, new Vector2(210, 10));
        Stage.inst.TouchEnd(2, new Vector2(210, 10));
        Stage.inst.ResetInputState();
        Stage.inst.TouchEnd(1, new Vector2(10, 10));
        Assert.Empty(clicks);
        Assert.Equal(0, Stage.inst.touchCount);
    }

    [Fact]
    public void Added_and_removed_from_stage_reach_the_whole_subtree()
    {
        // Panel is not used here, because it would put the container on the stage before the
        // leaf's listeners exist.
        var panel = new GComponent { name = "panel" };
        var leaf = Box(panel, "leaf", 0, 0, 10, 10);
        var log = new List<string>();
        leaf.onAddedToStage.Add(() => log.Add("added"));
        leaf.onRemovedFromStage.Add(() => log.Add("removed"));
        GRoot.inst.AddChild(panel);
        Assert.True(leaf.onStage);
        panel.RemoveFromParent();
        Assert.False(leaf.onStage);
        Assert.Equal(["added", "removed"], log);
    }

    [Fact]
    public void A_touch_on_a_slider_track_moves_its_value_there_and_a_drag_of_the_grip_moves_it_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ui-slider-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "components"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "package.json"), """{ "name": "P4" }""");
            File.WriteAllText(Path.Combine(dir, "components", "slider.json"), """
                { "size": [220, 20], "extension": "slider", "progressbar": { "max": 100, "value": 0 },
                  "children": [
                    { "type": "graph", "name": "bg", "size": [220, 20], "fillColor": "#333333" },
                    { "type": "graph", "name": "bar", "xy": [10, 0], "size": [200, 20], "fillColor": "#33aaff" },
                    { "type": "graph", "name": "grip", "xy": [200, 0], "size": [20, 20], "fillColor": "#ffffff" } ] }
                """);
            var compiled = Toolkit.Authoring.PackageCompiler.Compile(dir);
            // No loader is passed, as the package consists of plain shapes and has no atlas to
            // fetch.
            UIPackage.AddPackage(compiled.Description, "P4", null);
            var slider = (GSlider)UIPackage.CreateObject("P4", "slider")!;
            slider.SetXY(100, 100);
            GRoot.inst.AddChild(slider);
            var changes = 0;
            slider.onChanged.Add(() => changes++);

            // The bar starts at x 10 and is 200 wide, so a touch at 160 means (160 - 10) / 200 =
            // 75 of 100.
            var at = slider.LocalToGlobal(new Vector2(160, 10));
            Stage.inst.TouchBegin(0, at);
            Stage.inst.TouchEnd(0, at);
            Assert.Equal(75, slider.value, 3);
            Assert.Equal(1, changes);

            slider.changeOnClick = false;
            // This touch would mean 25 if the track still reacted to clicks.
            at = slider.LocalToGlobal(new Vector2(60, 10));
            Stage.inst.TouchBegin(0, at);
            Stage.inst.TouchEnd(0, at);
            Assert.Equal(75, slider.value, 3);

            var grip = slider.LocalToGlobal(new Vector2(210, 10));
            Stage.inst.TouchBegin(0, grip);
            // The difference of the two converted points turns a shift of 50 px to the left in the
            // slider into stage units. A drag counts relative to its start: 50 of 200 px is 25, so
            // 75 becomes 50. The release is reported back at the press point and does not alter
            // the value.
            Stage.inst.TouchMove(0, grip + slider.LocalToGlobal(new Vector2(-50, 0)) - slider.LocalToGlobal(Vector2.Zero));
            Stage.inst.TouchEnd(0, grip);
            Assert.Equal(50, slider.value, 3);
            Assert.Equal(2, changes);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

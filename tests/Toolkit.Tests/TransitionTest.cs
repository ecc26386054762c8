/*
 * Plays transitions and checks their targets while time is advanced by hand: Host.Step runs frames
 * of a given length, so each test knows how far a play has got. Most tests use the popup from
 * RC_Login that Dialog puts on the stage, while others compile a small package from JSON or fill a
 * TransitionData in code. The last test covers the default font setting.
 */
namespace Toolkit.Tests;

public sealed class TransitionTest : ToolkitTestBase
{
    /// <summary>
    /// Returns the component that owns the transitions together with the child they change, after
    /// adding the component to the root.
    /// </summary>
    private (GComponent dialog, GObject body) Dialog()
    {
        Fixtures.Load("RC_Login");
        var dialog = (GComponent)UIPackage.CreateObject("RC_Login", "popup_alerts_loader")!;
        GRoot.inst.AddChild(dialog);
        return (dialog, dialog.GetChild("popup_alerts")!);
    }

    [Fact]
    public void Open_played_twice_runs_each_pass_from_the_start_and_completes_once()
    {
        var (dialog, body) = Dialog();
        var open = dialog.GetTransition("open")!;
        var done = 0;
        open.Play(2, 0, () => done++);
        Assert.Equal(0.8f, body.scaleX, 3); // the start is applied at once
        Assert.Equal(0f, body.alpha, 3);

        Host.Step(6, 0.05); // 0.3 s: the second pass is 0.1 s in
        Assert.True(open.playing);
        Assert.InRange(body.scaleX, 0.8f, 1.2f);
        Assert.InRange(body.alpha, 0.6f, 0.7f);
        // Brings the total to 0.5 s, past the end of two passes of 0.2 s each.
        Host.Step(4, 0.05);
        Assert.False(open.playing);
        Assert.Equal(1, done);
        Assert.Equal(1f, body.scaleX, 3);
        Assert.Equal(1f, body.alpha, 3);
        // Runs on after the end to show that the callback is not called a second time.
        Host.Step(4, 0.05);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_transition_stopped_half_way_jumps_to_its_end_and_calls_back_only_when_asked(bool processCallback, int expectedCalls)
    {
        var (dialog, body) = Dialog();
        var close = dialog.GetTransition("close")!;
        var done = 0;
        close.Play(() => done++);
        // 0.08 s in, the fade is under way but not finished, so the end values checked below can
        // only come from the stop.
        Host.Step(2, 0.04);
        Assert.InRange(body.alpha, 0.3f, 0.8f);
        close.Stop(true, processCallback);
        Assert.False(close.playing);
        Assert.Equal(0f, body.alpha, 3);
        Assert.Equal(0.85f, body.scaleX, 3);
        // Another 0.5 s, in which a play that had not really stopped would finish and raise the
        // count.
        Host.Step(10, 0.05);
        Assert.Equal(expectedCalls, done);
    }

    [Fact]
    public void Time_scale_speeds_a_play_up_and_labelled_values_can_be_set()
    {
        var (dialog, body) = Dialog();
        var open = dialog.GetTransition("open")!;
        open.timeScale = 2f;
        var done = false;
        open.Play(() => done = true);
        Host.Step(3, 0.05); // 0.15 s at double speed covers the 0.2 s item
        Assert.True(done);
        // An unknown label is an error and is not silently ignored.
        Assert.Throws<ArgumentException>(() => open.SetValue("no_label", 1f));
    }

    [Fact]
    public void A_fractional_position_key_places_its_target_by_the_parent_size_and_takes_labelled_values()
    {
        // A fresh name per run keeps leftovers or parallel runs from mixing their files with
        // these.
        var dir = Path.Combine(Path.GetTempPath(), "ui-percent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "components"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "package.json"), """{ "name": "P2" }""");
            File.WriteAllText(Path.Combine(dir, "components", "panel.json"), """
                { "size": [400, 800],
                  "children": [ { "type": "graph", "name": "content", "xy": [20, 200], "size": [100, 100] } ],
                  "transitions": [ { "name": "open", "items": [
                    { "time": 0, "target": "content", "type": "XY", "label": "ContentY", "percent": true,
                      "tween": { "duration": 0.2, "ease": "Linear", "start": [0, 0.5], "end": [0, 0] } } ] } ] }
                """);
            var compiled = Toolkit.Authoring.PackageCompiler.Compile(dir);
            UIPackage.AddPackage(compiled.Description, "P2", null);
            var panel = (GComponent)UIPackage.CreateObject("P2", "panel")!;
            var content = panel.GetChild("content")!;
            var open = panel.GetTransition("open")!;

            open.Play();
            // The fractions are taken of the panel's 400 by 800: (0, 0.5) becomes (0, 400),
            // replacing the authored position (20, 200) as soon as the play starts.
            Assert.Equal((0f, 400f), (content.x, content.y));
            // 0.25 s, a little longer than the 0.2 s tween.
            Host.Step(5, 0.05);
            Assert.Equal((0f, 0f), (content.x, content.y));

            // The open animation starts where the content is: a fraction of the root's height.
            content.y = 200;
            // The key works in fractions, so the pixel position is divided by the panel's height:
            // 200 / 800 = 0.25. The play turns that back into 200, and the content does not jump
            // to the authored start of 400.
            open.SetValue("ContentY", 0, content.y / panel.height);
            open.Play();
            Assert.Equal(200f, content.y);

            // Overwrites the panel with a fractional key on alpha, which the compiler must reject
            // because only position keys can be fractions of the parent.
            File.WriteAllText(Path.Combine(dir, "components", "panel.json"), """
                { "size": [10, 10], "transitions": [ { "name": "t", "items": [ { "type": "Alpha", "percent": true, "value": 1 } ] } ] }
                """);
            var e = Assert.Throws<Toolkit.Authoring.PackageCompileException>(() => Toolkit.Authoring.PackageCompiler.Compile(dir));
            Assert.Contains("XY keys only", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_play_from_zero_to_zero_puts_the_start_state_at_once_and_completes()
    {
        var (dialog, body) = Dialog();
        var open = dialog.GetTransition("open")!;
        var done = 0;
        // Differs from the start value 0, so the alpha checked below must have been written by the
        // play.
        body.alpha = 0.5f;
        open.Play(1, 0, 0, 0, () => done++);
        // No frame has been stepped, so the callback must have run inside Play itself.
        Assert.Equal(1, done);
        Assert.Equal(0f, body.alpha, 3);
        Assert.False(open.playing);
    }

    [Fact]
    public void A_shake_jitters_its_target_and_puts_it_back_where_it_was()
    {
        var panel = new GComponent();
        panel.SetXY(100, 50);
        GRoot.inst.AddChild(panel);
        var data = new TransitionData { name = "shake" };
        data.items.Add(new TransitionItemData { time = 0, type = TransitionActionType.Shake, start = new TransitionValue { a = 8, b = 0.5f } });
        var t = new Transition(panel);
        t.Setup(data);
        // The duration comes from the shake's own data, as the item has no tween.
        Assert.Equal(0.5f, t.totalDuration);
        var done = false;
        t.Play(() => done = true);
        var moved = false;
        for (var i = 0; i < 8; i++)
        {
            Host.Step(frameSeconds: 0.05);
            // Collected over all frames, because a single jitter may happen to land on the resting
            // position. Each x must stay within 8 of 100.
            moved |= panel.xy != new System.Numerics.Vector2(100, 50);
            Assert.InRange(panel.x, 92, 108);
        }

        Assert.True(moved);
        // Steps past the end of the shake, after which the panel must be back at exactly its old
        // position.
        Host.Step(4, 0.05);
        Assert.True(done);
        Assert.Equal((100f, 50f), (panel.x, panel.y));
    }

    [Fact]
    public void The_Thai_face_named_as_default_font_draws_Thai()
    {
        // Set before the field is created, which names no font of its own and so is laid out with
        // this default.
        UIConfig.defaultFont = "IBMPlexSansThai-Bold";
        var t = new GTextField { text = "ยืนยัน", fontSize = 24 };
        var font = Assert.IsType<DynamicFont>(FontManager.GetFont(string.Empty));
        Assert.Equal("IBMPlexSansThai-Bold", font.name);
        Assert.True(t.textField.glyphCount >= 4);
        Assert.True(t.width > 30);
    }
}

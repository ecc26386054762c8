/*
 * Covers the de-bounced click helpers and the text field helpers on bare toolkit objects, without
 * panels or packages. Clicks are fired by hand and time passes only through the host's steps, so a
 * test decides whether two clicks share a frame or fall inside the delay. The bookkeeping behind
 * the helpers, such as BusyButtonIds and ListenerCount, is static and not tied to one button.
 */
using Engine.Hosting;
using Engine.Tasks;
using FairyGUIExtensions;
using Sorvane.UI.Extensions;
using Toolkit;

namespace Sorvane.UI.Tests.Extensions;

/// <summary>The de-bounced click: one accepted click per frame, none while busy or in the delay after.</summary>
public sealed class FairyHelperTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Two_objects_clicked_in_one_frame_run_only_the_first_action()
    {
        var a = new GButton();
        var b = new GButton();
        var ran = new List<string>();
        a.SetDebounceClick(() => ran.Add("a"));
        b.SetDebounceClick(() => ran.Add("b"));
        _host.Step();

        a.FireClick();
        // Refused although b itself was never clicked: the limit of one click per frame is shared
        // by all objects. After a step the same click is accepted.
        b.FireClick();
        _host.Step();
        b.FireClick();

        Assert.Equal(["a", "b"], ran);
    }

    [Fact]
    public void A_button_is_busy_while_its_action_runs_and_for_the_delay_after_it()
    {
        var button = new GButton();
        var runs = 0;
        // Keeps the action unfinished until the test completes it, so the button stays busy for as
        // long as the test needs.
        var call = new GameTaskCompletionSource();
        button.SetDebounceClick(() =>
        {
            runs++;
            return call.Task;
        });

        // Each click has a frame of its own, so the frame limit cannot be what refuses the second
        // and third; the running action is.
        for (var frame = 0; frame < 3; frame++)
        {
            _host.Step();
            button.FireClick();
        }

        Assert.Equal(1, runs);
        call.TrySetResult();
        // The delay counts from the end of the action: 20 frames later the button still refuses,
        // and after 40 it accepts.
        _host.Step(20);
        button.FireClick();
        Assert.Equal(1, runs);

        _host.Step(20);
        button.FireClick();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_failing_action_frees_its_button_at_once()
    {
        var button = new GButton();
        var runs = 0;
        button.SetDebounceClick(() =>
        {
            runs++;
            throw new InvalidOperationException("the action failed");
        });

        _host.Step();
        button.FireClick();
        _host.Step();
        // Only one frame later, so the delay that follows a successful action must not apply after
        // a failure.
        button.FireClick();

        Assert.Equal(2, runs);
        Assert.Empty(FairyHelper.BusyButtonIds);
        // Raised again, the failure ends the click and reaches the log as an unhandled failure, once per click.
        Assert.Equal(2, _host.LogCapture.Entries.Count(e => e.Type == Engine.Logging.LogType.Exception && e.Message.Contains("the action failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_de_bounced_handlers_on_one_object_run_only_the_first_and_cleanup_removes_every_handler()
    {
        var button = new GButton();
        var ran = new List<string>();
        button.AddDebounceClick(() => ran.Add("first"));
        // Adds a second handler and keeps the first; both hear the click, but the first uses up
        // the frame's one accepted click.
        button.AddDebounceClick(() => ran.Add("second"));
        _host.Step();
        button.FireClick();
        Assert.Equal(["first"], ran);

        GObjectExtension.CleanupAllListener();
        // Waits out the click delay, so the ignored click can only mean that the handlers are
        // gone.
        _host.Step(40);
        button.FireClick();
        Assert.Equal(["first"], ran);
        Assert.Equal(0, GObjectExtension.ListenerCount);
    }

    [Fact]
    public void Text_fields_are_collected_through_loaders_and_rich_text_refuses_the_plain_text_switch()
    {
        var root = new GComponent();
        var inner = new GComponent();
        var plain = new GTextField();
        var rich = new GRichTextField();
        inner.AddChild(rich);
        root.AddChild(plain);
        root.AddChild(inner);
        var found = new List<GTextField>();

        FairyHelper.GetGObjects(root, ref found);

        // Fields come in child order, with the nested one found through its parent component.
        Assert.Equal<GTextField>([plain, rich], found);
        FairyHelper.RtlTextSupport(true, [plain]);
        Assert.True(plain.textField.rtlSupport);
        // A rich text field fits in a list of GTextField but keeps its renderer in richTextField,
        // so the two-argument form fails on it; the three-argument form handles it.
        Assert.Throws<InvalidCastException>(() => FairyHelper.RtlTextSupport(true, new List<GTextField> { rich }));
        FairyHelper.RtlTextSupport(true, true, [rich]);
        Assert.True(rich.richTextField.rtlSupport);
        Assert.True(rich.richTextField.ignoreRtlAlignFix);
    }
}

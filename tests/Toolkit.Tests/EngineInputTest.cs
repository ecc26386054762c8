/*
 * Drives a dialog button and a virtual list with touch, mouse and wheel input fed to the engine,
 * not to the stage. Each input is followed by a host step, which carries it through the frame loop
 * before the result is read. Screen.Configure comes first, because the stage must match the
 * 720x1280 used in the flips.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Toolkit.Tests;

/// <summary>The engine's input (bottom-left origin) reaches the stage (top-left origin) through the frame loop.</summary>
public sealed class EngineInputTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_tap_and_the_mouse_from_the_engine_click_the_dialog_button_and_move_its_list()
    {
        Screen.Configure(720, 1280);
        Fixtures.Load("RC_Login");
        _ = Stage.inst;
        var dialog = (GComponent)UIPackage.CreateObject("RC_Login", "popup_alerts_loader")!;
        GRoot.inst.AddChild(dialog);
        _host.Step();
        Assert.Equal((720f, 1280f), (Stage.inst.stageWidth, Stage.inst.stageHeight));

        var confirm = (GButton)dialog.GetChildByPath("popup_alerts.btn_confirm")!;
        var clicks = 0;
        confirm.onClick.Add(() => clicks++);
        var at = confirm.LocalToGlobal(new Vector2(100, 36));
        // Only y is flipped: a stage y of 100 becomes 1180 for the engine.
        var engineAt = new Vector2(at.X, 1280 - at.Y);
        _host.TouchDown(1, engineAt);
        _host.Step();
        Assert.Equal("down", confirm.GetController("button")!.selectedPage);
        _host.TouchUp(1, engineAt);
        _host.Step();
        Assert.Equal(1, clicks);

        InputFeed.MouseDown(MouseButton.Left, engineAt);
        _host.Step();
        InputFeed.MouseUp(MouseButton.Left, engineAt);
        _host.Step();
        Assert.Equal(2, clicks);

        var popup = (GComponent)UIPackage.CreateObject("RC_Login", "popup_long_time_without_logging")!;
        dialog.RemoveFromParent();
        GRoot.inst.AddChild(popup);
        var list = (GList)popup.GetChild("list_btn_2")!;
        list.SetVirtual();
        list.numItems = 50;
        var inList = list.LocalToGlobal(new Vector2(250, 200));
        // The pointer is put over the list first, since the wheel acts on what lies under it. Two
        // notches then scroll 120 px, past item 0, which makes item 1 the first child.
        InputFeed.MouseMove(new Vector2(inList.X, 1280 - inList.Y));
        _host.Step();
        InputFeed.Scroll(new Vector2(0, -2));
        _host.Step();
        Assert.Equal(120, list.scrollPane!.posY);
        Assert.Equal(1, list.ChildIndexToItemIndex(0));
    }
}

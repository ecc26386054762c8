/*
 * Checks how selecting a page on a controller changes the objects tied to it: which buttons are
 * drawn, where a text sits and how a pressed button looks. Objects are built from the RC_Login
 * package, which each test loads first, on the 720x1280 stage that ToolkitTestBase sets up. A test
 * then selects a page, by index or by a touch, and reads the children back at once, without
 * stepping a frame.
 */
namespace Toolkit.Tests;

public sealed class ControllerGearTest : ToolkitTestBase
{
    [Theory]
    [InlineData(0, new[] { "btn_cancel", "btn_confirm" })]
    [InlineData(1, new[] { "common_close" })]
    [InlineData(2, new[] { "btn_confirm1" })]
    [InlineData(3, new[] { "btn_cancel", "btn_confirm", "img_items" })]
    [InlineData(4, new[] { "btn_cancel", "btn_confirm" })]
    public void Each_dialog_page_shows_its_own_buttons(int page, string[] shown)
    {
        Fixtures.Load("RC_Login");
        var alerts = (GComponent)((GComponent)UIPackage.CreateObject("RC_Login", "popup_alerts_loader")!).GetChild("popup_alerts")!;
        // Page 0 is checked with no other page selected before it, so that case also covers the
        // state in which the popup is created.
        alerts.GetControllerAt(0)!.selectedIndex = page;
        var switchable = new[] { "btn_cancel", "btn_confirm", "btn_confirm1", "common_close", "img_items" };
        // Reads the display object's flag rather than the child's own visible property, because
        // the result of the gear shows there. Both sides are sorted, so the order of names in the
        // test data does not matter.
        var visible = switchable.Where(n => alerts.GetChild(n)!.displayObject.visible).Order().ToArray();
        Assert.Equal(shown.Order().ToArray(), visible);
    }

    [Fact]
    public void Position_gear_moves_the_text_on_the_picture_page_and_back()
    {
        Fixtures.Load("RC_Login");
        var alerts = (GComponent)UIPackage.CreateObject("RC_Login", "popup_alerts")!;
        var text = alerts.GetChild("text_change")!;
        var c = alerts.GetControllerAt(0)!;
        Assert.Equal((40f, 96f, 190f), (text.x, text.y, text.height));
        c.selectedIndex = 3;
        Assert.Equal((40f, 196f, 96f), (text.x, text.y, text.height));
        c.selectedIndex = 0;
        Assert.Equal((40f, 96f, 190f), (text.x, text.y, text.height));
    }

    [Fact]
    public void Setting_without_notifying_applies_gears_but_calls_no_change_listener()
    {
        Fixtures.Load("RC_Login");
        var alerts = (GComponent)UIPackage.CreateObject("RC_Login", "popup_alerts")!;
        var c = alerts.GetControllerAt(0)!;
        var changes = 0;
        c.onChanged.Add(() => changes++);
        c.SetSelectedIndex(2);
        Assert.Equal(0, changes);
        Assert.True(alerts.GetChild("btn_confirm1")!.displayObject.visible);
        c.selectedIndex = 1;
        // Selecting the current page again raises nothing, so the count stays at 1.
        c.selectedIndex = 1;
        Assert.Equal(1, changes);
        Assert.Equal("onlyClose", c.selectedPage);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.selectedIndex = 5);
    }

    [Fact]
    public void A_button_press_switches_its_look_page_and_a_hidden_child_stays_hidden_whatever_the_page()
    {
        Fixtures.Load("RC_Login");
        var button = (GButton)UIPackage.CreateObject("RC_Login", "btn_confirm")!;
        var bg = (GImage)button.GetChild("bg")!;
        Assert.Equal(System.Numerics.Vector4.One, bg.color);
        GRoot.inst.AddChild(button);
        Stage.inst.TouchBegin(0, new System.Numerics.Vector2(10, 10));
        Assert.Equal("down", button.GetController("button")!.selectedPage);
        Assert.NotEqual(System.Numerics.Vector4.One, bg.color);
        Stage.inst.TouchEnd(0, new System.Numerics.Vector2(10, 10));
        Assert.Equal("up", button.GetController("button")!.selectedPage);

        var close = (GComponent)UIPackage.CreateObject("RC_Login", "common_close")!;
        var dark = close.GetChild("common_close_black")!;
        dark.visible = false;
        // Page 1 hides common_close, yet dark stays hidden as well, since its own visible = false
        // outranks the page.
        close.GetControllerAt(0)!.selectedIndex = 1;
        Assert.False(dark.displayObject.visible);
        Assert.False(close.GetChild("common_close")!.displayObject.visible);
    }
}

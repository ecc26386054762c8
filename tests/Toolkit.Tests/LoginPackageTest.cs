/*
 * Builds components from the compiled RC_Login package and checks what calling code relies on:
 * child paths and classes, controller pages, transition names, and the click behaviour of buttons
 * and lists. Paths() feeds the path theory, one case per row, while the remaining tests build
 * their own objects. Each test loads the package before calling UIPackage.CreateObject, which
 * looks the component up by package and item name. Renaming or retyping an object in the package
 * source therefore shows up here as a failed case.
 */
namespace Toolkit.Tests;

/// <summary>The first screens' components of the login package have the objects their panels bind by path.</summary>
public sealed class LoginPackageTest : ToolkitTestBase
{
    /// <summary>
    /// Each row holds a component name, a dotted path starting inside it, and the class expected at
    /// the end. A path passes through a GLoader into the component it has loaded: popup_info is
    /// itself a GLoader, and popup_info.text_notice is found inside its content. Segments are
    /// looked up by name, so spellings such as loanding_bar and the space in "btn_ ridio" must stay
    /// exactly as the package has them.
    /// </summary>
    public static TheoryData<string, string, Type> Paths() => new()
    {
        { "login_main", "loanding_bar_downloading", typeof(GLoader) },
        { "login_main", "loanding_bar", typeof(GLoader) },
        { "login_main", "popup_info", typeof(GLoader) },
        { "login_main", "popup_info.text_notice", typeof(GRichTextField) },
        { "login_main", "popup_info.text_content.text_content", typeof(GRichTextField) },
        { "login_main", "popup_info.text_content2.text_content", typeof(GRichTextField) },
        { "login_main", "popup_info.text_time", typeof(GRichTextField) },
        { "login_main", "Version.Version", typeof(GRichTextField) },
        { "login_main", "Version.dev_ver", typeof(GRichTextField) },
        { "login_main", "popup_info.btn_login", typeof(GButton) },
        { "login_main", "popup_info.btn_discard", typeof(GButton) },
        { "login_main", "popup_info.btn_refresh", typeof(GButton) },
        { "login_main", "popup_info.btn_update", typeof(GButton) },
        { "login_main", "popup_info.btn_later", typeof(GButton) },
        { "login_main", "popup_info.btn_confirm", typeof(GButton) },
        { "login_main", "btn_service", typeof(GLoader) },
        { "login_main", "btn_service.img_red_point", typeof(GImage) },
        { "login_main", "popup_long_time_without_logging.text_expired", typeof(GRichTextField) },
        { "login_main", "popup_long_time_without_logging.list_btn_2", typeof(GList) },
        { "login_main", "btn_connect_fb.btn_connect_fb.text_connect", typeof(GTextField) },
        { "login_main", "btn_connect_fb.btn_connect_guest.text_device", typeof(GRichTextField) },
        { "login_main", "logo", typeof(GLoader) },
        { "login_main", "loanding_bar.bar.login_percent", typeof(GRichTextField) },
        { "login_main", "loanding_bar_downloading.text_mb", typeof(GRichTextField) },
        { "login_main", "loanding_bar_downloading.bar", typeof(GProgressBar) },
        { "login_main", "loanding_bar_downloading.bar.login_percent", typeof(GRichTextField) },
        { "login_main", "loanding_bar_downloading.text_quantity", typeof(GRichTextField) },
        { "login_main", "loanding_bar_downloading.login_tips", typeof(GRichTextField) },
        { "login_main", "loanding_bar_downloading.img_box", typeof(GImage) },
        { "login_main", "loanding_bar.bar", typeof(GProgressBar) },
        { "login_main", "loanding_bar.login_tips", typeof(GRichTextField) },
        { "login_main", "btn_connect_fb", typeof(GLoader) },
        { "login_main", "popup_info.btn_login.text_confrim", typeof(GRichTextField) },
        { "login_main", "popup_info.btn_refresh.text_confrim", typeof(GRichTextField) },
        { "login_main", "popup_info.btn_update.text_confrim", typeof(GRichTextField) },
        { "login_main", "popup_info.btn_later.text_confrim", typeof(GRichTextField) },
        { "login_main", "popup_info.btn_confirm.text_confrim", typeof(GRichTextField) },
        { "agreements_main", "popup_rate.text_notice", typeof(GRichTextField) },
        { "agreements_main", "popup_rate.list_service", typeof(GList) },
        { "agreements_main", "popup_rate.text_content.text_content", typeof(GRichTextField) },
        { "agreements_main", "popup_rate.text_content.list_service", typeof(GList) },
        { "agreements_main", "popup_rate.btn_agree.text_confrim", typeof(GRichTextField) },
        { "agreements_main", "popup_rate.btn_cancel.text_cancel", typeof(GRichTextField) },
        { "agreements_main", "popup_rate.btn_more.text_cancel", typeof(GRichTextField) },
        { "agreements_main", "popup_rate.btn_agreeall.text_confrim", typeof(GRichTextField) },
        { "agreements_main", "popup_rate.btn_enter.text_cancel", typeof(GRichTextField) },
        { "list_termination_agreement", "btn_ ridio", typeof(GButton) },
        { "list_termination_agreement", "player_name", typeof(GRichTextField) },
        { "btn_agreement", "text_device", typeof(GRichTextField) },
        { "loading_main", "black", typeof(GGraph) },
        { "btn_switch_google", "frame_feedtips.text_feed_tips", typeof(GRichTextField) },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_bound_path_names_an_object_of_its_kind(string component, string path, Type kind)
    {
        Fixtures.Load("RC_Login");
        var root = (GComponent)UIPackage.CreateObject("RC_Login", component)!;
        var obj = root.GetChildByPath(path);
        // Checked before the class, so a path that leads nowhere is reported differently from one
        // that leads to the wrong kind of object.
        Assert.NotNull(obj);
        // IsType accepts the exact class alone; an object of a derived class fails too.
        Assert.IsType(kind, obj);
    }

    /// <summary>
    /// A null controller name skips the controller check, as for loading_main. Page and transition
    /// names are compared as whole ordered lists, so adding, removing or reordering one fails the
    /// case.
    /// </summary>
    [Theory]
    [InlineData("login_main", "c1", new[] { "login", "downloading" }, new[] { "popup_info_open", "popup_info_close", "popup_long_time_without_open", "popup_long_time_without_close" })]
    [InlineData("loading_main", null, new string[0], new[] { "loop" })]
    public void Controllers_and_transitions_the_screens_use_are_there(string component, string? controller, string[] pages, string[] transitions)
    {
        Fixtures.Load("RC_Login");
        var root = (GComponent)UIPackage.CreateObject("RC_Login", component)!;
        if (controller is not null)
        {
            // The controller is fetched by index, so the expected one has to come first in the
            // component.
            var c = root.GetControllerAt(0)!;
            Assert.Equal(controller, c.name);
            Assert.Equal(pages, Enumerable.Range(0, c.pageCount).Select(c.GetPageName));
        }

        Assert.Equal(transitions, root.Transitions.Select(t => t.name));
    }

    [Fact]
    public void The_info_sub_panel_has_one_page_per_case_and_the_check_box_toggles()
    {
        Fixtures.Load("RC_Login");
        var login = (GComponent)UIPackage.CreateObject("RC_Login", "login_main")!;
        // The loader already has its component right after CreateObject, with no frame run in
        // between. The cast and the two null-forgiving operators make a missing child or an
        // unloaded component fail at once.
        var info = ((GLoader)login.GetChild("popup_info")!).component!;
        Assert.Equal(6, info.GetControllerAt(0)!.pageCount);

        var item = (GComponent)UIPackage.CreateObject("RC_Login", "list_termination_agreement")!;
        var box = (GButton)item.GetChild("btn_ ridio")!;
        Assert.Equal(ButtonMode.Check, box.mode);
        var changes = 0;
        box.onChanged.Add(() => changes++);
        // In Check mode each click flips the selection, from false to true and back to false, and
        // onChanged fires both times, which gives 2.
        box.FireClick();
        Assert.True(box.selected);
        box.FireClick();
        Assert.False(box.selected);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Replacing_or_clearing_click_handlers_leaves_the_controls_own_behaviour_working()
    {
        Fixtures.Load("RC_Login");
        var item = (GComponent)UIPackage.CreateObject("RC_Login", "list_termination_agreement")!;
        var box = (GButton)item.GetChild("btn_ ridio")!;
        var clicks = 0;
        // Set replaces the handlers on the event, yet the box still toggles. Its own reaction to a
        // click must therefore not sit among the handlers that Set and Clear remove, or callers
        // would break the control by using them.
        box.onClick.Set(() => clicks++);
        box.FireClick();
        Assert.True(box.selected);
        box.onClick.Clear();
        box.FireClick();
        Assert.False(box.selected);
        // The first click was counted; the second came after Clear and only toggled the box.
        Assert.Equal(1, clicks);

        var popup = (GComponent)UIPackage.CreateObject("RC_Login", "popup_long_time_without_logging")!;
        var list = (GList)popup.GetChild("list_btn_2")!;
        // Empties the list into its pool, so the button added next is the one item that can report
        // a click.
        list.RemoveChildrenToPool();
        var button = list.AddItemFromPool("ui://RC_Login/btn_switch_google");
        GObject? picked = null;
        // The event's data is the clicked item itself, not its index.
        list.onClickItem.Add(ctx => picked = (GObject)ctx.data!);
        // Set and Clear follow each other with no click between them, so clicks stays at 1. What
        // is tested is that the list's own listening on the item survives both calls.
        button.onClick.Set(() => clicks++);
        button.onClick.Clear();
        ((GButton)button).FireClick();
        Assert.Same(button, picked);
        Assert.Equal(1, clicks);

        // A returned item no longer reports to the list.
        picked = null;
        // picked still held this button from the click above, so it had to be reset for the null
        // check to mean anything. Returning the item must also cut its link to the list, or a
        // pooled item could raise clicks in a list it has left.
        list.RemoveChildToPool(button);
        ((GButton)button).FireClick();
        Assert.Null(picked);
    }
}

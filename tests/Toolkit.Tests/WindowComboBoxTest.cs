/*
 * Drives combo boxes and windows through the toolkit's stage and root, and checks their geometry,
 * selection and lifecycle counts. Combo compiles a small package from JSON written to a temporary
 * folder, keeps the compiled result in a static field for later tests, and puts a new box on the
 * root each time. Click then sends a touch pair through the Stage, as a user would. The window
 * tests use CountingWindow, which counts its lifecycle hooks, over content built either in code by
 * Pane or from a compiled package.
 */
using System.Numerics;
using Toolkit.Authoring;

namespace Toolkit.Tests;

public sealed class WindowComboBoxTest : ToolkitTestBase
{
    /// <summary>
    /// Guards the check and the compilation of s_package, so the package is compiled once for the
    /// whole class.
    /// </summary>
    private static readonly object s_lock = new();
    private static CompiledPackage? s_package;

    /// <summary>
    /// The list height is the smaller of choices and visible, times 40 px. The root is 1280 px
    /// high: a box at 1200 ends at 1240, and three choices would reach 1360, so Auto opens upward
    /// at 1200 - 120 = 1080. Down is obeyed even then and gives 1240.
    /// </summary>
    [Theory]
    [InlineData(3, 10, PopupDirection.Auto, 100f, 3 * 40f, 140f)]   // all three choices, below the box
    [InlineData(30, 5, PopupDirection.Auto, 100f, 5 * 40f, 140f)]   // five of thirty, the list scrolls
    [InlineData(3, 10, PopupDirection.Up, 600f, 3 * 40f, 600f - (3 * 40f))]
    [InlineData(3, 10, PopupDirection.Auto, 1200f, 3 * 40f, 1200f - (3 * 40f))] // no room below: it opens upward
    [InlineData(3, 10, PopupDirection.Down, 1200f, 3 * 40f, 1240f)]
    public void The_dropdown_is_as_wide_as_the_box_shows_the_visible_choices_and_opens_where_there_is_room(
        int choices, int visible, PopupDirection direction, float boxY, float listHeight, float dropdownY)
    {
        var combo = Combo();
        combo.visibleItemCount = visible;
        combo.popupDirection = direction;
        combo.SetXY(50, boxY);
        // The box is wider than the 200 px dropdown component, so a width of 300 proves that the
        // dropdown was stretched to the box.
        combo.SetSize(300, 40);
        combo.items.AddRange(Enumerable.Range(0, choices).Select(i => "choice " + i));
        combo.selectedIndex = 1;

        Click(combo);

        Assert.True(combo.isDroppedDown);
        var dropdown = combo.dropdown!;
        var list = (GList)dropdown.GetChild("list")!;
        Assert.Equal((300f, listHeight), (dropdown.width, dropdown.height));
        Assert.Equal(listHeight, list.height);
        Assert.Equal((50f, dropdownY), (dropdown.x, dropdown.y));
        Assert.Equal(choices, list.numChildren);
        // The index set before opening must show up as the selection in the list.
        Assert.Equal(1, list.selectedIndex);
        Assert.Equal("choice 2", list.GetChildAt(2).text);
    }

    [Fact]
    public void Choosing_sets_the_title_and_fires_changed_and_a_touch_outside_only_closes_the_dropdown()
    {
        var combo = Combo();
        combo.SetXY(50, 100);
        combo.items.AddRange(["one", "two", "three"]);
        combo.values.AddRange(["1", "2", "3"]);
        var changes = 0;
        combo.onChanged.Add(() => changes++);

        // The dropdown's list is filled by opening it, so the click on the box must precede the
        // lookup of the third choice.
        Click(combo);
        var list = (GList)combo.dropdown!.GetChild("list")!;
        Click(list.GetChildAt(2));

        Assert.False(combo.isDroppedDown);
        // The value comes from the values list at the same index as the chosen item: index 2 gives
        // "three" and "3".
        Assert.Equal((2, "3", "three", 1), (combo.selectedIndex, combo.value, combo.text, changes));

        Click(combo);
        Assert.True(combo.isDroppedDown);
        // The box covers x 50 to 250 and y 100 to 140, with its 120 px dropdown below it down to
        // 260, so this point lies outside both.
        Stage.inst.TouchBegin(0, new Vector2(700, 1270));
        Stage.inst.TouchEnd(0, new Vector2(700, 1270));
        Assert.False(combo.isDroppedDown);
        // Closing without a choice keeps the index and fires no further change.
        Assert.Equal((2, 1), (combo.selectedIndex, changes));

        combo.Dispose();
        Assert.True(combo.dropdown is null);
    }

    [Fact]
    public void A_window_is_set_up_once_finds_its_frame_and_its_close_button_hides_it()
    {
        // Assigning the content pane is enough to find the frame and its parts, before the window
        // is ever shown.
        var window = new CountingWindow { contentPane = Pane() };
        Assert.NotNull(window.frame);
        Assert.NotNull(window.closeButton);
        Assert.Same(window.frame!.GetChild("contentArea"), window.contentArea);

        window.Show();
        // Centering needs the window's size, which follows the 400 px pane: (720 - 400) / 2 = 160
        // and (1280 - 400) / 2 = 440.
        window.CenterOn(GRoot.inst);
        Assert.Equal((160f, 440f), (window.x, window.y)); // 400 x 400 in the 720 x 1280 root
        window.closeButton!.DispatchEvent(EventNames.onClick);
        Assert.False(window.isShowing);
        window.Show();
        Assert.True(window.isShowing);
        // Two shows with one hide between them, yet a single OnInit: setup is not repeated when
        // the window is shown again.
        Assert.Equal((1, 2, 1), (window.inits, window.shows, window.hides));

        var other = new CountingWindow { contentPane = Pane() };
        other.Show();
        Assert.False(window.isTop);
        // The window shown last is on top; a touch on the older one brings it back to the front.
        window.DispatchEvent(EventNames.onTouchBegin);
        Assert.True(window.isTop);

        // The window is still showing, so disposing it runs OnHide once more and the count goes
        // from 1 to 2.
        window.Dispose();
        Assert.Equal(2, window.hides);
        other.Dispose();
    }

    [Fact]
    public void A_window_made_from_a_package_component_finds_the_frame_among_its_own_children()
    {
        // A unique folder name keeps runs from seeing each other's source files.
        var dir = Path.Combine(Path.GetTempPath(), "ui-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "components"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "package.json"), """{ "name": "P3" }""");
            File.WriteAllText(Path.Combine(dir, "components", "close.json"), """
                { "size": [40, 40], "extension": "button", "children": [ { "type": "graph", "size": [40, 40] } ] }
                """);
            File.WriteAllText(Path.Combine(dir, "components", "frame.json"), """
                { "size": [300, 200], "children": [
                  { "type": "button", "name": "closeButton", "src": "close" },
                  { "type": "graph", "name": "contentArea", "xy": [0, 40], "size": [300, 160] } ] }
                """);
            // The dialog holds the frame directly, so no separate content pane is assigned: the
            // window itself has to serve as the place to search.
            File.WriteAllText(Path.Combine(dir, "components", "dialog.json"), """
                { "size": [300, 200], "children": [ { "type": "component", "name": "frame", "src": "frame" } ] }
                """);
            var compiled = Toolkit.Authoring.PackageCompiler.Compile(dir);
            UIPackage.AddPackage(compiled.Description, "P3", null);
            // Passing the class here makes the component a CountingWindow without a registered
            // extension.
            var window = (CountingWindow)UIPackage.CreateObject("P3", "dialog", typeof(CountingWindow))!;
            Assert.NotNull(window.closeButton);
            Assert.Same(window.frame!.GetChild("contentArea"), window.contentArea);
            window.Show();
            window.closeButton!.DispatchEvent(EventNames.onClick);
            Assert.False(window.isShowing);
            Assert.Equal((1, 1, 1), (window.inits, window.shows, window.hides));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Builds a pane whose child names "frame", "closeButton" and "contentArea" are what the window
    /// looks its parts up by; renaming one breaks the lookup.
    /// </summary>
    private static GComponent Pane()
    {
        var pane = new GComponent();
        pane.SetSize(400, 400);
        var frame = new GComponent { name = "frame" };
        frame.SetSize(400, 400);
        frame.AddChild(new GButton { name = "closeButton" });
        frame.AddChild(new GGraph { name = "contentArea" });
        pane.AddChild(frame);
        return pane;
    }

    private static void Click(GObject target)
    {
        // A point 5 px inside the target is converted to stage coordinates, so the click lands
        // correctly wherever the target sits, including inside an open dropdown.
        var at = target.LocalToGlobal(new Vector2(5, 5));
        Stage.inst.TouchBegin(0, at);
        Stage.inst.TouchEnd(0, at);
    }

    /// <summary>A combo box of a small package of its own: 40 px choices in a dropdown whose list is its whole height.</summary>
    private static GComboBox Combo()
    {
        lock (s_lock)
        {
            if (s_package is null)
            {
                var dir = Path.Combine(Path.GetTempPath(), "ui-combo-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(Path.Combine(dir, "components"));
                File.WriteAllText(Path.Combine(dir, "package.json"), """{ "name": "CBX", "id": "cbx00001" }""");
                File.WriteAllText(Path.Combine(dir, "components", "item.json"), """
                    { "size": [200, 40], "extension": "button", "children": [
                      { "type": "graph", "name": "bg", "size": [200, 40], "fillColor": "#ffffff" },
                      { "type": "text", "name": "title", "size": [200, 40] } ] }
                    """);
                File.WriteAllText(Path.Combine(dir, "components", "drop.json"), """
                    { "size": [200, 100], "children": [
                      { "type": "list", "name": "list", "size": [200, 100], "defaultItem": "ui://CBX/item", "overflow": "scroll", "scroll": "vertical" } ] }
                    """);
                File.WriteAllText(Path.Combine(dir, "components", "combo.json"), """
                    { "size": [200, 40], "extension": "combobox", "dropdown": "ui://CBX/drop", "children": [
                      { "type": "graph", "name": "bg", "size": [200, 40], "fillColor": "#808080" },
                      { "type": "text", "name": "title", "size": [200, 40] } ] }
                    """);
                s_package = PackageCompiler.Compile(dir);
                // The compiled package is complete in memory, so the source folder can go.
                Directory.Delete(dir, true);
            }
        }

        // Only the compilation is cached. Registration runs on every call, so a test does not
        // depend on which one compiled the package.
        UIPackage.AddPackage(s_package.Description, "CBX", null);
        var combo = Assert.IsType<GComboBox>(UIPackage.CreateObject("CBX", "combo"));
        // Touches are sent through the Stage, so the box has to be on the root to receive them.
        GRoot.inst.AddChild(combo);
        return combo;
    }

    private sealed class CountingWindow : Window
    {
        public int inits;
        public int shows;
        public int hides;

        protected override void OnInit() => inits++;

        protected override void OnShown() => shows++;

        protected override void OnHide() => hides++;
    }
}

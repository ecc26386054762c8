/*
 * Checks how lists lay out, scroll, reuse and report their items, both plain ones and virtual ones
 * that create objects just for the rows or columns in view. Most tests take list_btn_2 from a
 * popup of the RC_Login package, a 500x400 view; the vertical flow tests build a GList in code.
 * Virtual lists are set up in a fixed order: layout and renderer first, then SetVirtual, then
 * numItems. Positions are then worked out from item size plus gap and compared with the scroll
 * pane and the children.
 */
namespace Toolkit.Tests;

public sealed class ListTest : ToolkitTestBase
{
    [Fact]
    public void A_virtual_list_of_ten_thousand_items_makes_only_the_rows_in_view()
    {
        Fixtures.Load("RC_Login");
        var popup = (GComponent)UIPackage.CreateObject("RC_Login", "popup_long_time_without_logging")!;
        var list = Assert.IsType<GList>(popup.GetChild("list_btn_2"));
        var rendered = new List<int>();
        list.itemRenderer = (i, item) =>
        {
            rendered.Add(i);
            item.text = "item " + i;
        };
        list.SetVirtual();
        list.numItems = 10_000;

        // 400 px of view over rows of 80 + 10 px: five rows, a sixth partly.
        Assert.InRange(list.numChildren, 5, 6);
        // Filling the view calls the renderer once per child, in item order.
        Assert.Equal(Enumerable.Range(0, list.numChildren), rendered);
        Assert.Equal((10_000 * 90) - 10, list.scrollPane!.contentHeight);

        rendered.Clear();
        // Row 5000 starts at 90 * 5000, so it lands exactly on the top edge. Children keep their
        // position in the content, not in the view, which is why its y has the same value below.
        list.scrollPane.posY = 90 * 5000;
        Assert.InRange(list.numChildren, 5, 6);
        Assert.Equal(5000, list.ChildIndexToItemIndex(0));
        Assert.Contains(5000, rendered);
        Assert.Equal("item 5000", list.GetChildAt(0).text);
        Assert.Equal(90 * 5000, list.GetChildAt(0).y);

        rendered.Clear();
        list.scrollPane.ScrollBottom();
        Assert.Equal(9999, list.ChildIndexToItemIndex(list.numChildren - 1));
        // The end position is 899,990 - 400 = 899,590, inside row 9995. The jump must not render
        // the rows it passes over.
        Assert.All(rendered, i => Assert.InRange(i, 9990, 9999));
    }

    [Fact]
    public void A_plain_list_lays_items_in_a_column_and_reports_clicks_with_the_item()
    {
        Fixtures.Load("RC_Login");
        var popup = (GComponent)UIPackage.CreateObject("RC_Login", "popup_long_time_without_logging")!;
        var list = (GList)popup.GetChild("list_btn_2")!;
        // Starts from an empty list, so the four items below are its whole content.
        list.RemoveChildrenToPool();
        foreach (var t in new[] { "google", "passport", "fb", "device" })
        {
            list.AddItemFromPool("ui://RC_Login/btn_switch_" + t);
        }

        Assert.Equal([0f, 90f, 180f, 270f], list.children.Select(c => c.y));
        Assert.Equal("google", list.GetChildAt(0).asCom!.GetChildAt(1).text);
        GObject? clicked = null;
        list.onClickItem.Add(ctx => clicked = (GObject)ctx.data!);
        GRoot.inst.AddChild(popup);
        // A point 5 px inside the third item; the popup has to be on the stage by now for the
        // touch to reach it.
        var p = list.GetChildAt(2).LocalToGlobal(new System.Numerics.Vector2(5, 5));
        Stage.inst.TouchBegin(0, p);
        Stage.inst.TouchEnd(0, p);
        Assert.Same(list.GetChildAt(2), clicked);

        // Returned items are reused, not made again.
        var first = list.GetChildAt(0);
        list.RemoveChildToPool(first);
        // The URL is that of the item just returned, so the pool can hand back the same object.
        Assert.Same(first, list.AddItemFromPool("ui://RC_Login/btn_switch_google"));
    }

    [Fact]
    public void Scrolling_to_a_position_animated_gets_there_over_frames()
    {
        Fixtures.Load("RC_Login");
        var popup = (GComponent)UIPackage.CreateObject("RC_Login", "popup_long_time_without_logging")!;
        var list = (GList)popup.GetChild("list_btn_2")!;
        list.SetVirtual();
        list.numItems = 100;
        list.scrollPane!.SetPosY(900, ani: true);
        // An animated scroll does not move until frames pass: three steps leave it part way, and
        // ten more bring it to 900, where item 900 / 90 = 10 is on top.
        Assert.Equal(0, list.scrollPane.posY);
        Host.Step(3, 0.05);
        Assert.InRange(list.scrollPane.posY, 1, 899);
        Host.Step(10, 0.05);
        Assert.Equal(900, list.scrollPane.posY);
        Assert.Equal(10, list.ChildIndexToItemIndex(0));
    }

    [Fact]
    public void A_configured_scroll_bar_follows_the_list_and_its_grip_drags_it()
    {
        Fixtures.Load("RC_Login");
        // Set before the popup is created, so that the scroll pane built with it can pick up the
        // bar.
        UIConfig.verticalScrollBar = "ui://RC_Login/scrollbar_v";
        var popup = (GComponent)UIPackage.CreateObject("RC_Login", "popup_long_time_without_logging")!;
        GRoot.inst.AddChild(popup);
        var list = (GList)popup.GetChild("list_btn_2")!;
        list.SetVirtual();
        list.numItems = 100; // 8990 px of content in a 400 px view
        var bar = list.scrollPane!.vtScrollBar!;
        var grip = bar.GetChild("grip")!;
        Assert.Equal(400, bar.height);
        // The grip takes the share of the track that the view has of the content: 400 * 400 / 8990
        // is 17.8, rounded down to 17. At the bottom its y is therefore 383.
        Assert.Equal(MathF.Floor(400f * 400f / 8990f), grip.height);
        list.scrollPane.ScrollBottom();
        Assert.Equal(400 - grip.height, grip.y);

        var start = grip.LocalToGlobal(new System.Numerics.Vector2(6, 5));
        Stage.inst.TouchBegin(0, start);
        // Dragging up by 400 is more than the 383 px available, so the position must stop at 0 and
        // not go below.
        Stage.inst.TouchMove(0, start - new System.Numerics.Vector2(0, 400));
        Stage.inst.TouchEnd(0, start - new System.Numerics.Vector2(0, 400));
        Assert.Equal(0, list.scrollPane.posY);
    }

    [Fact]
    public void A_virtual_grid_fills_rows_of_columns_and_makes_only_the_rows_in_view()
    {
        Fixtures.Load("RC_Login");
        var popup = (GComponent)UIPackage.CreateObject("RC_Login", "popup_long_time_without_logging")!;
        var list = (GList)popup.GetChild("list_btn_2")!;
        list.defaultItem = "ui://RC_Login/reward_slot"; // 96 x 96
        list.layout = ListLayoutType.FlowHorizontal;
        list.columnGap = 4;
        list.lineGap = 4;
        list.SetVirtual();
        list.numItems = 1000; // five columns of 100 px in 500 px: 200 rows
        Assert.Equal((200 * 100) - 4, list.scrollPane!.contentHeight);
        Assert.Equal(5 * 4, list.numChildren); // four rows fill the 400 px view
        // Child 19 is in column 4 of row 3, both counted from 0, at 100 px per step.
        Assert.Equal((400f, 300f), (list.GetChildAt(19).x, list.GetChildAt(19).y));

        // Item 503 is in row 503 / 5 = 100, which ends at 10,000 + 96. Subtracting the view height
        // of 400 gives a position of 9696.
        list.ScrollToView(503);
        Assert.Equal((100 * 100) + 96 - 400, list.scrollPane.posY); // row 100 brought to the bottom of the view
        Assert.Contains(503, Enumerable.Range(0, list.numChildren).Select(list.ChildIndexToItemIndex));
    }

    [Fact]
    public void A_virtual_vertical_flow_fills_columns_down_the_view_and_makes_only_the_columns_in_view()
    {
        Fixtures.Load("RC_Login");
        var list = new GList();
        GRoot.inst.AddChild(list);
        list.SetSize(300, 200);
        // A list made in code needs its scroll pane set up here, before SetVirtual; the popup's
        // list brings one from the package.
        list.SetupScroll(ScrollType.Horizontal);
        list.defaultItem = "ui://RC_Login/reward_slot"; // 96 x 96
        list.layout = ListLayoutType.FlowVertical;
        list.columnGap = 4;
        list.lineGap = 4;
        var rendered = new List<int>();
        list.itemRenderer = (i, _) => rendered.Add(i);
        list.SetVirtual();
        list.numItems = 100; // two rows of 100 px in 200 px: fifty columns

        Assert.Equal(((50 * 100) - 4, 196f), (list.scrollPane!.contentWidth, list.scrollPane.contentHeight));
        Assert.Equal(3 * 2, list.numChildren); // three columns reach into the 300 px view
        Assert.Equal(Enumerable.Range(0, 6), rendered);
        // Items run down a column before the next begins, so child 3 is the lower item of column
        // 1.
        Assert.Equal((100f, 100f), (list.GetChildAt(3).x, list.GetChildAt(3).y));

        // At 2000 px, column 20 is at the left edge, and with two items per column its first item
        // is 40.
        list.scrollPane.posX = 100 * 20;
        Assert.Equal(40, list.ChildIndexToItemIndex(0));
        Assert.Equal((2000f, 0f), (list.GetChildAt(0).x, list.GetChildAt(0).y));

        list.ScrollToView(71); // column 35, lower row
        // Column 35 ends at 3500 + 96, and its right edge is brought to that of the 300 px view:
        // 3296.
        Assert.Equal((35 * 100) + 96 - 300, list.scrollPane.posX);
        Assert.Contains(71, Enumerable.Range(0, list.numChildren).Select(list.ChildIndexToItemIndex));
    }

    /// <summary>
    /// The expected array holds x, y pairs for five items of 96 px with gaps of 4. In 200 px two
    /// items fit, as 96 + 4 + 96 = 196. A line count of 3 overrides the height, so a third item
    /// goes to y 200. In 50 px not even one fits, yet a column still takes one item, which leaves a
    /// single row.
    /// </summary>
    [Theory]
    [InlineData(0, 200f, new[] { 0f, 0f, 0f, 100f, 100f, 0f, 100f, 100f, 200f, 0f })]
    [InlineData(3, 200f, new[] { 0f, 0f, 0f, 100f, 0f, 200f, 100f, 0f, 100f, 100f })]
    [InlineData(0, 50f, new[] { 0f, 0f, 100f, 0f, 200f, 0f, 300f, 0f, 400f, 0f })]
    public void A_plain_vertical_flow_goes_down_a_column_until_the_view_or_the_line_count_ends_it(int lineCount, float height, float[] xy)
    {
        Fixtures.Load("RC_Login");
        var list = new GList { defaultItem = "ui://RC_Login/reward_slot", layout = ListLayoutType.FlowVertical, lineCount = lineCount };
        list.columnGap = 4;
        list.lineGap = 4;
        list.SetSize(500, height);
        for (var i = 0; i < 5; i++)
        {
            list.AddItemFromPool();
        }

        // Brings the layout up to date before positions are read, as no frame is stepped here.
        list.EnsureBoundsCorrect();
        Assert.Equal(xy, Enumerable.Range(0, 5).SelectMany(i => new[] { list.GetChildAt(i).x, list.GetChildAt(i).y }));
    }
}

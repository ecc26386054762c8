using System.Drawing;
using Toolkit;

/// <summary>Scrolls a list so that an item sits in the middle of its view.</summary>
public static class GListExtensions
{
    public static void ScrollToMiddleInView(this GList list, GObject obj, bool ani = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(obj);
        if (list.scrollPane is not { } pane)
        {
            return;
        }

        pane.owner.EnsureBoundsCorrect();
        var r = new RectangleF(obj.x, obj.y, obj.width, obj.height);
        if (obj.parent is { } parent && parent != list)
        {
            r = parent.TransformRect(r, list);
        }

        var x = r.X + (r.Width * 0.5f) - (pane.viewWidth * 0.5f);
        var y = r.Y + (r.Height * 0.5f) - (pane.viewHeight * 0.5f);

        // Content smaller than the view scrolls nowhere: the upper bound never goes below 0.
        x = Math.Clamp(x, 0, Math.Max(0, pane.contentWidth - pane.viewWidth));
        y = Math.Clamp(y, 0, Math.Max(0, pane.contentHeight - pane.viewHeight));
        pane.SetPosX(x, ani);
        pane.SetPosY(y, ani);
    }
}

/*
 * Draws a solid rectangle, optionally framed, from colours stored by DrawRect and the object's
 * current width and height. Nothing is drawn until DrawRect has run, nor after Clear until it runs
 * again.
 */
using System.Drawing;
using System.Numerics;

namespace Toolkit;

/// <summary>A filled rectangle with an optional outline, in solid colour.</summary>
public sealed class Shape : DisplayObject
{
    public Shape()
    {
        graphics = new NGraphics();
    }

    public bool isEmpty { get; private set; } = true;

    public float lineSize { get; private set; }

    public Vector4 lineColor { get; private set; }

    public Vector4 fillColor { get; set; }

    public void DrawRect(float lineWidth, Vector4 line, Vector4 fill)
    {
        lineSize = Math.Max(0f, lineWidth);
        lineColor = line;
        fillColor = fill;
        isEmpty = false;
    }

    /// <summary>
    /// Only hides the rectangle; the stored colours and line size stay.
    /// </summary>
    public void Clear() => isEmpty = true;

    internal override void Draw(UIDrawList list, in Matrix3x2 parentWorld, float parentAlpha, bool parentGrayed)
    {
        if (!visible || isDisposed || isEmpty || width <= 0 || height <= 0)
        {
            return;
        }

        var world = localMatrix * parentWorld;
        var a = parentAlpha * alpha;
        var g = parentGrayed || grayed;
        var uv = new RectangleF(0, 0, 1, 1);
        var l = lineSize;
        var fill = fillColor with { W = fillColor.W * a };
        // The fill is inset by the line so a translucent outline doesn't blend with it: 100 by 50
        // with a line of 2 leaves 96 by 46 at (2, 2).
        list.AddQuad(null, new RectangleF(l, l, width - (2 * l), height - (2 * l)), uv, fill, world, graphics, g);
        if (l > 0)
        {
            var lc = lineColor with { W = lineColor.W * a };
            list.AddQuad(null, new RectangleF(0, 0, width, l), uv, lc, world, null, g);
            list.AddQuad(null, new RectangleF(0, height - l, width, l), uv, lc, world, null, g);
            // The sides run between the top and bottom strips, so no corner is painted twice.
            list.AddQuad(null, new RectangleF(0, l, l, height - (2 * l)), uv, lc, world, null, g);
            list.AddQuad(null, new RectangleF(width - l, l, l, height - (2 * l)), uv, lc, world, null, g);
        }
    }
}

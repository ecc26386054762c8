/*
 * Links a scroll pane and its bar in both directions. SetDisplayPerc sizes the grip and
 * SetScrollPerc places it, while dragging the grip sends a new position to the pane given to
 * SetScrollPane. The drag code does not move the grip itself; that happens when SetScrollPerc is
 * called.
 */
namespace Toolkit;

/// <summary>The bar of a scroll pane: its child "grip" shows the view's share and position.</summary>
public class GScrollBar : GComponent
{
    private GObject? _grip;
    private GObject? _bar;

    public ScrollPane? target { get; private set; }

    public bool vertical { get; private set; }

    public void SetScrollPane(ScrollPane pane, bool isVertical)
    {
        target = pane;
        vertical = isVertical;
    }

    /// <summary>The view's share of the content, 0..1.</summary>
    public void SetDisplayPerc(float perc)
    {
        if (_grip is null || _bar is null)
        {
            return;
        }

        if (vertical)
        {
            // A share of 0.25 on a bar 200 high gives a grip 50 high.
            _grip.height = MathF.Floor(Math.Clamp(perc, 0, 1) * _bar.height);
        }
        else
        {
            _grip.width = MathF.Floor(Math.Clamp(perc, 0, 1) * _bar.width);
        }
    }

    /// <summary>Where the view is, 0..1.</summary>
    public void SetScrollPerc(float perc)
    {
        if (_grip is null || _bar is null)
        {
            return;
        }

        perc = Math.Clamp(perc, 0, 1);
        if (vertical)
        {
            // The grip travels only over the bar length it leaves free, so its size should be set
            // first: bar 200, grip 50 and perc 0.5 put it 75 below the bar's top.
            _grip.y = _bar.y + MathF.Round((_bar.height - _grip.height) * perc);
        }
        else
        {
            _grip.x = _bar.x + MathF.Round((_bar.width - _grip.width) * perc);
        }
    }

    internal override void ConstructExtension(ComponentData def)
    {
        _grip = GetChild("grip");
        _bar = GetChild("bar");
        _grip?.onTouchBegin.AddBuiltIn(OnGripTouchBegin);
        _grip?.onTouchMove.AddBuiltIn(OnGripTouchMove);
    }

    /// <summary>
    /// Distance from the grip's edge to the touch, which keeps the grip from jumping under the
    /// pointer when a drag starts.
    /// </summary>
    private float _dragOffset;

    private void OnGripTouchBegin(EventContext context)
    {
        // Capturing keeps the moves coming to the grip after the pointer leaves it.
        context.CaptureTouch();
        context.StopPropagation();
        var p = GlobalToLocal(context.inputEvent.position);
        _dragOffset = vertical ? p.Y - (_grip?.y ?? 0) : p.X - (_grip?.x ?? 0);
    }

    private void OnGripTouchMove(EventContext context)
    {
        if (target is null || _grip is null || _bar is null)
        {
            return;
        }

        var p = GlobalToLocal(context.inputEvent.position);
        if (vertical)
        {
            var track = _bar.height - _grip.height;
            // Inverse of SetScrollPerc: bar at 0, free track 150, offset 15 and pointer at 120
            // give 105 / 150 = 0.7. A grip that fills the bar leaves no track, so 0 is sent
            // instead of dividing.
            target.SetPercY(track <= 0 ? 0 : (p.Y - _dragOffset - _bar.y) / track, false);
        }
        else
        {
            var track = _bar.width - _grip.width;
            target.SetPercX(track <= 0 ? 0 : (p.X - _dragOffset - _bar.x) / track, false);
        }
    }
}

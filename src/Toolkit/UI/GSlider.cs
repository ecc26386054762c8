/*
 * Adds touch input to the progress bar along the horizontal axis. A touch on the track sets the
 * value from its position, and a grip drag sets it from the distance moved. Both end in
 * SetFromDrag, which limits the value, stores it and raises onChanged; setting value from code
 * does not raise it.
 */
using System.Numerics;

namespace Toolkit;

/// <summary>A progress bar whose value the user drags with its child "grip".</summary>
public class GSlider : GProgressBar
{
    private GObject? _grip;
    private GObject? _bar;
    private Vector2 _dragStart;
    private double _dragStartValue;

    /// <summary>A touch on the slider outside its grip moves the value to that place.</summary>
    public bool changeOnClick { get; set; } = true;

    public bool wholeNumbers { get; set; }

    public EventListener onChanged => GetListener(EventNames.onChanged);

    internal override void ConstructExtension(ComponentData def)
    {
        base.ConstructExtension(def);
        _grip = GetChild("grip");
        _bar = GetChild("bar");
        _grip?.onTouchBegin.AddBuiltIn(OnGripTouchBegin);
        _grip?.onTouchMove.AddBuiltIn(OnGripTouchMove);
        onTouchBegin.AddBuiltIn(OnTouchBegin);
    }

    private void OnTouchBegin(EventContext context)
    {
        // The grip stops its own touches, so this is a touch on the track.
        if (!changeOnClick || context.inputEvent.button != 0)
        {
            return;
        }

        var p = GlobalToLocal(context.inputEvent.position);
        var start = _bar?.x ?? 0;
        // Uses initWidth because the bar's current width shrinks and grows with the value. Without
        // a usable bar, the slider's own width serves.
        var track = _bar?.initWidth > 0 ? _bar.initWidth : width;
        if (track <= 0)
        {
            return;
        }

        // With range 0 to 200, the bar starting at 10 and a track of 100, a touch at 60 gives 0.5
        // and so 100.
        SetFromDrag(min + (Math.Clamp((p.X - start) / track, 0, 1) * (max - min)));
    }

    private void OnGripTouchBegin(EventContext context)
    {
        context.CaptureTouch();
        context.StopPropagation();
        _dragStart = GlobalToLocal(context.inputEvent.position);
        _dragStartValue = value;
    }

    private void OnGripTouchMove(EventContext context)
    {
        var p = GlobalToLocal(context.inputEvent.position);
        var track = _bar?.initWidth > 0 ? _bar.initWidth : width;
        if (track <= 0)
        {
            return;
        }

        // Measured from the start of the drag, not the last move, so rounding does not build up:
        // from 50, moving 20 of 100 over a range of 200 gives 90.
        SetFromDrag(_dragStartValue + ((p.X - _dragStart.X) / track * (max - min)));
    }

    private void SetFromDrag(double v)
    {
        v = Math.Clamp(v, min, max);
        if (wholeNumbers)
        {
            v = Math.Round(v);
        }

        // Moves that leave the value unchanged raise no event; otherwise the value is stored
        // first, so listeners read the new one.
        if (v != value)
        {
            value = v;
            DispatchEvent(EventNames.onChanged);
        }
    }
}

using System.Numerics;

namespace Toolkit;

/// <summary>A progress bar whose value the user drags with its child "grip".</summary>
public class GSlider : GProgressBar
{
    private GObject? _grip;
    private GObject? _bar;
    private Vector2 _dragStart;
    private double _dragStartValue;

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

        var v = _dragStartValue + ((p.X - _dragStart.X) / track * (max - min));
        v = Math.Clamp(v, min, max);
        if (wholeNumbers)
        {
            v = Math.Round(v);
        }

        if (v != value)
        {
            value = v;
            DispatchEvent(EventNames.onChanged);
        }
    }
}

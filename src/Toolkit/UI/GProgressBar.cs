/*
 * Turns a value between min and max into a bar size, a bar position and a title text.
 * ConstructExtension finds the children and records their full size, after which every change of
 * value, limit or tween step goes through Update. Two numbers are kept: _value is the value set or
 * tweened to, while displayedValue is what was last drawn. They differ while a tween runs.
 */
using System.Globalization;
using Tweening;

namespace Toolkit;

/// <summary>A bar from min to max: child "bar" (or "bar_v") grows with the value; child "title" shows it.</summary>
public class GProgressBar : GComponent
{
    private GObject? _titleObject;
    private GObject? _barH;
    private GObject? _barV;
    /// <summary>
    /// Full size and start position of the bars, measured once in ConstructExtension; Update scales
    /// from these because it overwrites the bars' own width and height.
    /// </summary>
    private float _barMaxWidth;
    private float _barMaxHeight;
    private float _barStartX;
    private float _barStartY;
    private double _min;
    private double _max = 100;
    private double _value;
    private Tweener<double>? _tweener;

    /// <summary>
    /// Setting this redraws nothing; the new form shows at the next Update.
    /// </summary>
    public ProgressTitleType titleType { get; set; } = ProgressTitleType.Percent;

    /// <summary>The bar grows from the right (or the bottom).</summary>
    public bool reverse { get; set; }

    public double min
    {
        get => _min;
        set
        {
            _min = value;
            Update(_value);
        }
    }

    public double max
    {
        get => _max;
        set
        {
            _max = value;
            Update(_value);
        }
    }

    /// <summary>Setting the value stops a running value tween.</summary>
    public double value
    {
        get => _value;
        set
        {
            if (_tweener is not null)
            {
                _tweener.Kill();
                _tweener = null;
            }

            _value = value;
            Update(_value);
        }
    }

    /// <summary>The value being shown (differs from <see cref="value"/> while a tween runs).</summary>
    public double displayedValue { get; private set; }

    /// <summary>Runs the shown value to <paramref name="newValue"/> over <paramref name="duration"/> seconds.</summary>
    public Tweener<double> TweenValue(double newValue, float duration)
    {
        // Starting from the displayed value lets a new tween continue without a jump when it
        // replaces a running one.
        var from = displayedValue;
        _tweener?.Kill();
        // The target is stored at once, so value already returns the end value while the bar is
        // still moving.
        _value = newValue;
        _tweener = Tweens.To(() => displayedValue, v => Update(v), newValue, duration);
        _tweener.From(from).SetEase(Ease.Linear).SetTarget(this);
        var mine = _tweener;
        _tweener.OnComplete(() =>
        {
            // Clears the field only if it still holds this tween, so a late completion cannot drop
            // a newer one.
            if (_tweener == mine)
            {
                _tweener = null;
            }
        });
        return _tweener;
    }

    public void Update(double newValue)
    {
        displayedValue = newValue;
        var range = _max - _min;
        // An empty range counts as 0 instead of dividing by zero. With min 0, max 200 and value
        // 50, percent is 0.25: the title reads 25% and a bar 80 wide becomes 20. The clamp limits
        // the bar and the percent title only; the other titles print the unclamped number.
        var percent = range == 0 ? 0 : Math.Clamp((newValue - _min) / range, 0, 1);
        if (_titleObject is not null)
        {
            _titleObject.text = titleType switch
            {
                ProgressTitleType.Percent => Math.Floor(percent * 100).ToString(CultureInfo.InvariantCulture) + "%",
                ProgressTitleType.ValueAndMax => Math.Floor(newValue).ToString(CultureInfo.InvariantCulture) + "/" + Math.Floor(_max).ToString(CultureInfo.InvariantCulture),
                ProgressTitleType.Value => Math.Floor(newValue).ToString(CultureInfo.InvariantCulture),
                _ => Math.Floor(_max).ToString(CultureInfo.InvariantCulture),
            };
        }

        if (_barH is not null)
        {
            var w = (float)Math.Round(_barMaxWidth * percent);
            _barH.width = w;
            if (reverse)
            {
                // Shifts the bar by the part not filled, so its far edge stays put: 20 of 80 moves
                // it 60 to the right.
                _barH.x = _barStartX + (_barMaxWidth - w);
            }
        }

        if (_barV is not null)
        {
            var h = (float)Math.Round(_barMaxHeight * percent);
            _barV.height = h;
            if (reverse)
            {
                _barV.y = _barStartY + (_barMaxHeight - h);
            }
        }
    }

    internal override void ConstructExtension(ComponentData def)
    {
        _titleObject = GetChild("title");
        _barH = GetChild("bar");
        _barV = GetChild("bar_v");
        if (def.extensionData is { } b)
        {
            // The reads must keep this order. Fields are set directly, not through the properties,
            // because those would call Update before the full bar sizes are known.
            b.Position = 0;
            titleType = (ProgressTitleType)b.ReadByte();
            reverse = b.ReadBool();
            _min = b.ReadFloat();
            _max = b.ReadFloat();
            _value = b.ReadFloat();
        }

        // Must come before the first Update, which would otherwise shrink the bar before its full
        // width is recorded.
        if (_barH is not null)
        {
            _barMaxWidth = _barH.width;
            _barStartX = _barH.x;
        }

        if (_barV is not null)
        {
            _barMaxHeight = _barV.height;
            _barStartY = _barV.y;
        }

        Update(_value);
    }

    internal override void Setup_AfterAdd(Utils.ByteBuffer buffer, ChildRecord record)
    {
        base.Setup_AfterAdd(buffer, record);
        if (record.componentProps is { } p)
        {
            // Values given for this one instance replace those read from the component, with a
            // single redraw at the end.
            _min = p.min;
            _max = p.max;
            _value = p.value;
            Update(_value);
        }
    }

    public override void Dispose()
    {
        // Stops the tween first, since its steps call Update on this bar's children.
        _tweener?.Kill();
        base.Dispose();
    }
}

/*
 * Ties properties of an owner object to the selected page of a controller. Init takes the owner's
 * present state as the default, SetValue and Setup store values by page id, and Apply writes the
 * selected page's value, or the default, to the owner. UpdateState goes the other way and stores
 * the owner's state for the selected page. GearXY and GearLook can tween the change, while the
 * other gears switch at once, and GearDisplay keeps a set of pages instead of values.
 */
using Tweening;

namespace Toolkit;

/// <summary>Gives an object a value per page of a controller: shown or not, position, size, look, ...</summary>
public abstract class GearBase
{
    /// <summary>
    /// These numbers are the indices Create accepts, so a new gear needs a constant and a matching
    /// case there, and Count must stay one above the highest index.
    /// </summary>
    public const int Display = 0;
    public const int XY = 1;
    public const int Size = 2;
    public const int Look = 3;
    public const int Color = 4;
    public const int Text = 5;
    public const int Icon = 6;
    public const int Count = 7;

    /// <summary>
    /// Holds only pages that were given a value. A missing page is not an error, since Current then
    /// falls back to _default.
    /// </summary>
    protected readonly Dictionary<string, GearValue> _storage = new(StringComparer.Ordinal);
    protected GearValue _default;
    private Controller? _controller;

    protected GearBase(GObject owner)
    {
        this.owner = owner;
    }

    public GObject owner { get; }

    public Controller? controller
    {
        get => _controller;
        set
        {
            // Assigning the same controller again must not reach Init, which would discard the
            // stored page values.
            if (_controller == value)
            {
                return;
            }

            _controller = value;
            if (value is not null)
            {
                // A new controller has its own page ids, so the old values are dropped and the
                // owner's state becomes the default. Assigning null skips this and leaves the
                // stored values as they are.
                Init();
            }
        }
    }

    public bool tween { get; set; }

    public Ease easeType { get; set; } = Ease.OutQuad;

    public float duration { get; set; } = 0.3f;

    public float delay { get; set; }

    /// <summary>The running tween of a gear change, if any.</summary>
    public Tween? tweener { get; protected set; }

    internal static GearBase Create(GObject owner, int index) => index switch
    {
        Display => new GearDisplay(owner),
        XY => new GearXY(owner),
        Size => new GearSize(owner),
        Look => new GearLook(owner),
        Color => new GearColor(owner),
        Text => new GearText(owner),
        Icon => new GearIcon(owner),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "No such gear."),
    };

    /// <summary>Sets the value for a page (by page id).</summary>
    public void SetValue(string pageId, GearValue value) => _storage[pageId] = value;

    internal void Setup(GearData d, GComponent parentComponent)
    {
        // Writes the field and not the property, so that Init runs exactly once below, whatever
        // the controller was before.
        _controller = parentComponent.GetControllerAt(d.controllerIndex);
        tween = d.tween;
        easeType = d.ease;
        duration = d.duration;
        delay = d.delay;
        // Must come before the pages and the default are read, because Init clears the stored
        // pages and overwrites _default.
        Init();
        for (var i = 0; i < d.pages.Count; i++)
        {
            // Pages and values are parallel lists: entry i of one belongs to entry i of the other,
            // so values needs at least as many entries as pages.
            AddPage(d.pages[i], d.values[i]);
        }

        if (d.defaultValue is { } dv)
        {
            _default = dv;
        }
    }

    /// <summary>Captures the owner's current value as the value of every page not given one.</summary>
    protected abstract void Init();

    protected virtual void AddPage(string pageId, GearValue value) => _storage[pageId] = value;

    /// <summary>Puts the owner in the state of the controller's page.</summary>
    public abstract void Apply();

    /// <summary>Records the owner's current value for the selected page (it was changed from outside).</summary>
    public abstract void UpdateState();

    /// <summary>
    /// With values stored for pages "a" and "b", selecting "c" gives _default. The same happens
    /// with no controller or no selected page.
    /// </summary>
    protected GearValue Current => _controller?.selectedPageId is { } id && _storage.TryGetValue(id, out var v) ? v : _default;

    /// <summary>
    /// An owner still being built or off the stage takes its value at once, even with tween on.
    /// </summary>
    protected bool ShouldTween => tween && !owner.underConstruct && owner.onStage;

    protected void EndTween()
    {
        tweener?.Kill();
        tweener = null;
    }
}

/// <summary>Shows the owner only on some pages.</summary>
public sealed class GearDisplay : GearBase
{
    private readonly HashSet<string> _pages = new(StringComparer.Ordinal);

    internal GearDisplay(GObject owner)
        : base(owner)
    {
    }

    public IReadOnlyCollection<string> pages => _pages;

    /// <summary>The owner is shown on the selected page.</summary>
    public bool connected => controller is null || (controller.selectedPageId is { } id && _pages.Contains(id));

    public void SetPages(params string[] pageIds)
    {
        _pages.Clear();
        foreach (var p in pageIds)
        {
            _pages.Add(p);
        }

        // The pages may now include or exclude the selected one, so the owner has to re-evaluate
        // its visibility at once.
        owner.CheckGearDisplay();
    }

    protected override void Init() => _pages.Clear();

    /// <summary>
    /// Membership alone decides visibility, so the value is ignored.
    /// </summary>
    protected override void AddPage(string pageId, GearValue value) => _pages.Add(pageId);

    public override void Apply() => owner.CheckGearDisplay();

    /// <summary>
    /// Nothing to record: the page set comes from configuration and not from a property of the
    /// owner.
    /// </summary>
    public override void UpdateState()
    {
    }
}

public sealed class GearXY : GearBase
{
    internal GearXY(GObject owner)
        : base(owner)
    {
    }

    protected override void Init()
    {
        // Position uses a for x and b for y, and Apply and UpdateState must keep to the same
        // layout.
        _default = new GearValue { a = owner.x, b = owner.y };
        _storage.Clear();
    }

    public override void Apply()
    {
        var v = Current;
        if (ShouldTween)
        {
            // Ends the earlier tween before the position is read, so that two tweens do not move
            // the owner together and the comparison uses the place it really has.
            EndTween();
            var from = owner.xy;
            var to = new System.Numerics.Vector2(v.a, v.b);
            // When the owner is already there no tween starts, and so onGearStop is not raised.
            if (from != to)
            {
                // Each step raises gearLocked only around its own SetXY call, which marks the move
                // as the gear's own. Between steps the flag is down again.
                var t = Tweens.To(() => owner.xy, p => { owner.gearLocked = true; owner.SetXY(p.X, p.Y); owner.gearLocked = false; }, to, duration);
                t.SetEase(easeType).SetDelay(delay).SetTarget(owner).OnComplete(() =>
                {
                    // Cleared before the event goes out: a handler may cause another Apply, and
                    // clearing afterwards would lose the tween which that call stored.
                    tweener = null;
                    owner.DispatchEvent(EventNames.onGearStop, this);
                });
                tweener = t;
            }

            return;
        }

        owner.SetXY(v.a, v.b);
    }

    public override void UpdateState()
    {
        if (controller?.selectedPageId is { } id)
        {
            _storage[id] = new GearValue { a = owner.x, b = owner.y };
        }
    }
}

public sealed class GearSize : GearBase
{
    internal GearSize(GObject owner)
        : base(owner)
    {
    }

    protected override void Init()
    {
        // The four numbers are width, height, scaleX and scaleY, in that order.
        _default = new GearValue { a = owner.width, b = owner.height, c = owner.scaleX, d = owner.scaleY };
        _storage.Clear();
    }

    public override void Apply()
    {
        var v = Current;
        // SetSize is also told whether the owner has a connected XY gear, as that gear governs the
        // position.
        owner.SetSize(v.a, v.b, owner.IsGearConnected(XY));
        owner.SetScale(v.c, v.d);
    }

    public override void UpdateState()
    {
        if (controller?.selectedPageId is { } id)
        {
            _storage[id] = new GearValue { a = owner.width, b = owner.height, c = owner.scaleX, d = owner.scaleY };
        }
    }
}

/// <summary>Alpha, rotation, grey look and touchability per page.</summary>
public sealed class GearLook : GearBase
{
    internal GearLook(GObject owner)
        : base(owner)
    {
    }

    protected override void Init()
    {
        _default = new GearValue { a = owner.alpha, b = owner.rotation, flag1 = owner.grayed, flag2 = owner.touchable };
        _storage.Clear();
    }

    public override void Apply()
    {
        var v = Current;
        // Flags have no values in between, so they switch at once, before the alpha tween and its
        // delay.
        owner.grayed = v.flag1;
        owner.touchable = v.flag2;
        if (ShouldTween)
        {
            EndTween();
            // Only alpha is tweened. The tween starts even if alpha already matches, and its end
            // clears tweener without raising onGearStop.
            var t = Tweens.To(() => owner.alpha, a => { owner.gearLocked = true; owner.alpha = a; owner.gearLocked = false; }, v.a, duration);
            t.SetEase(easeType).SetDelay(delay).SetTarget(owner).OnComplete(() => tweener = null);
            tweener = t;
            owner.rotation = v.b;
            return;
        }

        owner.alpha = v.a;
        owner.rotation = v.b;
    }

    public override void UpdateState()
    {
        if (controller?.selectedPageId is { } id)
        {
            _storage[id] = new GearValue { a = owner.alpha, b = owner.rotation, flag1 = owner.grayed, flag2 = owner.touchable };
        }
    }
}

public sealed class GearColor : GearBase
{
    internal GearColor(GObject owner)
        : base(owner)
    {
    }

    protected override void Init()
    {
        _default = new GearValue { color = ColorOf(owner) };
        _storage.Clear();
    }

    public override void Apply()
    {
        var c = Current.color;
        // Must list the same types as ColorOf. An owner of another type is left unchanged, and
        // ColorOf records Vector4.One for it.
        switch (owner)
        {
            case GImage i: i.color = c; break;
            case GTextField t: t.color = c; break;
            case GGraph g: g.color = c; break;
            case GLoader l: l.color = c; break;
        }
    }

    public override void UpdateState()
    {
        if (controller?.selectedPageId is { } id)
        {
            _storage[id] = new GearValue { color = ColorOf(owner) };
        }
    }

    private static System.Numerics.Vector4 ColorOf(GObject o) => o switch
    {
        GImage i => i.color,
        GTextField t => t.color,
        GGraph g => g.color,
        GLoader l => l.color,
        _ => System.Numerics.Vector4.One,
    };
}

public sealed class GearText : GearBase
{
    internal GearText(GObject owner)
        : base(owner)
    {
    }

    protected override void Init()
    {
        _default = new GearValue { text = owner.text };
        _storage.Clear();
    }

    /// <summary>
    /// A page without its own text shows the one the owner had when Init ran, unless Setup supplied
    /// a default.
    /// </summary>
    public override void Apply() => owner.text = Current.text;

    public override void UpdateState()
    {
        if (controller?.selectedPageId is { } id)
        {
            _storage[id] = new GearValue { text = owner.text };
        }
    }
}

public sealed class GearIcon : GearBase
{
    internal GearIcon(GObject owner)
        : base(owner)
    {
    }

    protected override void Init()
    {
        // The icon is a string too, so it travels in the text field of GearValue.
        _default = new GearValue { text = owner.icon };
        _storage.Clear();
    }

    public override void Apply() => owner.icon = Current.text;

    public override void UpdateState()
    {
        if (controller?.selectedPageId is { } id)
        {
            _storage[id] = new GearValue { text = owner.icon };
        }
    }
}

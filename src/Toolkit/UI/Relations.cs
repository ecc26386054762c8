/*
 * Moves or resizes an owner object by the amount that another object's width and height change.
 * Relations holds one Link per target; the Link subscribes to the target's size event, remembers
 * the last size it saw, and turns the difference into an offset or growth of the owner according
 * to its relation types. Only differences are used, so the owner's placement at the time of the
 * event is the starting point. A Link has to be disposed before it is dropped, or its callback
 * stays on the target.
 */
namespace Toolkit;

public enum RelationType : byte
{
    Left_Left,
    Left_Center,
    Left_Right,
    Center_Center,
    Right_Left,
    Right_Center,
    Right_Right,
    Top_Top,
    Top_Middle,
    Top_Bottom,
    Middle_Middle,
    Bottom_Top,
    Bottom_Middle,
    Bottom_Bottom,
    Width,
    Height,
    Size,
}

/// <summary>Keeps an object placed or sized relative to other objects (usually its parent) when they resize.</summary>
public sealed class Relations
{
    private readonly GObject _owner;
    private readonly List<Link> _links = [];

    internal Relations(GObject owner)
    {
        _owner = owner;
    }

    public bool isEmpty => _links.Count == 0;

    public void Add(GObject target, RelationType type)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The same type twice in one link would apply a size change twice, so a repeated request
        // ends here.
        foreach (var l in _links)
        {
            if (l.target == target && l.types.Contains(type))
            {
                return;
            }
        }

        var link = _links.Find(l => l.target == target);
        if (link is null)
        {
            link = new Link(this, target);
            _links.Add(link);
        }

        link.types.Add(type);
    }

    public void Remove(GObject target, RelationType type)
    {
        var link = _links.Find(l => l.target == target);
        if (link is null)
        {
            return;
        }

        link.types.Remove(type);
        if (link.types.Count == 0)
        {
            link.Dispose();
            _links.Remove(link);
        }
    }

    public void ClearAll()
    {
        // Callbacks come off the targets first; clearing the list alone would leave the targets
        // still driving the owner.
        foreach (var l in _links)
        {
            l.Dispose();
        }

        _links.Clear();
    }

    internal void OnOwnerSizeChanged(float dw, float dh)
    {
    }

    internal void Dispose() => ClearAll();

    private sealed class Link
    {
        private readonly Relations _relations;
        private readonly EventCallback0 _onSize;
        private float _lastWidth;
        private float _lastHeight;

        public Link(Relations relations, GObject target)
        {
            _relations = relations;
            this.target = target;
            _lastWidth = target.width;
            _lastHeight = target.height;
            _onSize = OnTargetSizeChanged;
            target.onSizeChanged.AddBuiltIn(_onSize);
        }

        public GObject target { get; }

        public List<RelationType> types { get; } = [];

        public void Dispose() => target.onSizeChanged.RemoveBuiltIn(_onSize);

        private void OnTargetSizeChanged()
        {
            var o = _relations._owner;
            var dw = target.width - _lastWidth;
            var dh = target.height - _lastHeight;
            // The new size is stored before the owner is touched, so a resize set off in turn by
            // the calls below measures only its own change.
            _lastWidth = target.width;
            _lastHeight = target.height;
            if (o.isDisposed)
            {
                return;
            }

            float x = o.x, y = o.y, w = o.width, h = o.height;
            // Types add up on one set of values. If the target grows from 100 to 140 wide, dw is
            // 40: Center_Center shifts x by 20, Left_Right shifts it by 40, and Width widens the
            // owner by 40. A type without a case, such as Left_Left, leaves the values as they
            // are.
            foreach (var t in types)
            {
                switch (t)
                {
                    case RelationType.Left_Center:
                    case RelationType.Center_Center:
                    case RelationType.Right_Center:
                        x += dw / 2;
                        break;
                    case RelationType.Left_Right:
                    case RelationType.Right_Right:
                        x += dw;
                        break;
                    case RelationType.Top_Middle:
                    case RelationType.Middle_Middle:
                    case RelationType.Bottom_Middle:
                        y += dh / 2;
                        break;
                    case RelationType.Top_Bottom:
                    case RelationType.Bottom_Bottom:
                        y += dh;
                        break;
                    case RelationType.Width:
                        w += dw;
                        break;
                    case RelationType.Height:
                        h += dh;
                        break;
                    case RelationType.Size:
                        w += dw;
                        h += dh;
                        break;
                }
            }

            o.SetSize(w, h, true);
            o.SetXY(MathF.Round(x), MathF.Round(y));
        }
    }
}

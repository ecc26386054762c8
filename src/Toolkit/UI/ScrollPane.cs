/*
 * Scrolls a component by shifting its inner container and moving the clip rectangle the opposite
 * way. Position setters, drags and the wheel go through ScrollTo, which stops a running animation,
 * clamps the position, and either calls Apply at once or starts a tween that calls it step by
 * step. Apply stores the position, places the container and the scroll bars, and raises onScroll
 * if the position changed. The owner reports its own resizes through OnOwnerSizeChanged and its
 * content's size through SetContentSize, and both lead to Apply again.
 */
using System.Drawing;
using System.Numerics;
using Tweening;

namespace Toolkit;

/// <summary>
/// Scrolling of a component's children inside its view: positions, content size, dragging and the wheel,
/// animated scrolls to a position.
/// </summary>
public sealed class ScrollPane : EventDispatcher
{
    public const float AnimationDuration = 0.3f;

    private readonly EventCallback1 _onTouchBegin;
    private readonly EventCallback1 _onTouchMove;
    private readonly EventCallback1 _onWheel;
    private float _posX;
    private float _posY;
    private Vector2 _dragLast;
    private Tween? _tween;

    internal ScrollPane(GComponent owner, ScrollType scrollType)
    {
        this.owner = owner;
        this.scrollType = scrollType;
        _onTouchBegin = OnTouchBegin;
        _onTouchMove = OnTouchMove;
        _onWheel = OnWheel;
        owner.opaque = true;
        owner.onTouchBegin.AddBuiltIn(_onTouchBegin);
        owner.onTouchMove.AddBuiltIn(_onTouchMove);
        owner.AddEventListener(EventNames.onMouseWheel, _onWheel);
        // A bar is made unless the pane scrolls only along the other axis, and only if its URL
        // yields a GScrollBar. It goes into rootContainer because the inner container moves and
        // clips with the content.
        if (scrollType != ScrollType.Horizontal && UIConfig.verticalScrollBar is { } v && UIPackage.CreateObjectFromURL(v) is GScrollBar vb)
        {
            vtScrollBar = vb;
            vb.SetScrollPane(this, true);
            owner.rootContainer.AddChild(vb.displayObject);
        }

        if (scrollType != ScrollType.Vertical && UIConfig.horizontalScrollBar is { } h && UIPackage.CreateObjectFromURL(h) is GScrollBar hb)
        {
            hzScrollBar = hb;
            hb.SetScrollPane(this, false);
            owner.rootContainer.AddChild(hb.displayObject);
        }

        // Runs last so that the bars already exist when Apply lays them out for the first time.
        OnOwnerSizeChanged();
    }

    /// <summary>The bars made from the toolkit's configured scroll bar components, if any.</summary>
    public GScrollBar? vtScrollBar { get; }

    public GScrollBar? hzScrollBar { get; }

    public GComponent owner { get; }

    public ScrollType scrollType { get; }

    public float viewWidth { get; private set; }

    public float viewHeight { get; private set; }

    public float contentWidth { get; private set; }

    public float contentHeight { get; private set; }

    public bool touchEffect { get; set; } = true;

    public float mouseWheelStep { get; set; } = 60f;

    public bool isDragged { get; private set; }

    public EventListener onScroll => GetListener(EventNames.onScroll);

    public float posX
    {
        get => _posX;
        set => SetPosX(value, false);
    }

    public float posY
    {
        get => _posY;
        set => SetPosY(value, false);
    }

    /// <summary>
    /// Content that fits the view gives 0, which also avoids dividing by zero. With content 500 and
    /// view 200, a position of 150 gives 150 / 300 = 0.5.
    /// </summary>
    public float percX => contentWidth <= viewWidth ? 0 : _posX / (contentWidth - viewWidth);

    public float percY => contentHeight <= viewHeight ? 0 : _posY / (contentHeight - viewHeight);

    public float maxScrollX => Math.Max(0, contentWidth - viewWidth);

    public float maxScrollY => Math.Max(0, contentHeight - viewHeight);

    public void SetPosX(float value, bool ani)
    {
        // The owner's bounds are settled first because ScrollTo clamps against the content size.
        owner.EnsureBoundsCorrect();
        ScrollTo(value, _posY, ani);
    }

    public void SetPosY(float value, bool ani)
    {
        owner.EnsureBoundsCorrect();
        ScrollTo(_posX, value, ani);
    }

    public void SetPercY(float value, bool ani) => SetPosY(maxScrollY * Math.Clamp(value, 0, 1), ani);

    public void SetPercX(float value, bool ani) => SetPosX(maxScrollX * Math.Clamp(value, 0, 1), ani);

    public void ScrollTop(bool ani = false) => SetPosY(0, ani);

    public void ScrollBottom(bool ani = false) => SetPosY(maxScrollY, ani);

    public void ScrollLeft(bool ani = false) => SetPosX(0, ani);

    public void ScrollRight(bool ani = false) => SetPosX(maxScrollX, ani);

    /// <summary>Scrolls the least that brings a rectangle of the content into view.</summary>
    public void ScrollToView(RectangleF rect, bool ani = false, bool setFirst = false)
    {
        owner.EnsureBoundsCorrect();
        var x = _posX;
        var y = _posY;
        if (scrollType != ScrollType.Horizontal)
        {
            // The rectangle is in content coordinates, like _posY. With a view 100 high at
            // position 50, a rectangle from 120 to 180 ends below 150, so y becomes 180 - 100 =
            // 80. With setFirst its top goes to the top of the view even if it was already
            // visible.
            if (setFirst || rect.Top < _posY)
            {
                y = rect.Top;
            }
            else if (rect.Bottom > _posY + viewHeight)
            {
                y = rect.Bottom - viewHeight;
            }
        }

        if (scrollType != ScrollType.Vertical)
        {
            if (setFirst || rect.Left < _posX)
            {
                x = rect.Left;
            }
            else if (rect.Right > _posX + viewWidth)
            {
                x = rect.Right - viewWidth;
            }
        }

        ScrollTo(x, y, ani);
    }

    internal void SetContentSize(float w, float h)
    {
        contentWidth = w;
        contentHeight = h;

        // A running animated scroll goes on; only a position past the new end is pulled back.
        var x = scrollType == ScrollType.Vertical ? 0 : Math.Clamp(_posX, 0, maxScrollX);
        var y = scrollType == ScrollType.Horizontal ? 0 : Math.Clamp(_posY, 0, maxScrollY);
        // Apply is called directly because ScrollTo would kill the running tween.
        Apply(x, y);
    }

    internal void OnOwnerSizeChanged()
    {
        var m = owner.margin;
        viewWidth = Math.Max(0, owner.width - m.left - m.right);
        viewHeight = Math.Max(0, owner.height - m.top - m.bottom);
        owner.container.clipRect = new RectangleF(0, 0, viewWidth, viewHeight);
        owner.container.SetXY(m.left, m.top);
        owner.SetBoundsChangedFlag();
        // Clamps the old position to the new view size and lays the bars out again; an animated
        // scroll under way ends here.
        ScrollTo(_posX, _posY, false);
    }

    private void ScrollTo(float x, float y, bool ani)
    {
        _tween?.Kill();
        _tween = null;
        // An axis the pane does not scroll is held at 0. The maximum scroll is never below 0, so
        // the clamp range stays valid when the content is smaller than the view.
        x = scrollType == ScrollType.Vertical ? 0 : Math.Clamp(x, 0, maxScrollX);
        y = scrollType == ScrollType.Horizontal ? 0 : Math.Clamp(y, 0, maxScrollY);
        if (ani && (x != _posX || y != _posY))
        {
            var target = new Vector2(x, y);
            // The tween reads the live position and writes through Apply, so the bars and onScroll
            // listeners follow the intermediate positions too.
            _tween = Tweens.To(() => new Vector2(_posX, _posY), p => Apply(p.X, p.Y), target, AnimationDuration)
                .SetEase(Ease.OutCubic).SetTarget(this);
            return;
        }

        Apply(x, y);
    }

    private void Apply(float x, float y)
    {
        // Compared before the fields are overwritten. The layout below runs even without a change,
        // since the view or content size may be what changed.
        var changed = x != _posX || y != _posY;
        _posX = x;
        _posY = y;
        // The view clip moves with the content so it keeps cutting the same window of the owner.
        var m = owner.margin;
        // With a top margin of 10 and y = 40 the container sits at -30 and its clip starts at 40,
        // so the visible window still begins at 10 in the owner.
        owner.container.SetXY(m.left - x, m.top - y);
        owner.container.clipRect = new RectangleF(x, y, viewWidth, viewHeight);
        if (vtScrollBar is { } vb)
        {
            vb.SetXY(owner.width - vb.width, m.top);
            vb.height = viewHeight;
            vb.SetDisplayPerc(contentHeight <= 0 ? 1 : viewHeight / contentHeight);
            vb.SetScrollPerc(percY);
        }

        if (hzScrollBar is { } hb)
        {
            hb.SetXY(m.left, owner.height - hb.height);
            hb.width = viewWidth;
            hb.SetDisplayPerc(contentWidth <= 0 ? 1 : viewWidth / contentWidth);
            hb.SetScrollPerc(percX);
        }

        if (changed)
        {
            (owner as GList)?.OnScrolled();
            DispatchEvent(EventNames.onScroll);
        }
    }

    private void OnTouchBegin(EventContext context)
    {
        if (!touchEffect)
        {
            return;
        }

        // Stops an animated scroll so that it does not pull against the finger.
        _tween?.Kill();
        _dragLast = context.inputEvent.position;
        isDragged = false;
        context.CaptureTouch();
    }

    private void OnTouchMove(EventContext context)
    {
        if (!touchEffect)
        {
            return;
        }

        var p = context.inputEvent.position;
        var d = p - _dragLast;
        _dragLast = p;
        // Finger movement is divided by the world scale to get content units, and subtracted
        // because the content follows the finger. At scale 2, a move of 20 to the right lowers
        // posX by 10.
        var s = owner.displayObject.worldScale;
        isDragged = true;
        ScrollTo(_posX - (d.X / s.X), _posY - (d.Y / s.Y), false);
    }

    private void OnWheel(EventContext context)
    {
        // The wheel moves the horizontal position only in a purely horizontal pane; any other type
        // scrolls vertically. touchEffect has no say here.
        var delta = context.inputEvent.mouseWheelDelta * mouseWheelStep;
        if (scrollType == ScrollType.Horizontal)
        {
            ScrollTo(_posX + delta, _posY, false);
        }
        else
        {
            ScrollTo(_posX, _posY + delta, false);
        }

        // Keeps the same wheel turn from also scrolling a pane further out.
        context.StopPropagation();
    }

    internal override EventDispatcher? BubbleParent => null;
}

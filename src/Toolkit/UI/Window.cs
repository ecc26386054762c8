namespace Toolkit;

/// <summary>A component shown over the root with its content pane; modal windows block what is below.</summary>
public class Window : GComponent
{
    private readonly EventCallback0 _hide;
    private readonly EventCallback0 _toFront;
    private GComponent? _contentPane;
    private GObject? _closeButton;

    public Window()
    {
        _hide = Hide;
        _toFront = () =>
        {
            if (bringToFrontOnClick)
            {
                BringToFront();
            }
        };
        onTouchBegin.AddBuiltIn(_toFront);
    }

    /// <summary>The content pane's child "frame": the window's frame component, when it has one.</summary>
    public GComponent? frame { get; private set; }

    /// <summary>The frame's "closeButton"; a click on it hides the window.</summary>
    public GObject? closeButton
    {
        get => _closeButton;
        set
        {
            _closeButton?.onClick.RemoveBuiltIn(_hide);
            _closeButton = value;
            _closeButton?.onClick.AddBuiltIn(_hide);
        }
    }

    /// <summary>The frame's "contentArea", where the window's own content goes.</summary>
    public GObject? contentArea { get; set; }

    /// <summary>A touch on the window brings it in front of the other windows.</summary>
    public bool bringToFrontOnClick { get; set; } = true;

    /// <summary><see cref="OnInit"/> has run (once, at the first show or at <see cref="Init"/>).</summary>
    public bool isInited { get; private set; }

    public GComponent? contentPane
    {
        get => _contentPane;
        set
        {
            if (_contentPane == value)
            {
                return;
            }

            if (_contentPane is not null)
            {
                RemoveChild(_contentPane);
            }

            _contentPane = value;
            frame = null;
            closeButton = null;
            contentArea = null;
            if (value is not null)
            {
                AddChild(value);
                SetSize(value.width, value.height);
                FindFrame(value);
            }
        }
    }

    public bool modal { get; set; }

    public bool isShowing => parent is not null;

    public bool isTop => parent is { } p && p.GetChildIndex(this) == p.numChildren - 1;

    public void Show() => ShowOn(GRoot.inst);

    public void ShowOn(GComponent r)
    {
        if (!isShowing)
        {
            opaque = modal;
            r.AddChild(this);
            Init();
            OnShown();
        }
        else
        {
            BringToFront();
        }
    }

    public void Hide()
    {
        if (isShowing)
        {
            RemoveFromParent();
            OnHide();
        }
    }

    public void HideImmediately() => Hide();

    /// <summary>Runs <see cref="OnInit"/> unless it has run: a window is set up once however often it shows.</summary>
    public void Init()
    {
        if (isInited)
        {
            return;
        }

        isInited = true;
        OnInit();
    }

    /// <summary>Puts the window in the middle of <paramref name="r"/>; with <paramref name="restraint"/> it stays there as the root resizes.</summary>
    public void CenterOn(GRoot r, bool restraint = false)
    {
        SetXY((int)((r.width - width) / 2), (int)((r.height - height) / 2));
        if (restraint)
        {
            AddRelation(r, RelationType.Center_Center);
            AddRelation(r, RelationType.Middle_Middle);
        }
    }

    public override void Dispose()
    {
        closeButton = null;
        Hide();
        base.Dispose();
    }

    public void BringToFront()
    {
        if (parent is { } p)
        {
            p.SetChildIndex(this, p.numChildren - 1);
        }
    }

    /// <summary>A window made from a package component is its own content: its frame is among its children.</summary>
    internal override void ConstructExtension(ComponentData def)
    {
        base.ConstructExtension(def);
        if (_contentPane is null)
        {
            FindFrame(this);
        }
    }

    private void FindFrame(GComponent pane)
    {
        frame = pane.GetChild("frame") as GComponent;
        if (frame is not null)
        {
            closeButton = frame.GetChild("closeButton");
            contentArea = frame.GetChild("contentArea");
        }
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHide()
    {
    }
}

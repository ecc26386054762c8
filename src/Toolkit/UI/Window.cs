namespace Toolkit;

/// <summary>A component shown over the root with its content pane; modal windows block what is below.</summary>
public class Window : GComponent
{
    private GComponent? _contentPane;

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
            if (value is not null)
            {
                AddChild(value);
                SetSize(value.width, value.height);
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
            OnInit();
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

    public void BringToFront()
    {
        if (parent is { } p)
        {
            p.SetChildIndex(this, p.numChildren - 1);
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

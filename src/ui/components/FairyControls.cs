/*
 * Repeats one life cycle across several toolkit controls, because each class must derive from its
 * own toolkit base and cannot also inherit FairyComponent. The constructor registers the control
 * with the static creator, ConstructFromXML binds its fields, Init runs the panel's extension step
 * and then OnInit, and Dispose releases the bindings. Init keeps no flag, so each call runs both
 * steps again and the caller decides how often that happens.
 */
using Sorvane.UI.Binding;
using Sorvane.UI.Panels;
using Toolkit;
using Toolkit.Utils;

namespace Sorvane.UI.Components;

// The toolkit's controls with the same binding and one-time initialisation as FairyComponent, for components whose
// kind is a button, combo box, progress bar, list, scroll bar, slider or window. They are read together.

public class FairyButton : GButton, IFairyComponent
{
    /// <summary>
    /// Null until Init, and also afterwards if Init was given no panel.
    /// </summary>
    public FairyPanel? FairyPanel;

    /// <summary>
    /// Despite the field of the same name, FairyPanel means the type here, since ExtensionUICreator
    /// is static. With no creator set, registration is skipped.
    /// </summary>
    public FairyButton() => FairyPanel.ExtensionUICreator?.AddExtensionComponent(this);

    /// <summary>
    /// Worked out on each read from the current display parent, so it follows the control when it
    /// moves; null when the parent's owner is not a loader.
    /// </summary>
    public GLoader? gLoader => displayObject.parent?.gOwner as GLoader;

    public override void ConstructFromXML(ByteBuffer? description) => GObjectGetHelper.AutoGetGObject(this);

    public void Init(FairyPanel? panel)
    {
        // Stored first, so the extension step and OnInit can already read the field.
        FairyPanel = panel;
        panel?.InitExtensionUI(this);
        OnInit(panel!);
    }

    /// <summary>
    /// The argument is null when Init received no panel, whatever the parameter type says, so an
    /// override must allow for that.
    /// </summary>
    protected virtual void OnInit(FairyPanel panel)
    {
    }

    public override void Dispose()
    {
        GObjectGetHelper.ReleaseGObjectReference(this);
        base.Dispose();
    }
}

/// <summary>
/// Unlike FairyButton, this class does not keep its panel; a subclass that needs it later must
/// store it in OnInit.
/// </summary>
public class FairyComboBox : GComboBox, IFairyComponent
{
    public FairyComboBox() => FairyPanel.ExtensionUICreator?.AddExtensionComponent(this);

    public GLoader? gLoader => displayObject.parent?.gOwner as GLoader;

    public override void ConstructFromXML(ByteBuffer? description) => GObjectGetHelper.AutoGetGObject(this);

    public void Init(FairyPanel? panel)
    {
        panel?.InitExtensionUI(this);
        OnInit(panel!);
    }

    protected virtual void OnInit(FairyPanel panel)
    {
    }

    public override void Dispose()
    {
        GObjectGetHelper.ReleaseGObjectReference(this);
        base.Dispose();
    }
}

public class FairyProgressBar : GProgressBar, IFairyComponent
{
    public FairyProgressBar() => FairyPanel.ExtensionUICreator?.AddExtensionComponent(this);

    public GLoader? gLoader => displayObject.parent?.gOwner as GLoader;

    public override void ConstructFromXML(ByteBuffer? description) => GObjectGetHelper.AutoGetGObject(this);

    public void Init(FairyPanel? panel)
    {
        // The extension step comes before OnInit, so an override can build on what it set up;
        // without a panel only OnInit runs.
        panel?.InitExtensionUI(this);
        OnInit(panel!);
    }

    protected virtual void OnInit(FairyPanel panel)
    {
    }

    public override void Dispose()
    {
        GObjectGetHelper.ReleaseGObjectReference(this);
        base.Dispose();
    }
}

public class FairyList : GList, IFairyComponent
{
    public FairyList() => FairyPanel.ExtensionUICreator?.AddExtensionComponent(this);

    public GLoader? gLoader => displayObject.parent?.gOwner as GLoader;

    /// <summary>
    /// Fields are bound during construction, so OnInit can use them but a subclass constructor
    /// cannot.
    /// </summary>
    public override void ConstructFromXML(ByteBuffer? description) => GObjectGetHelper.AutoGetGObject(this);

    public void Init(FairyPanel? panel)
    {
        panel?.InitExtensionUI(this);
        OnInit(panel!);
    }

    protected virtual void OnInit(FairyPanel panel)
    {
    }

    public override void Dispose()
    {
        // Releases the bound references before the base call disposes the list and its children.
        GObjectGetHelper.ReleaseGObjectReference(this);
        base.Dispose();
    }
}

public class FairyScrollBar : GScrollBar, IFairyComponent
{
    public FairyScrollBar() => FairyPanel.ExtensionUICreator?.AddExtensionComponent(this);

    public GLoader? gLoader => displayObject.parent?.gOwner as GLoader;

    public override void ConstructFromXML(ByteBuffer? description) => GObjectGetHelper.AutoGetGObject(this);

    public void Init(FairyPanel? panel)
    {
        panel?.InitExtensionUI(this);
        OnInit(panel!);
    }

    protected virtual void OnInit(FairyPanel panel)
    {
    }

    public override void Dispose()
    {
        GObjectGetHelper.ReleaseGObjectReference(this);
        base.Dispose();
    }
}

public class FairySlider : GSlider, IFairyComponent
{
    /// <summary>
    /// Runs before any subclass constructor body, so the creator receives an object that is not
    /// fully set up.
    /// </summary>
    public FairySlider() => FairyPanel.ExtensionUICreator?.AddExtensionComponent(this);

    public GLoader? gLoader => displayObject.parent?.gOwner as GLoader;

    public override void ConstructFromXML(ByteBuffer? description) => GObjectGetHelper.AutoGetGObject(this);

    public void Init(FairyPanel? panel)
    {
        panel?.InitExtensionUI(this);
        OnInit(panel!);
    }

    protected virtual void OnInit(FairyPanel panel)
    {
    }

    public override void Dispose()
    {
        GObjectGetHelper.ReleaseGObjectReference(this);
        base.Dispose();
    }
}

public class FairyWindow : Window, IFairyComponent
{
    public FairyWindow() => FairyPanel.ExtensionUICreator?.AddExtensionComponent(this);

    public GLoader? gLoader => displayObject.parent?.gOwner as GLoader;

    public override void ConstructFromXML(ByteBuffer? description) => GObjectGetHelper.AutoGetGObject(this);

    public void Init(FairyPanel? panel)
    {
        panel?.InitExtensionUI(this);
        OnInit(panel!);
    }

    /// <summary>
    /// Empty by default, so an override need not call the base method.
    /// </summary>
    protected virtual void OnInit(FairyPanel panel)
    {
    }

    public override void Dispose()
    {
        // Keep this ahead of base.Dispose, as in the other controls, so the bindings are let go
        // before the window is torn down.
        GObjectGetHelper.ReleaseGObjectReference(this);
        base.Dispose();
    }
}

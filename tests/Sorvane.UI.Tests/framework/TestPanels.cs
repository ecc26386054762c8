using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.UI.Tests.Framework;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

// Panels of the tests' content (see UiTestContent): each class has a template "Assets/Prefabs/FairyPanels/<Class>.prefab".

/// <summary>A window of the sample package with open and close transitions; records its hooks.</summary>
public abstract class TestWindow : FairyPanel
{
    public int Shows { get; private set; }

    public int Hides { get; private set; }

    public int Inits { get; private set; }

    public int Releases { get; private set; }

    protected override void OnInit() => Inits++;

    protected override void OnShow() => Shows++;

    protected override void OnHide() => Hides++;

    protected override void OnRelease() => Releases++;
}

public sealed class WindowA : TestWindow
{
}

public sealed class WindowB : TestWindow
{
}

public sealed class WindowC : TestWindow
{
}

/// <summary>A window without transitions: it shows and hides within the call.</summary>
public sealed class InstantWindow : TestWindow
{
}

public sealed class AutoWindow1 : TestWindow
{
}

public sealed class AutoWindow2 : TestWindow
{
}

public sealed class AutoWindow3 : TestWindow
{
}

/// <summary>Same show order as <see cref="AutoWindow1"/>.</summary>
public sealed class AutoWindowTwin : TestWindow
{
}

/// <summary>Never destroyed after it was closed.</summary>
public sealed class KeptWindow : TestWindow
{
}

/// <summary>A panel whose content template does not exist.</summary>
public sealed class MissingPanel : FairyPanel
{
}

/// <summary>The quests window of the sample package, with its children bound to fields and its close component.</summary>
[ExtensionUI("RC_Global/common_close", typeof(CloseComponent))]
public sealed class QuestWindow : TestWindow, IBottomClosePanel
{
    [GetGObject("content/text_title")]
    private GRichTextField? textTitle;

    [GetGObject("content.list_items")]
    public GList? listItems;

    [GetGObject("content/close")]
    public CloseComponent? close;

    [GetGObject("content/no_such_child")]
    public GButton? missing;

    /// <summary>Bound by its alias from the stored index path.</summary>
    private GButton? btnDetails;

    public GRichTextField? Title => textTitle;

    public GButton? DetailsByAlias => btnDetails;

    public ConfirmComponent? Confirm;

    public void OnClosePanel() => Hide();

    protected override void OnInit()
    {
        base.OnInit();
        ConfirmComponent.Create(ref Confirm, this, false);
        Confirm!.MakeFullScreen();
        Confirm.SetXY(0, 0);
    }
}

/// <summary>The quests window with its children bound to fields and its close component, and nothing else at start.</summary>
[ExtensionUI("RC_Global/common_close", typeof(CloseComponent))]
public sealed class BoundWindow : FairyPanel, IBottomClosePanel
{
    [GetGObject("content/text_title")]
    public GRichTextField? title;

    [GetGObject("content/list_items")]
    public GList? list;

    [GetGObject("content/close")]
    public CloseComponent? close;

    [GetGObject("content/btn_details")]
    public GButton? details;

    public void OnClosePanel() => Hide();
}

using Engine.Core;

namespace Sorvane.Core.Events;

// The panel classes belong to the UI layer above this one, so the panel events carry a panel as the engine
// component it is; the UI layer's listeners read it as their panel type.

public sealed class StartShowPanel : TEventBase<StartShowPanel>
{
}

public sealed class StartHidePanel : TEventBase<StartHidePanel>
{
}

public sealed class AwakePanel<T> : TEventBase<AwakePanel<T>>
    where T : MonoBehaviour
{
}

public sealed class ShowWindow : TEventBase<ShowWindow>
{
    public MonoBehaviour? panel;
}

public sealed class HideWindow : TEventBase<HideWindow>
{
    public MonoBehaviour? panel;
}

public sealed class LoadPanelRegTransition : TEventBase<LoadPanelRegTransition>
{
    public string transitionName = string.Empty;
    public GameObject? transitionObj;
    public GoWrapperFit fit = GoWrapperFit.None;
}

public sealed class LoadPanelUnRegTransition : TEventBase<LoadPanelUnRegTransition>
{
    public string transitionName = string.Empty;
}

public sealed class OnAndroidBack : TEventBase<OnAndroidBack>
{
    private static bool processBreak;

    public static bool IsProcessBreak => processBreak;

    /// <summary>Any assignment stops the default back handling of this fire; only the next fire clears it.</summary>
    public bool ProcessBreak
    {
        get => processBreak;
        set => processBreak = true;
    }

    public override void Init() => processBreak = false;
}

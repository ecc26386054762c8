using Engine.Tasks;

namespace Sorvane.UI.Panels;

/// <summary>What panels ask of the UI manager; the manager is its one implementation.</summary>
public interface IUIManager
{
    bool Regist(Panel panel);

    void UnRegist(Panel panel);

    void AddFullScreenedPanel(Panel panel);

    void RemoveFullScreenedPanel(Panel panel);

    /// <summary>The end of a window's hide: the window stack pops it when it is the top window.</summary>
    void OnHide(Panel panel);

    void ShowWindow(Panel panel);

    void ShowWindow<T>()
        where T : Panel;

    bool IsTopWindow(Panel panel);

    bool IsInStack(Panel panel);

    void ShowWindowAndClearStack<T>()
        where T : Panel;

    T? GetPanel<T>(bool awakeWindowPanel)
        where T : Panel;

    GameTask<T?> GetPanelAsync<T>(bool awakeWindowPanel)
        where T : Panel;

    bool IsVisible<T>()
        where T : Panel;
}

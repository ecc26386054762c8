using Toolkit;

namespace FairyGUIExtensions;

public static class GControllerExtension
{
    /// <summary>Selects a page by index; the callback runs first when the page changes.</summary>
    public static void SelectIndex(this Controller controller, int index, Action<int>? callback = null)
    {
        if (callback is not null && index != controller.selectedIndex)
        {
            callback(index);
        }

        controller.selectedIndex = index;
    }

    /// <summary>Selects a page by name; the callback runs first when the page changes.</summary>
    public static void SelectPage(this Controller controller, string key, Action<string>? callback = null)
    {
        if (callback is not null && key != controller.selectedPage)
        {
            callback(key);
        }

        controller.selectedPage = key;
    }
}

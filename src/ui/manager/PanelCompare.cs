using Sorvane.UI.Panels;

namespace Sorvane.UI.Manager;

/// <summary>Orders automatic windows by their show order; a set ordered by it keeps one window per order value.</summary>
public sealed class PanelCompare : IComparer<FairyPanel>
{
    public static readonly PanelCompare Instance = new();

    public int Compare(FairyPanel? x, FairyPanel? y)
    {
        var a = x?.AutoShowOrder ?? 0;
        var b = y?.AutoShowOrder ?? 0;
        return a > b ? 1 : a < b ? -1 : 0;
    }
}

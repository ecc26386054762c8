namespace Sorvane.Core.Events;

/// <summary>How a scene object shown inside the UI is scaled to its holder.</summary>
public enum GoWrapperFit
{
    None = 0,
    MatchHeightWidth = 1,
    MatchHeight = 2,
    MatchWidth = 3,
    MatchPivotScale = 4,
}

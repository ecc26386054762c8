namespace Sorvane.Core.Util;

/// <summary>Timing hooks kept for the game's modules; they measure nothing in this build.</summary>
public static class PerformanceUtils
{
    public static void StartWatch()
    {
    }

    public static void StopWatch(string logTag)
    {
    }
}

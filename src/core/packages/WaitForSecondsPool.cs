using Engine.Core;

namespace Windrow.Package;

/// <summary>Wait objects by exact duration, created on first request and kept for the process.</summary>
public static class WaitForSecondsPool
{
    private static readonly Dictionary<float, WaitForSeconds> _mapping = [];

    public static WaitForSeconds GetCached(float time)
    {
        if (!_mapping.TryGetValue(time, out var wait))
        {
            wait = new WaitForSeconds(time);
            _mapping[time] = wait;
        }

        return wait;
    }
}

using Engine.Core;
using Sorvane.Core.Events;
using Sorvane.Core.Log;

namespace Notifications;

/// <summary>The game's local notifications: those planned while the app is paused are listed for the device.</summary>
public sealed class NotifyManager : MonoBehaviour
{
    private readonly List<(string Text, DateTime When)> _planned = [];

    public IReadOnlyList<(string Text, DateTime When)> Planned => _planned;

    public void Plan(string text, TimeSpan after) => _planned.Add((text, DateTime.UtcNow + after));

    protected override void Awake() => OnApplicationPause.On(OnPause);

    protected override void OnDestroy() => OnApplicationPause.Off(OnPause);

    private void OnPause(OnApplicationPause e)
    {
        if (e.paused && _planned.Count > 0)
        {
            Logger.DebugLog(_planned.Count + " notifications planned", "Notify");
        }
    }
}

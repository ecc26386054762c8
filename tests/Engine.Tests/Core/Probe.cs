/*
 * Turns callbacks into text that tests can compare. The overrides pass their own name to Record,
 * which adds to the shared static list and then runs any action stored for that object name and
 * callback.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Records every life-cycle callback as "Name.Callback"; per-name actions let a row script behaviour.</summary>
internal class Probe : MonoBehaviour
{
    public static readonly List<string> Events = [];
    public static readonly Dictionary<(string Name, string Callback), Action<Probe>> Actions = [];

    /// <summary>
    /// Both collections are static and outlive a test, so users of the probe must call this between
    /// tests.
    /// </summary>
    public static void Clear()
    {
        Events.Clear();
        Actions.Clear();
    }

    protected override void Awake() => Record(nameof(Awake));

    protected override void OnEnable() => Record(nameof(OnEnable));

    protected override void Start() => Record(nameof(Start));

    protected override void Update() => Record(nameof(Update));

    protected override void LateUpdate() => Record(nameof(LateUpdate));

    protected override void OnDisable() => Record(nameof(OnDisable));

    protected override void OnDestroy() => Record(nameof(OnDestroy));

    protected override void OnApplicationQuit() => Record(nameof(OnApplicationQuit));

    private void Record(string callback)
    {
        // The event is added before the action runs, so whatever the action sets off appears after
        // it, and an action that throws does not lose it.
        Events.Add($"{Name}.{callback}");
        if (Actions.TryGetValue((Name, callback), out var action))
        {
            action(this);
        }
    }
}

/*
 * Works out by reflection which parameterless life-cycle methods a script type overrides and
 * caches the result as bit flags. For answers from the cache and runs Inspect on a miss;
 * BehaviourRunner.Register tests such flags to pick the lists a script joins.
 */
using System.Runtime.CompilerServices;
using System.Reflection;

namespace Engine.Core;

[Flags]
internal enum CallbackMask
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnApplicationQuit = 1 << 8,
}

/// <summary>Which life-cycle callbacks a type overrides, inspected once per type.</summary>
internal static class CallbackMaskCache
{
    // Weak keys: a code module's types must not be kept alive here once the module is unloaded.
    private static readonly ConditionalWeakTable<Type, StrongBox<CallbackMask>> s_masks = new();

    /// <summary>
    /// Names are matched as strings, so renaming a callback on MonoBehaviour without changing its
    /// entry here silently drops the flag.
    /// </summary>
    private static readonly (string Name, CallbackMask Flag)[] s_callbacks =
    [
        ("Awake", CallbackMask.Awake),
        ("OnEnable", CallbackMask.OnEnable),
        ("Start", CallbackMask.Start),
        ("Update", CallbackMask.Update),
        ("LateUpdate", CallbackMask.LateUpdate),
        ("FixedUpdate", CallbackMask.FixedUpdate),
        ("OnDisable", CallbackMask.OnDisable),
        ("OnDestroy", CallbackMask.OnDestroy),
        ("OnApplicationQuit", CallbackMask.OnApplicationQuit),
    ];

    /// <summary>
    /// The table holds only reference-type values, hence the StrongBox around the enum.
    /// </summary>
    public static CallbackMask For(Type type) => s_masks.GetValue(type, static t => new StrongBox<CallbackMask>(Inspect(t))).Value!;

    private static CallbackMask Inspect(Type type)
    {
        var mask = CallbackMask.None;
        foreach (var (name, flag) in s_callbacks)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // The base definition must be MonoBehaviour's own, so a same-named method that hides
            // it is not counted. An override inherited from an intermediate class still is.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour)
                && method.DeclaringType != typeof(MonoBehaviour))
            {
                mask |= flag;
            }
        }

        return mask;
    }
}

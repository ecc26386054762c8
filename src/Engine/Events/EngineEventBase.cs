using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Events;

/// <summary>
/// Base of the engine's events: runtime listeners added in code, and persistent listeners stored in templates
/// (target, method name, optional argument). An invoke calls the runtime listeners in the order they were added,
/// then the persistent ones in stored order. Listeners present when an invoke begins are the ones it calls; a
/// listener whose target object was destroyed is skipped. A listener that throws ends the invoke (the exception
/// reaches the caller).
/// </summary>
public abstract class EngineEventBase
{
    // Weak keys: a code module's types must not be kept alive here once the module is unloaded.
    private static readonly ConditionalWeakTable<Type, ConcurrentDictionary<(string Name, PersistentListenerMode Mode, Type? Arg, Type Event), MethodInfo?>> s_methods = new();

    private PersistentListener[] _persistent = [];

    private protected EngineEventBase()
    {
    }

    public int PersistentListenerCount => _persistent.Length;

    public IReadOnlyList<PersistentListener> PersistentListeners => _persistent;

    public PersistentListener GetPersistentListener(int index) => _persistent[index];

    public void AddPersistentListener(PersistentListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _persistent = [.. _persistent, listener];
    }

    public void RemovePersistentListener(int index)
    {
        var list = _persistent.ToList();
        list.RemoveAt(index);
        _persistent = [.. list];
    }

    /// <summary>Removes every runtime listener; the persistent ones stay.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>The argument types of the event (empty for an event without arguments).</summary>
    public abstract Type[] ArgumentTypes { get; }

    private protected static bool IsDeadTarget(Delegate d) => d.Target is EngineObject o && o.IsDestroyed;

    private protected void InvokePersistent(object?[]? eventArgs)
    {
        foreach (var listener in _persistent)
        {
            var target = listener.Target;
            if (target is null || target.IsDestroyed)
            {
                continue;
            }

            var argType = ArgumentType(listener);
            Type[] wanted = listener.Mode switch
            {
                PersistentListenerMode.Void => Type.EmptyTypes,
                PersistentListenerMode.EventDefined => ArgumentTypes,
                _ => [argType!],
            };
            var targetType = target.GetType();
            var method = s_methods.GetValue(targetType, static _ => new())
                .GetOrAdd((listener.MethodName, listener.Mode, argType, GetType()), static (key, state) => FindMethod(state.Target, key.Name, state.Wanted), (Target: targetType, Wanted: wanted));
            if (method is null)
            {
                Logging.Log.Warning($"Event listener {target.GetType().Name}.{listener.MethodName} ({listener.Mode}) does not exist on '{target.Name}'; it is skipped.");
                continue;
            }

            object?[] args = listener.Mode switch
            {
                PersistentListenerMode.Void => [],
                PersistentListenerMode.EventDefined => eventArgs ?? [],
                _ => [listener.Argument],
            };

            try
            {
                method.Invoke(target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            }
        }
    }

    private Type? ArgumentType(PersistentListener listener) => listener.Mode switch
    {
        PersistentListenerMode.Bool => typeof(bool),
        PersistentListenerMode.Int => typeof(int),
        PersistentListenerMode.Float => typeof(float),
        PersistentListenerMode.String => typeof(string),
        PersistentListenerMode.Object => listener.Argument?.GetType() ?? typeof(EngineObject),
        _ => null,
    };

    private static MethodInfo? FindMethod(Type type, string name, Type[] wanted)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length != wanted.Length)
                {
                    continue;
                }

                var fits = true;
                for (var i = 0; i < ps.Length && fits; i++)
                {
                    fits = ps[i].ParameterType.IsAssignableFrom(wanted[i]);
                }

                if (fits)
                {
                    return m;
                }
            }
        }

        return null;
    }
}

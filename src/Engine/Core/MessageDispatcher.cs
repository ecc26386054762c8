/*
 * Delivers a message by finding a method of the given name on each enabled component through
 * reflection and invoking it. Send picks one object or its active subtree; both paths end in
 * SendOne, which takes a Receiver from a static cache and checks the argument against it. The bool
 * results travel back up so that Send can log an error when a required message reached nobody.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// RequireReceiver is the zero value, so default(SendMessageOptions) differs from the
/// DontRequireReceiver default of the SendMessage parameters.
/// </summary>
public enum SendMessageOptions
{
    /// <summary>Logs an error when no component of the object (or subtree) has the method.</summary>
    RequireReceiver,
    DontRequireReceiver,
}

/// <summary>Calls methods by name on components; the method lookup is cached per component type and name.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    // Weak keys: a code module's types must not be kept alive here once the module is unloaded.
    private static readonly ConditionalWeakTable<Type, ConcurrentDictionary<string, Receiver>> s_cache = new();
    private static readonly object?[] s_noArgs = [];

    public static void Send(GameObject target, string methodName, object? value, SendMessageOptions options, bool subtree)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var received = subtree ? SendTree(target, methodName, value) : SendOne(target, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Log.Error($"SendMessage {methodName} has no receiver on '{target.Name}'.");
        }
    }

    private static bool SendTree(GameObject node, string methodName, object? value)
    {
        // Tested again at each node, so a receiver that switches its object off also stops
        // delivery to the children. The single-object path has no such test.
        if (!node.ActiveInHierarchy)
        {
            return false;
        }

        var received = SendOne(node, methodName, value);
        foreach (var child in node.Transform.Children.ToArray())
        {
            // The non-short-circuiting |= matters: with || the remaining children would be skipped
            // after the first receiver.
            received |= SendTree(child.GameObject, methodName, value);
        }

        return received;
    }

    private static bool SendOne(GameObject node, string methodName, object? value)
    {
        var received = false;
        // A receiver may add or destroy components; walk a copy.
        foreach (var component in node.Components.ToArray())
        {
            if (component.IsDestroyed || component is Behaviour { Enabled: false })
            {
                continue;
            }

            var type = component.GetType();
            // Misses are cached too, as a Receiver with a null Method, so later sends skip the
            // reflection search.
            var receiver = s_cache.GetValue(type, static _ => new ConcurrentDictionary<string, Receiver>(StringComparer.Ordinal))
                .GetOrAdd(methodName, static (name, t) => Receiver.Find(t, name), type);
            if (receiver.Method is null || !receiver.Accepts(value))
            {
                continue;
            }

            // Set before the call, so a receiver that throws still counts; its exception is logged
            // and the next component gets its turn.
            received = true;
            try
            {
                receiver.Method.Invoke(component, receiver.TakesArgument ? [value] : s_noArgs);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }

        return received;
    }

    private readonly record struct Receiver(MethodInfo? Method, Type? ParameterType)
    {
        public bool TakesArgument => ParameterType is not null;

        /// <summary>
        /// Null fits reference and Nullable parameters only. No numeric conversion is made: a boxed
        /// int 5 fits an int or object parameter but not a float one.
        /// </summary>
        public bool Accepts(object? value) =>
            ParameterType is null || (value is null ? !ParameterType.IsValueType || Nullable.GetUnderlyingType(ParameterType) is not null
                : ParameterType.IsInstanceOfType(value));

        public static Receiver Find(Type type, string name)
        {
            // Prefer the one-argument form; a parameterless one receives the message without its value.
            MethodInfo? none = null;
            // Goes from the most derived type down to its bases, one level at a time, because
            // private base methods are not listed on a derived type. A one-argument form in a base
            // class still beats a parameterless one in a derived class.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }

                    var ps = m.GetParameters();
                    if (ps.Length == 1)
                    {
                        return new Receiver(m, ps[0].ParameterType);
                    }

                    if (ps.Length == 0)
                    {
                        none ??= m;
                    }
                }
            }

            return new Receiver(none, null);
        }
    }
}

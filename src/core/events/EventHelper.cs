using System.Reflection;
using System.Reflection.Emit;

namespace Sorvane.Core.Events;

/// <summary>
/// Binds every handler method of an object (an instance method, public or not, with one parameter whose type is an
/// event class) as a listener of that event, and unbinds them again. A class is inspected once; later objects of
/// the same class are bound through the plan made for the first, without reflection.
/// </summary>
public static class EventHelper
{
    private const char LambdaMethodNameFirstCharacter = '<';
    private const char IgnoreMethodNameFirstCharacter = '_';
    private const string s_On = "On";
    private const string s_Off = "Off";
    private const string s_IEvt = "IEvent";

    private static readonly Dictionary<object, ClassPlan> delegateDic = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Type, ClassPlan> s_plans = [];
    private static readonly Dictionary<Type, EventAccess> s_events = [];

    private static BindingFlags evtMethodsflag => BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public static void On(object callee)
    {
        ArgumentNullException.ThrowIfNull(callee);
        if (delegateDic.ContainsKey(callee))
        {
            return;
        }

        var plan = GetPlan(callee.GetType());
        foreach (var handler in plan.Handlers)
        {
            // A method that cannot become a listener fails here, after the ones before it were subscribed; the
            // object is not recorded, so a later On tries it again.
            handler.ThrowIfUnbindable();
            handler.Event.Subscribe(handler.Bind(callee));
        }

        delegateDic[callee] = plan;
    }

    public static void Off(object callee)
    {
        if (callee is null || !delegateDic.Remove(callee, out var plan))
        {
            return;
        }

        foreach (var handler in plan.Handlers)
        {
            handler.Event.Unsubscribe(handler.Bind(callee));
        }
    }

    /// <summary>Forgets every binding record; the listeners stay subscribed.</summary>
    public static void Clear() => delegateDic.Clear();

    internal static int BoundObjectCount => delegateDic.Count;

    /// <summary>Drops the class plans so the next bind inspects its class again (measuring the cold path).</summary>
    internal static void ForgetClassPlans()
    {
        s_plans.Clear();
        s_events.Clear();
    }

    internal static bool IsHandlerMethod(MethodInfo method)
    {
        var name = method.Name;
        if (name.Length > 0 && (name[0] == LambdaMethodNameFirstCharacter || name[0] == IgnoreMethodNameFirstCharacter))
        {
            return false;
        }

        var parameters = method.GetParameters();
        return parameters.Length == 1 && parameters[0].ParameterType.GetInterface(s_IEvt) is not null;
    }

    private static ClassPlan GetPlan(Type type)
    {
        if (s_plans.TryGetValue(type, out var plan))
        {
            return plan;
        }

        var handlers = new List<HandlerPlan>();

        // Instance methods of the class and its bases, public or not; the run time already leaves out private
        // methods of base classes and lists an override once.
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (IsHandlerMethod(method))
            {
                handlers.Add(new HandlerPlan(method, method.GetParameters()[0].ParameterType));
            }
        }

        plan = new ClassPlan([.. handlers]);
        s_plans[type] = plan;
        return plan;
    }

    private static EventAccess GetEventAccess(Type eventType)
    {
        if (!s_events.TryGetValue(eventType, out var access))
        {
            access = new EventAccess(eventType);
            s_events[eventType] = access;
        }

        return access;
    }

    private sealed class ClassPlan(HandlerPlan[] handlers)
    {
        public HandlerPlan[] Handlers { get; } = handlers;
    }

    /// <summary>One handler method: a compiled maker of the callback bound to a given object.</summary>
    private sealed class HandlerPlan
    {
        private readonly MethodInfo _method;
        private readonly Func<object, Delegate>? _bind;
        private readonly Exception? _bindError;

        public HandlerPlan(MethodInfo method, Type eventType)
        {
            _method = method;
            try
            {
                Event = GetEventAccess(eventType);
                _bind = CompileBinder(method, Event.CallbackType);
            }
            catch (Exception e) when (e is ArgumentException or MissingMethodException)
            {
                _bindError = e;
            }
        }

        public EventAccess Event { get; } = null!;

        public void ThrowIfUnbindable()
        {
            if (_bindError is not null)
            {
                throw new ArgumentException($"Cannot bind {_method.DeclaringType?.Name}.{_method.Name} as an event listener: {_bindError.Message}", _bindError);
            }
        }

        public Delegate Bind(object target)
        {
            ThrowIfUnbindable();
            return _bind!(target);
        }

        public override string ToString() => _method.ToString() ?? _method.Name;

        // Emits what a method-group conversion compiles to (load the object, load the method, construct the
        // callback), so binding an object costs one delegate and no reflection. The callback's target and method
        // are the object and the handler, so it is the same listener as one made by hand.
        private static Func<object, Delegate> CompileBinder(MethodInfo method, Type callbackType)
        {
            if (method.ContainsGenericParameters)
            {
                throw new ArgumentException(
                    $"Cannot bind the generic method {method.DeclaringType?.Name}.{method.Name} as an event listener.");
            }

            if (method.ReturnType != typeof(void))
            {
                throw new ArgumentException(
                    $"Cannot bind to the target method {method.DeclaringType?.Name}.{method.Name} because its signature " +
                    $"is not compatible with that of the delegate type {callbackType.Name}: it returns {method.ReturnType.Name}.");
            }

            var ctor = callbackType.GetConstructor([typeof(object), typeof(IntPtr)])
                ?? throw new ArgumentException($"{callbackType.Name} has no delegate constructor.");
            var declaring = method.DeclaringType!;
            var dm = new DynamicMethod("Bind_" + method.Name, typeof(Delegate), [typeof(object)], typeof(EventHelper).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            if (declaring.IsValueType)
            {
                throw new ArgumentException($"Cannot bind methods of the value type {declaring.Name} as event listeners.");
            }

            il.Emit(OpCodes.Castclass, declaring);
            il.Emit(OpCodes.Ldftn, method);
            il.Emit(OpCodes.Newobj, ctor);
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Func<object, Delegate>>();
        }
    }

    /// <summary>An event class's "On" and "Off", found by name once and called through compiled thunks.</summary>
    private sealed class EventAccess
    {
        private readonly Action<Delegate> _on;
        private readonly Action<Delegate> _off;

        public EventAccess(Type eventType)
        {
            CallbackType = typeof(Action<>).MakeGenericType(eventType);
            _on = Compile(Find(eventType, s_On));
            _off = Compile(Find(eventType, s_Off));
        }

        public Type CallbackType { get; }

        public void Subscribe(Delegate callback) => _on(callback);

        public void Unsubscribe(Delegate callback) => _off(callback);

        private MethodInfo Find(Type eventType, string name) =>
            eventType.GetMethod(name, evtMethodsflag, [CallbackType])
            ?? throw new MissingMethodException(eventType.FullName, name);

        private Action<Delegate> Compile(MethodInfo target)
        {
            var dm = new DynamicMethod("Call_" + target.Name, typeof(void), [typeof(Delegate)], typeof(EventHelper).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, CallbackType);
            il.Emit(OpCodes.Call, target);
            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Action<Delegate>>();
        }
    }
}

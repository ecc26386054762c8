using System.Reflection;
using System.Reflection.Emit;

namespace Sorvane.Core.Events;

/// <summary>
/// Binds every handler method of an object (an instance method, public or not, with one parameter whose type is an
/// event class) as a listener of that event, and unbinds them again. A class is inspected once; later objects of
/// the same class are bound from the plan made for the first, without inspecting the class again.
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
    private static readonly object?[] tmpRegister = new object?[1];

    private static BindingFlags evtMethodsflag => BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public static void On(object callee)
    {
        ArgumentNullException.ThrowIfNull(callee);
        if (delegateDic.ContainsKey(callee))
        {
            return;
        }

        var plan = GetPlan(callee.GetType());
        if (plan.Compiled() is { } compiled)
        {
            compiled.On(callee);
        }
        else
        {
            foreach (var handler in plan.Handlers)
            {
                // A method that cannot become a listener fails here, after the ones before it were subscribed; the
                // object is not recorded, so a later On tries it again.
                handler.ThrowIfUnbindable();
                handler.Event.Subscribe(handler.Bind(callee));
            }
        }

        delegateDic[callee] = plan;
    }

    public static void Off(object callee)
    {
        if (callee is null || !delegateDic.Remove(callee, out var plan))
        {
            return;
        }

        if (plan.Compiled() is { } compiled)
        {
            compiled.Off(callee);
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

    /// <summary>
    /// The handlers of one class. The first bindings make each callback from its method and subscribe it through
    /// its event class's found operation; a class bound often enough gets a compiled binder that does for all its
    /// handlers what hand-written subscriptions do, so its later objects cost what those cost. Compiling costs more
    /// than a few bindings, hence the wait.
    /// </summary>
    private sealed class ClassPlan(HandlerPlan[] handlers)
    {
        private const int BindsBeforeCompiling = 4;

        private int _binds;
        private CompiledBinder? _compiled;

        public HandlerPlan[] Handlers { get; } = handlers;

        /// <summary>The compiled binder, or none while the class is not compiled yet (or cannot be).</summary>
        public CompiledBinder? Compiled()
        {
            if (_compiled is null && ++_binds >= BindsBeforeCompiling && Handlers.Length > 0 && Array.TrueForAll(Handlers, h => h.IsBindable))
            {
                _compiled = new CompiledBinder(Compile(Handlers, subscribe: true), Compile(Handlers, subscribe: false));
            }

            return _compiled;
        }

        // What "E.On(callee.Handler)" compiles to, once per handler: load the object, load the method, construct the
        // callback, call the event class's found operation with it. The callbacks' targets and methods are the object
        // and its handlers, as by hand.
        private static Action<object> Compile(HandlerPlan[] handlers, bool subscribe)
        {
            var dm = new DynamicMethod(subscribe ? "OnAll" : "OffAll", typeof(void), [typeof(object)], typeof(EventHelper).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            foreach (var handler in handlers)
            {
                var method = handler.Method;
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, method.DeclaringType!);
                il.Emit(OpCodes.Ldftn, method);
                il.Emit(OpCodes.Newobj, handler.CallbackType!.GetConstructor([typeof(object), typeof(IntPtr)])!);
                il.Emit(OpCodes.Call, subscribe ? handler.Event.OnMethod : handler.Event.OffMethod);
            }

            il.Emit(OpCodes.Ret);
            return dm.CreateDelegate<Action<object>>();
        }
    }

    private sealed record CompiledBinder(Action<object> On, Action<object> Off);

    /// <summary>One handler method and the callback type it binds to.</summary>
    private sealed class HandlerPlan
    {
        private readonly MethodInfo _method;
        private readonly Type? _callbackType;
        private readonly Exception? _bindError;

        public HandlerPlan(MethodInfo method, Type eventType)
        {
            _method = method;
            try
            {
                Event = GetEventAccess(eventType);
                _callbackType = Event.CallbackType;
                CheckBindable(method, _callbackType);
            }
            catch (Exception e) when (e is ArgumentException or MissingMethodException)
            {
                _bindError = e;
            }
        }

        public EventAccess Event { get; } = null!;

        public MethodInfo Method => _method;

        public Type? CallbackType => _callbackType;

        public bool IsBindable => _bindError is null && !_method.DeclaringType!.IsValueType;

        public void ThrowIfUnbindable()
        {
            if (_bindError is not null)
            {
                throw new ArgumentException($"Cannot bind {_method.DeclaringType?.Name}.{_method.Name} as an event listener: {_bindError.Message}", _bindError);
            }
        }

        /// <summary>
        /// A callback whose target and method are the object and the handler, so it is the same listener as one made
        /// by hand. Made from the method found when the class was inspected; the class is not inspected again.
        /// </summary>
        public Delegate Bind(object target)
        {
            ThrowIfUnbindable();
            return _method.CreateDelegate(_callbackType!, target);
        }

        public override string ToString() => _method.ToString() ?? _method.Name;

        private static void CheckBindable(MethodInfo method, Type callbackType)
        {
            if (method.ContainsGenericParameters)
            {
                throw new ArgumentException($"the generic method cannot become a {callbackType.Name}.");
            }

            if (method.ReturnType != typeof(void))
            {
                throw new ArgumentException($"it returns {method.ReturnType.Name}, which a {callbackType.Name} does not.");
            }
        }
    }

    /// <summary>An event class's "On" and "Off", found by name once and called through cached callbacks.</summary>
    private sealed class EventAccess
    {
        private readonly Action<Delegate> _on;
        private readonly Action<Delegate> _off;

        public EventAccess(Type eventType)
        {
            CallbackType = typeof(Action<>).MakeGenericType(eventType);
            var on = OnMethod = Find(eventType, s_On);
            var off = OffMethod = Find(eventType, s_Off);

            // The bus's own event classes are called through a generic thunk (no reflective call per binding);
            // any other class that marks itself an event is called through its found operations.
            if (IsBusEvent(eventType))
            {
                _on = CreateThunk(nameof(SubscribeThunk), eventType);
                _off = CreateThunk(nameof(UnsubscribeThunk), eventType);
            }
            else
            {
                _on = callback => InvokeFound(on, callback);
                _off = callback => InvokeFound(off, callback);
            }
        }

        public Type CallbackType { get; }

        public MethodInfo OnMethod { get; }

        public MethodInfo OffMethod { get; }

        public void Subscribe(Delegate callback) => _on(callback);

        public void Unsubscribe(Delegate callback) => _off(callback);

        // An event class of the bus: it derives from the bus base over itself and can be constructed.
        private static bool IsBusEvent(Type eventType)
        {
            if (!eventType.IsClass || eventType.IsAbstract || eventType.GetConstructor(Type.EmptyTypes) is null)
            {
                return false;
            }

            for (var t = eventType.BaseType; t is not null; t = t.BaseType)
            {
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(TEventBase<>))
                {
                    return t.GetGenericArguments()[0] == eventType;
                }
            }

            return false;
        }

        private static Action<Delegate> CreateThunk(string name, Type eventType) =>
            typeof(EventAccess).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(eventType)
                .CreateDelegate<Action<Delegate>>();

        private static void SubscribeThunk<E>(Delegate callback)
            where E : TEventBase<E>, new() => TEventBase<E>.On((Action<E>)callback);

        private static void UnsubscribeThunk<E>(Delegate callback)
            where E : TEventBase<E>, new() => TEventBase<E>.Off((Action<E>)callback);

        private static void InvokeFound(MethodInfo method, Delegate callback)
        {
            tmpRegister[0] = callback;
            try
            {
                method.Invoke(null, tmpRegister);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            }
            finally
            {
                tmpRegister[0] = null;
            }
        }

        private MethodInfo Find(Type eventType, string name) =>
            eventType.GetMethod(name, evtMethodsflag, [CallbackType])
            ?? throw new MissingMethodException(eventType.FullName, name);
    }
}

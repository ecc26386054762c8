using Engine.Core;

namespace Engine.Events;

/// <summary>How a listener set in a template is called.</summary>
public enum PersistentListenerMode
{
    /// <summary>With the arguments the event is invoked with.</summary>
    EventDefined,
    Void,
    Bool,
    Int,
    Float,
    String,

    /// <summary>With an object reference (a scene object, component or asset) stored with the listener.</summary>
    Object,
}

/// <summary>A listener stored with an event: a target object, a method name and, for the fixed modes, an argument.</summary>
public sealed class PersistentListener
{
    public PersistentListener(EngineObject? target, string methodName, PersistentListenerMode mode = PersistentListenerMode.EventDefined, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Target = target;
        MethodName = methodName;
        Mode = mode;
        Argument = argument;
    }

    public EngineObject? Target { get; }

    public string MethodName { get; }

    public PersistentListenerMode Mode { get; }

    public object? Argument { get; }
}

using System.Diagnostics.CodeAnalysis;

namespace Engine.Core;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object stays
/// reachable from old references but tests false (<c>if (obj)</c>) and must not be used.
/// </summary>
public abstract partial class EngineObject
{
    private static int s_nextId;

    private string _name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object was destroyed (at the end of the frame for <see cref="Destroy(EngineObject?)"/>).</summary>
    public bool IsDestroyed { get; private protected set; }

    internal bool DestroyPending { get; set; }

    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The alive test: false for null and for destroyed objects.</summary>
    public static implicit operator bool([NotNullWhen(true)] EngineObject? obj) => IsAlive(obj);

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj.DestroyPending)
        {
            return;
        }

        if (obj is Transform)
        {
            // Refused here, where the caller can see it, not at the end of the frame.
            throw new InvalidOperationException("A Transform cannot be destroyed; destroy its scene object instead.");
        }

        obj.DestroyPending = true;
        Player.QueueDestroy(obj);
    }

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (!IsAlive(obj))
        {
            return;
        }

        if (delaySeconds <= 0f || obj is Transform)
        {
            Destroy(obj);
            return;
        }

        Player.QueueDelayedDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now, running its disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj))
        {
            return;
        }

        obj.DestroyNow();
    }

    /// <summary>Keeps a scene object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects and their components can be kept across scenes.", nameof(obj)),
        };
        Scenes.SceneManager.MoveToPersistent(go.Transform.Root.GameObject);
    }

    internal abstract void DestroyNow();

    /// <summary>Marks the object dead; subclasses call it after their own teardown.</summary>
    private protected void MarkDestroyed()
    {
        IsDestroyed = true;
        DestroyPending = false;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

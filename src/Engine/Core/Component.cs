namespace Engine.Core;

/// <summary>A part of a scene object. Components are created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Calls <paramref name="methodName"/> on every component of this object that has it.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        GameObject.SendMessage(methodName, value, options);

    /// <summary>Calls <paramref name="methodName"/> on every component of this object and of its descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        GameObject.BroadcastMessage(methodName, value, options);

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>The object's active-in-hierarchy state may have changed.</summary>
    internal virtual void OnHierarchyActiveChanged()
    {
    }

    /// <summary>Called once, right after the component joined its scene object (before Awake).</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Teardown when the component or its scene object goes away.</summary>
    internal virtual void OnDestroyInternal()
    {
    }

    internal override void DestroyNow()
    {
        if (this is Transform)
        {
            throw new InvalidOperationException("A Transform cannot be destroyed; destroy its scene object instead.");
        }

        if (IsDestroyed)
        {
            return;
        }

        OnDestroyInternal();
        _gameObject?.RemoveComponentInternal(this);
        MarkDestroyed();
    }

    internal void MarkDestroyedWithOwner()
    {
        OnDestroyInternal();
        MarkDestroyed();
    }
}

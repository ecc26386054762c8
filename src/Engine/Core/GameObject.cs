/*
 * Ties a list of components to one node of the scene tree and runs lookups, activation and
 * teardown over that tree. Parent and child links live in Transform, so walks go through
 * Transform.Children or Transform.Parent and back to each node's GameObject. Whether an object is
 * active depends on its own flag and on those of its ancestors: SetActive reads the old state,
 * changes the flag, then lets OnHierarchyActiveMaybeChanged notify the subtree only on a real
 * change. DestroyNow disables, runs destroy callbacks, unlinks and marks the tree, in that order.
 */
using System.Buffers;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>A scene object: a name, an active flag, a layer and tag, a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Kept in order of attachment, with the Transform first because the constructor adds it.
    /// Lookups and callbacks follow this order, and Instantiate relies on it to pair a component
    /// with its counterpart in a copy.
    /// </summary>
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;
    private Scene? _scene;

    public GameObject(string name = "GameObject")
        : this(name, SceneManager.ActiveScene)
    {
    }

    public GameObject(string name, params Type[] components)
        : this(name)
    {
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    /// <summary>
    /// Adds the Transform directly instead of through AttachComponent, so OnAttached is not called
    /// for it. The object registers as a scene root last, once its name and Transform are in place;
    /// a null scene leaves it in no root list.
    /// </summary>
    internal GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        _scene = scene;
        scene?.AddRoot(this);
    }

    public Transform Transform { get; }

    public Scene? Scene => _scene;

    public const string UntaggedTag = "Untagged";

    public string Tag { get; set; } = UntaggedTag;

    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Sets the flag without callbacks; only for objects being built that no callback has seen yet.</summary>
    internal void SetActiveSelfSilently(bool active) => _activeSelf = active;

    /// <summary>
    /// Needs the flag of this object and of each ancestor to be set, and is worked out anew on
    /// every read, so the cost grows with depth.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>
    /// Hands out the live list, not a copy. Code that runs callbacks while walking it must copy it
    /// first, because adding a component during a foreach makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        // Must be read before the flag changes. Under an inactive parent the state is false both
        // before and after, so only the flag changes and no callback runs.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object '{Name}'.");
        }

        // Transform is refused because the constructor already made the one that the Transform
        // property returns.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        return AttachComponent(component);
    }

    /// <summary>Adds a component by type name, looked up across every loaded module.</summary>
    public Component AddComponent(string typeName)
    {
        var type = TypeResolver.Resolve(typeName)
            ?? throw new ArgumentException($"No component type named '{typeName}' in any loaded module.", nameof(typeName));
        return AddComponent(type);
    }

    /// <summary>Attaches an instance made elsewhere (the template reader fills fields before Awake).</summary>
    internal Component AttachComponent(Component component, bool runCallbacks = true)
    {
        // The owner is set and the list updated before OnAttached, so the callback can use
        // GameObject and look up its own component. With runCallbacks false, nothing here calls
        // OnAttached later.
        component.Attach(this);
        _components.Add(component);
        if (runCallbacks)
        {
            component.OnAttached();
        }

        return component;
    }

    /// <summary>
    /// Returns the first match in attachment order. T may be an interface or base class, so on a
    /// live object asking for Component itself yields the Transform.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Compares the short or full name of the exact runtime type, case-sensitively; unlike the
    /// other overloads it does not match a base class or interface.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null in spite of its non-nullable type, so callers must test
        // the result first.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>
    /// Appends without clearing the list, which lets the subtree and parent searches gather many
    /// objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// Depth first: this object, then each child's whole subtree before the next child. Unless
    /// includeInactive is set, an inactive object ends the search of its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>
    /// Starts at this object and climbs to the root, so the nearest match wins; inactive objects
    /// are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            t.GameObject.GetComponents(list);
        }

        return [.. list];
    }

    /// <summary>Finds an active object by name, or by a "/"-separated path from a root, in the loaded scenes.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Length == 0)
        {
            return null;
        }

        // Any slash switches to path mode. "/Canvas/Panel/Title" is trimmed to
        // "Canvas/Panel/Title", so the root must be named Canvas and "Panel/Title" goes to
        // Transform.Find. "/Canvas" has no slash left after trimming and can match only a root,
        // whereas "Canvas" matches at any depth.
        var isPath = nameOrPath.Contains('/');
        var path = nameOrPath.Trim('/');
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var hit = !isPath ? FindByName(root, nameOrPath)
                    : root.Name != rootName ? null
                    : slash < 0 ? root
                    : root.Transform.Find(path[(slash + 1)..])?.GameObject;
                if (hit is not null && hit.ActiveInHierarchy)
                {
                    return hit;
                }
            }
        }

        return null;
    }

    /// <summary>Every live component of type T in the loaded scenes, in scene and tree order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                root.CollectInChildren(list, includeInactive);
            }
        }

        return [.. list];
    }

    /// <summary>Every live component of <paramref name="type"/> in the loaded scenes, in scene and tree order.</summary>
    public static Component[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<Component>();
        foreach (var c in FindObjectsOfType<Component>(includeInactive))
        {
            if (type.IsInstanceOfType(c))
            {
                list.Add(c);
            }
        }

        return [.. list];
    }

    /// <summary>
    /// Builds the full component list before picking the first match; the generic overload stops at
    /// its first hit.
    /// </summary>
    public static Component? FindObjectOfType(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in FindObjectsOfType<Component>(includeInactive))
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.GetComponentInChildren<T>(includeInactive) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> (with one parameter taking <paramref name="value"/>, or
    /// none) on every enabled component of this object.
    /// </summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        MessageDispatcher.Send(this, methodName, value, options, subtree: false);

    /// <summary>Like <see cref="SendMessage"/>, on this object and every active descendant, parents first.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        MessageDispatcher.Send(this, methodName, value, options, subtree: true);

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        // Indexed: a foreach over the read-only list would box its enumerator at every level of every re-parenting.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>
    /// The argument must be ActiveInHierarchy as read before the change. If the state is the same,
    /// nothing below this object changed either, so the walk is skipped.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (wasActive == ActiveInHierarchy)
        {
            return;
        }

        PropagateActive();
    }

    private void PropagateActive()
    {
        // Snapshots, in pooled arrays (objects are switched on and off during play): a callback may add or remove
        // components or children.
        var count = _components.Count;
        // Rent may return an array longer than asked, so the loops run to the saved count and not
        // to Length.
        var components = ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(components);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (!components[i].IsDestroyed)
                {
                    components[i].OnHierarchyActiveChanged();
                }
            }
        }
        finally
        {
            // Clearing keeps the shared pool from holding on to components after use.
            ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }

        // Copied only after this object's own callbacks ran, so children they added or removed are
        // accounted for.
        var childList = Transform.Children;
        var childCount = childList.Count;
        var children = ArrayPool<Transform>.Shared.Rent(childCount);
        for (var i = 0; i < childCount; i++)
        {
            children[i] = childList[i];
        }

        try
        {
            for (var i = 0; i < childCount; i++)
            {
                // A child whose own flag is off is inactive whatever its parents do, so its
                // subtree has no change to report.
                if (children[i].GameObject._activeSelf)
                {
                    children[i].GameObject.PropagateActive();
                }
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Skipping a switched-off object prunes its whole subtree. Started from a root, testing
        // own flags on the way down therefore matches ActiveInHierarchy without climbing back up
        // at each node.
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        GetComponents(list);
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(list, includeInactive);
        }
    }

    private static GameObject? FindByName(GameObject node, string name)
    {
        if (node.Name == name && node.ActiveInHierarchy)
        {
            return node;
        }

        foreach (var child in node.Transform.Children)
        {
            if (FindByName(child.GameObject, name) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Disable first (parents before children), then destroy callbacks, then unlink, so every OnDestroy still
        // sees an intact tree.
        if (ActiveInHierarchy)
        {
            // Clearing the flag first makes ActiveInHierarchy false for the whole subtree by the
            // time the callbacks read it.
            _activeSelf = false;
            PropagateActive();
        }

        RunDestroyCallbacks();
        if (Transform.Parent is null)
        {
            _scene?.RemoveRoot(this);
        }

        Transform.DetachForDestroy();
        MarkTreeDestroyed();
    }

    /// <summary>
    /// Walks copies because callbacks may change either list. Each component is marked destroyed
    /// right after its own callback, so lookups made by later callbacks skip it, though it stays in
    /// the list.
    /// </summary>
    private void RunDestroyCallbacks()
    {
        foreach (var c in _components.ToArray())
        {
            if (!c.IsDestroyed)
            {
                c.MarkDestroyedWithOwner();
            }
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.RunDestroyCallbacks();
        }
    }

    /// <summary>
    /// Components were marked during the callbacks; this last pass marks the scene objects,
    /// children before parents.
    /// </summary>
    private void MarkTreeDestroyed()
    {
        foreach (var child in Transform.Children)
        {
            child.GameObject.MarkTreeDestroyed();
        }

        MarkDestroyed();
    }
}

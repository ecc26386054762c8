using Engine.Core;

namespace Sorvane.Core.Singletons;

/// <summary>
/// A component placed in a scene by its authors: the first copy to wake is the instance, later copies destroy
/// themselves silently, and it lives and dies with its scene.
/// </summary>
public abstract class SingletonObject<T> : MonoBehaviour
    where T : Component
{
    private static T? instance;

    public static T? Instance => instance;

    public static bool SingletonInstantiated => EngineObject.IsAlive(instance);

    protected virtual void OnInit()
    {
    }

    protected virtual void OnRelease()
    {
    }

    protected override void Awake()
    {
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }

        instance = this as T ?? throw new InvalidOperationException($"{GetType().Name} is not a {typeof(T).Name}.");
        OnInit();
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            return;
        }

        OnRelease();
        instance = null;
    }
}

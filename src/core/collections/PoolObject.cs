using Engine.Core;

namespace Sorvane.Core.Collections;

/// <summary>Base of pooled content objects: the owner files the object under <see cref="Name"/>.</summary>
public class PoolObject : MonoBehaviour
{
    private string _name = string.Empty;

    public new virtual string Name => _name;

    /// <summary>Called by the owner right after the object is created from content.</summary>
    public virtual void Init(string objectName) => _name = objectName ?? string.Empty;

    /// <summary>Hook for subclasses; nothing in the framework calls it.</summary>
    public virtual void ReturnPool()
    {
    }
}

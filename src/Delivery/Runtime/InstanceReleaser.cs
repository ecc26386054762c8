using Engine.Core;

namespace Delivery.Runtime;

/// <summary>
/// Sits on every scene object made by <see cref="DeliverySystem.InstantiateAsync(object, Transform?, bool)"/>:
/// when the object is destroyed, its content instance is released.
/// </summary>
public sealed class InstanceReleaser : MonoBehaviour
{
    internal DeliverySystem? Owner { get; set; }

    protected override void OnDestroy()
    {
        var owner = Owner;
        Owner = null;
        owner?.ReleaseInstanceOf(GameObject, destroyObject: false);
    }
}

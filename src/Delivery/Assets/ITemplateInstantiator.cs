using System.Numerics;
using Engine.Core;

namespace Delivery.Assets;

/// <summary>Makes scene objects from loaded template assets.</summary>
public interface ITemplateInstantiator
{
    /// <summary>
    /// A new scene object from <paramref name="template"/> under <paramref name="parent"/> (scene root when null);
    /// the template's placement is local to the parent unless <paramref name="worldSpace"/>.
    /// </summary>
    GameObject Instantiate(object template, Transform? parent, bool worldSpace);

    /// <summary>A new scene object placed at a world position and rotation.</summary>
    GameObject Instantiate(object template, Vector3 position, Quaternion rotation, Transform? parent);
}

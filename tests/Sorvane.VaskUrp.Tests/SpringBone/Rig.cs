using System.Numerics;
using Engine.Core;

namespace Sorvane.VaskUrp.Tests.SpringBone;

/// <summary>Small characters for spring-bone tests: a body with chains of nodes under it.</summary>
internal static class Rig
{
    /// <summary><paramref name="count"/> nodes, each <paramref name="step"/> from its parent, the first under <paramref name="parent"/>.</summary>
    public static List<Transform> Chain(Transform parent, int count, Vector3 step, string name = "Bone")
    {
        var nodes = new List<Transform>();
        var at = parent;
        for (var i = 0; i < count; i++)
        {
            var node = new GameObject($"{name}{i}").Transform;
            node.SetParent(at, worldPositionStays: false);
            node.LocalPosition = i == 0 ? Vector3.Zero : step;
            nodes.Add(node);
            at = node;
        }

        return nodes;
    }

    /// <summary>Adds a component to an object while it is inactive, so its fields are set before it wakes (as a template does).</summary>
    public static T AddConfigured<T>(GameObject owner, Action<T> configure)
        where T : Component
    {
        var wasActive = owner.ActiveSelf;
        owner.SetActive(false);
        var component = owner.AddComponent<T>();
        configure(component);
        owner.SetActive(wasActive);
        return component;
    }

    /// <summary>World positions the chain's set-up local poses give under its parent as it stands now.</summary>
    public static Vector3[] RestPositions(Transform parent, IReadOnlyList<(Vector3 Position, Quaternion Rotation)> locals)
    {
        var result = new Vector3[locals.Count];
        var position = parent.Position;
        var rotation = parent.Rotation;
        var scale = parent.LossyScale;
        for (var i = 0; i < locals.Count; i++)
        {
            position += Vector3.Transform(locals[i].Position * scale, rotation);
            rotation *= locals[i].Rotation;
            result[i] = position;
        }

        return result;
    }
}

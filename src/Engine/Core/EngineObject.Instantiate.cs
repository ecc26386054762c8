using System.Numerics;
using Engine.Templates;

namespace Engine.Core;

public abstract partial class EngineObject
{
    /// <summary>
    /// Copies a scene object (or the object of a component, returning the copy's matching component) with its
    /// subtree, components and stored fields. References inside the copied tree point into the copy; references to
    /// anything else stay as they are. The copy is named after the original with "(Clone)" and keeps its active
    /// state; with <paramref name="worldPositionStays"/> it keeps the original's world placement under the new parent.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject =>
        InstantiateCore(original, parent, worldPositionStays ? TemplateReader.Placement.World : TemplateReader.Placement.Local, default, default);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject =>
        InstantiateCore(original, parent, TemplateReader.Placement.Given, position, rotation);

    /// <summary>Builds the objects of a template (see <see cref="ObjectTemplate.Instantiate(Transform?, bool, Assets.IAssetReferenceResolver?)"/>).</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent, worldPositionStays);
    }

    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(position, rotation, parent);
    }

    private static T InstantiateCore<T>(T original, Transform? parent, TemplateReader.Placement placement, Vector3 position, Quaternion rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (placement == TemplateReader.Placement.Local && parent is null)
        {
            // A copy made without a parent stands where the original stands.
            placement = TemplateReader.Placement.World;
        }

        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot copy the destroyed '{original.Name}'.", nameof(original));
        }

        switch (original)
        {
            case GameObject go:
                return (T)(EngineObject)ObjectTemplate.Clone(go, parent, placement, position, rotation);
            case Component c:
                var copy = ObjectTemplate.Clone(c.GameObject, parent, placement, position, rotation);
                var index = 0;
                foreach (var other in c.GameObject.Components)
                {
                    if (ReferenceEquals(other, c))
                    {
                        break;
                    }

                    if (other.GetType() == c.GetType())
                    {
                        index++;
                    }
                }

                foreach (var other in copy.Components)
                {
                    if (other.GetType() == c.GetType() && index-- == 0)
                    {
                        return (T)(EngineObject)other;
                    }
                }

                throw new InvalidOperationException($"The copy of '{c.GameObject.Name}' lacks its {c.GetType().Name}.");
            case Assets.DataAsset asset:
                var bytes = Assets.DataAssetSerializer.Write(asset);
                var clone = Assets.DataAssetSerializer.Read(bytes, asset.Name);
                clone.Name = asset.Name + "(Clone)";
                return (T)(EngineObject)clone;
            default:
                throw new NotSupportedException($"{original.GetType().Name} objects cannot be copied.");
        }
    }
}

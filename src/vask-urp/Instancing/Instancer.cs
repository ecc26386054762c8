using Engine.Loop;

namespace Sorvane.VaskUrp.Instancing;

/// <summary>
/// Marks a static copy of a mesh (this object's, or the first one below it) to be drawn instanced: in play it
/// hands itself to the instancing registry as it wakes, and its object is destroyed when the registry takes it.
/// </summary>
public sealed class Instancer : Engine.Core.MonoBehaviour
{
    /// <summary>True once the registry took this copy (its object goes at the end of the frame).</summary>
    public bool IsRegistered { get; internal set; }

    protected override void Awake()
    {
        if (Time.IsPlaying)
        {
            InstanceProcessor.AddInstancer(this);
        }
    }
}

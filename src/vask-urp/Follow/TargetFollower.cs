using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Sorvane.VaskUrp.Follow;

/// <summary>
/// Keeps a target in the middle of the view of the node it sits on (typically a camera looking down at the map)
/// without changing that node's height or orientation: the node slides horizontally to the point from which its
/// forward direction passes through the target, snapping there when enabled and easing there every frame.
/// </summary>
public sealed class TargetFollower : MonoBehaviour
{
    // Below this vertical share of the forward direction the view is level and no point at the node's height
    // looks at the target.
    private const float LevelView = 1e-6f;

    public Transform? m_targetTransform;

    /// <summary>Easing rate per second.</summary>
    public float m_followSpeed = 8f;

    /// <summary>Movement still to make.</summary>
    public Vector3 m_resetMoveDelta;

    /// <summary>The node that moves (the component's own).</summary>
    public Transform? m_selfTransform;

    /// <summary>
    /// The point at the node's height on the line through <paramref name="target"/> along the node's forward
    /// direction. A level view has none: the node's own position is returned, so it stays where it is.
    /// </summary>
    public Vector3 GetAimAtPosition(Vector3 target)
    {
        var self = m_selfTransform ?? Transform;
        var position = self.Position;
        var forward = self.Forward;
        if (MathF.Abs(forward.Y) < LevelView)
        {
            return position;
        }

        var s = (position.Y - target.Y) / forward.Y;
        return new Vector3(target.X + forward.X * s, position.Y, target.Z + forward.Z * s);
    }

    protected override void OnEnable()
    {
        m_selfTransform = Transform;
        if (m_targetTransform)
        {
            m_selfTransform.Position = GetAimAtPosition(m_targetTransform.Position);
            m_resetMoveDelta = Vector3.Zero;
        }
    }

    protected override void Update()
    {
        // Nothing to follow: the node stays where it is.
        if (!m_targetTransform || m_selfTransform is null)
        {
            return;
        }

        m_resetMoveDelta = GetAimAtPosition(m_targetTransform.Position) - m_selfTransform.Position;
        if (m_resetMoveDelta.LengthSquared() <= 1e-6f)
        {
            return;
        }

        var k = MathF.Min(m_followSpeed * Time.SmoothDeltaTime, 1f);
        m_selfTransform.Position += m_resetMoveDelta * k;
        m_resetMoveDelta *= 1 - k;
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Sorvane.VaskUrp.SpringBone;

/// <summary>
/// The settings and per-frame rules that the two spring-bone forms share: which nodes become particles, how each
/// particle's settings follow the curves along the chain, the frame's force and step count, and the distance gate.
/// </summary>
public abstract class SpringBoneBase : MonoBehaviour
{
    /// <summary>First node of the chain; without it the component does nothing.</summary>
    public Transform? m_Root;

    /// <summary>Simulation steps per second; 0 or less: one step per frame.</summary>
    public float m_UpdateRate = 60f;

    public float m_Damping = 0.1f;
    public AnimationCurve? m_DampingDistrib;
    public float m_Elasticity = 0.1f;
    public AnimationCurve? m_ElasticityDistrib;
    public float m_Stiffness = 0.1f;
    public AnimationCurve? m_StiffnessDistrib;
    public float m_Inert;
    public AnimationCurve? m_InertDistrib;
    public float m_Friction;
    public AnimationCurve? m_FrictionDistrib;
    public float m_Radius;
    public AnimationCurve? m_RadiusDistrib;

    /// <summary>Length of the extra end particle, as a multiple of the last bone's length.</summary>
    public float m_EndLength;

    /// <summary>Offset of the extra end particle, in the component node's axes.</summary>
    public Vector3 m_EndOffset;

    /// <summary>World-space gravity per step.</summary>
    public Vector3 m_Gravity;

    /// <summary>World-space force per step.</summary>
    public Vector3 m_Force;

    public List<FastDynamicBoneColliderBase> m_Colliders = [];

    /// <summary>Child nodes that do not become particles.</summary>
    public List<Transform> m_Exclusions = [];

    public bool m_DistantDisable;

    /// <summary>The node the distance is measured to; the main camera's node when none.</summary>
    public Transform? m_ReferenceObject;

    public float m_DistanceToObject = 20f;

    private protected Vector3 m_LocalGravity;
    private protected Vector3 m_ObjectMove;
    private protected Vector3 m_ObjectPrevPosition;
    private protected float m_BoneTotalLength;
    private protected float m_ObjectScale = 1f;
    internal float m_Time;
    private protected float m_Weight = 1f;
    private protected bool m_DistantDisabled;

    /// <summary>Gated: allowed to be distant and found distant.</summary>
    private protected bool IsDistantGated => m_DistantDisable && m_DistantDisabled;

    /// <summary>True while the component is marked distant (too far from its reference to simulate).</summary>
    public bool IsDistant => m_DistantDisabled;

    /// <summary>Runs after every per-frame update of the frame (scripts and hooks), for each live component.</summary>
    internal abstract void SimulateAfterUpdates();

    /// <summary>Particles go back to their nodes, so a component that was far away or off does not whip into place.</summary>
    private protected abstract void ResetParticlesPosition();

    /// <summary>The end rule: an end particle hangs below leaves and in place of excluded children.</summary>
    private protected bool WantsEndParticle => m_EndLength > 0 || m_EndOffset.LengthSquared() >= 1e-10f;

    /// <summary>An end particle's position in its parent node <paramref name="pb"/>'s local space.</summary>
    private protected Vector3 EndOffsetUnder(Transform pb)
    {
        if (m_EndLength > 0)
        {
            return pb.Parent is { } ppb
                ? pb.InverseTransformPoint(pb.Position * 2 - ppb.Position) * m_EndLength
                : new Vector3(m_EndLength, 0, 0);
        }

        return pb.InverseTransformPoint(Transform.TransformDirection(m_EndOffset) + pb.Position);
    }

    /// <summary>The six settings for a particle <paramref name="boneLength"/> along the chain, after the curves and clamps.</summary>
    private protected ParticleSettings SettingsAt(float boneLength)
    {
        var s = new ParticleSettings(m_Damping, m_Elasticity, m_Stiffness, m_Inert, m_Friction, m_Radius);
        if (m_BoneTotalLength > 0)
        {
            var t = boneLength / m_BoneTotalLength;
            s.Damping *= Along(m_DampingDistrib, t);
            s.Elasticity *= Along(m_ElasticityDistrib, t);
            s.Stiffness *= Along(m_StiffnessDistrib, t);
            s.Inert *= Along(m_InertDistrib, t);
            s.Friction *= Along(m_FrictionDistrib, t);
            s.Radius *= Along(m_RadiusDistrib, t);
        }

        s.Damping = Math.Clamp(s.Damping, 0, 1);
        s.Elasticity = Math.Clamp(s.Elasticity, 0, 1);
        s.Stiffness = Math.Clamp(s.Stiffness, 0, 1);
        s.Inert = Math.Clamp(s.Inert, 0, 1);
        s.Friction = Math.Clamp(s.Friction, 0, 1);
        s.Radius = Math.Max(s.Radius, 0);
        return s;
    }

    /// <summary>
    /// The frame's force: gravity without the part the rest pose already hangs along (<paramref name="restGravity"/>
    /// is the set-up gravity turned by the root's rest rotation), plus the extra force, scaled with the component.
    /// </summary>
    private protected Vector3 FrameForce(Vector3 restGravity)
    {
        var g = m_Gravity;
        var n = g.Length() > 1e-5f ? Vector3.Normalize(g) : Vector3.Zero;
        var along = n * MathF.Max(Vector3.Dot(restGravity, n), 0);
        return (g - along + m_Force) * m_ObjectScale;
    }

    /// <summary>Steps to run for a frame of <paramref name="dt"/> seconds: at most 3, the time left over after the third dropped.</summary>
    internal int StepCount(float dt)
    {
        if (m_UpdateRate <= 0)
        {
            return 1;
        }

        var step = 1f / m_UpdateRate;
        m_Time += dt;
        var steps = 0;
        while (m_Time >= step)
        {
            m_Time -= step;
            if (++steps >= 3)
            {
                m_Time = 0;
                break;
            }
        }

        return steps;
    }

    /// <summary>Marks the component distant when it is farther than allowed from its reference; coming near resets the particles.</summary>
    private protected void UpdateDistance()
    {
        if (!m_DistantDisable)
        {
            return;
        }

        var reference = m_ReferenceObject ?? Camera.Main?.Transform;
        if (!reference)
        {
            return;
        }

        var distant = Vector3.DistanceSquared(reference.Position, Transform.Position) > m_DistanceToObject * m_DistanceToObject;
        if (distant != m_DistantDisabled)
        {
            if (!distant)
            {
                ResetParticlesPosition();
            }

            m_DistantDisabled = distant;
        }
    }

    private static float Along(AnimationCurve? curve, float t) => curve is { Length: > 0 } ? curve.Evaluate(t) : 1f;

    private protected struct ParticleSettings(float damping, float elasticity, float stiffness, float inert, float friction, float radius)
    {
        public float Damping = damping;
        public float Elasticity = elasticity;
        public float Stiffness = stiffness;
        public float Inert = inert;
        public float Friction = friction;
        public float Radius = radius;
    }
}

using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// One animated value of a player's object tree. Every frame the playing states add their weighted samples; the
/// blend is written once. Where the states' weights fall short of 1 the value the property had when it was bound
/// (its rest value) fills the rest, and a property that no state animates any more goes back to it.
/// </summary>
internal abstract class Track
{
    protected float _weight;
    protected Vector4 _sum;
    private bool _animated;

    public void Begin()
    {
        _weight = 0f;
        _sum = Vector4.Zero;
    }

    public virtual void Add(Vector4 sample, float weight)
    {
        _sum += sample * weight;
        _weight += weight;
    }

    public void Apply()
    {
        if (!TargetAlive)
        {
            return;
        }

        if (_weight <= 0f)
        {
            if (_animated)
            {
                _animated = false;
                WriteRest();
            }

            return;
        }

        _animated = true;
        Write();
    }

    protected abstract bool TargetAlive { get; }

    protected abstract void Write();

    protected abstract void WriteRest();
}

/// <summary>Position, scale and component values: a weighted average of plain numbers.</summary>
internal abstract class VectorTrack(Vector4 rest) : Track
{
    protected Vector4 Rest { get; } = rest;

    protected Vector4 Blend => _weight >= 1f ? _sum / _weight : _sum + (Rest * (1f - _weight));

    protected override void Write() => Set(Blend);

    protected override void WriteRest() => Set(Rest);

    protected abstract void Set(Vector4 value);
}

internal sealed class PositionTrack(Transform target) : VectorTrack(new Vector4(target.LocalPosition, 0))
{
    protected override bool TargetAlive => !target.GameObject.IsDestroyed;

    protected override void Set(Vector4 value) => target.LocalPosition = new Vector3(value.X, value.Y, value.Z);
}

internal sealed class ScaleTrack(Transform target) : VectorTrack(new Vector4(target.LocalScale, 0))
{
    protected override bool TargetAlive => !target.GameObject.IsDestroyed;

    protected override void Set(Vector4 value) => target.LocalScale = new Vector3(value.X, value.Y, value.Z);
}

internal sealed class MemberTrack(Component target, MemberAccess access) : VectorTrack(access.Get(target))
{
    protected override bool TargetAlive => !target.IsDestroyed;

    protected override void Set(Vector4 value) => access.Set(target, value);
}

/// <summary>Rotations blend as quaternions (each sample turned to the rest's hemisphere first), then normalised.</summary>
internal sealed class RotationTrack(Transform target, bool quaternionKeys) : Track
{
    private readonly Quaternion _rest = target.LocalRotation;

    public override void Add(Vector4 sample, float weight)
    {
        var q = quaternionKeys
            ? Quaternion.Normalize(new Quaternion(sample.X, sample.Y, sample.Z, sample.W))
            : MathUtil.FromEulerDegrees(new Vector3(sample.X, sample.Y, sample.Z));
        var v = new Vector4(q.X, q.Y, q.Z, q.W);
        if (Vector4.Dot(v, new Vector4(_rest.X, _rest.Y, _rest.Z, _rest.W)) < 0)
        {
            v = -v;
        }

        base.Add(v, weight);
    }

    protected override bool TargetAlive => !target.GameObject.IsDestroyed;

    protected override void Write()
    {
        var sum = _sum;
        if (_weight < 1f)
        {
            sum += new Vector4(_rest.X, _rest.Y, _rest.Z, _rest.W) * (1f - _weight);
        }

        target.LocalRotation = sum.LengthSquared() > 1e-12f ? new Quaternion(sum.X, sum.Y, sum.Z, sum.W) : _rest;
    }

    protected override void WriteRest() => target.LocalRotation = _rest;
}

/// <summary>Activity cannot be blended: the heaviest contribution wins, the rest value counting with what weight is left.</summary>
internal sealed class ActiveTrack(GameObject target) : Track
{
    private readonly bool _rest = target.ActiveSelf;
    private float _bestWeight;
    private bool _best;

    public override void Add(Vector4 sample, float weight)
    {
        if (_weight == 0f || weight > _bestWeight)
        {
            _bestWeight = weight;
            _best = sample.X > 0.5f;
        }

        _weight += weight;
    }

    protected override bool TargetAlive => !target.IsDestroyed;

    protected override void Write()
    {
        var value = 1f - _weight > _bestWeight ? _rest : _best;
        _bestWeight = 0f;
        if (target.ActiveSelf != value)
        {
            target.SetActive(value);
        }
    }

    protected override void WriteRest()
    {
        if (target.ActiveSelf != _rest)
        {
            target.SetActive(_rest);
        }
    }
}

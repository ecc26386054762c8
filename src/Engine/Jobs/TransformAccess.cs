using System.Numerics;
using Engine.Core;

namespace Engine.Jobs;

/// <summary>
/// Scene nodes handed to transform jobs. Jobs never touch the nodes themselves (they are main-thread objects): the
/// poses are copied out when a job is scheduled and the changed ones copied back when it is completed.
/// </summary>
public sealed class TransformAccessArray : IDisposable
{
    private readonly List<Transform> _transforms = [];

    public TransformAccessArray(int capacity = 0) => _transforms.Capacity = capacity;

    public TransformAccessArray(IEnumerable<Transform> transforms) => _transforms.AddRange(transforms);

    public int Length => _transforms.Count;

    public bool IsCreated { get; private set; } = true;

    public Transform this[int index]
    {
        get => _transforms[index];
        set => _transforms[index] = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void Add(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transforms.Add(transform);
    }

    public void RemoveAtSwapBack(int index)
    {
        _transforms[index] = _transforms[^1];
        _transforms.RemoveAt(_transforms.Count - 1);
    }

    public void Dispose()
    {
        _transforms.Clear();
        IsCreated = false;
    }

    internal Pose[] Capture()
    {
        var poses = new Pose[_transforms.Count];
        for (var i = 0; i < poses.Length; i++)
        {
            var t = _transforms[i];
            if (!t)
            {
                poses[i].Missing = true;
                continue;
            }

            poses[i].Position = t.Position;
            poses[i].Rotation = t.Rotation;
            poses[i].LocalPosition = t.LocalPosition;
            poses[i].LocalRotation = t.LocalRotation;
            poses[i].ParentToWorld = t.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
            poses[i].ParentRotation = t.Parent?.Rotation ?? Quaternion.Identity;
        }

        return poses;
    }

    internal void WriteBack(Pose[] poses)
    {
        for (var i = 0; i < poses.Length && i < _transforms.Count; i++)
        {
            ref var p = ref poses[i];
            var t = _transforms[i];
            if (p.Missing || !t)
            {
                continue;
            }

            if (p.LocalChanged)
            {
                t.LocalPosition = p.LocalPosition;
                t.LocalRotation = p.LocalRotation;
            }
            else if (p.WorldChanged)
            {
                t.SetPositionAndRotation(p.Position, p.Rotation);
            }
        }
    }

    internal struct Pose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
        public Matrix4x4 ParentToWorld;
        public Quaternion ParentRotation;
        public bool WorldChanged;
        public bool LocalChanged;
        public bool Missing;
    }
}

/// <summary>One node's pose inside a transform job; writes are applied when the job is completed.</summary>
public readonly struct TransformAccess
{
    private readonly TransformAccessArray.Pose[] _poses;
    private readonly int _index;

    internal TransformAccess(TransformAccessArray.Pose[] poses, int index)
    {
        _poses = poses;
        _index = index;
    }

    /// <summary>False when the node was destroyed before the job was scheduled.</summary>
    public bool IsValid => !_poses[_index].Missing;

    public Vector3 Position
    {
        get => _poses[_index].Position;
        set
        {
            ref var p = ref _poses[_index];
            p.Position = value;
            p.WorldChanged = true;
            p.LocalChanged = false;
            p.LocalPosition = Matrix4x4.Invert(p.ParentToWorld, out var inverse) ? Vector3.Transform(value, inverse) : value;
        }
    }

    public Quaternion Rotation
    {
        get => _poses[_index].Rotation;
        set
        {
            ref var p = ref _poses[_index];
            p.Rotation = value;
            p.WorldChanged = true;
            p.LocalChanged = false;
            p.LocalRotation = Quaternion.Inverse(p.ParentRotation) * value;
        }
    }

    public Vector3 LocalPosition
    {
        get => _poses[_index].LocalPosition;
        set
        {
            ref var p = ref _poses[_index];
            p.LocalPosition = value;
            p.LocalChanged = true;
            p.Position = Vector3.Transform(value, p.ParentToWorld);
        }
    }

    public Quaternion LocalRotation
    {
        get => _poses[_index].LocalRotation;
        set
        {
            ref var p = ref _poses[_index];
            p.LocalRotation = value;
            p.LocalChanged = true;
            p.Rotation = p.ParentRotation * value;
        }
    }
}

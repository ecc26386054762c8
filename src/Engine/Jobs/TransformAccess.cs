using System.Numerics;
using Engine.Core;

namespace Engine.Jobs;

/// <summary>
/// Scene nodes handed to transform jobs, one per slot (an empty slot holds none and is skipped). Jobs never touch
/// the nodes themselves (they are main-thread objects): the poses are copied into a buffer the array keeps when a
/// job is scheduled and the changed ones copied back when it is completed, so steady frames allocate nothing.
/// While a job over the array is in flight the array cannot change.
/// </summary>
public sealed class TransformAccessArray : IDisposable
{
    // Below this many slots reading or writing poses in parallel costs more than it saves.
    private const int ParallelWriteBackThreshold = 256;

    private readonly List<Transform?> _transforms;
    private readonly int _desiredJobCount;
    private Pose[] _poses = [];
    private int _jobsInFlight;

    /// <param name="desiredJobCount">How many batches a transform job over the array is split into (0: batches of 16).</param>
    public TransformAccessArray(int capacity = 0, int desiredJobCount = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ArgumentOutOfRangeException.ThrowIfNegative(desiredJobCount);
        _transforms = new List<Transform?>(capacity);
        _desiredJobCount = desiredJobCount;
    }

    public TransformAccessArray(IEnumerable<Transform?> transforms, int desiredJobCount = 0)
        : this(0, desiredJobCount) => _transforms.AddRange(transforms);

    public int Length => _transforms.Count;

    public bool IsCreated { get; private set; } = true;

    /// <summary>The node in a slot; none for an empty slot.</summary>
    public Transform? this[int index]
    {
        get => _transforms[index];
        set
        {
            ThrowIfInFlight();
            _transforms[index] = value;
        }
    }

    /// <summary>Adds a slot; none makes an empty slot that jobs skip.</summary>
    public void Add(Transform? transform)
    {
        ThrowIfInFlight();
        _transforms.Add(transform);
    }

    public void RemoveAtSwapBack(int index)
    {
        ThrowIfInFlight();
        _transforms[index] = _transforms[^1];
        _transforms.RemoveAt(_transforms.Count - 1);
    }

    public void Dispose()
    {
        ThrowIfInFlight();
        _transforms.Clear();
        _poses = [];
        IsCreated = false;
    }

    internal Pose[] Poses => _poses;

    internal int BatchSize => _desiredJobCount > 0 ? Math.Max(1, (Length + _desiredJobCount - 1) / _desiredJobCount) : 16;

    /// <summary>A job over the array is scheduled: the first of a chain reads the poses (main thread).</summary>
    internal void BeginJob()
    {
        if (!IsCreated)
        {
            throw new ObjectDisposedException(nameof(TransformAccessArray), "The transform access array was disposed.");
        }

        if (_jobsInFlight++ == 0)
        {
            Capture();
        }
    }

    /// <summary>A job over the array was completed: the last of a chain writes the changed poses back.</summary>
    internal void EndJob()
    {
        if (--_jobsInFlight == 0)
        {
            WriteBack();
        }
    }

    private void ThrowIfInFlight()
    {
        if (_jobsInFlight > 0)
        {
            throw new InvalidOperationException("A job over this transform access array is still in flight; complete it before changing the array.");
        }
    }

    private void Capture()
    {
        var count = _transforms.Count;
        if (_poses.Length < count)
        {
            _poses = new Pose[Math.Max(count, _poses.Length * 2)];
        }

        // As in the write-back: top-level nodes are read side by side while this thread waits (reading them touches
        // no shared state), nodes with a parent one by one (their world matrices are worked out on demand and kept).
        var parallel = count >= ParallelWriteBackThreshold;
        if (parallel)
        {
            new ReadRoots { Array = this }.Schedule(count, 64).Complete();
        }

        for (var i = 0; i < count; i++)
        {
            var t = _transforms[i];
            if (!parallel || (t is not null && t.Parent is not null))
            {
                ReadOne(i);
            }
        }
    }

    private void ReadOne(int i)
    {
        ref var p = ref _poses[i];
        var t = _transforms[i];
        if (!t)
        {
            p = default;
            p.Missing = true;
            return;
        }

        p.Missing = false;
        p.WorldChanged = false;
        p.LocalChanged = false;
        p.LocalStale = false;
        t.GetWorldPose(out p.Position, out p.Rotation);
        if (t.Parent is { } parent)
        {
            p.HasParent = true;
            p.LocalPosition = t.LocalPosition;
            p.LocalRotation = t.LocalRotation;
            p.ParentToWorld = parent.LocalToWorldMatrix;
            p.ParentRotation = parent.Rotation;
        }
        else
        {
            p.HasParent = false;
        }
    }

    private void WriteBack()
    {
        var count = Math.Min(_transforms.Count, _poses.Length);
        if (count >= ParallelWriteBackThreshold)
        {
            // Top-level nodes are separate trees, so they can be written side by side while this thread waits;
            // nodes with a parent follow one by one, as a parent's change reaches into its children.
            new WriteRoots { Array = this }.Schedule(count, 64).Complete();
        }

        for (var i = 0; i < count; i++)
        {
            if (_poses[i].HasParent || count < ParallelWriteBackThreshold)
            {
                WriteOne(i);
            }
        }
    }

    private void WriteOne(int i)
    {
        ref var p = ref _poses[i];
        var t = _transforms[i];
        if (p.Missing || !t)
        {
            return;
        }

        if (p.LocalChanged)
        {
            p.ResolveLocal();
            t.LocalPosition = p.LocalPosition;
            t.LocalRotation = p.LocalRotation;
        }
        else if (p.WorldChanged)
        {
            t.SetWorldPose(p.Position, p.Rotation);
        }
    }

    private struct ReadRoots : IJobParallelFor
    {
        public TransformAccessArray Array;

        public readonly void Execute(int index)
        {
            var t = Array._transforms[index];
            if (t is null || t.Parent is null)
            {
                Array.ReadOne(index);
            }
        }
    }

    private struct WriteRoots : IJobParallelFor
    {
        public TransformAccessArray Array;

        public readonly void Execute(int index)
        {
            if (!Array._poses[index].HasParent)
            {
                Array.WriteOne(index);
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
        public bool HasParent;
        public bool WorldChanged;
        public bool LocalChanged;

        // The world pose was set since the local one was last worked out.
        public bool LocalStale;
        public bool Missing;

        public void ResolveLocal()
        {
            if (!HasParent)
            {
                LocalPosition = Position;
                LocalRotation = Rotation;
            }
            else if (LocalStale)
            {
                LocalPosition = Matrix4x4.Invert(ParentToWorld, out var inverse) ? Vector3.Transform(Position, inverse) : Position;
                LocalRotation = Quaternion.Inverse(ParentRotation) * Rotation;
            }

            LocalStale = false;
        }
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

    /// <summary>False for an empty slot or a node destroyed before the job was scheduled.</summary>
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
            p.LocalStale = true;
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
            p.LocalStale = true;
        }
    }

    public Vector3 LocalPosition
    {
        get
        {
            ref var p = ref _poses[_index];
            p.ResolveLocal();
            return p.LocalPosition;
        }

        set
        {
            ref var p = ref _poses[_index];
            p.ResolveLocal();
            p.LocalPosition = value;
            p.LocalChanged = true;
            p.Position = p.HasParent ? Vector3.Transform(value, p.ParentToWorld) : value;
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            ref var p = ref _poses[_index];
            p.ResolveLocal();
            return p.LocalRotation;
        }

        set
        {
            ref var p = ref _poses[_index];
            p.ResolveLocal();
            p.LocalRotation = value;
            p.LocalChanged = true;
            p.Rotation = p.HasParent ? p.ParentRotation * value : value;
        }
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Loop;
using Engine.Pipeline.Buffers;

namespace Sorvane.VaskUrp.Particles;

/// <summary>One particle as the kernels read and write it (48 bytes, no padding).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct ParticleTransform
{
    public const int Stride = 48;

    /// <summary>Where the particle was made inside the cell set; w: the fade-in time.</summary>
    public Vector4 m_origion;

    /// <summary>Where it is now inside the cell set; w: the fade-in time left.</summary>
    public Vector4 m_position;
    public Vector3 m_velocity;
    public float m_sizeRatio;
}

/// <summary>
/// Makes one cell's particle set: a jittered lattice of the given counts with random size ratios, drawn from a
/// random table made once, so every rebuild with the same counts lays the particles out the same way.
/// </summary>
public sealed class TransformBufferBuilder
{
    internal const int RandomTableSize = 32768;

    private float[]? m_randomTable;
    private int _randomIndex;

    /// <summary>The table of unit randoms (made on first use).</summary>
    internal ReadOnlySpan<float> RandomTable => m_randomTable;

    /// <summary>Makes and uploads a new buffer of X·Y·Z particles laid out over <paramref name="boundsSize"/>.</summary>
    public void GenerateTransformBuffer(Vector3Int instanceCount, Vector3 boundsSize, float startAlphaBlendTime, float randomMinSizeRatio,
        float randomMaxSizeRatio, out GraphicsBuffer buffer)
    {
        var transforms = Generate(instanceCount, boundsSize, startAlphaBlendTime, randomMinSizeRatio, randomMaxSizeRatio);
        buffer = new GraphicsBuffer(BufferTarget.Structured, transforms.Length, ParticleTransform.Stride) { Name = "GPU particle transforms" };
        buffer.SetData<ParticleTransform>(transforms);
    }

    /// <summary>The particle set itself, as uploaded by <see cref="GenerateTransformBuffer"/>.</summary>
    internal ParticleTransform[] Generate(Vector3Int instanceCount, Vector3 boundsSize, float startAlphaBlendTime, float randomMinSizeRatio, float randomMaxSizeRatio)
    {
        if (instanceCount.X < 1 || instanceCount.Y < 1 || instanceCount.Z < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(instanceCount), instanceCount, "A particle set has at least one particle along each axis.");
        }

        EnsureRandomTable();
        var step = new Vector3(boundsSize.X / instanceCount.X, boundsSize.Y / instanceCount.Y, boundsSize.Z / instanceCount.Z);
        var transforms = new ParticleTransform[checked(instanceCount.X * instanceCount.Y * instanceCount.Z)];
        _randomIndex = 0;
        for (var z = 0; z < instanceCount.Z; z++)
        {
            for (var y = 0; y < instanceCount.Y; y++)
            {
                for (var x = 0; x < instanceCount.X; x++)
                {
                    var r1 = NextRandom();
                    var r2 = NextRandom();
                    var r3 = NextRandom();
                    var r4 = NextRandom();
                    var index = x + (instanceCount.X * (y + (instanceCount.Y * z)));
                    var position = new Vector4(step.X * (x - 0.5f + r1), step.Y * (y - 0.5f + r2), step.Z * (z - 0.5f + r3), startAlphaBlendTime);
                    transforms[index] = new ParticleTransform
                    {
                        m_origion = position,
                        m_position = position,
                        m_velocity = Vector3.Zero,
                        m_sizeRatio = randomMinSizeRatio + ((randomMaxSizeRatio - randomMinSizeRatio) * r4),
                    };
                }
            }
        }

        return transforms;
    }

    private void EnsureRandomTable()
    {
        if (m_randomTable is not null)
        {
            return;
        }

        m_randomTable = new float[RandomTableSize];
        RandomSource.Seed(Time.FrameCount);
        for (var i = 0; i < m_randomTable.Length; i++)
        {
            m_randomTable[i] = RandomSource.Value;
        }
    }

    private float NextRandom()
    {
        if (_randomIndex >= m_randomTable!.Length)
        {
            _randomIndex = 0;
        }

        return m_randomTable[_randomIndex++];
    }
}

/*
 * Checks the particle layout that TransformBufferBuilder computes on the CPU and uploads. Generate
 * walks a lattice with x fastest and takes four numbers per particle from a fixed random table,
 * starting at the table's beginning on each build and wrapping at its end. The tests therefore
 * recompute positions from RandomTable, or compare whole builds exactly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Tests;
using Sorvane.VaskUrp.Particles;

namespace Sorvane.VaskUrp.Tests.Particles;

[Collection(GlCollection.Name)]
public sealed class TransformBufferBuilderTest : PipelineTest
{
    public TransformBufferBuilderTest(GlFixture gl)
        : base(gl)
    {
    }

    [Fact]
    public void Particles_are_jittered_inside_their_lattice_cells_x_fastest_with_their_size_in_range()
    {
        var builder = new TransformBufferBuilder();
        var counts = new Vector3Int(4, 3, 2);
        // Bounds divided by counts give a spacing of 2 on each axis, the factor used in the
        // expected position below.
        var bounds = new Vector3(8, 6, 4);

        var set = builder.Generate(counts, bounds, 0.5f, 0.8f, 1.2f);

        Assert.Equal(24, set.Length);
        var table = builder.RandomTable;
        for (var z = 0; z < 2; z++)
        {
            for (var y = 0; y < 3; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    // Worked for x = 1, y = 2, z = 1: 1 + 4 * (2 + 3 * 1) = 21, whose randoms are
                    // table entries 84 to 87.
                    var index = x + (4 * (y + (3 * z)));
                    var p = set[index];
                    // Four randoms per particle in lattice order: x, y, z jitter then the size.
                    var r = table.Slice(index * 4, 4);
                    // The jitter covers one spacing centred on the lattice point: x = 0 falls
                    // between -1 and 1, x = 1 between 1 and 3.
                    var expected = new Vector3(2 * (x - 0.5f + r[0]), 2 * (y - 0.5f + r[1]), 2 * (z - 0.5f + r[2]));
                    Assert.True(Vector3.Distance(expected, new Vector3(p.m_position.X, p.m_position.Y, p.m_position.Z)) < 1e-5f);
                    Assert.Equal(p.m_origion, p.m_position);
                    Assert.Equal(0.5f, p.m_position.W);
                    Assert.Equal(Vector3.Zero, p.m_velocity);
                    Assert.Equal(0.8f + (0.4f * r[3]), p.m_sizeRatio, 5);
                }
            }
        }
    }

    [Fact]
    public void Every_build_with_the_same_counts_lays_the_particles_out_the_same_way()
    {
        var builder = new TransformBufferBuilder();
        var first = builder.Generate(new Vector3Int(20, 20, 20), new Vector3(50), 0.5f, 0.8f, 1.2f);
        Engine.Player.Step(1 / 30.0);
        // A build of another size in between shows that the table position does not carry over.
        builder.Generate(new Vector3Int(3, 1, 1), new Vector3(50), 0.5f, 0.8f, 1.2f);

        var again = builder.Generate(new Vector3Int(20, 20, 20), new Vector3(50), 0.5f, 0.8f, 1.2f);

        // 8,000 particles draw 32,000 randoms, just short of the table; the index starts at 0 for each build.
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_set_larger_than_the_table_wraps_round_to_its_start()
    {
        var builder = new TransformBufferBuilder();
        var set = builder.Generate(new Vector3Int(8193, 1, 1), new Vector3(8193, 1, 1), 0, 1, 1);

        // Particle 8192 draws randoms 32768..32771, which wrap to entries 0..3: the same jitter as particle 0.
        Assert.Equal(set[0].m_position.Y, set[8192].m_position.Y, 5);
        // Only two decimals are compared, as floats near 8192 are about 0.001 apart.
        Assert.Equal(set[0].m_position.X + 8192, set[8192].m_position.X, 2);
    }

    [Fact]
    public void A_buffer_is_uploaded_with_one_48_byte_element_per_particle()
    {
        var builder = new TransformBufferBuilder();
        builder.GenerateTransformBuffer(new Vector3Int(2, 2, 2), new Vector3(10), 0.5f, 1, 1, out var buffer);
        try
        {
            Assert.Equal(8, buffer.Count);
            // Two four-float vectors (position and origin), a three-float velocity and one size
            // float make 12 * 4 = 48 bytes, which the shader's element layout has to match.
            Assert.Equal(48, buffer.Stride);
            var read = new ParticleTransform[8];
            buffer.GetData<ParticleTransform>(read);
            Assert.Equal(builder.Generate(new Vector3Int(2, 2, 2), new Vector3(10), 0.5f, 1, 1), read);
        }
        finally
        {
            buffer.Release();
        }
    }
}

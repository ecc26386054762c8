/*
 * Checks that shader programs build from source text and from embedded files, and that failures
 * say enough to find the fault. The failing cases cover compiling, linking, compute and a missing
 * file, and look at the exception's file name, stage and log. Programs are built on the device of
 * the shared GL fixture, since only a real driver can supply the error text.
 */
namespace Engine.Graphics.Tests;

[Collection(GlCollection.Name)]
public sealed class ShaderProgramTest(GlFixture gl)
{
    /// <summary>
    /// A vertex stage that compiles and passes nothing on to the fragment stage, so any failure in
    /// these tests comes from the fragment source or from linking.
    /// </summary>
    private const string Vertex = """
        #version 450 core
        layout(location = 0) in vec2 a_position;
        void main() { gl_Position = vec4(a_position, 0.0, 1.0); }
        """;

    [Fact]
    public void A_compile_error_names_the_file_and_carries_the_driver_log()
    {
        const string broken = """
            #version 450 core
            out vec4 o_colour;
            void main() { o_colour = vec4(undefined_thing, 1.0); }
            """;

        var e = Assert.Throws<ShaderCompileException>(() => ShaderProgram.FromSource(gl.Device, "ok.vert", Vertex, "broken.frag", broken));

        Assert.Equal("broken.frag", e.FileName);
        Assert.Equal("fragment", e.Stage);
        Assert.Contains("broken.frag", e.Message);
        Assert.Contains("undefined_thing", e.InfoLog);
        // The log is trimmed because whitespace at its ends need not appear in the message.
        Assert.Contains(e.InfoLog.Trim(), e.Message);
    }

    [Fact]
    public void A_link_error_is_reported_as_such()
    {
        // The fragment stage reads a value no vertex stage writes.
        const string fragment = """
            #version 450 core
            in vec3 v_missing;
            out vec4 o_colour;
            void main() { o_colour = vec4(v_missing, 1.0); }
            """;

        // Each stage compiles by itself; only joining them fails. No single file is at fault, so
        // the message names both, joined by a plus sign.
        var e = Assert.Throws<ShaderCompileException>(() => ShaderProgram.FromSource(gl.Device, "plain.vert", Vertex, "reads.frag", fragment));

        Assert.Equal("link", e.Stage);
        Assert.Contains("plain.vert+reads.frag", e.Message);
        Assert.False(string.IsNullOrWhiteSpace(e.InfoLog));
    }

    [Fact]
    public void Compute_programs_build_and_their_errors_name_the_stage()
    {
        const string good = """
            #version 450 core
            layout(local_size_x = 8) in;
            layout(std430, binding = 0) buffer Values { float values[]; };
            void main() { values[gl_GlobalInvocationID.x] *= 2.0; }
            """;
        using (var program = ShaderProgram.ComputeFromSource(gl.Device, "double.comp", good))
        {
            // GL never gives a valid program the name 0.
            Assert.NotEqual(0u, program.Handle);
        }

        // Swaps the factor for an undeclared name, so the source differs from the working one in
        // that single error.
        var e = Assert.Throws<ShaderCompileException>(() => ShaderProgram.ComputeFromSource(gl.Device, "bad.comp", good.Replace("*= 2.0", "*= nothing")));
        Assert.Equal(("bad.comp", "compute"), (e.FileName, e.Stage));
    }

    [Fact]
    public void A_missing_embedded_file_lists_what_is_there()
    {
        var e = Assert.Throws<FileNotFoundException>(() =>
            ShaderProgram.FromResources(gl.Device, typeof(SpriteBatch).Assembly, "nothing.vert", "sprite.frag"));

        Assert.Contains("nothing.vert", e.Message);
        // The message also names a file that does exist, which helps when a name is merely
        // misspelt.
        Assert.Contains("sprite.vert", e.Message);
    }

    [Fact]
    public void Embedded_shaders_build()
    {
        using var program = ShaderProgram.FromResources(gl.Device, typeof(SpriteBatch).Assembly, "sprite.vert", "sprite.frag");
        Assert.NotEqual(0u, program.Handle);
        // GL answers -1 for a name that is not an active uniform, so zero or more means the
        // uniform is there and in use.
        Assert.True(program.GetUniformLocation("u_viewProjection") >= 0);
    }
}

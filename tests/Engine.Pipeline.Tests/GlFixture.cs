using Engine.Desktop;
using Engine.Graphics;
using Engine.Loop;

namespace Engine.Pipeline.Tests;

/// <summary>
/// One window and GL context for the assembly's GL tests (SDL allows one video system per process). These tests
/// need a display: ./test provides one through Xvfb.
/// </summary>
public sealed class GlFixture : IDisposable
{
    public GlFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException(
                "The pipeline tests need a display and DISPLAY is unset: run them through ./test, or under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
        }

        Host = new DesktopHost(new DesktopHostOptions { Title = "pipeline tests", Width = 256, Height = 256, Resizable = false, VSync = false });
    }

    public DesktopHost Host { get; }

    public GraphicsDevice Device => Host.Device;

    public void Dispose() => Host.Dispose();
}

[CollectionDefinition(Name)]
public sealed class GlCollection : ICollectionFixture<GlFixture>
{
    public const string Name = "GL";
}

/// <summary>A fresh player run around each test, with the fixture's device attached to the pipeline.</summary>
public abstract class PipelineTest : IDisposable
{
    protected PipelineTest(GlFixture gl)
    {
        Gl = gl;
        Player.Start(new ManualClock());
        GraphicsContext.Attach(gl.Device);
    }

    protected GlFixture Gl { get; }

    protected GraphicsDevice Device => Gl.Device;

    public virtual void Dispose()
    {
        Player.Shutdown();
        GC.SuppressFinalize(this);
    }
}


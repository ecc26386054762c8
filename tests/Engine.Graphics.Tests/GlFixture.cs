using Engine.Desktop;

namespace Engine.Graphics.Tests;

/// <summary>
/// One window and GL context for every GL test in the assembly (SDL allows one video system per process).
/// These tests need a display: ./test provides one through Xvfb.
/// </summary>
public sealed class GlFixture : IDisposable
{
    public GlFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException(
                "The graphics tests need a display and DISPLAY is unset: run them through ./test, or under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
        }

        Host = new DesktopHost(new DesktopHostOptions { Title = "graphics tests", Width = 256, Height = 256, Resizable = false, VSync = false });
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

using Engine;
using Engine.Desktop;
using Engine.Logging;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Overlay;
using Toolkit.Rendering;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        Log.SetSinks(new ConsoleLogSink());
        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopHostOptions
            {
                Title = "Sorvane",
                Width = options.Width,
                Height = options.Height,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrames = options.Frames,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using (host)
        {
            Player.Start(new Engine.Loop.StopwatchClock());
            try
            {
                // The boot shell runs the start-up sequence inside the frame loop; the window draws meanwhile.
                using var boot = Boot.Start(options);
                RenderPipelineSetup.RegisterContentTypes();
                // The scene's cameras through the render pipeline (3D renderers and the engine's sprites), the
                // demo greeting, the toolkit's stage, and the immediate-mode overlay over everything.
                using var scene = new PipelineFramePass(host.Device);
                using var pipeline = RenderPipelineSetup.CreateAsset();
                using var demo = new DemoScene(host.Device, scene.Sprites, showGreeting: !options.EnterMap);
                using var ui = new UIStagePass(host.Device);
                using var overlay = new GuiLayer(host.Device);
                host.Frame.Add(scene);
                host.Frame.Add(demo);
                host.Frame.Add(ui);
                host.Frame.Add(overlay);
                if (options.EnterMap)
                {
                    MapLauncher.EnterWhenInGame();
                }

                return host.Run();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException
                or System.Data.Common.DbException or ArgumentException)
            {
                // A content build that is missing, a database that cannot be reached: the message says which.
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            finally
            {
                Player.Shutdown();
            }
        }
    }
}

using Engine;
using Engine.Desktop;
using Engine.Graphics.Frame;
using Engine.Logging;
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
                using var scene = new ScenePass(host.Device);
                using var demo = new DemoScene(host.Device, scene.Renderer);
                using var ui = new UIStagePass(host.Device);
                host.Frame.Add(scene);
                host.Frame.Add(demo);
                host.Frame.Add(ui);
                return host.Run();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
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

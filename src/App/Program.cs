using System.Runtime.InteropServices;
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

        try
        {
            options.Check(Sorvane.Boot.Config.Localization.OfferedLanguageCodes());
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var data = options.DataDirectory ?? Boot.DefaultDataFolder();
        using var fileLog = OpenLogFile(Path.Combine(data, "logs"));
        Log.SetSinks(fileLog is null ? [new ConsoleLogSink()] : [new ConsoleLogSink(), fileLog]);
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
            // Ctrl+C and a polite kill end the app as closing its window does: the frame ends, the quit callbacks
            // run, the preferences are written, the exit code is 0. A second one does not wait for that.
            var signals = 0;
            void Close(PosixSignalContext context)
            {
                context.Cancel = Interlocked.Increment(ref signals) == 1;
                host.RequestClose();
            }

            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
            Player.Start(new Engine.Loop.StopwatchClock());
            try
            {
                // The boot shell runs the start-up sequence inside the frame loop; the window draws meanwhile.
                using var boot = Boot.Start(options with { DataDirectory = data });
                RenderPipelineSetup.RegisterContentTypes();
                // The scene's cameras through the render pipeline (3D renderers and the engine's sprites; the stage
                // camera clears the frame), the toolkit's stage that the game's screens draw, and the immediate-mode
                // overlay over everything.
                using var scene = new PipelineFramePass(host.Device);
                using var pipeline = RenderPipelineSetup.CreateAsset();
                using var ui = new UIStagePass(host.Device);
                using var overlay = new GuiLayer(host.Device);
                host.Frame.Add(scene);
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

    /// <summary>The log file of this launch; without one (a full or read-only disk) the app still runs, on the console alone.</summary>
    private static FileLogSink? OpenLogFile(string folder)
    {
        try
        {
            return FileLogSink.Open(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] No log file in '{folder}': {e.Message}");
            return null;
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics.Frame;
using Engine.Input;
using Engine.Rendering;
using Engine.Logging;
using Engine.Loop;
using SDL;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// The app in a native window: an SDL3 window with an OpenGL 4.5 core context, the event pump turned into engine
/// input (keys, the mouse, which the engine also treats as a finger, touches; Escape is the back key), the window's
/// size as the engine's <see cref="Screen"/>, and the frame loop (<see cref="Player.Step"/>) run once per displayed
/// frame. One per process.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    private const int VideoStartAttempts = 4;

    /// <summary>Frames per second while the window cannot be seen (hidden, minimised, covered): the game goes on, cheaply.</summary>
    public const int HiddenFrameRate = 10;

    private readonly DesktopHostOptions _options;
    private readonly Dictionary<ulong, int> _touchIds = [];
    private SDL_Window* _window;
    private SDL_GLContextState* _context;
    private volatile bool _closeRequested;
    private bool _hidden;
    private bool _minimised;
    private bool _occluded;
    private bool _disposed;
    private int _nextTouchId;
    private readonly Action _drawFrame = null!;

    public DesktopHost(DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        _options = options;

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException(
                "No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset). Run under a desktop session or xvfb-run -a -s \"-screen 0 1280x1024x24\".");
        }

        // Touch and mouse are fed separately; SDL's own cross-synthesis would deliver each touch twice.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        // A display server under a burst of new clients (a test run opening many windows at once) can refuse a
        // connection for a moment; a few spaced tries ride that out, a display that is really absent still fails.
        var started = false;
        for (var attempt = 1; attempt <= VideoStartAttempts && !started; attempt++)
        {
            started = SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
            if (!started && attempt < VideoStartAttempts)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(250 * attempt));
            }
        }

        if (!started)
        {
            throw new InvalidOperationException($"SDL could not start its video system: {SDL_GetError()}");
        }

        InitAudio();

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 4);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 5);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_ALPHA_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL;
        if (options.Resizable)
        {
            flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        }

        _window = SDL_CreateWindow(options.Title, options.Width, options.Height, flags);
        if (_window == null)
        {
            var error = SDL_GetError();
            SDL_Quit();
            throw new InvalidOperationException($"The window could not be opened: {error}");
        }

        _context = SDL_GL_CreateContext(_window);
        if (_context == null)
        {
            var error = SDL_GetError();
            Dispose();
            throw new InvalidOperationException($"No OpenGL 4.5 core context: {error}");
        }

        SDL_GL_MakeCurrent(_window, _context);
        // Adaptive sync first (tears instead of stalling on a late frame), plain vsync where it is not offered.
        if (options.VSync && !SDL_GL_SetSwapInterval(-1))
        {
            SDL_GL_SetSwapInterval(1);
        }
        else if (!options.VSync)
        {
            SDL_GL_SetSwapInterval(0);
        }

        var (pw, ph) = PixelSize;
        try
        {
            Device = GraphicsDevice.Create(name => SDL_GL_GetProcAddress(name), pw, ph);
        }
        catch
        {
            Dispose();
            throw;
        }

        Frame = new FrameComposer(Device);
        _drawFrame = () => Frame.Render();
        SDL_StartTextInput(_window);
        Log.Info($"Window {options.Width}x{options.Height} ({pw}x{ph} px), OpenGL {Device.Version} on {Device.Renderer}.");
    }

    public DesktopHostOptions Options => _options;

    public GraphicsDevice Device { get; } = null!;

    /// <summary>The passes each frame is drawn with: the scene's cameras, the UI stage, overlays.</summary>
    public FrameComposer Frame { get; } = null!;

    /// <summary>The drawable size in pixels.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(_window, &w, &h);
            return (w, h);
        }
    }

    /// <summary>Frames shown since the host opened.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Raised when the drawable's pixel size changes.</summary>
    public event Action<int, int>? Resized;

    /// <summary>True once the window was asked to close (or SDL quit, or <see cref="RequestClose"/> was called).</summary>
    public bool CloseRequested => _closeRequested;

    /// <summary>False while the window is hidden, minimised or fully covered.</summary>
    public bool IsVisible => !_hidden && !_minimised && !_occluded;

    /// <summary>
    /// Frames per second the loop holds to: <see cref="Time.TargetFrameRate"/> while the window is seen, at most
    /// <see cref="HiddenFrameRate"/> while it is not (0: as fast as vsync allows).
    /// </summary>
    public int PacedFrameRate
    {
        get
        {
            var target = Time.TargetFrameRate;
            return IsVisible ? Math.Max(target, 0) : target > 0 ? Math.Min(target, HiddenFrameRate) : HiddenFrameRate;
        }
    }

    /// <summary>
    /// Ends the run after the current frame, as closing the window does; safe from any thread (a signal handler).
    /// </summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// Runs the app until the window closes, <see cref="Player.QuitRequested"/> is set, or the screenshot is taken.
    /// Each frame is drawn by <paramref name="render"/> when given (the window already bound, viewport set), else by
    /// the passes of <see cref="Frame"/>. Returns the exit code.
    /// </summary>
    public int Run(Action? render = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Player.IsRunning)
        {
            Player.Start(new StopwatchClock());
        }

        ConfigureScreen();

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!_closeRequested && !Player.QuitRequested)
        {
            PumpEvents();
            if (_closeRequested)
            {
                break;
            }

            var now = clock.Elapsed.TotalSeconds;
            var delta = FrameCount == 0 ? 0 : now - last;
            last = now;
            if (RunFrame(delta, render))
            {
                break;
            }

            WaitForNextFrame(clock, now);
        }

        return Player.QuitExitCode;
    }

    /// <summary>
    /// One frame: the engine steps, <paramref name="render"/> (or else <see cref="Frame"/>) draws, the frame is shown.
    /// True when the screenshot was written (the run should end).
    /// </summary>
    public bool RunFrame(double realDeltaSeconds, Action? render = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Device.ResetFrameStats();
        Device.SetRenderTarget(null);
        Player.Step(realDeltaSeconds, render ?? _drawFrame);
        FrameCount++;
        var shot = _options.ScreenshotPath is not null && FrameCount >= _options.ScreenshotFrames;
        if (shot)
        {
            Device.SetRenderTarget(null);
            Device.SaveScreenshot(_options.ScreenshotPath!);
            Log.Info($"Screenshot of frame {FrameCount} written to {Path.GetFullPath(_options.ScreenshotPath!)}.");
        }

        SDL_GL_SwapWindow(_window);
        return shot;
    }

    /// <summary>
    /// Holds the loop to <see cref="PacedFrameRate"/> where vsync does not (no vsync, a display server that returns
    /// from a swap at once, as Xvfb does, or a window no one sees, whose swaps do not wait), so an idle or hidden
    /// window does not spin a core. Screenshot runs keep the same pace, so a screenshot after N frames is taken about
    /// N/60 seconds into the app wherever it runs (start-up waits on downloads in real time).
    /// </summary>
    private void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        var target = PacedFrameRate;
        if (target <= 0)
        {
            return;
        }

        var remaining = (1.0 / target) - (clock.Elapsed.TotalSeconds - frameStart);
        if (remaining > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
    }

    /// <summary>Handles every pending window event; input goes to the engine's <see cref="InputFeed"/>.</summary>
    public void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            Translate(e);
        }
    }

    internal void Translate(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                _closeRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                _hidden = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                _hidden = false;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                _minimised = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                _minimised = false;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_OCCLUDED:
                _occluded = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                _occluded = false;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                Device.ResizeBackbuffer(e.window.data1, e.window.data2);
                ConfigureScreen();
                Resized?.Invoke(Device.BackbufferWidth, Device.BackbufferHeight);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat:
                if (KeyMap.ToKey(e.key.key) is var down and not Key.None)
                {
                    InputFeed.KeyDown(down);
                }

                break;
            case SDL_EventType.SDL_EVENT_KEY_UP:
                if (KeyMap.ToKey(e.key.key) is var up and not Key.None)
                {
                    InputFeed.KeyUp(up);
                }

                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                var text = PtrToStringUTF8(e.text.text);
                if (!string.IsNullOrEmpty(text))
                {
                    InputFeed.Text(text);
                }

                break;
            }

            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (KeyMap.ToButton(e.button.Button) is { } button)
                {
                    var at = ToScreen(e.button.x, e.button.y);
                    if (e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN)
                    {
                        InputFeed.MouseDown(button, at);
                    }
                    else
                    {
                        InputFeed.MouseUp(button, at);
                    }
                }

                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                InputFeed.MouseMove(ToScreen(e.motion.x, e.motion.y));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                // Natural-scrolling desktops report the wheel flipped; the engine wants "up is positive".
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                InputFeed.Scroll(new Vector2(e.wheel.x * flip, e.wheel.y * flip));
                break;
            }

            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                TranslateTouch(e);
                break;
        }
    }

    private void TranslateTouch(in SDL_Event e)
    {
        var finger = (ulong)e.tfinger.fingerID;
        var isDown = e.Type == SDL_EventType.SDL_EVENT_FINGER_DOWN;
        if (!_touchIds.TryGetValue(finger, out var id))
        {
            if (!isDown)
            {
                return;
            }

            // Small ids from 0, reused once every finger is up: what a phone reports.
            id = _nextTouchId++;
            _touchIds[finger] = id;
        }

        // Touch positions come normalised to the window, from its top left.
        var at = new Vector2(e.tfinger.x * Device.BackbufferWidth, (1f - e.tfinger.y) * Device.BackbufferHeight);
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                InputFeed.TouchDown(id, at);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                InputFeed.TouchMove(id, at);
                break;
            default:
                _touchIds.Remove(finger);
                if (_touchIds.Count == 0)
                {
                    _nextTouchId = 0;
                }

                if (e.Type == SDL_EventType.SDL_EVENT_FINGER_UP)
                {
                    InputFeed.TouchUp(id, at);
                }
                else
                {
                    InputFeed.TouchCancel(id, at);
                }

                break;
        }
    }

    /// <summary>Window coordinates (top left, screen units) to engine screen pixels (bottom left).</summary>
    private Vector2 ToScreen(float x, float y)
    {
        int w, h;
        SDL_GetWindowSize(_window, &w, &h);
        var sx = w > 0 ? Device.BackbufferWidth / (float)w : 1f;
        var sy = h > 0 ? Device.BackbufferHeight / (float)h : 1f;
        return new Vector2(x * sx, Device.BackbufferHeight - (y * sy));
    }

    /// <summary>Tells the engine the drawable's size and density.</summary>
    private void ConfigureScreen()
    {
        var scale = SDL_GetWindowDisplayScale(_window);
        Screen.Configure(Device.BackbufferWidth, Device.BackbufferHeight, dpi: Screen.DefaultDpi * (scale > 0 ? scale : 1f));
    }

    private static void InitAudio()
    {
        if (SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            return;
        }

        // No sound device (a server, a container, Xvfb): the dummy driver keeps audio code working, silently.
        var reason = SDL_GetError();
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        if (SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Log.Info($"No audio device ({reason}); using the silent dummy driver.");
        }
        else
        {
            Log.Warning($"Audio could not start even with the dummy driver: {SDL_GetError()}");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Device?.Dispose();
        if (_context != null)
        {
            SDL_GL_DestroyContext(_context);
            _context = null;
        }

        if (_window != null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
        }

        SDL_Quit();
    }
}

using SDL;
using static SDL.SDL3;

namespace Engine.Desktop.Tests;

/// <summary>Events pushed into SDL's queue come out of the pump as engine input.</summary>
public sealed unsafe class InputPumpTest
{
    [Fact]
    public void Keys_mouse_touch_and_close_become_engine_input()
    {
        WindowScreenshotTest.RequireDisplay();
        using var host = new DesktopHost(new DesktopHostOptions { Title = "input test", Width = 200, Height = 100, Resizable = false, VSync = false });
        var seen = new List<HostInputEvent>();
        host.Input += seen.Add;

        Push(new SDL_Event { key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_DOWN, key = SDL_Keycode.SDLK_ESCAPE, down = true } });
        Push(new SDL_Event { key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_UP, key = SDL_Keycode.SDLK_ESCAPE } });
        // Motion before the button is down is a hover, which a finger cannot do.
        Push(new SDL_Event { motion = new SDL_MouseMotionEvent { type = SDL_EventType.SDL_EVENT_MOUSE_MOTION, x = 5, y = 5 } });
        Push(new SDL_Event { button = new SDL_MouseButtonEvent { type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, button = (byte)SDLButton.SDL_BUTTON_LEFT, down = true, x = 10, y = 20 } });
        Push(new SDL_Event { motion = new SDL_MouseMotionEvent { type = SDL_EventType.SDL_EVENT_MOUSE_MOTION, x = 15, y = 25 } });
        Push(new SDL_Event { button = new SDL_MouseButtonEvent { type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP, button = (byte)SDLButton.SDL_BUTTON_LEFT, x = 15, y = 25 } });
        Push(new SDL_Event { tfinger = new SDL_TouchFingerEvent { type = SDL_EventType.SDL_EVENT_FINGER_DOWN, fingerID = (SDL_FingerID)77, x = 0.5f, y = 0.5f } });
        Push(new SDL_Event { tfinger = new SDL_TouchFingerEvent { type = SDL_EventType.SDL_EVENT_FINGER_UP, fingerID = (SDL_FingerID)77, x = 0.25f, y = 0.5f } });
        host.PumpEvents();
        Assert.False(host.CloseRequested);
        Push(new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT });
        host.PumpEvents();

        var pointer = seen.Where(e => e.Kind is HostInputKind.PointerDown or HostInputKind.PointerMove or HostInputKind.PointerUp).ToList();
        Assert.Equal(
            [
                new HostInputEvent(HostInputKind.PointerDown, 0, 10, 20),
                new HostInputEvent(HostInputKind.PointerMove, 0, 15, 25),
                new HostInputEvent(HostInputKind.PointerUp, 0, 15, 25),
                new HostInputEvent(HostInputKind.PointerDown, 1, 100, 50),
                new HostInputEvent(HostInputKind.PointerUp, 1, 50, 50),
            ],
            pointer);
        Assert.Single(seen, e => e.Kind == HostInputKind.Back);
        Assert.Equal("Escape", seen.First(e => e.Kind == HostInputKind.KeyDown).Key);
        Assert.Single(seen, e => e.Kind == HostInputKind.KeyUp);
        Assert.True(host.CloseRequested);
    }

    private static void Push(SDL_Event e)
    {
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }
}

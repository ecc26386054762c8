/*
 * Pushes hand-made events into SDL's queue, lets DesktopHost.PumpEvents translate them, steps the
 * engine and reads the result from InputState, Screen and the graphics device. The order matters:
 * events must be pushed before the pump, and the pump must run before the step that makes the
 * input visible. One test goes through two such rounds and a final close request, and the second
 * round builds on the keys and touches left from the first.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Desktop.Tests;

/// <summary>Events put in SDL's queue come out of the pump as engine input, seen by the next frame.</summary>
public sealed unsafe class InputPumpTest
{
    [Fact]
    public void Keys_mouse_touch_resize_and_close_reach_the_engine()
    {
        WindowScreenshotTest.RequireDisplay();
        using var engine = new HeadlessHost();
        using var host = new DesktopHost(new DesktopHostOptions { Title = "input test", Width = 200, Height = 100, Resizable = false, VSync = false });

        Push(new SDL_Event { key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_DOWN, key = SDL_Keycode.SDLK_ESCAPE, down = true } });
        Push(new SDL_Event { key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_DOWN, key = SDL_Keycode.SDLK_A, down = true } });
        Push(new SDL_Event { button = new SDL_MouseButtonEvent { type = SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, button = (byte)SDLButton.SDL_BUTTON_LEFT, down = true, x = 10, y = 20 } });
        Push(new SDL_Event { tfinger = new SDL_TouchFingerEvent { type = SDL_EventType.SDL_EVENT_FINGER_DOWN, fingerID = (SDL_FingerID)77, x = 0.5f, y = 0.25f } });
        // The pump only hands the events to the engine; the step that follows starts the frame in
        // which the "down" states are true.
        host.PumpEvents();
        engine.Step();

        // Escape is the back key; window y counts down from the top, the engine's up from the bottom.
        Assert.True(InputState.GetKeyDown(Key.Back));
        Assert.True(InputState.GetKeyDown(Key.A));
        Assert.True(InputState.GetMouseButtonDown(MouseButton.Left));
        // The window is 100 high, so y 20 from the top becomes 100 - 20 = 80.
        Assert.Equal(new Vector2(10, 80), InputState.MousePosition);
        // The left button also appears as a touch, under a finger id of its own.
        Assert.True(InputState.TryGetTouch(InputState.MouseFingerId, out var mouseFinger));
        Assert.Equal(TouchPhase.Began, mouseFinger.Phase);
        Assert.True(InputState.TryGetTouch(0, out var finger));
        // SDL gives touch positions as fractions of the window: 0.5 × 200 = 100 across, and 100 -
        // 0.25 × 100 = 75 up. SDL's finger id 77 becomes the engine's touch 0.
        Assert.Equal((TouchPhase.Began, new Vector2(100, 75)), (finger.Phase, finger.Position));

        Push(new SDL_Event { motion = new SDL_MouseMotionEvent { type = SDL_EventType.SDL_EVENT_MOUSE_MOTION, x = 15, y = 25 } });
        Push(new SDL_Event { key = new SDL_KeyboardEvent { type = SDL_EventType.SDL_EVENT_KEY_UP, key = SDL_Keycode.SDLK_ESCAPE } });
        Push(new SDL_Event { tfinger = new SDL_TouchFingerEvent { type = SDL_EventType.SDL_EVENT_FINGER_UP, fingerID = (SDL_FingerID)77, x = 0.25f, y = 0.5f } });
        // The resize comes last in this round, and the positions checked below still follow the
        // 200 by 100 size: the finger's (0.25, 0.5) gives (50, 50), where 300 by 150 would give
        // (75, 75).
        Push(new SDL_Event { window = new SDL_WindowEvent { type = SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED, data1 = 300, data2 = 150 } });
        host.PumpEvents();
        engine.Step();

        Assert.True(InputState.GetKeyUp(Key.Escape));
        // No key-up was pushed for A, so it stays held into the second frame.
        Assert.True(InputState.GetKey(Key.A));
        Assert.Equal(new Vector2(15, 75), InputState.MousePosition);
        // A finger that was lifted can still be read in the frame where it ends, with its last
        // position.
        Assert.True(InputState.TryGetTouch(0, out finger));
        Assert.Equal((TouchPhase.Ended, new Vector2(50, 50)), (finger.Phase, finger.Position));
        Assert.Equal((300, 150), (Screen.Width, Screen.Height));
        Assert.Equal((300, 150), (host.Device.BackbufferWidth, host.Device.BackbufferHeight));
        // Checked before the close event is pushed, so the later true can only come from that
        // event.
        Assert.False(host.CloseRequested);

        Push(new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED });
        host.PumpEvents();
        // The request is visible right after the pump, without an engine step.
        Assert.True(host.CloseRequested);
    }

    private static void Push(SDL_Event e)
    {
        // SDL copies the event into its queue, so pointing at this method's own parameter is
        // enough.
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }
}

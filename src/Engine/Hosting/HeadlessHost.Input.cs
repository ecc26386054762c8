using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// Input as a test gives it: each call queues an event that the next <see cref="Step()"/> applies. Positions are
/// pixels from the bottom-left corner of the screen.
/// </summary>
public sealed partial class HeadlessHost
{
    public void KeyDown(Key key) => InputFeed.KeyDown(key);

    public void KeyUp(Key key) => InputFeed.KeyUp(key);

    /// <summary>Presses and releases a key: pressed in the next frame, released in the one after.</summary>
    public void PressKey(Key key)
    {
        InputFeed.KeyDown(key);
        InputFeed.KeyUp(key);
    }

    /// <summary>The phone's back key (Escape).</summary>
    public void PressBack() => PressKey(Key.Back);

    public void TouchDown(int fingerId, Vector2 position) => InputFeed.TouchDown(fingerId, position);

    public void TouchMove(int fingerId, Vector2 position) => InputFeed.TouchMove(fingerId, position);

    public void TouchUp(int fingerId, Vector2 position) => InputFeed.TouchUp(fingerId, position);

    public void TouchCancel(int fingerId, Vector2 position) => InputFeed.TouchCancel(fingerId, position);

    /// <summary>A finger down and up at one point: it begins in the next frame and ends in the one after.</summary>
    public void Tap(Vector2 position, int fingerId = 0)
    {
        InputFeed.TouchDown(fingerId, position);
        InputFeed.TouchUp(fingerId, position);
    }

    public void MouseMove(Vector2 position) => InputFeed.MouseMove(position);

    public void MouseDown(Vector2 position, MouseButton button = MouseButton.Left) => InputFeed.MouseDown(button, position);

    public void MouseUp(Vector2 position, MouseButton button = MouseButton.Left) => InputFeed.MouseUp(button, position);

    public void Click(Vector2 position, MouseButton button = MouseButton.Left)
    {
        InputFeed.MouseMove(position);
        InputFeed.MouseDown(button, position);
        InputFeed.MouseUp(button, position);
    }

    public void Scroll(Vector2 delta) => InputFeed.Scroll(delta);

    public void TypeText(string text) => InputFeed.Text(text);

    /// <summary>Sets the screen the app sees (size in pixels, safe area, orientation, density).</summary>
    public void SetScreen(int width, int height, Rect? safeArea = null, ScreenOrientation? orientation = null, float? dpi = null) =>
        Screen.Configure(width, height, safeArea, orientation, dpi);
}

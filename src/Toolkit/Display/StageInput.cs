using System.Numerics;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;

namespace Toolkit;

/// <summary>
/// Feeds the engine's input to the stage once per frame (early update): fingers, the mouse standing in for one,
/// hover, the wheel, the right button and keys. The engine counts y from the bottom; the stage from the top.
/// </summary>
internal static class StageInput
{
    // The right button is its own pointer so a right click never mixes with the finger of the left button.
    private const int RightButtonPointer = 1_000_000;
    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public static void Update(Stage stage)
    {
        if (stage.followScreen && (stage.stageWidth != Screen.Width || stage.stageHeight != Screen.Height))
        {
            stage.Resize(Screen.Width, Screen.Height);
        }

        var h = Screen.Height;
        for (var i = 0; i < InputState.TouchCount; i++)
        {
            var t = InputState.GetTouch(i);
            var p = new Vector2(t.Position.X, h - t.Position.Y);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    stage.TouchBegin(t.FingerId, p);
                    break;
                case TouchPhase.Moved:
                    stage.TouchMove(t.FingerId, p);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    stage.TouchEnd(t.FingerId, p);
                    break;
            }
        }

        var mouse = new Vector2(InputState.MousePosition.X, h - InputState.MousePosition.Y);
        if (InputState.TouchCount == 0)
        {
            stage.MouseMove(mouse);
        }

        if (InputState.GetMouseButtonDown(MouseButton.Right))
        {
            stage.TouchBegin(RightButtonPointer, mouse, button: 1);
        }

        if (InputState.GetMouseButtonUp(MouseButton.Right))
        {
            stage.TouchEnd(RightButtonPointer, mouse, button: 1);
        }

        var wheel = InputState.MouseScrollDelta.Y;
        if (wheel != 0)
        {
            // Wheel up shows what is above: the content moves down.
            stage.MouseWheel(mouse, -wheel);
        }

        if (InputState.AnyKeyDown)
        {
            foreach (var k in s_keys)
            {
                if (InputState.GetKeyDown(k))
                {
                    stage.KeyDown((int)k);
                }
            }
        }
    }
}

using System.Numerics;

namespace Toolkit;

/// <summary>The touch, mouse or key behind an event.</summary>
public sealed class InputEvent
{
    public float x { get; internal set; }

    public float y { get; internal set; }

    public Vector2 position => new(x, y);

    /// <summary>The finger's id; the mouse is finger 0.</summary>
    public int touchId { get; internal set; }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int button { get; internal set; }

    public int keyCode { get; internal set; }

    public char character { get; internal set; }

    public float mouseWheelDelta { get; internal set; }

    public bool isDoubleClick { get; internal set; }

    internal void CopyFrom(InputEvent other)
    {
        x = other.x;
        y = other.y;
        touchId = other.touchId;
        button = other.button;
        keyCode = other.keyCode;
        character = other.character;
        mouseWheelDelta = other.mouseWheelDelta;
        isDoubleClick = other.isDoubleClick;
    }
}

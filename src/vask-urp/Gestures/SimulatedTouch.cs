using System.Numerics;
using Engine.Input;

namespace Sorvane.VaskUrp.Gestures;

/// <summary>A touch record made in code, so the mouse can stand in for a finger.</summary>
public sealed class SimulatedTouch
{
    private Touch m_touch;

    public int FingerId
    {
        set => Set(m_touch with { FingerId = value });
    }

    public TouchPhase Phase
    {
        set => Set(m_touch with { Phase = value });
    }

    public Vector2 DeltaPosition
    {
        set => Set(m_touch with { DeltaPosition = value });
    }

    public Vector2 Position
    {
        get => m_touch.Position;
        set => Set(m_touch with { Position = value });
    }

    /// <summary>True once any part of the record was set.</summary>
    public bool WasModified { get; private set; }

    public Touch Get() => m_touch;

    private void Set(in Touch touch)
    {
        m_touch = touch;
        WasModified = true;
    }
}

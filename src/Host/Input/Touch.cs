namespace Timberholm.Host;

/// <summary>Where a touch is in its life. A touch is reported Began once, then Moved or Stationary each frame, then
/// Ended (or Canceled) once; the frame after that it is gone.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen as the input system reports it for the current frame.
/// Positions are in pixels with the origin at the lower left of the screen.</summary>
public readonly struct Touch
{
    public readonly int FingerId;
    public readonly Vec2 Position;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public readonly Vec2 DeltaPosition;
    public readonly TouchPhase Phase;
    /// <summary>Where the finger went down.</summary>
    public readonly Vec2 StartPosition;

    public Touch(int fingerId, Vec2 position, Vec2 deltaPosition, TouchPhase phase, Vec2 startPosition)
    {
        FingerId = fingerId; Position = position; DeltaPosition = deltaPosition; Phase = phase; StartPosition = startPosition;
    }

    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    public override string ToString() => $"Touch({FingerId}, {Phase}, {Position})";
}

/// <summary>Kinds of raw pointer events a touch source feeds in.</summary>
public enum PointerEventKind { Down, Move, Up, Cancel }

/// <summary>A raw pointer event waiting to become part of a touch.</summary>
public readonly struct PointerEvent
{
    public readonly PointerEventKind Kind;
    public readonly int FingerId;
    public readonly Vec2 Position;
    /// <summary>False for an up or cancel that carries no position (the last known one is kept).</summary>
    public readonly bool HasPosition;

    public PointerEvent(PointerEventKind kind, int fingerId, Vec2 position, bool hasPosition = true)
    {
        Kind = kind; FingerId = fingerId; Position = position; HasPosition = hasPosition;
    }

    public override string ToString() => HasPosition ? $"{Kind}({FingerId}, {Position})" : $"{Kind}({FingerId})";
}

/// <summary>
/// Something that produces pointer events: the desktop mouse, real touch points, a replayed touch script.
/// The input system polls every source at the start of each frame; the source calls
/// <see cref="InputSystem.PointerDown"/>, <see cref="InputSystem.PointerMove"/>, <see cref="InputSystem.PointerUp(int, Vec2)"/>
/// and <see cref="InputSystem.PointerCancel"/> for what happened since its last poll.
/// </summary>
public interface ITouchSource
{
    void Poll(InputSystem input);
}

namespace Timberholm.Host;

/// <summary>A finger as a widget sees it.</summary>
public readonly struct UiPointer
{
    public readonly int FingerId;
    /// <summary>Pixels, origin lower left.</summary>
    public readonly Vec2 Position;
    public readonly Vec2 Delta;
    /// <summary>Where the finger went down.</summary>
    public readonly Vec2 PressPosition;
    /// <summary>The finger is over the widget it pressed.</summary>
    public readonly bool IsOver;

    public UiPointer(int fingerId, Vec2 position, Vec2 delta, Vec2 pressPosition, bool isOver)
    {
        FingerId = fingerId; Position = position; Delta = delta; PressPosition = pressPosition; IsOver = isOver;
    }
}

namespace Timberholm.Host;

/// <summary>
/// Replays a <see cref="TouchScript"/> against the engine's real time since start-up, as finger 0, through the same
/// path as any other touch source. An event fires in the first frame whose real time has reached its time.
/// </summary>
public sealed class TouchScriptSource : ITouchSource
{
    readonly Engine engine;
    readonly TouchScript script;
    int next;
    bool upNextPoll;
    Vec2 upPosition;

    public int FingerId { get; set; }
    public TouchScript Script => script;
    /// <summary>True when every event has been sent.</summary>
    public bool Finished => next >= script.Events.Count && !upNextPoll;
    /// <summary>How many <c>tap @NAME</c> lines found no active widget of that name (each logs an error line).</summary>
    public int MissedTaps { get; private set; }

    public TouchScriptSource(Engine engine, TouchScript script, int fingerId = 0)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.script = script ?? throw new ArgumentNullException(nameof(script));
        FingerId = fingerId;
    }

    public void Poll(InputSystem input)
    {
        if (upNextPoll) { input.PointerUp(FingerId, upPosition); upNextPoll = false; }
        double now = engine.Time.RealTimeSinceStartup + 1e-6;
        while (next < script.Events.Count && script.Events[next].Time <= now)
        {
            var ev = script.Events[next];
            if (upNextPoll) { input.PointerUp(FingerId, upPosition); upNextPoll = false; }
            next++;
            switch (ev.Action)
            {
                case TouchScriptAction.Down: input.PointerDown(FingerId, input.RatioToPixels(ev.Position)); break;
                case TouchScriptAction.Move: input.PointerMove(FingerId, input.RatioToPixels(ev.Position)); break;
                case TouchScriptAction.Up: input.PointerUp(FingerId); break;
                case TouchScriptAction.Tap: TapAt(input, input.RatioToPixels(ev.Position)); break;
                case TouchScriptAction.TapWidget:
                    var widget = engine.Ui.FindWidget(ev.WidgetName);
                    if (widget == null)
                    {
                        MissedTaps++;
                        engine.Log.Error($"{script.FileName}:{ev.Line}: no active widget named '{ev.WidgetName}' to tap.");
                    }
                    else TapAt(input, engine.Ui.ScreenCenterOf(widget));
                    break;
            }
        }
    }

    void TapAt(InputSystem input, Vec2 pixels)
    {
        input.PointerDown(FingerId, pixels);
        upNextPoll = true;
        upPosition = pixels;
    }
}

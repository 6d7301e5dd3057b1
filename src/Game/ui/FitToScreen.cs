/// <summary>
/// Keeps a panel whole on every screen shape, from a tall phone to a wide window: shrunk (never grown) so that it
/// fits inside the canvas with a margin on every side. Put on a panel that nothing else scales.
/// </summary>
public class FitToScreen : Component
{
    /// <summary>Margin kept from the screen's edges, in canvas units.</summary>
    public float margin = 32f;

    protected override void OnLateUpdate()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        float s = Scale(rect.Size, Engine.Ui.CanvasSize, margin);
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vec3(s, s, 1f);
    }

    /// <summary>The scale at which a panel of <paramref name="size"/> fits the canvas inside the margin (at most 1).</summary>
    public static float Scale(Vec2 size, Vec2 canvas, float margin)
    {
        float s = 1f;
        if (size.X > 0) s = MathF.Min(s, (canvas.X - 2f * margin) / size.X);
        if (size.Y > 0) s = MathF.Min(s, (canvas.Y - 2f * margin) / size.Y);
        return MathF.Max(0.1f, s);
    }
}

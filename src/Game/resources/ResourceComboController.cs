using Fernkit;

/// <summary>
/// The "+n" above a collector's head: quick pick-ups add up, a quiet spell fades it out. It is drawn over the whole
/// scene at the window's resolution, bright with a dark outline, and the more it adds up to the bigger it grows and
/// the harder each new pick-up punches it.
/// </summary>
public class ResourceComboController : Component
{
    public float comboDuration = 1f;
    /// <summary>The number's colour: warm and bright, so that with its dark outline it reads on grass, sand and water.</summary>
    public Rgba popColor = new(1f, 0.9f, 0.32f, 1f);
    /// <summary>Scale of the number per tenfold of the gain (a "+1" at 1, a "+10" at 1 + this, a "+100" at 1 + twice this) ...</summary>
    public float growthPerDecade = 0.3f;
    /// <summary>... up to this scale.</summary>
    public float maxScale = 1.9f;
    public WorldText textMeshProObject;
    public int combo;
    public float elapsedTime;
    public bool isVisible;
    int shownCombo = -1;

    protected override void OnCreate()
    {
        textMeshProObject ??= GetComponentInChildren<WorldText>(true);
        if (textMeshProObject == null) return;
        textMeshProObject.color = Rgba.Clear;
        // A pop-up is read over whatever stands between it and the camera: drawn inside a wall it showed as a faint
        // number on the wall; drawn among the other world texts a sign post's board covered it.
        textMeshProObject.overlay = true;
        textMeshProObject.onTop = true;
    }

    /// <summary>The scale the number settles at for a gain of <paramref name="amount"/>.</summary>
    public float ScaleFor(int amount) => MathF.Min(maxScale, 1f + growthPerDecade * MathF.Log10(MathF.Max(1, amount)));

    public void PopUp(int _addCombo)
    {
        bool wasVisible = isVisible;
        if (!isVisible) combo = 0;
        combo += _addCombo;
        if (textMeshProObject != null)
        {
            var tweens = Engine.Tweens;
            var t = textMeshProObject.Transform;
            tweens.Kill(textMeshProObject);
            tweens.Kill(t);
            float size = ScaleFor(combo);
            if (!wasVisible) t.LocalScale = Vec3.Zero;
            else t.LocalScale = Vec3.One * (size * 1.3f);   // a pick-up added to a shown gain punches it
            tweens.Scale(t, size, wasVisible ? 0.25f : 0.3f).SetEase(wasVisible ? Ease.OutBack : Ease.OutElastic);
            t.LocalPosition = Vec3.Zero;
            // Rises in the holder's own space: a world-space rise would pin the number where the pick-up happened
            // while the collector walks on, and leave it hanging there, offset, until the next pick-up.
            tweens.MoveLocalBy(t, new Vec3(0, 1, 0), 0.8f).SetEase(Ease.OutExpo);
            textMeshProObject.color = popColor;
        }
        elapsedTime = 0;
        isVisible = true;
    }

    protected override void OnUpdate()
    {
        elapsedTime += Time.DeltaTime;
        if (elapsedTime > comboDuration && isVisible) FadeOut();
    }

    public void FadeOut()
    {
        isVisible = false;
        if (textMeshProObject == null) return;
        textMeshProObject.color = popColor;
        Engine.Tweens.Color(textMeshProObject, popColor.WithAlpha(0f), 0.3f);
    }

    protected override void OnLateUpdate()
    {
        var cam = Camera.Main;
        if (cam != null) Transform.Rotation = cam.Transform.Rotation;
        if (textMeshProObject != null && shownCombo != combo)
        {
            // Only rebuild the text when the number changes, so a steady frame allocates nothing.
            shownCombo = combo;
            // Workers and the player pop these all game long: the texts of the usual counts are made once.
            textMeshProObject.text = NumberText.Plus(combo);
        }
    }
}

using Fernkit;

/// <summary>The "+n" above a collector's head: quick pick-ups add up, a quiet spell fades it out.</summary>
public class ResourceComboController : Component
{
    public float comboDuration = 1f;
    /// <summary>The number's colour: warm and bright, so that with its dark outline it reads on grass, sand and water.</summary>
    public Rgba popColor = new(1f, 0.86f, 0.3f, 1f);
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
        // number on the wall.
        textMeshProObject.overlay = true;
    }

    public void PopUp(int _addCombo)
    {
        if (!isVisible) combo = 0;
        combo += _addCombo;
        if (textMeshProObject != null)
        {
            var tweens = Engine.Tweens;
            var t = textMeshProObject.Transform;
            tweens.Kill(textMeshProObject);
            tweens.Kill(t);
            t.LocalScale = Vec3.Zero;
            tweens.Scale(t, 1f, 0.2f).SetEase(Ease.OutElastic);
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

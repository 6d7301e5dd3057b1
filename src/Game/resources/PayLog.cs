/// <summary>
/// A log seen leaving the player's back for a site while it is paid: it hops from the back onto the site's pad,
/// turning as it goes, shrinks away there and goes back to its pool. It only shows the payment; the counts are
/// changed by the site.
/// </summary>
public class PayLog : PoolObject
{
    public const string PoolName = "PayLog";

    public float duration = 0.45f;
    public float height = 1.6f;

    public void Fly(Vec3 from, Vec3 to)
    {
        var tweens = Engine.Tweens;
        tweens.Kill(Transform);
        Transform.Position = from;
        Transform.LocalScale = Vec3.One;
        // Each log leaves at another angle (from the frame count: the game's random sequence stays untouched).
        Transform.Rotation = Quat.CreateFromYawPitchRoll(Time.FrameCount * 0.83f % 6.283f, 0f, 0f);
        tweens.Jump(Transform, to, height, 1, duration).SetEase(Ease.Linear);
        tweens.RotateBy(Transform, new Vec3(0, 0, 360), duration);
        tweens.Scale(Transform, 0f, 0.15f).SetDelay(duration).SetEase(Ease.InBack).OnComplete(Landed);
    }

    void Landed()
    {
        if (SceneObject.IsDestroyed) return;
        PoolManager.Instance?.SendBackToPool(this);
    }
}

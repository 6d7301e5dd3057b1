using Fernkit;

/// <summary>A waiting spinner: turns its widget about the view axis at <see cref="speed"/> degrees a second.</summary>
public class WaitingScreenIcon : Component
{
    public float speed = 360f;

    protected override void OnUpdate() => Transform.LocalRotation = Transform.LocalRotation * Quat.CreateFromAxisAngle(MathX.Forward, MathX.Deg2Rad * speed * Time.DeltaTime);
}

/// <summary>An offer's icon: a star turning behind it and the icon bouncing in scale, while playing.</summary>
public class IconsAnimation : Component
{
    public float rotationSpeed = 30f;
    public float bounceInit = 1f;
    public float bounceSpeed = 4f;
    public float bounceAmplitude = 0.08f;
    public Transform backgroundStar;
    public Transform itemIcon;
    public bool isPlaying = true;

    public void PlayAnimation(bool _isPlaying) => isPlaying = _isPlaying;

    protected override void OnUpdate()
    {
        if (!isPlaying) return;
        float t = Time.GameTimeSeconds;
        if (backgroundStar != null) backgroundStar.LocalRotation = StarRotation(rotationSpeed, t);
        if (itemIcon != null) itemIcon.LocalScale = Vec3.One * IconScale(bounceInit, bounceAmplitude, bounceSpeed, t);
    }

    /// <summary>The star's turn at game time <paramref name="t"/>: an absolute angle, so it never drifts.</summary>
    public static Quat StarRotation(float degreesPerSecond, float t) => Quat.CreateFromAxisAngle(MathX.Forward, MathX.Deg2Rad * degreesPerSecond * t);

    public static float IconScale(float init, float amplitude, float speed, float t) => init + amplitude * MathF.Sin(speed * t);
}

namespace Fernkit
{
    /// <summary>A blinking text: its opacity follows a designer curve over game time, folded back and forth into 0..1.</summary>
    public class UIIdleAnimation : Component
    {
        public Curve curve = new();
        public Text textToBlink;
        public Text styledTextToBlink;
        /// <summary>The faintest the blink goes (0: out altogether).</summary>
        public float minAlpha;
        [NonSerialized] public Rgba textColor;

        Text Target => textToBlink ?? styledTextToBlink;
        Text captured;

        protected override void OnCreate() => Capture();

        // The text's own colour, taken once (at creation, or when a text is first given in code).
        void Capture()
        {
            if (Target == null || captured == Target) return;
            captured = Target;
            textColor = Target.color;
        }

        protected override void OnUpdate()
        {
            Capture();
            var text = Target;
            if (text == null) return;
            textColor.a = MathX.Lerp(minAlpha, 1f, PingPong(curve?.Evaluate(Time.GameTimeSeconds) ?? 0f));
            text.color = textColor;
        }

        /// <summary>A value folded into 0..1: v mod 2 while that is at most 1, else 2 minus it.</summary>
        public static float PingPong(float v)
        {
            float m = v % 2f;
            if (m < 0f) m += 2f;
            return m <= 1f ? m : 2f - m;
        }
    }
}

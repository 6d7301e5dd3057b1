using System.Collections;

namespace Fernkit
{
    /// <summary>Covers the whole view with a colour and uncovers it again, on real time.</summary>
    public class ScreenFade : ScreenUI
    {
        /// <summary>Shape of the fade: normalised time 0..1 to blend 0..1.</summary>
        public Curve fadeCurve;
        /// <summary>The full-screen image of the "Parent" object.</summary>
        public Image fadeImage;

        protected override void OnCreate()
        {
            base.OnCreate();
            fadeImage = parentGO?.GetComponent<Image>();
        }

        public void StartFadeOut(float _f_duration, Rgba _color, float _delay) => StartRoutine("FadeOut", FadeOut(_f_duration, _color, _delay));

        public void StartFadeIn(float _f_duration, Rgba _color) => StartRoutine("FadeIn", FadeIn(_f_duration, _color));

        /// <summary>Makes the view disappear behind the colour (opacity 0 to 1); the cover stays until a fade in.</summary>
        public IEnumerator FadeOut(float _f_duration, Rgba _color, float _delay)
        {
            if (_delay > 0f) yield return new WaitSeconds(_delay);
            float start = Time.RealTimeSinceStartup;
            parentGO?.SetActive(true);
            while (Time.RealTimeSinceStartup < start + _f_duration)
            {
                SetOpacity(_color, Blend((Time.RealTimeSinceStartup - start) / _f_duration));
                yield return null;
            }
            SetOpacity(_color, 1f);
        }

        /// <summary>Makes the view appear again (opacity 1 to 0), then hides the screen.</summary>
        public IEnumerator FadeIn(float _f_duration, Rgba _color)
        {
            float start = Time.RealTimeSinceStartup;
            parentGO?.SetActive(true);
            while (Time.RealTimeSinceStartup < start + _f_duration)
            {
                SetOpacity(_color, 1f - Blend((Time.RealTimeSinceStartup - start) / _f_duration));
                yield return null;
            }
            SetOpacity(_color, 0f);
            parentGO?.SetActive(false);
        }

        float Blend(float t) => MathX.Clamp01(fadeCurve != null ? fadeCurve.Evaluate(t) : t);

        void SetOpacity(Rgba color, float opacity)
        {
            if (fadeImage != null) fadeImage.color = new Rgba(color.r, color.g, color.b, opacity);
        }
    }
}

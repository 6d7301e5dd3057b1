using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Timberholm.Renderer;

/// <summary>
/// A limiter on the device's mixed output. Where the voices together would go past full scale (several one-shots
/// starting on the same sample, as the clicks of the first frames do while the device is still starting, or a burst
/// of effects over the music), the whole mix is turned down at once just enough to stay under the ceiling and comes
/// back up over about a tenth of a second, instead of its peaks being cut flat into a crackle. Below the ceiling the
/// sound passes unchanged.
/// </summary>
static unsafe class AudioLimiter
{
    /// <summary>The loudest sample let through (-0.45 dBFS).</summary>
    public const float Ceiling = 0.95f;
    /// <summary>How much of the way back to full gain each stereo frame goes: a time constant of 0.1 s at 48 kHz.</summary>
    public const float Recovery = 1f / 4800f;

    // Touched only by the device's thread once attached.
    static float gain = 1f;
    static bool attached;

    /// <summary>Turns interleaved stereo <paramref name="samples"/> down where needed, carrying the gain from the last block.</summary>
    public static void Limit(Span<float> samples, ref float gain)
    {
        float g = gain;
        for (int i = 0; i + 1 < samples.Length; i += 2)
        {
            float l = samples[i], r = samples[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * g > Ceiling) g = Ceiling / peak;
            samples[i] = l * g;
            samples[i + 1] = r * g;
            g += (1f - g) * Recovery;
        }
        gain = g;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Process(void* buffer, uint frames)
    {
        // Raylib mixes into 32-bit float frames of two channels.
        Limit(new Span<float>(buffer, checked((int)frames * 2)), ref gain);
    }

    public static void Attach()
    {
        if (attached) return;
        gain = 1f;
        Raylib.AttachAudioMixedProcessor(&Process);
        attached = true;
    }

    public static void Detach()
    {
        if (!attached) return;
        Raylib.DetachAudioMixedProcessor(&Process);
        attached = false;
    }
}

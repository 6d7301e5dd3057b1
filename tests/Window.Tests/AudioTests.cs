using System.Diagnostics;
using Timberholm.Renderer;

namespace Timberholm.Window.Tests;

/// <summary>Sound through the audio device, in a process of its own: with a null ALSA device it plays, without any
/// device it stays silent and says so once.</summary>
public sealed class AudioTests
{
    static (int code, string output) Probe(string home, string sound)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Timberholm.WindowProbe.dll"));
        psi.ArgumentList.Add("--sound"); psi.ArgumentList.Add(sound);
        psi.Environment["HOME"] = home;
        using var p = Process.Start(psi);
        var o = p.StandardOutput.ReadToEndAsync(); var e = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the sound probe hung");
        return (p.ExitCode, o.Result + e.Result);
    }

    static string WriteWav(string dir, float seconds, int rate = 22050)
    {
        var path = Path.Combine(dir, "tone.wav");
        int n = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(MathF.Sin(i * 2 * MathF.PI * 440 / rate) * 8000));
        return path;
    }

    [Fact]
    public void A_clip_plays_on_a_null_sound_device_and_a_machine_without_one_runs_silently()
    {
        var home = Directory.CreateTempSubdirectory("timberholm-audio-").FullName;
        try
        {
            var wav = WriteWav(home, 0.75f);
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var (code, output) = Probe(home, wav);
            Assert.True(code == 0, output);
            // Without ALSA's library (package libasound2) there is no device at all, null or not: only the silent path is left.
            bool alsa = System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var handle);
            if (alsa) System.Runtime.InteropServices.NativeLibrary.Free(handle);
            if (alsa)
            {
                // The null device drains a clip at once, so whether it is still playing is not asked here.
                Assert.Contains("audio ready=True voice=1 ", output);
                Assert.Contains("stopped=True length=0.750", output);
            }

            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 57 }\n");
            (code, output) = Probe(home, wav);
            Assert.True(code == 0, output);
            Assert.Contains("audio ready=False voice=0 playing=False", output);
            Assert.Single(output.Split('\n'), l => l.Contains("No sound device: the game runs silently."));
            // ALSA's and the sound library's own explanations stay out of sight.
            Assert.DoesNotContain("ALSA lib", output);
            Assert.DoesNotContain("AUDIO:", output);
        }
        finally { Directory.Delete(home, true); }
    }
}

/// <summary>The limiter on the device's mix: the clicks of a burst summed past full scale stay under the ceiling
/// without a flat-topped sample, quiet sound passes untouched, and the level comes back after the burst.</summary>
public sealed class AudioLimiterTests
{
    const int Rate = 48000;

    // Stereo frames of a mix: quiet music throughout, and <paramref name="clicks"/> 880 Hz clicks of 0.4 peak each
    // starting on the same sample at 0.1 s (what the first frames' taps become when the device starts late).
    static float[] Mix(int clicks, float seconds = 0.6f)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0.1f * MathF.Sin(2 * MathF.PI * 220 * t);
            float u = t - 0.1f;
            if (u >= 0 && u < 0.08f) v += clicks * 0.4f * MathF.Pow(1 - u / 0.08f, 3) * MathF.Sin(2 * MathF.PI * 880 * u);
            s[2 * i] = s[2 * i + 1] = v;
        }
        return s;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, true)]
    public void ABurstPastFullScaleIsTurnedDownAndQuietSoundPassesUnchanged(int clicks, bool overFullScale)
    {
        var input = Mix(clicks);
        Assert.Equal(overFullScale, input.Max(MathF.Abs) > 1f);
        var output = (float[])input.Clone();
        float gain = 1f;
        // In the device's blocks of 10 ms, the gain carried from one to the next.
        for (int at = 0; at < output.Length; at += 2 * Rate / 100)
            AudioLimiter.Limit(output.AsSpan(at, Math.Min(2 * Rate / 100, output.Length - at)), ref gain);

        Assert.True(output.Max(MathF.Abs) <= AudioLimiter.Ceiling + 1e-6f, $"peak {output.Max(MathF.Abs)}");
        int from = (int)(0.1f * Rate) * 2;
        if (!overFullScale) Assert.Equal(input, output);
        else
        {
            // Before the burst nothing changed; half a second after it the music is back within 1 %.
            Assert.Equal(input[..from], output[..from]);
            int late = output.Length - 2 * Rate / 100;
            for (int i = late; i < output.Length; i++) Assert.True(MathF.Abs(output[i] - input[i]) <= 0.002f, $"sample {i}: {output[i]} for {input[i]}");
            Assert.True(gain > 0.99f, $"gain {gain}");
        }
    }
}

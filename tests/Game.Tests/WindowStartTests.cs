using System.Diagnostics;
using System.Globalization;
using Timberholm.Renderer;
using Timberholm.TestKit;
using Timberholm.Window.Tests;

namespace Timberholm.Game.Tests;

/// <summary>
/// The game's executable in a real window (under a private Xvfb when there is no display): the consent screen on a
/// fresh data folder, its accept-and-play button, the start screen and the start tap, judged from screenshots.
/// </summary>
[Collection(LongCollections.WindowStart)]
public sealed class WindowStartTests : IDisposable
{
    const int W = 360, H = 640;
    readonly HeadlessDisplay display = HeadlessDisplay.Ensure();
    readonly string root = Path.Combine(Path.GetTempPath(), "th-window-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        display.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs the game for <paramref name="seconds"/> with a touch script and screenshots at the given times.</summary>
    (int code, string output) RunGame(string data, float seconds, string script, params (float time, string path)[] shots)
    {
        string scriptPath = Path.Combine(root, "touches.txt");
        Directory.CreateDirectory(root);
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Timberholm")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--data-dir", data, "--size", $"{W}x{H}", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
                     "--dt", (1 / 60f).ToString(CultureInfo.InvariantCulture), "--language", "English", "--input", scriptPath })
            psi.ArgumentList.Add(a);
        foreach (var (t, p) in shots) { psi.ArgumentList.Add("--screenshot"); psi.ArgumentList.Add($"{t.ToString(CultureInfo.InvariantCulture)}:{p}"); }
        psi.Environment["DISPLAY"] = display.Display;
        using var proc = Process.Start(psi);
        var o = proc.StandardOutput.ReadToEndAsync();
        var e = proc.StandardError.ReadToEndAsync();
        if (!proc.WaitForExit(90_000)) { proc.Kill(true); return (-1, "timeout"); }
        return (proc.ExitCode, o.Result + e.Result);
    }

    /// <summary>Share of near-white pixels in a band of the picture (fractions of width and height, from the top).</summary>
    static float White(Png.Picture pic, float x0, float x1, float y0, float y1)
    {
        int white = 0, all = 0;
        for (int y = (int)(y0 * pic.Height); y < (int)(y1 * pic.Height); y++)
            for (int x = (int)(x0 * pic.Width); x < (int)(x1 * pic.Width); x++)
            {
                var (r, g, b) = pic.At(x, y);
                all++;
                if (r > 225 && g > 225 && b > 225) white++;
            }
        return white / (float)Math.Max(1, all);
    }

    string Shot(string name) => Path.Combine(root, name + ".png");

    [Fact]
    public void TheConsentScreenNeedsThePrivacyPolicyThenTheStartScreenStartsTheGameOnATap()
    {
        string data = Path.Combine(root, "data");
        const string script = """
            # the two optional boxes only: the accept button does nothing yet
            1.0 tap @AnalyticsToggle
            1.2 tap @TailoredAdsToggle
            1.5 tap @AcceptAndPlayButton
            # the privacy policy, then accept
            2.0 tap @PrivacyPolicyToggle
            2.3 tap @AcceptAndPlayButton
            3.5 tap @TapToPlayButton
            """;
        var (code, output) = RunGame(data, 4.5f, script, (0.8f, Shot("consent")), (1.8f, Shot("still-consent")), (3.2f, Shot("start")), (4.2f, Shot("playing")));
        Assert.True(code == 0, $"exit {code}\n{output}");

        // The consent panel (white) covers the middle of the view until it is accepted.
        var consent = Png.Read(Shot("consent"));
        Assert.Equal((W, H), (consent.Width, consent.Height));
        Assert.True(White(consent, 0.1f, 0.9f, 0.45f, 0.55f) > 0.5f, "no consent panel on a fresh data folder");
        Assert.True(White(Png.Read(Shot("still-consent")), 0.1f, 0.9f, 0.45f, 0.55f) > 0.5f, "the consent screen closed with the privacy policy not accepted");

        // Then the start screen: no panel, the title at the top and the tap-to-play text below the player, above the idle stick.
        var start = Png.Read(Shot("start"));
        Assert.True(White(start, 0.1f, 0.9f, 0.45f, 0.55f) < 0.05f, "the consent panel is still up after accepting");
        Assert.True(White(start, 0.1f, 0.9f, 0.15f, 0.27f) > 0.03f, "no game title");
        float tapText = White(start, 0.2f, 0.8f, 0.57f, 0.635f);
        Assert.True(tapText > 0.02f, "no tap-to-play text");
        // After the tap the start screen is gone.
        Assert.True(White(Png.Read(Shot("playing")), 0.2f, 0.8f, 0.57f, 0.635f) < tapText / 4, "the start screen did not hide on the tap");

        var prefs = File.ReadAllText(Path.Combine(data, Preferences.FileName));
        foreach (var key in new[] { "above_required_age", "terms_and_conditions", "analytics_tracking", "tailored_ads" })
            Assert.Contains($"\"brightwell.gdpr.{key}\": 1", prefs);
        Assert.True(File.Exists(Path.Combine(data, SaveManager.filename)));
    }
}

using System.Text.RegularExpressions;

namespace Timberholm.Game.Tests;

/// <summary>The same content, seed, touch script and frame step give the same save record.</summary>
public class RepeatableRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-repeat").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const string Script = """
        # start, then walk a loop over the island with a held finger
        0.5 tap 0.5 0.5
        1.0 down 0.5 0.4
        1.2 move 0.6 0.5
        2.5 move 0.4 0.6
        4.0 move 0.5 0.3
        5.5 up
        6.0 down 0.5 0.5
        6.1 move 0.3 0.5
        8.0 up
        """;

    string RunOnce(string name, int seed)
    {
        string script = Path.Combine(dir, "touch.txt");
        File.WriteAllText(script, Script);
        string data = Path.Combine(dir, name);
        var o = CommandLine.Parse(new[] { "--headless", "--seconds", "10", "--dt", "0.0166667", "--seed", seed.ToString(),
            "--data-dir", data, "--input", script }, out var err);
        Assert.Null(err);
        Assert.Equal(0, Timberholm.Program.Run(o));
        string save = File.ReadAllText(Path.Combine(data, "Save.s"));
        // The date and the seal (whose checksum covers the date) are the wall clock's; the rest is the run's.
        save = Regex.Replace(save, "<!--record [0-9]+ crc32c [0-9a-f]+-->$", "");
        return Regex.Replace(save, "<lastDateConnection>[^<]*</lastDateConnection>", "");
    }

    [Fact]
    public void SameSeedAndScriptGiveTheSameSaveRecord()
    {
        string a = RunOnce("a", 5);
        string b = RunOnce("b", 5);
        Assert.Equal(a, b);
        // Two empty texts would be equal as well; this shows that a real record was compared.
        Assert.Contains("<timePlayed>", a);
    }
}

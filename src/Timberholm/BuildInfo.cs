using System.Reflection;

namespace Timberholm;

/// <summary>The game's version and the commit it was built from (the build writes both into the executable's
/// informational version as "VERSION+COMMIT").</summary>
public static class BuildInfo
{
    static readonly string informational = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    public static string Version => informational.Split('+')[0] is { Length: > 0 } v ? v : typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The commit, shortened to 12 digits; null when the build did not know it (built outside git).</summary>
    public static string Commit
    {
        get
        {
            int plus = informational.IndexOf('+');
            if (plus < 0) return null;
            string c = informational[(plus + 1)..];
            return c.Length > 12 ? c[..12] : c;
        }
    }

    /// <summary>"Timberholm 0.1.0 (commit 0123456789ab)", the first line of every log and what --version prints.</summary>
    public static string Line => $"Timberholm {Version} ({(Commit is string c ? "commit " + c : "commit unknown")})";
}

namespace Timberholm.Game.Tests;

/// <summary>The repository the tests were built from (for tests that read its sources and documents).</summary>
static class Repository
{
    /// <summary>The folder that holds the solution.</summary>
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Timberholm.slnx"))) return dir.FullName;
            throw new Xunit.Sdk.XunitException("no Timberholm.slnx above " + AppContext.BaseDirectory);
        }
    }
}

using System.Diagnostics;
using Timberholm.Renderer;
using Timberholm.TestKit;

namespace Timberholm.Window.Tests;

/// <summary>One display for the window tests: a private Xvfb started for the run (so that driving the mouse never
/// moves the user's), or the current display when Xvfb is not installed.</summary>
public sealed class DisplayFixture : IDisposable
{
    readonly HeadlessDisplay display = HeadlessDisplay.Ensure(preferPrivate: true);
    public string Display => display.Display;
    public void Dispose() => display.Dispose();

    /// <summary>Starts the window probe program with arguments, on this display.</summary>
    public Process StartProbe(params string[] args) => StartProbeIn(null, args);

    /// <summary>Starts the window probe program with arguments, on this display, in the working folder <paramref name="folder"/>.</summary>
    public Process StartProbeIn(string folder, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Timberholm.WindowProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (folder != null) psi.WorkingDirectory = folder;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        return Process.Start(psi);
    }

    /// <summary>Starts the game executable with arguments, on this display.</summary>
    public Process StartGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Timberholm.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        return Process.Start(psi);
    }

    /// <summary>Runs a command to its end and returns its exit code and output.</summary>
    public (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi);
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); return (-1, "timeout"); }
        return (p.ExitCode, outTask.Result + errTask.Result);
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture> { }

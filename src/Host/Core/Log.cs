using System.Text;

namespace Timberholm.Host;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>
/// The host's log: lines go to standard error and to a log file in the data folder, and the last
/// lines are kept in memory so that tests and the debug console can read them. Lines in the file carry the UTC time
/// of <see cref="Clock"/> (the engine's clock unless set before); the previous run's file is kept beside the new one.
/// </summary>
public sealed class Log : IDisposable
{
    public readonly struct Line
    {
        public readonly LogLevel Level; public readonly string Text;
        public Line(LogLevel level, string text) { Level = level; Text = text; }
        public override string ToString() => $"[{Level}] {Text}";
    }

    readonly List<Line> lines = new();
    StreamWriter file;

    /// <summary>Lines below this level are dropped (debug lines are off by default).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    /// <summary>Write lines to standard error (or <see cref="EchoWriter"/>) as well.</summary>
    public bool EchoToStderr { get; set; } = true;
    /// <summary>Where echoed lines and the log's own complaints go; null: the process's standard error.</summary>
    public TextWriter EchoWriter { get; set; }
    TextWriter Stderr => EchoWriter ?? Console.Error;
    /// <summary>How many lines are kept in memory.</summary>
    public int KeepLines { get; set; } = 2000;
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }
    public IReadOnlyList<Line> Lines => lines;
    public event Action<Line> LineAdded;
    /// <summary>Where the time stamps of the file's lines come from (none while null).</summary>
    public IClock Clock { get; set; }

    /// <summary>Suffix of the previous run's log, kept when a new one is opened.</summary>
    public const string PreviousSuffix = ".1";

    /// <summary>
    /// Starts a new log file at <paramref name="path"/>; a file already there (the previous run's, a crashed one's
    /// included) is kept as <c>path.1</c>, replacing the one before it. With <paramref name="append"/> the lines go at
    /// the end of the file there instead (a run that must not disturb the log of another one still running).
    /// Failures are reported once on standard error.
    /// </summary>
    public void OpenFile(string path, bool append = false)
    {
        if (append)
        {
            try { file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true }; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Stderr.WriteLine($"[Warning] Cannot open the log file {path}: {e.Message}"); }
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path)) File.Move(path, path + PreviousSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stderr.WriteLine($"[Warning] Cannot keep the previous log file {path}: {e.Message}");
        }
        try
        {
            // Shared for writing: a copy of the game refused on this data folder adds its line at the end.
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Stderr.WriteLine($"[Warning] Cannot open the log file {path}: {e.Message}");
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        if (level == LogLevel.Warning) WarningCount++;
        if (level == LogLevel.Error) ErrorCount++;
        var line = new Line(level, text);
        if (lines.Count >= KeepLines) lines.RemoveRange(0, KeepLines / 4);
        lines.Add(line);
        string s = line.ToString();
        if (EchoToStderr) Stderr.WriteLine(s);
        if (file != null)
        {
            try
            {
                string stamp = Clock != null ? Clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture) : "";
                // Each line in one write at the file's end as it is now, so that a line another process appended
                // (a refused second copy's) is followed, not overwritten.
                file.BaseStream.Seek(0, SeekOrigin.End);
                file.Write(stamp + s + Environment.NewLine);
            }
            catch (IOException) { file = null; }
        }
        LineAdded?.Invoke(line);
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        foreach (var l in lines) if ((level == null || l.Level == level) && l.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose() { file?.Dispose(); file = null; }
}

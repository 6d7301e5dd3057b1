using System.Xml.Serialization;

namespace Timberholm.Game.Tests;

/// <summary>A headless engine over a fresh temporary data folder, with a hand-moved clock, for save tests.</summary>
public sealed class SaveTestBed : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    public readonly string Root;
    public readonly string Folder;
    public readonly ManualClock Clock = new(Start);
    public Engine Engine { get; private set; }
    public Log Log => Engine.Log;

    public SaveTestBed()
    {
        Root = Path.Combine(Path.GetTempPath(), "th-save-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Root, "data");
        Directory.CreateDirectory(Folder);
        NewEngine();
    }

    /// <summary>The save file, once every record made so far is on the disk (the game writes on a thread of its own).</summary>
    public string SavePath
    {
        get
        {
            SaveManager.WaitForDisk();
            return Path.Combine(Folder, SaveManager.filename);
        }
    }
    public string BackupPath => Path.Combine(Folder, SaveManager.backupFilename);

    /// <summary>A new engine over the same folder and clock (a new run of the game).</summary>
    public Engine NewEngine(string dataFolder = null)
    {
        Engine?.Dispose();
        Engine = new Engine(new EngineOptions { DataFolder = dataFolder ?? Folder, Clock = Clock, Version = "1.2.3", Log = new Log { EchoToStderr = false } });
        return Engine;
    }

    /// <summary>Starts the save manager as the first scene does.</summary>
    public SaveManager StartManager() => Engine.CreateObject("Save").AddComponent<SaveManager>();

    /// <summary>Writes a record straight to a file (no manager involved).</summary>
    public static void WriteRecord(string path, SaveContainer c) => File.WriteAllBytes(path, SaveXml.Serialize(c).ToArray());

    public int WarningsContaining(string text) => Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(text, StringComparison.Ordinal));

    public string[] AsideFiles(string name = SaveManager.filename) =>
        Directory.GetFileSystemEntries(Folder, name + ".bad-*").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        Engine?.Dispose();
        SaveManager.saveContainer = null;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static XmlSerializer standard;
    /// <summary>What the standard serializer writes for <paramref name="c"/>.</summary>
    public static byte[] StandardBytes(SaveContainer c)
    {
        standard ??= new XmlSerializer(typeof(SaveContainer));
        var ms = new MemoryStream();
        standard.Serialize(ms, c);
        return ms.ToArray();
    }
}

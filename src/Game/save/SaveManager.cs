using System.Collections.Generic;

/// <summary>
/// Owns the one <see cref="SaveContainer"/> for the whole run: loads it when created (first scene), writes it on
/// request, counts play time, wipes it on request and tells how long the game was closed.
///
/// Loading tries "Save.s", then the backup "Save.s.bak", then starts a fresh record. A file that exists but cannot be
/// read is never deleted or written over: it is renamed aside with a UTC time stamp and a warning says where it went.
/// The backup is refreshed once per run, from a main file that has just loaded cleanly. A folder that cannot be written
/// does not stop the game: the record stays in memory, one warning per kind of failure is logged, and every later
/// save tries again.
/// </summary>
public class SaveManager : Component
{
    public const string filename = "Save.s";
    public const string backupFilename = filename + ".bak";

    /// <summary>The record every part of the game reads and changes in place. Read it anew after <see cref="Clear"/>.</summary>
    public static SaveContainer saveContainer;

    /// <summary>When the previous run last wrote its save (the minimum date when there was none).</summary>
    public static DateTime lastDateConnectionOnStart = DateTime.MinValue;

    /// <summary>Raised by <see cref="Clear"/> after the fresh record is in place, so the material colours can be re-applied from it.</summary>
    public static event Action Cleared;

    /// <summary>Where the last load found its record: the main file, the backup, or nowhere (fresh).</summary>
    public enum eLoadSource { Fresh = 0, MainFile = 1, Backup = 2 }
    public static eLoadSource LoadSource { get; private set; }

    static string cachedFolder, savePath;
    static readonly HashSet<string> reportedWriteFailures = new();
    // Set when an unreadable file could not be moved aside: writing would destroy it, so saves are held back.
    static string heldBackPath;
    static bool heldBackReported;

    protected override void OnCreate()
    {
        Engine.KeepAcrossLoads(SceneObject);
        LoadOrCreate(Engine);
    }

    protected override void OnUpdate()
    {
        var c = saveContainer;
        if (c?.settings != null) c.settings.timePlayed += Time.DeltaTime;
    }

    // ---- loading ----------------------------------------------------------------------------------

    /// <summary>Loads the record as at start-up: main file, then backup, then a fresh record.</summary>
    internal static void LoadOrCreate(Engine engine)
    {
        string path = SavePath(engine);
        string backup = path + ".bak";
        reportedWriteFailures.Clear();
        heldBackPath = null;
        heldBackReported = false;
        lastDateConnectionOnStart = DateTime.MinValue;

        if (TryLoad(engine, path, out var record, out var bytes))
        {
            Use(record, eLoadSource.MainFile);
            // The file just passed its checks: it becomes the backup (flushed, since it is written once a run).
            try { SaveFile.Write(backup, bytes, flush: true); }
            catch (Exception e) when (IsFileError(e)) { ReportWriteFailure(engine, backup, e); }
            return;
        }
        if (TryLoad(engine, backup, out record, out _))
        {
            engine.Log.Warning($"Save file {path} is missing or unreadable; progress restored from the backup {backup}.");
            Use(record, eLoadSource.Backup);
            return;
        }
        NewContainer();
        LoadSource = eLoadSource.Fresh;
    }

    static void Use(SaveContainer record, eLoadSource source)
    {
        saveContainer = record;
        lastDateConnectionOnStart = record.progression.lastDateConnection;
        LoadSource = source;
    }

    /// <summary>False when the file is absent or unreadable; an unreadable file is moved aside first.</summary>
    static bool TryLoad(Engine engine, string path, out SaveContainer record, out byte[] bytes)
    {
        record = null;
        bytes = null;
        if (!File.Exists(path)) return false;
        try
        {
            bytes = SaveFile.ReadAll(path);
            record = SaveXml.Deserialize(bytes);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or System.Xml.XmlException || IsFileError(e))
        {
            bytes = null;
            MoveAside(engine, path, Reason(e));
            return false;
        }
    }

    static void MoveAside(Engine engine, string path, string reason)
    {
        var stamp = engine.Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.bad-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.bad-{stamp}-{n}";
        try
        {
            File.Move(path, aside, overwrite: false);
            engine.Log.Warning($"Save file {path} could not be read ({reason}); it was moved aside to {aside}.");
        }
        catch (Exception e) when (IsFileError(e))
        {
            heldBackPath = path;
            engine.Log.Warning($"Save file {path} could not be read ({reason}) and could not be moved aside ({e.Message}); it is left as it is and will not be written over in this run.");
        }
    }

    static string Reason(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e.Message;
    }

    // ---- writing ----------------------------------------------------------------------------------

    /// <summary>Stamps the record with the current local time and writes the whole file. Failures are logged, never thrown.</summary>
    public static void Save()
    {
        var c = saveContainer;
        var engine = Engine.Current;
        if (c == null || engine == null) return;
        c.progression.lastDateConnection = engine.Clock.LocalNow;
        string path = SavePath(engine);
        if (heldBackPath != null && path == heldBackPath)
        {
            if (!heldBackReported) engine.Log.Warning($"Not saving: {path} could not be moved aside and is kept as it is.");
            heldBackReported = true;
            return;
        }
        try
        {
            c.Save(path);
        }
        catch (Exception e) when (IsFileError(e))
        {
            // A missing data folder is made once; anything else waits for the next save.
            if (!Directory.Exists(cachedFolder) && TryCreateFolder(cachedFolder))
            {
                try { c.Save(path); }
                catch (Exception e2) when (IsFileError(e2)) { ReportWriteFailure(engine, path, e2); return; }
            }
            else { ReportWriteFailure(engine, path, e); return; }
        }
        if (reportedWriteFailures.Count > 0)
        {
            reportedWriteFailures.Clear();
            engine.Log.Info($"Save file {path} written again.");
        }
    }

    static bool TryCreateFolder(string folder)
    {
        try { Directory.CreateDirectory(folder); return true; }
        catch (Exception e) when (IsFileError(e)) { return false; }
    }

    static void ReportWriteFailure(Engine engine, string path, Exception e)
    {
        string kind = $"{e.GetType().Name}:{e.HResult}";
        if (!reportedWriteFailures.Add(kind)) return;
        engine.Log.Warning($"Could not write {path} ({e.Message}). Progress is kept in memory; the next save tries again.");
    }

    static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    static string SavePath(Engine engine)
    {
        string folder = engine.App.DataFolder;
        if (!ReferenceEquals(folder, cachedFolder) || savePath == null)
        {
            cachedFolder = folder;
            savePath = Path.Combine(folder, filename);
        }
        return savePath;
    }

    // ---- record -------------------------------------------------------------------------------------

    /// <summary>Replaces the record by a fresh one and lets the material colours follow it. Does not write the file.</summary>
    public static void Clear()
    {
        NewContainer();
        Cleared?.Invoke();
    }

    /// <summary>A fresh record with every default, stamped with the application's version. Does not write the file.</summary>
    internal static void NewContainer()
    {
        saveContainer = new SaveContainer { appVersion = Engine.Current?.App.Version };
    }

    /// <summary>Stores one build's state (first entry with that name, else a new one) and writes the file.</summary>
    public static void SaveBuild(string name, bool isUnlock, int price, IReadOnlyList<int> upgradesLevel)
    {
        var c = saveContainer;
        if (c == null) return;
        var info = c.FindBuild(name);
        if (info == null)
        {
            info = new SaveContainer.BuildInfo { buildName = name, upgradeLevel = -1 };
            c.buildInfos.Add(info);
        }
        info.isUnlock = isUnlock;
        info.price = price;
        var levels = info.upgradeLevels ??= new List<int>();
        levels.Clear();
        if (upgradesLevel != null) for (int i = 0; i < upgradesLevel.Count; i++) levels.Add(upgradesLevel[i]);
        Save();
    }

    /// <summary>Stores one generator's wood (first entry with that name, else a new one) and writes the file.</summary>
    public static void SaveGeneratorResourceCount(string name, int count)
    {
        var c = saveContainer;
        if (c == null) return;
        var info = c.FindGenerator(name);
        if (info == null) c.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = name, count = count });
        else info.count = count;
        Save();
    }

    internal static void ResetStatics()
    {
        saveContainer = null;
        lastDateConnectionOnStart = DateTime.MinValue;
        Cleared = null;
        LoadSource = eLoadSource.Fresh;
        cachedFolder = savePath = heldBackPath = null;
        heldBackReported = false;
        reportedWriteFailures.Clear();
    }

    // ---- time since the previous run ----------------------------------------------------------------

    /// <summary>After a wipe: the game counts as never run before, so nothing was produced while it was closed.</summary>
    public static void ForgetLastRun() => lastDateConnectionOnStart = DateTime.MinValue;

    public static int SecondStrikesBetween() => (int)SinceLastRun().TotalSeconds;
    public static int MinuteStrikesBetween() => (int)SinceLastRun().TotalMinutes;
    public static int HourStrikesBetween() => (int)SinceLastRun().TotalHours;
    public static int DayStrikesBetween() => (int)SinceLastRun().TotalDays;

    // Dates of 2020 or earlier (the fresh record's year 1 among them) mean "no usable previous run".
    static TimeSpan SinceLastRun()
    {
        var engine = Engine.Current;
        if (engine == null || lastDateConnectionOnStart.Year <= 2020) return TimeSpan.Zero;
        return engine.Clock.LocalNow - lastDateConnectionOnStart;
    }
}

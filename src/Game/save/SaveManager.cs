using System.Collections.Generic;

/// <summary>
/// Owns the one <see cref="SaveContainer"/> for the whole run: loads it when created (first scene), writes it on
/// request, counts play time, wipes it on request and tells how long the game was closed.
///
/// Loading tries "Save.s", then the write before it (kept as "Save.s.tmp", see <see cref="SaveFile"/>: what a power
/// cut during play may leave whole when the last write was not yet on the disk), then the backup "Save.s.bak", then
/// starts a fresh record. Only a regular file is read: a
/// folder, a link, a pipe or a device at either name is never opened. Whatever exists but cannot be read is never
/// deleted or written over: it is renamed aside with a UTC time stamp and a warning says where it went. A record that
/// loads has each value the game cannot use repaired (<see cref="SaveRepair"/>), one warning per value.
/// The backup is refreshed once per run, from a main file that has just loaded cleanly. A folder that cannot be written
/// does not stop the game: the record stays in memory, one warning per kind of failure is logged, and every later
/// save tries again. A record too large to be read back is not written; the last file written stays.
/// </summary>
public class SaveManager : Component
{
    public const string filename = "Save.s";
    public const string backupFilename = filename + ".bak";

    /// <summary>The record every part of the game reads and changes in place. Read it anew after <see cref="Clear"/>.</summary>
    public static SaveContainer saveContainer { get => S.saveContainer; set => S.saveContainer = value; }

    /// <summary>When the previous run last wrote its save (the minimum date when there was none).</summary>
    public static DateTime lastDateConnectionOnStart { get => S.lastDateConnectionOnStart; set => S.lastDateConnectionOnStart = value; }

    /// <summary>Raised by <see cref="Clear"/> after the fresh record is in place, so the material colours can be re-applied from it.</summary>
    public static event Action Cleared { add => S.Cleared += value; remove => S.Cleared -= value; }

    /// <summary>Where the last load found its record: the main file, the backup, or nowhere (fresh).</summary>
    public enum eLoadSource { Fresh = 0, MainFile = 1, Backup = 2, PreviousWrite = 3 }
    public static eLoadSource LoadSource { get => S.LoadSource; private set => S.LoadSource = value; }

    /// <summary>The record and what loading and writing it keep, one set per engine.</summary>
    public sealed class State
    {
        public SaveContainer saveContainer;
        public DateTime lastDateConnectionOnStart = DateTime.MinValue;
        public Action Cleared;
        public eLoadSource LoadSource;
        public string cachedFolder, savePath;
        public readonly HashSet<string> reportedWriteFailures = new();
        // Set when an unreadable file could not be moved aside: writing would destroy it, so saves are held back.
        public string heldBackPath;
        public bool heldBackReported;
        public bool pendingWrite;
        public Engine flushEngine;
    }

    static State S => GameContext.Current.Save;
    static string cachedFolder { get => S.cachedFolder; set => S.cachedFolder = value; }
    static string savePath { get => S.savePath; set => S.savePath = value; }
    static HashSet<string> reportedWriteFailures => S.reportedWriteFailures;
    static string heldBackPath { get => S.heldBackPath; set => S.heldBackPath = value; }
    static bool heldBackReported { get => S.heldBackReported; set => S.heldBackReported = value; }
    static bool pendingWrite { get => S.pendingWrite; set => S.pendingWrite = value; }
    static Engine flushEngine { get => S.flushEngine; set => S.flushEngine = value; }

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
            Use(engine, path, record, eLoadSource.MainFile);
            // The file just passed its checks: it becomes the backup (flushed, since it is written once a run).
            try { SaveFile.Write(backup, bytes, flush: true); }
            catch (Exception e) when (IsFileError(e)) { ReportWriteFailure(engine, backup, e); }
            return;
        }
        string previous = SaveFile.TempFor(path);
        if (TryLoadPrevious(previous, out record))
        {
            engine.Log.Warning($"Save file {path} is missing or unreadable; progress restored from the write before it, {previous}.");
            Use(engine, previous, record, eLoadSource.PreviousWrite);
            return;
        }
        if (TryLoad(engine, backup, out record, out _))
        {
            engine.Log.Warning($"Save file {path} is missing or unreadable; progress restored from the backup {backup}.");
            Use(engine, backup, record, eLoadSource.Backup);
            return;
        }
        NewContainer();
        LoadSource = eLoadSource.Fresh;
    }

    static void Use(Engine engine, string path, SaveContainer record, eLoadSource source)
    {
        // Values the game cannot use are replaced one by one; the rest of the record is the player's progress.
        foreach (var repaired in SaveRepair.Repair(record)) engine.Log.Warning($"Save file {path}: {repaired}");
        saveContainer = record;
        lastDateConnectionOnStart = record.progression.lastDateConnection;
        LoadSource = source;
    }

    /// <summary>False when the file is absent or unreadable; an unreadable file is moved aside first.</summary>
    static bool TryLoad(Engine engine, string path, out SaveContainer record, out byte[] bytes)
    {
        record = null;
        bytes = null;
        string odd = NotARegularFile(path);
        if (odd == "") return false;
        if (odd != null)
        {
            // Opening a pipe or a device would hang start-up or read without end: it is moved aside unopened.
            MoveAside(engine, path, odd);
            return false;
        }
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

    /// <summary>
    /// The temporary file as a record when it is a regular file holding one whole. Anything else there (a write cut
    /// short, a link, a pipe) is left unopened or unread as it is: the next write replaces it.
    /// </summary>
    static bool TryLoadPrevious(string path, out SaveContainer record)
    {
        record = null;
        if (NotARegularFile(path) != null) return false;
        try
        {
            record = SaveXml.Deserialize(SaveFile.ReadAll(path));
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or System.Xml.XmlException || IsFileError(e))
        {
            record = null;
            return false;
        }
    }

    /// <summary>
    /// Null for a regular file with something in it, "" when nothing is there, else why the entry is not read: only
    /// regular files are saves. A symbolic link is not followed, and a pipe or device cannot be told from an empty
    /// file without opening it, which is why both count as one case.
    /// </summary>
    static string NotARegularFile(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception e) when (IsFileError(e) || e is ArgumentException) { return e.Message; }
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null) return "";
        if (info.LinkTarget != null) return "it is a symbolic link, not a file";
        if ((info.Attributes & FileAttributes.Directory) != 0) return "it is a folder, not a file";
        if (info.Length == 0) return "it is empty or not a regular file";
        return null;
    }

    static void MoveAside(Engine engine, string path, string reason)
    {
        var stamp = engine.Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.bad-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.bad-{stamp}-{n}";
        try
        {
            // rename(2) moves the entry itself: a folder with its contents, a link without its target.
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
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

    /// <summary>
    /// Writes the whole record, stamped with the current local time. Within a frame the write waits for the frame's
    /// end, so that many requests in one frame (a count change, a build, every producing generator) are one write of
    /// the same final record; outside a frame it is written at once. Either way the file after every frame holds
    /// everything asked for until then. Failures are logged, never thrown.
    /// </summary>
    public static void Save()
    {
        var engine = Engine.Current;
        if (saveContainer == null || engine == null) return;
        if (engine.InFrame)
        {
            if (flushEngine != engine)
            {
                if (flushEngine != null) flushEngine.FrameEnded -= FlushPending;
                flushEngine = engine;
                engine.FrameEnded += FlushPending;
            }
            pendingWrite = true;
            return;
        }
        pendingWrite = false;
        Write(engine);
    }

    /// <summary>Save requests waiting for the end of the frame.</summary>
    public static bool WritePending => pendingWrite;

    internal static void StopFlushing(Engine engine) => engine.FrameEnded -= FlushPending;

    static void FlushPending()
    {
        if (!pendingWrite) return;
        pendingWrite = false;
        var engine = Engine.Current;
        if (engine != null && saveContainer != null) Write(engine);
    }

    static void Write(Engine engine)
    {
        var c = saveContainer;
        if (c == null) return;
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
        catch (SaveContainer.TooLargeException e)
        {
            ReportWriteFailure(engine, path, e, $"Not saving: {e.Message}. The last file written is kept; progress is kept in memory.");
            return;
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

    static void ReportWriteFailure(Engine engine, string path, Exception e, string text = null)
    {
        string kind = $"{e.GetType().Name}:{e.HResult}";
        if (!reportedWriteFailures.Add(kind)) return;
        engine.Log.Warning(text ?? $"Could not write {path} ({e.Message}). Progress is kept in memory; the next save tries again.");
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
        S.Cleared?.Invoke();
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

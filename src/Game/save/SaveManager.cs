using System.Collections.Generic;

/// <summary>
/// Owns the one <see cref="SaveContainer"/> for the whole run: loads it when created (first scene), writes it on
/// request, counts play time, wipes it on request and tells how long the game was closed.
///
/// Writing: the record is serialized on the main thread at the end of a frame that asked for it and handed to the
/// save writer (<see cref="SaveWriter"/>), which puts the latest record on the disk durably on its own thread, at most
/// five times a second, and the backup every half minute. Play time and the last-connection date are written at least
/// every <see cref="KeepCurrentSeconds"/> even when nothing else changes. Quitting (the engine disposed, which destroys
/// this component) writes the record as it is and waits for the disk: <see cref="FlushDurably"/>.
///
/// Loading reads "Save.s", its temporary file "Save.s.tmp" (a write that did not take the name) and the backup
/// "Save.s.bak", and takes the newest whole record among them by the seal each carries (<see cref="SaveRecord"/>); a
/// "Save.s" without a seal (an older version of the game, another program) is taken as it is. Only a regular file is
/// read: a folder, a link, a pipe or a device at any of the names is never opened. Whatever exists at the main or
/// backup name but cannot be used (unreadable, torn) is never deleted or written over: it is renamed aside with a
/// UTC time stamp and a warning says where it went. A record that loads has each value the game cannot use repaired
/// (<see cref="SaveRepair"/>), one warning per value. A folder that cannot be written does not stop the game: the
/// record stays in memory, each file that cannot be written is named once in the log (per kind of failure), and every
/// later save tries again. A record too large to be read back is not written; the last file written stays.
/// </summary>
public class SaveManager : Component
{
    public const string filename = "Save.s";
    public const string backupFilename = filename + ".bak";

    /// <summary>Play time and the last-connection date reach the file at least this often (seconds of real time).</summary>
    public const float KeepCurrentSeconds = 0.25f;

    /// <summary>The record every part of the game reads and changes in place. Read it anew after <see cref="Clear"/>.</summary>
    public static SaveContainer saveContainer { get => S.saveContainer; set => S.saveContainer = value; }

    /// <summary>When the previous run last wrote its save (the minimum date when there was none).</summary>
    public static DateTime lastDateConnectionOnStart { get => S.lastDateConnectionOnStart; set => S.lastDateConnectionOnStart = value; }

    /// <summary>Raised by <see cref="Clear"/> after the fresh record is in place, so the material colours can be re-applied from it.</summary>
    public static event Action Cleared { add => S.Cleared += value; remove => S.Cleared -= value; }

    /// <summary>Where the last load found its record: the main file, the backup, the temporary file, or nowhere (fresh).</summary>
    public enum eLoadSource { Fresh = 0, MainFile = 1, Backup = 2, TempFile = 3 }
    public static eLoadSource LoadSource { get => S.LoadSource; private set => S.LoadSource = value; }

    /// <summary>How long the last frame-end save took on the main thread (serialization and hand-over), in stopwatch ticks.</summary>
    public static long LastFrameSaveTicks { get => S.LastFrameSaveTicks; private set => S.LastFrameSaveTicks = value; }

    /// <summary>
    /// The record and what loading and writing it keep, one set per engine: each engine has its own writer (and its
    /// thread, started by the first save), stopped with the engine once what it was given is on the disk.
    /// </summary>
    public sealed class State : IDisposable
    {
        public SaveContainer saveContainer;
        public DateTime lastDateConnectionOnStart = DateTime.MinValue;
        public Action Cleared;
        public eLoadSource LoadSource;
        public long LastFrameSaveTicks;
        public readonly SaveWriter Writer = new();
        public string cachedFolder, savePath, backupPath;
        public readonly HashSet<string> reportedWriteFailures = new();
        public readonly List<SaveWriter.News> news = new();
        // Set when an unreadable file could not be moved aside: writing would destroy it, so saves are held back.
        public string heldBackPath;
        public bool heldBackReported;
        public float lastRequestAt;
        public bool pendingWrite;
        public Engine flushEngine;
        public bool tooLargeReported, wroteThisRun;

        public void Dispose()
        {
            if (flushEngine != null) flushEngine.FrameEnded -= FlushPending;
            flushEngine = null;
            Writer.Dispose();
        }
    }

    static State S => GameContext.Current.Save;
    static SaveWriter Writer => S.Writer;
    static string cachedFolder { get => S.cachedFolder; set => S.cachedFolder = value; }
    static string savePath { get => S.savePath; set => S.savePath = value; }
    static string backupPath { get => S.backupPath; set => S.backupPath = value; }
    static HashSet<string> reportedWriteFailures => S.reportedWriteFailures;
    static List<SaveWriter.News> news => S.news;
    static string heldBackPath { get => S.heldBackPath; set => S.heldBackPath = value; }
    static bool heldBackReported { get => S.heldBackReported; set => S.heldBackReported = value; }
    static float lastRequestAt { get => S.lastRequestAt; set => S.lastRequestAt = value; }
    static bool pendingWrite { get => S.pendingWrite; set => S.pendingWrite = value; }
    static Engine flushEngine { get => S.flushEngine; set => S.flushEngine = value; }
    static bool tooLargeReported { get => S.tooLargeReported; set => S.tooLargeReported = value; }
    static bool wroteThisRun { get => S.wroteThisRun; set => S.wroteThisRun = value; }

    protected override void OnCreate()
    {
        Engine.KeepAcrossLoads(SceneObject);
        LoadOrCreate(Engine);
    }

    protected override void OnUpdate()
    {
        var c = saveContainer;
        if (c?.settings == null) return;
        c.settings.timePlayed += Time.DeltaTime;
        if (wroteThisRun && Time.RealTimeSinceStartup - lastRequestAt >= KeepCurrentSeconds) Save();
    }

    // The game's normal end: the engine disposed destroys every object, this one among them.
    protected override void OnDestroy() => FlushDurably();

    /// <summary>
    /// Writes the record as it is now and returns once it is on the disk (or after ten seconds of a disk that does not
    /// answer, with a warning). Every normal end of the game comes here (the engine's disposal destroys the save
    /// manager); a way of ending the process that skips the disposal must call it first.
    /// </summary>
    public static void FlushDurably()
    {
        var engine = Engine.Current ?? flushEngine;
        if (saveContainer == null || engine == null || cachedFolder == null || !(wroteThisRun || pendingWrite)) return;
        pendingWrite = false;
        if (!Write(engine, wait: true)) Writer.Flush(TimeSpan.FromSeconds(10));
    }

    // ---- loading ----------------------------------------------------------------------------------

    /// <summary>One of the files the save keeps, as found at start-up.</summary>
    sealed class Found
    {
        public string Path;
        public eLoadSource Source;
        public SaveContainer Record;
        public byte[] Bytes;
        public SaveRecord.eKind Kind;
        public long Number;
        public bool Usable => Record != null;
        /// <summary>Something stood at the name (usable or not).</summary>
        public bool Present;
        public string Name => Kind == SaveRecord.eKind.Whole ? $"{Path} (record {Number})" : Path;
    }

    /// <summary>Loads the record as at start-up: the newest whole record of the three files, else a fresh record.</summary>
    internal static void LoadOrCreate(Engine engine)
    {
        string path = SavePath(engine);
        reportedWriteFailures.Clear();
        heldBackPath = null;
        heldBackReported = wroteThisRun = false;
        lastDateConnectionOnStart = DateTime.MinValue;
        lastRequestAt = engine.Time.RealTimeSinceStartup;

        var main = Read(engine, path, eLoadSource.MainFile, moveAside: true);
        var temp = Read(engine, SaveFile.TempFor(path), eLoadSource.TempFile, moveAside: false);
        var backup = Read(engine, backupPath, eLoadSource.Backup, moveAside: true);
        Writer.NumberAfter(Math.Max(main.Number, Math.Max(temp.Number, backup.Number)));
        Writer.KeepBackup(backupPath);

        var chosen = Choose(main, temp, backup);
        if (chosen == null)
        {
            NewContainer();
            LoadSource = eLoadSource.Fresh;
            return;
        }
        if (chosen == temp && temp.Kind == SaveRecord.eKind.Whole && (main.Usable || !main.Present))
            // The game stopped between a write and its rename: an ordinary end of a killed run, not damage.
            engine.Log.Info(main.Usable
                ? $"Save file {path} holds record {main.Number}; the newer whole record {temp.Number} in {temp.Path}, which had not yet taken the name, is used."
                : $"Save file {path} is not there yet; the whole record {temp.Number} in {temp.Path}, which had not yet taken the name, is used.");
        else if (chosen != main)
        {
            string why = main.Usable ? $"holds an older record ({main.Number}) than the backup" : "is missing or unreadable";
            string from = chosen == temp ? $"{chosen.Name}, a whole write that had not yet taken the name" : $"the backup {chosen.Name}";
            engine.Log.Warning($"Save file {path} {why}; progress restored from {from}.");
        }
        Use(engine, chosen.Path, chosen.Record, chosen.Source);
        if (chosen == main)
        {
            // The file just passed its checks: it becomes the backup.
            try { SaveFile.Write(backupPath, main.Bytes); }
            catch (Exception e) when (IsFileError(e)) { ReportWriteFailure(engine, backupPath, e); }
        }
    }

    /// <summary>
    /// The newest whole record: a main file without a seal was put there by an older version or another program after
    /// this game's last write, and is taken; else the sealed record with the highest number (the main file first among
    /// equals); else the temporary file or the backup without a seal, in that order.
    /// </summary>
    static Found Choose(Found main, Found temp, Found backup)
    {
        if (main.Usable && main.Kind == SaveRecord.eKind.Unsealed) return main;
        Found best = null;
        foreach (var f in new[] { main, temp, backup })
            if (f.Usable && f.Kind == SaveRecord.eKind.Whole && (best == null || f.Number > best.Number)) best = f;
        if (best != null) return best;
        return temp.Usable ? temp : backup.Usable ? backup : null;
    }

    static void Use(Engine engine, string path, SaveContainer record, eLoadSource source)
    {
        // Values the game cannot use are replaced one by one; the rest of the record is the player's progress.
        foreach (var repaired in SaveRepair.Repair(record)) engine.Log.Warning($"Save file {path}: {repaired}");
        saveContainer = record;
        lastDateConnectionOnStart = record.progression.lastDateConnection;
        LoadSource = source;
    }

    /// <summary>
    /// One file as found: a record when it is a regular file holding a whole one. What cannot be used is moved aside
    /// (<paramref name="moveAside"/>) or, for the temporary file, left as it is: the next write replaces it.
    /// </summary>
    static Found Read(Engine engine, string path, eLoadSource source, bool moveAside)
    {
        var found = new Found { Path = path, Source = source };
        string odd = NotARegularFile(path);
        if (odd == "") return found;
        found.Present = true;
        if (odd != null)
        {
            // Opening a pipe or a device would hang start-up or read without end: it is moved aside unopened.
            if (moveAside) MoveAside(engine, path, odd);
            return found;
        }
        try
        {
            var bytes = SaveFile.ReadAll(path);
            found.Kind = SaveRecord.Inspect(bytes, out found.Number, out _);
            if (found.Kind == SaveRecord.eKind.Torn)
            {
                const string torn = "it is torn: its checksum does not match, so it was cut short or mixes two writes";
                if (moveAside) MoveAside(engine, path, torn);
                else engine.Log.Info($"Save file {path} is not used ({torn}).");
                return found;
            }
            found.Record = SaveXml.Deserialize(bytes);
            found.Bytes = bytes;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or System.Xml.XmlException || IsFileError(e))
        {
            found.Record = null;
            if (moveAside) MoveAside(engine, path, Reason(e));
        }
        return found;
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
    /// Writes the record. Within a frame the record is made at the frame's end, so that many requests in one frame (a
    /// count change, a build, every producing generator) are one record of the frame's final state, handed to the
    /// writer thread without waiting for the disk; outside a frame it is made at once and the call returns when it is
    /// on the disk. Failures are logged, never thrown.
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
        Write(engine, wait: true);
    }

    /// <summary>Records this engine's writer has put in the save file (the backup's copies are not counted).</summary>
    public static long FilesWritten => Writer.FilesWritten;

    /// <summary>Save requests waiting for the end of the frame.</summary>
    public static bool WritePending => pendingWrite;

    /// <summary>Waits until every record made so far is on the disk (for readers of the file in the same process).</summary>
    public static void WaitForDisk()
    {
        Writer.Flush(TimeSpan.FromSeconds(10));
        var engine = Engine.Current ?? flushEngine;
        if (engine != null) ReportNews(engine);
    }

    static void FlushPending()
    {
        var engine = Engine.Current;
        if (news.Count == 0 && engine != null && Writer.TakeNews(news) > 0) ReportNews(engine);
        if (!pendingWrite) return;
        pendingWrite = false;
        if (engine == null || saveContainer == null) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Write(engine, wait: false);
        LastFrameSaveTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Makes the record and hands it over; with <paramref name="wait"/>, returns once it is written. False when nothing was handed over.</summary>
    static bool Write(Engine engine, bool wait)
    {
        var c = saveContainer;
        if (c == null) return false;
        c.progression.lastDateConnection = engine.Clock.LocalNow;
        lastRequestAt = engine.Time.RealTimeSinceStartup;
        string path = SavePath(engine);
        if (heldBackPath != null && path == heldBackPath)
        {
            if (!heldBackReported) engine.Log.Warning($"Not saving: {path} could not be moved aside and is kept as it is.");
            heldBackReported = true;
            return false;
        }
        var pieces = SaveXml.SerializePieces(c, out int length);
        if (length + SaveRecord.MaxSealBytes > SaveXml.MaxFileBytes)
        {
            var e = new SaveContainer.TooLargeException(length);
            ReportWriteFailure(engine, path, e, $"Not saving: {e.Message}. The last file written is kept; progress is kept in memory.");
            return false;
        }
        if (tooLargeReported) { tooLargeReported = false; reportedWriteFailures.RemoveWhere(k => k.StartsWith(nameof(SaveContainer.TooLargeException), StringComparison.Ordinal)); engine.Log.Info($"Save file {path} written again."); }
        long number = Writer.Submit(path, pieces, length);
        wroteThisRun = true;
        if (wait && !Writer.WaitFor(number, TimeSpan.FromSeconds(10)))
            engine.Log.Warning($"Save file {path}: the disk did not finish the write within ten seconds; it goes on in the background.");
        if (wait) Writer.TakeNews(news);
        if (news.Count > 0) ReportNews(engine);
        return true;
    }

    /// <summary>Logs what the writer thread found: each file that could not be written, once per kind of failure, and its recovery.</summary>
    static void ReportNews(Engine engine)
    {
        Writer.TakeNews(news);
        foreach (var n in news)
        {
            if (n.Failure != null) ReportWriteFailure(engine, n.Path, n.Failure);
            else if (reportedWriteFailures.RemoveWhere(k => k.EndsWith("|" + n.Path, StringComparison.Ordinal)) > 0)
                engine.Log.Info($"Save file {n.Path} written again.");
        }
        news.Clear();
    }

    static void ReportWriteFailure(Engine engine, string path, Exception e, string text = null)
    {
        if (e is SaveContainer.TooLargeException) tooLargeReported = true;
        string kind = $"{e.GetType().Name}:{e.HResult}|{path}";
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
            backupPath = Path.Combine(folder, backupFilename);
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

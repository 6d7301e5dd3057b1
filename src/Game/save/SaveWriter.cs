using System.Diagnostics;

/// <summary>
/// Puts the save records on the disk on a thread of its own, so that no frame waits for the disk. The frame hands over
/// the record's bytes: a copy into a kept buffer and one atomic exchange, no lock the writer thread could hold (a
/// thread put to sleep while holding one would stall the frame). The thread looks at most every
/// <see cref="MinimumInterval"/> for the latest record handed over (records in between replace one another: the game
/// may ask every frame, the disk need not hear of each), seals it (<see cref="SaveRecord"/>) and writes it durably
/// (<see cref="SaveFile.Write"/>: new temporary file, flush, rename, flush of the folder). Someone waiting for a record
/// (a quit, a save outside a frame) has it written at once. The backup is written from the same record every
/// <see cref="BackupEvery"/>.
/// <para>Failures are not logged here (the log belongs to the main thread): each change of a file's state, failing
/// or written again, waits in <see cref="TakeNews"/> for the main thread.</para>
/// <para>One thread hands records over (the main thread); the writer thread is the only one that writes.</para>
/// </summary>
public sealed class SaveWriter : IDisposable
{
    /// <summary>The shortest time between two writes, unless someone waits for one (a quit, a save outside a frame).</summary>
    public static readonly TimeSpan MinimumInterval = TimeSpan.FromSeconds(0.2);
    /// <summary>How often the backup is written again during play, by default.</summary>
    public static readonly TimeSpan BackupInterval = TimeSpan.FromSeconds(30);

    /// <summary>How often this writer writes the backup again during play.</summary>
    public TimeSpan BackupEvery { get; set; } = BackupInterval;

    /// <summary>One record's bytes and what goes with them. Three go round: the one being filled, the mailbox, the one being written.</summary>
    sealed class Slot
    {
        public byte[] Bytes = new byte[32 * 1024];
        public int Length;
        public string Path;
        public long Number, Ticket;
        public bool Full;
    }

    // Main thread only.
    Slot filling = new();
    string lastPath;
    // Record numbers go into the seals and continue from the files found; tickets only count hand-overs, so that a
    // wait knows when its record (or a later one) is done whatever the numbers do.
    long lastNumber, lastTicket;

    // Shared: exchanged atomically.
    Slot mailbox = new();

    // Writer thread only.
    Slot writing = new();
    long lastWriteStart;
    long backupDueAt;
    readonly Dictionary<string, string> failing = new(StringComparer.Ordinal);

    readonly object gate = new();
    readonly AutoResetEvent wake = new(false);
    volatile bool urgent;
    long doneTicket;
    volatile string backupPath;
    Thread thread;
    volatile bool stopping;
    long filesWritten;

    /// <summary>Records this writer has put in the save file (the backup's copies are not counted).</summary>
    public long FilesWritten => Interlocked.Read(ref filesWritten);

    /// <summary>Writes what it was given, then ends its thread (the writer of an engine that goes); a later record starts it again.</summary>
    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(10));
        var t = thread;
        if (t == null) return;
        stopping = true;
        wake.Set();
        t.Join(TimeSpan.FromSeconds(10));
        thread = null;
        stopping = false;
    }

    /// <summary>What the main thread is to log: a file that could not be written (with why) or was written again.</summary>
    public readonly record struct News(string Path, Exception Failure);
    readonly List<News> news = new();
    volatile int newsCount;

    /// <summary>The next record gets the number after <paramref name="number"/> (the highest one found on the disk).</summary>
    public void NumberAfter(long number) => lastNumber = Math.Max(number, 0);

    /// <summary>The number the last record handed over was sealed with.</summary>
    public long LastNumber => lastNumber;

    /// <summary>The backup written from the latest record every <see cref="BackupEvery"/> from now (null: none).</summary>
    public void KeepBackup(string path)
    {
        Interlocked.Exchange(ref backupDueAt, Stopwatch.GetTimestamp() + (long)(BackupEvery.TotalSeconds * Stopwatch.Frequency));
        backupPath = path;
    }

    /// <summary>
    /// Hands over the document made of <paramref name="pieces"/> (<paramref name="length"/> bytes in all) to be
    /// written to <paramref name="path"/>; returns its ticket for <see cref="WaitFor"/>. Never waits for the disk,
    /// except once when the path changed: what was handed over for the old one is written first.
    /// </summary>
    public long Submit(string path, ReadOnlySpan<ArraySegment<byte>> pieces, int length)
    {
        if (lastPath != null && !ReferenceEquals(lastPath, path) && lastPath != path) Flush(TimeSpan.FromSeconds(10));
        lastPath = path;
        var slot = filling;
        int room = length + SaveRecord.MaxSealBytes;
        if (slot.Bytes.Length < room) slot.Bytes = new byte[Math.Max(room, slot.Bytes.Length * 2)];
        int at = 0;
        foreach (var piece in pieces) { piece.AsSpan().CopyTo(slot.Bytes.AsSpan(at)); at += piece.Count; }
        slot.Length = length;
        slot.Path = path;
        slot.Number = ++lastNumber;
        slot.Ticket = ++lastTicket;
        slot.Full = true;
        // The exchange publishes the slot; what comes back is an older record the writer never took (replaced now)
        // or a slot it is done with.
        filling = Interlocked.Exchange(ref mailbox, slot);
        filling.Full = false;
        if (thread == null) Start();
        return slot.Ticket;
    }

    /// <summary>Waits until the record of <paramref name="ticket"/> (or a later one) was written or failed; false after the timeout.</summary>
    public bool WaitFor(long ticket, TimeSpan timeout)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (Interlocked.Read(ref doneTicket) < ticket)
            {
                urgent = true;
                wake.Set();
                long left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min(left / (double)Stopwatch.Frequency, 0.05)));
            }
            return true;
        }
    }

    /// <summary>Waits until every record handed over so far is written (or failed).</summary>
    public bool Flush(TimeSpan timeout) => WaitFor(lastTicket, timeout);

    /// <summary>The news since the last call, oldest first (nothing to take most of the time, and then no lock is taken).</summary>
    public int TakeNews(List<News> into)
    {
        if (newsCount == 0) return 0;
        lock (gate)
        {
            into.AddRange(news);
            int n = news.Count;
            news.Clear();
            newsCount = 0;
            return n;
        }
    }

    void Start()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
        thread.Start();
    }

    void Run()
    {
        long interval = (long)(MinimumInterval.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            // A pause after the last write, unless someone waits: the frames' records meanwhile replace one another.
            long left = lastWriteStart + interval - Stopwatch.GetTimestamp();
            if (left > 0 && !urgent && !stopping) wake.WaitOne(TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
            urgent = false;
            var got = Interlocked.Exchange(ref mailbox, writing);
            writing = got;
            if (!got.Full)
            {
                if (stopping) return;
                // Nothing new: look again after a pause (or when someone waits).
                if (!urgent) wake.WaitOne(MinimumInterval);
                continue;
            }
            long now = Stopwatch.GetTimestamp();
            lastWriteStart = now;
            string backup = null;
            if (backupPath != null && now >= Interlocked.Read(ref backupDueAt))
            {
                backup = backupPath;
                Interlocked.Exchange(ref backupDueAt, now + (long)(BackupEvery.TotalSeconds * Stopwatch.Frequency));
            }
            int total = SaveRecord.Seal(got.Bytes, got.Length, got.Number);
            if (WriteOne(got.Path, got.Bytes, total)) Interlocked.Increment(ref filesWritten);
            if (backup != null) WriteOne(backup, got.Bytes, total);
            got.Full = false;
            lock (gate)
            {
                if (got.Ticket > doneTicket) Interlocked.Exchange(ref doneTicket, got.Ticket);
                Monitor.PulseAll(gate);
            }
        }
    }

    bool WriteOne(string path, byte[] bytes, int total)
    {
        try
        {
            try { SaveFile.Write(path, bytes.AsSpan(0, total)); }
            catch (Exception e) when (IsFileError(e) && MadeMissingFolder(path)) { SaveFile.Write(path, bytes.AsSpan(0, total)); }
            if (failing.Count > 0 && failing.Remove(path)) Tell(new News(path, null));
            return true;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the thread goes on (the game's progress is in memory and the next record is tried).
            string kind = $"{e.GetType().Name}:{e.HResult}";
            if (failing.TryGetValue(path, out var was) && was == kind) return false;
            failing[path] = kind;
            Tell(new News(path, e));
            return false;
        }
    }

    void Tell(News n)
    {
        lock (gate)
        {
            news.Add(n);
            newsCount = news.Count;
        }
    }

    // A data folder removed during play is made again once per failing write; anything else waits for the next save.
    static bool MadeMissingFolder(string path)
    {
        string folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder) || File.Exists(folder)) return false;
        try { Directory.CreateDirectory(folder); return true; }
        catch (Exception e) when (IsFileError(e)) { return false; }
    }

    internal static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException;
}

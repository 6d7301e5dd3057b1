using System.Diagnostics;

/// <summary>
/// Puts the save records on the disk on a thread of its own, so that no frame waits for the disk. The frame hands over
/// the record's bytes (a copy into a kept buffer, a few microseconds); the thread seals the latest record it was given
/// (<see cref="SaveRecord"/>) and writes it durably (<see cref="SaveFile.Write"/>: new temporary file, flush, rename,
/// flush of the folder). Records handed over while a write is under way are not queued: only the latest is written
/// next, at most <see cref="MinimumInterval"/> after the write before (the game may ask every frame; the disk need not
/// hear of each). The backup is written from the same record every <see cref="BackupEvery"/>.
/// <para>Failures are not logged here (the log belongs to the main thread): each change of a file's state, failing
/// or written again, waits in <see cref="TakeNews"/> for the main thread.</para>
/// </summary>
public sealed class SaveWriter
{
    /// <summary>The shortest time between two writes, unless someone waits for one (a quit, a save outside a frame).</summary>
    public static readonly TimeSpan MinimumInterval = TimeSpan.FromSeconds(0.2);
    /// <summary>How often the backup is written again during play, by default.</summary>
    public static readonly TimeSpan BackupInterval = TimeSpan.FromSeconds(30);

    /// <summary>How often this writer writes the backup again during play.</summary>
    public TimeSpan BackupEvery { get; set; } = BackupInterval;

    /// <summary>The one writer of the process (one save file at a time).</summary>
    public static readonly SaveWriter Shared = new();

    readonly object gate = new();
    byte[] pending = new byte[32 * 1024], writing = new byte[32 * 1024];
    int pendingLength;
    string pendingPath;
    long pendingNumber;
    bool hasPending, urgent, busy;
    // Record numbers go into the seals and continue from the files found; tickets only count hand-overs, so that a
    // wait knows when its record (or a later one) is done whatever the numbers do.
    long lastNumber, lastTicket, pendingTicket, doneTicket;
    long lastWriteStart;
    Thread thread;

    string backupPath;
    long backupDueAt;

    /// <summary>What the main thread is to log: a file that could not be written (with why) or was written again.</summary>
    public readonly record struct News(string Path, Exception Failure);
    readonly List<News> news = new();
    // Writer thread only: the failure each file is in now (by kind), so that a failing file makes news once.
    readonly Dictionary<string, string> failing = new(StringComparer.Ordinal);

    /// <summary>The next record gets the number after <paramref name="number"/> (the highest one found on the disk).</summary>
    public void NumberAfter(long number)
    {
        lock (gate) lastNumber = Math.Max(number, 0);
    }

    /// <summary>The backup written from the latest record every <see cref="BackupEvery"/> from now (null: none).</summary>
    public void KeepBackup(string path)
    {
        lock (gate)
        {
            backupPath = path;
            backupDueAt = Stopwatch.GetTimestamp() + (long)(BackupEvery.TotalSeconds * Stopwatch.Frequency);
        }
    }

    /// <summary>The number the last record handed over was sealed with.</summary>
    public long LastNumber { get { lock (gate) return lastNumber; } }

    /// <summary>
    /// Hands over the document made of <paramref name="pieces"/> (<paramref name="length"/> bytes in all) to be
    /// written to <paramref name="path"/>; returns its ticket for <see cref="WaitFor"/>. Never waits for the disk, except once when the
    /// path changed while a record for the old one was not yet taken.
    /// </summary>
    public long Submit(string path, ReadOnlySpan<ArraySegment<byte>> pieces, int length)
    {
        lock (gate)
        {
            if (hasPending && !ReferenceEquals(pendingPath, path) && pendingPath != path)
            {
                urgent = true;
                Monitor.PulseAll(gate);
                while (hasPending) Monitor.Wait(gate);
            }
            int room = length + SaveRecord.MaxSealBytes;
            if (pending.Length < room) pending = new byte[Math.Max(room, pending.Length * 2)];
            int at = 0;
            foreach (var piece in pieces) { piece.AsSpan().CopyTo(pending.AsSpan(at)); at += piece.Count; }
            pendingLength = length;
            pendingPath = path;
            pendingNumber = ++lastNumber;
            pendingTicket = ++lastTicket;
            hasPending = true;
            if (thread == null) Start();
            Monitor.PulseAll(gate);
            return pendingTicket;
        }
    }

    /// <summary>Waits until the record of <paramref name="ticket"/> (or a later one) was written or failed; false after the timeout.</summary>
    public bool WaitFor(long ticket, TimeSpan timeout)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (doneTicket < ticket)
            {
                urgent = true;
                Monitor.PulseAll(gate);
                long left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min(left / (double)Stopwatch.Frequency, 1.0)));
            }
            return true;
        }
    }

    /// <summary>Waits until every record handed over so far is written (or failed).</summary>
    public bool Flush(TimeSpan timeout)
    {
        long ticket;
        lock (gate) ticket = lastTicket;
        return WaitFor(ticket, timeout);
    }

    /// <summary>True while nothing handed over is waiting or being written.</summary>
    public bool Idle { get { lock (gate) return !hasPending && !busy; } }

    /// <summary>The news since the last call, oldest first (empty most of the time, and then without any garbage).</summary>
    public int TakeNews(List<News> into)
    {
        lock (gate)
        {
            if (news.Count == 0) return 0;
            into.AddRange(news);
            int n = news.Count;
            news.Clear();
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
        while (true)
        {
            string path, backup = null;
            int length;
            long number, ticket;
            lock (gate)
            {
                while (!hasPending) Monitor.Wait(gate);
                // A pause after the last write, unless someone waits: the frames' records meanwhile replace one another.
                while (!urgent)
                {
                    long left = lastWriteStart + (long)(MinimumInterval.TotalSeconds * Stopwatch.Frequency) - Stopwatch.GetTimestamp();
                    if (left <= 0) break;
                    Monitor.Wait(gate, TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
                }
                (pending, writing) = (writing, pending);
                if (writing.Length < pendingLength + SaveRecord.MaxSealBytes) writing = new byte[pendingLength + SaveRecord.MaxSealBytes];
                path = pendingPath;
                length = pendingLength;
                number = pendingNumber;
                ticket = pendingTicket;
                hasPending = false;
                urgent = false;
                busy = true;
                long now = Stopwatch.GetTimestamp();
                lastWriteStart = now;
                if (backupPath != null && now >= backupDueAt)
                {
                    backup = backupPath;
                    backupDueAt = now + (long)(BackupEvery.TotalSeconds * Stopwatch.Frequency);
                }
                Monitor.PulseAll(gate);
            }
            int total = SaveRecord.Seal(writing, length, number);
            WriteOne(path, total);
            if (backup != null) WriteOne(backup, total);
            lock (gate)
            {
                if (ticket > doneTicket) doneTicket = ticket;
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    void WriteOne(string path, int total)
    {
        try
        {
            try { SaveFile.Write(path, writing.AsSpan(0, total)); }
            catch (Exception e) when (IsFileError(e) && MadeMissingFolder(path)) { SaveFile.Write(path, writing.AsSpan(0, total)); }
            if (failing.Count > 0 && failing.Remove(path)) Tell(new News(path, null));
        }
        catch (Exception e)
        {
            // Whatever went wrong, the thread goes on (the game's progress is in memory and the next record is tried).
            string kind = $"{e.GetType().Name}:{e.HResult}";
            if (failing.TryGetValue(path, out var was) && was == kind) return;
            failing[path] = kind;
            Tell(new News(path, e));
        }
    }

    void Tell(News n) { lock (gate) news.Add(n); }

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

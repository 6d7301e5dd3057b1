/*
 * Takes SaveManager through whole runs on a real folder with a clock and an engine moved by hand,
 * and checks which record it starts from, what it writes and what it logs. StartManager begins a
 * run and loads the main file, the temporary file, the backup or a fresh record; bed.NewEngine
 * ends the run, so the next StartManager has to rely on the disk. The record and its load source
 * are static, so tests read them from SaveManager. Coins mark the records, and their number tells
 * which file was loaded.
 */
using System.Text;

namespace Timberholm.Game.Tests;

public class SaveManagerTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own bed, as xUnit makes a new instance of the class for every case
    /// and disposes it at the end.
    /// </summary>
    readonly SaveTestBed bed = new();
    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Makes a small record told apart by its coins. Without a date it was last written one hour
    /// before the bed's start time, which is the hour MissingMainFileFallsBackToTheBackup expects
    /// to find.
    /// </summary>
    static SaveContainer Record(int coins, DateTime? last = null)
    {
        var c = new SaveContainer { appVersion = "0.9", isFirstLaunch = false };
        c.progression.coins = coins;
        c.progression.lastDateConnection = last ?? SaveTestBed.Start.AddHours(-1);
        return c;
    }

    // ---- start-up ------------------------------------------------------------------------------------------

    [Fact]
    public void FirstRunStartsFreshSurvivesLoadsAndWritesNothingUntilAsked()
    {
        var manager = bed.StartManager();
        var c = SaveManager.saveContainer;
        Assert.NotNull(c);
        Assert.Equal("1.2.3", c.appVersion);
        Assert.True(c.isFirstLaunch);
        Assert.Equal(DateTime.MinValue, SaveManager.lastDateConnectionOnStart);
        // Counted from DateTime.MinValue to a present-day clock, the gap would be over 60 billion
        // seconds; with no previous run it has to be 0.
        Assert.Equal(0, SaveManager.SecondStrikesBetween());
        Assert.Contains(manager.SceneObject, bed.Engine.Scenes.PersistentScene.Roots);
        // Starting up alone leaves the disk untouched; the file appears with the first Save below.
        Assert.False(File.Exists(bed.SavePath));
        Assert.Equal(0, bed.Log.WarningCount);

        c.isFirstLaunch = false;
        SaveManager.Save();
        var onDisk = SaveContainer.Load(bed.SavePath);
        Assert.False(onDisk.isFirstLaunch);
        Assert.Equal(bed.Clock.LocalNow, onDisk.progression.lastDateConnection);
        // Save stamps the record in memory as well as the one on disk, so the two agree
        // afterwards.
        Assert.Equal(bed.Clock.LocalNow, c.progression.lastDateConnection);
        Assert.False(File.Exists(bed.SavePath + SaveFile.TempSuffix));
    }

    /// <summary>
    /// The clock stands at 0 minutes for the save, 5 for the end of the first run and 10 for the
    /// second start. The time restored must be that of minute 5, which neither the explicit save
    /// nor the new start would give.
    /// </summary>
    [Fact]
    public void SecondRunRestoresTheRecordAndThePreviousWriteTime()
    {
        bed.StartManager();
        SaveManager.saveContainer.progression.coins = 321;
        SaveManager.Save();

        // Quitting five minutes later writes the record once more: the next run counts from the moment it quit.
        bed.Clock.Advance(TimeSpan.FromMinutes(5));
        DateTime quit = bed.Clock.LocalNow;
        // Ending the run makes the last write; the clock moves on only afterwards, so that write
        // carries the time held in quit.
        bed.NewEngine();
        bed.Clock.Advance(TimeSpan.FromMinutes(5));
        bed.StartManager();
        Assert.Equal(321, SaveManager.saveContainer.progression.coins);
        Assert.Equal(quit, SaveManager.lastDateConnectionOnStart);
        Assert.Equal(SaveManager.eLoadSource.MainFile, SaveManager.LoadSource);
    }

    /// <summary>
    /// 30 frames of 0.1 s make 3 s; with the time scale at 0 another 30 frames must add nothing.
    /// The comparison rounds to three decimals because 0.1f is not exactly a tenth.
    /// </summary>
    [Fact]
    public void PlayTimeGrowsWithScaledFrameTimeOnly()
    {
        bed.StartManager();
        bed.Engine.StepFrames(30, 0.1f);
        Assert.Equal(3f, SaveManager.saveContainer.settings.timePlayed, 3);
        bed.Engine.Time.TimeScale = 0;
        bed.Engine.StepFrames(30, 0.1f);
        Assert.Equal(3f, SaveManager.saveContainer.settings.timePlayed, 3);
        // None of these 60 frames asked for a save, and counting time does not create the file by
        // itself here.
        Assert.False(File.Exists(bed.SavePath));
    }

    [Fact]
    public void PlayTimeAndTheLastConnectionStayCurrentInTheFileWithoutAnyOtherChange()
    {
        bed.StartManager();
        SaveManager.Save();
        // Ten minutes of play in which nothing else asks for a save.
        for (int i = 0; i < 600 * 60 / 10; i++)
        {
            // Clock and engine are moved separately, so both must advance by the same sixth of a
            // second: 3600 rounds make 600 s.
            bed.Clock.Advance(TimeSpan.FromSeconds(1 / 6.0));
            bed.Engine.Step(1 / 6f);
        }
        var file = SaveContainer.Load(bed.SavePath);
        // The play time in the file may trail by KeepCurrentSeconds and a little over one step of
        // 0.167 s; the upper end only allows for rounding.
        Assert.InRange(file.settings.timePlayed, 600 - SaveManager.KeepCurrentSeconds - 0.2, 600.01);
        // The date in the file may be at most three steps old when the loop ends, and must not lie
        // ahead of the clock.
        Assert.InRange(bed.Clock.LocalNow - file.progression.lastDateConnection, TimeSpan.Zero, TimeSpan.FromSeconds(0.5));
    }

    // ---- time since the previous run -------------------------------------------------------------------------

    [Theory]
    [InlineData(2026, -90, 90, 1, 0, 0)]
    [InlineData(2026, -3 * 86400 - 7200, 3 * 86400 + 7200, 3 * 1440 + 120, 74, 3)]
    [InlineData(2026, 150, -150, -2, 0, 0)] // clock set back before the last write
    [InlineData(2020, -90, 0, 0, 0, 0)]
    public void StrikesBetweenCountFromThePreviousRunsLastWrite(int year, int offsetSeconds, int s, int m, int h, int d)
    {
        // The counts drop fractions toward zero: 90 s give 1 minute, 3 days and 2 hours give 4440
        // minutes, 74 hours and 3 days, and a last write 150 s ahead gives -2 minutes, not -3.
        // With the clock in 2020 the same gap of 90 s yields zeros throughout.
        var now = new DateTime(year, 6, 1, 12, 0, 0, DateTimeKind.Local);
        bed.Clock.Set(now);
        SaveTestBed.WriteRecord(bed.SavePath, Record(1, now.AddSeconds(offsetSeconds)));
        bed.StartManager();
        Assert.Equal((s, m, h, d), (SaveManager.SecondStrikesBetween(), SaveManager.MinuteStrikesBetween(),
            SaveManager.HourStrikesBetween(), SaveManager.DayStrikesBetween()));
    }

    /// <summary>
    /// The reference is the time loaded at the start: 90 s before it and 60.9 s after it make
    /// 150.9, counted as 150 seconds and 2 minutes. If Save moved the reference, both counts would
    /// fall back to 0.
    /// </summary>
    [Fact]
    public void StrikesKeepGrowingBecauseWritesDoNotMoveTheReference()
    {
        SaveTestBed.WriteRecord(bed.SavePath, Record(1, bed.Clock.LocalNow.AddSeconds(-90)));
        bed.StartManager();
        bed.Clock.Advance(TimeSpan.FromSeconds(60.9));
        SaveManager.Save();
        Assert.Equal(150, SaveManager.SecondStrikesBetween());
        Assert.Equal(2, SaveManager.MinuteStrikesBetween());
    }

    // ---- single entries ----------------------------------------------------------------------------------------

    [Fact]
    public void SaveBuildAppendsOnceThenUpdatesInPlaceAndWritesEachTime()
    {
        bed.StartManager();
        var levels = new List<int> { 0, 1 };
        SaveManager.SaveBuild("Bridge", false, 40, levels);
        // Changes the caller's list after the call; the record must hold its own copy and still
        // show 0 and 1.
        levels[0] = 5;
        Assert.Equal(new[] { 0, 1 }, SaveManager.saveContainer.FindBuild("Bridge").upgradeLevels);
        // Read from disk without a call to Save, which shows that SaveBuild writes by itself.
        var first = SaveContainer.Load(bed.SavePath).buildInfos.Single();
        // SaveBuild takes no upgradeLevel, and a new entry carries -1 there.
        Assert.Equal(("Bridge", false, 40, -1), (first.buildName, first.isUnlock, first.price, first.upgradeLevel));

        // An array this time, and longer than the first list: the stored levels are replaced as a
        // whole, not merged entry by entry.
        SaveManager.SaveBuild("Bridge", true, 0, new[] { 2, 3, 1 });
        SaveManager.SaveBuild("Dock", false, 9, Array.Empty<int>());
        var onDisk = SaveContainer.Load(bed.SavePath).buildInfos;
        // The order shows that Bridge was updated where it stood and only Dock was appended.
        Assert.Equal(new[] { "Bridge", "Dock" }, onDisk.Select(b => b.buildName));
        Assert.Equal((true, 0), (onDisk[0].isUnlock, onDisk[0].price));
        Assert.Equal(new[] { 2, 3, 1 }, onDisk[0].upgradeLevels);
    }

    /// <summary>
    /// Each call writes at once, as with builds. A second call for Gen_A changes its entry in
    /// place, and the zero of Gen_B is stored as an entry of its own.
    /// </summary>
    [Fact]
    public void SaveGeneratorResourceCountAppendsOnceThenUpdatesInPlace()
    {
        bed.StartManager();
        SaveManager.SaveGeneratorResourceCount("Gen_A", 3);
        Assert.Equal(3, SaveContainer.Load(bed.SavePath).generatorInfos.Single().count);
        SaveManager.SaveGeneratorResourceCount("Gen_A", 11);
        SaveManager.SaveGeneratorResourceCount("Gen_B", 0);
        var onDisk = SaveContainer.Load(bed.SavePath).generatorInfos;
        Assert.Equal(new[] { ("Gen_A", 11), ("Gen_B", 0) }, onDisk.Select(g => (g.generatorName, g.count)));
    }

    /// <summary>
    /// Clear swaps in a new record in memory only; the file changes with the next Save.
    /// </summary>
    [Fact]
    public void ClearMakesAFreshRecordRaisesClearedAndLeavesTheFileAlone()
    {
        bed.StartManager();
        var old = SaveManager.saveContainer;
        // Changes two different sections of the record, so a Clear that resets only one of them is
        // noticed.
        old.progression.coins = 50;
        old.debugInfo.customColor = true;
        SaveManager.SaveBuild("Tower", true, 0, new[] { 1 });
        byte[] before = File.ReadAllBytes(bed.SavePath);

        int raised = 0;
        SaveContainer seen = null;
        // Captures the record at the moment of the event, which shows that the new one is already
        // in place when Cleared is raised.
        void OnCleared() { raised++; seen = SaveManager.saveContainer; }
        // Cleared belongs to the class and not to an instance, so a handler left behind would run
        // in later tests as well; hence the removal in finally.
        SaveManager.Cleared += OnCleared;
        try { SaveManager.Clear(); }
        finally { SaveManager.Cleared -= OnCleared; }

        var fresh = SaveManager.saveContainer;
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, seen);
        Assert.Equal(1, raised);
        var expected = new SaveContainer { appVersion = "1.2.3" };
        SaveFormatTests.AssertFieldsEqual(expected, fresh, "SaveContainer");
        Assert.Equal(before, File.ReadAllBytes(bed.SavePath));

        SaveManager.Save();
        Assert.Equal(0, SaveContainer.Load(bed.SavePath).progression.coins);
    }

    // ---- bad files and the backup ------------------------------------------------------------------------------

    static byte[] ValidBytes(int coins) => SaveXml.Serialize(Record(coins)).ToArray();

    static readonly string[] BadKinds = { "malformed", "wrong root", "truncated", "empty", "oversized", "dtd", "external entity", "binary" };

    // Only the kind's name goes into the case: the bytes are made in the test, so discovery never copies the oversized file.
    public static TheoryData<string, bool> BadFiles()
    {
        var data = new TheoryData<string, bool>();
        // Eight kinds, each without and with a backup, make sixteen cases.
        foreach (var kind in BadKinds) { data.Add(kind, false); data.Add(kind, true); }
        return data;
    }

    /// <summary>
    /// Makes the bytes for a kind. Some are broken as XML, while others are well formed but have
    /// the wrong root, a document type or too many bytes.
    /// </summary>
    static byte[] BadFile(string kind)
    {
        byte[] valid = ValidBytes(10);
        switch (kind)
        {
            case "malformed": return Encoding.UTF8.GetBytes("<SaveContainer><isFirstLaunch>false</isFirst></SaveContainer>");
            case "wrong root": return Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><Inventory><coins>5</coins></Inventory>");
            case "truncated": return valid[..(valid.Length / 2)];
            case "empty": return Array.Empty<byte>();
            case "oversized":
                // One byte over the limit. XML allows spaces after the root element, so size is
                // the only thing wrong with this file.
                var oversized = new byte[SaveXml.MaxFileBytes + 1];
                valid.CopyTo(oversized, 0);
                oversized.AsSpan(valid.Length).Fill((byte)' ');
                return oversized;
            case "dtd": return Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><!DOCTYPE SaveContainer [<!ENTITY big \"x\">]><SaveContainer><appVersion>&big;</appVersion></SaveContainer>");
            case "external entity": return Encoding.UTF8.GetBytes("<!DOCTYPE SaveContainer SYSTEM \"file:///etc/passwd\"><SaveContainer/>");
            case "binary": return new byte[] { 0, 1, 2, 0xFF, 0xFE, 0x80 };
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Expects an unreadable file to keep its bytes under a new name, and the run to continue from
    /// the backup with 77 coins or from a fresh record.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableSaveIsMovedAsideWithAUtcStampAndTheGameGoesOn(string kind, bool withBackup)
    {
        byte[] bad = BadFile(kind);
        File.WriteAllBytes(bed.SavePath, bad);
        byte[] backup = ValidBytes(77);
        if (withBackup) File.WriteAllBytes(bed.BackupPath, backup);
        bed.Clock.Set(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local));
        // Built from UtcNow although the clock was set in local time, so the expected name is
        // right in whichever time zone the test runs.
        string stamp = bed.Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");

        bed.StartManager();

        string aside = Path.Combine(bed.Folder, $"{SaveManager.filename}.bad-{stamp}");
        Assert.True(File.Exists(aside), kind);
        // The file is moved and not rewritten, so the player's bytes can still be examined
        // afterwards.
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.False(File.Exists(bed.SavePath));
        // Two separate warnings are expected, one for the failed read and one for the move.
        Assert.Equal(1, bed.WarningsContaining($"could not be read"));
        Assert.Equal(1, bed.WarningsContaining($"moved aside to {aside}"));
        if (withBackup)
        {
            Assert.Equal(77, SaveManager.saveContainer.progression.coins);
            Assert.Equal(SaveManager.eLoadSource.Backup, SaveManager.LoadSource);
        }
        else
        {
            SaveFormatTests.AssertFieldsEqual(new SaveContainer { appVersion = "1.2.3" }, SaveManager.saveContainer, "fresh");
            Assert.Equal(SaveManager.eLoadSource.Fresh, SaveManager.LoadSource);
        }

        // Playing on writes the main file; neither the moved file nor the backup is touched by this run.
        SaveManager.saveContainer.progression.coins++;
        SaveManager.Save();
        // A second save, because from then on the save and its temporary file trade names, a
        // different path from the first write.
        SaveManager.Save();
        Assert.Equal(SaveManager.saveContainer.progression.coins, SaveContainer.Load(bed.SavePath).progression.coins);
        Assert.Equal(bad, File.ReadAllBytes(aside));
        if (withBackup) Assert.Equal(backup, File.ReadAllBytes(bed.BackupPath));
        else Assert.False(File.Exists(bed.BackupPath));
    }

    /// <summary>
    /// Start-up copies the main file it has just loaded over the backup, here 5 coins over 1. Saves
    /// within the run leave that copy alone, so it lags until the next start, when it takes over
    /// the 6.
    /// </summary>
    [Fact]
    public void AGoodMainFileRefreshesTheBackupOncePerRun()
    {
        File.WriteAllBytes(bed.SavePath, ValidBytes(5));
        File.WriteAllBytes(bed.BackupPath, ValidBytes(1));
        bed.StartManager();
        Assert.Equal(ValidBytes(5), File.ReadAllBytes(bed.BackupPath));

        SaveManager.saveContainer.progression.coins = 6;
        SaveManager.Save();
        Assert.Equal(ValidBytes(5), File.ReadAllBytes(bed.BackupPath)); // later writes leave the backup alone

        bed.NewEngine();
        bed.StartManager();
        // Compared by its coins and not by bytes, since the saves of the first run also changed
        // the date in the record.
        Assert.Equal(6, SaveContainer.Load(bed.BackupPath).progression.coins);
    }

    [Fact]
    public void MissingMainFileFallsBackToTheBackup()
    {
        File.WriteAllBytes(bed.BackupPath, ValidBytes(42));
        bed.StartManager();
        Assert.Equal(42, SaveManager.saveContainer.progression.coins);
        Assert.Equal(SaveManager.eLoadSource.Backup, SaveManager.LoadSource);
        // The time of the previous run comes from the backup too, so the strikes still have a
        // reference.
        Assert.Equal(bed.Clock.LocalNow.AddHours(-1), SaveManager.lastDateConnectionOnStart);
        Assert.Equal(1, bed.WarningsContaining("restored from the backup"));
    }

    // The main file broken or missing (a power cut before the last writes reached the disk): the write before it, kept
    // as the temporary file, is used when it is a whole record in a regular file; else the backup, as before.
    [Theory]
    [InlineData("broken", "whole record", 41)]
    [InlineData("missing", "whole record", 41)]
    [InlineData("broken", "cut short", 5)]
    [InlineData("broken", "link to a whole record", 5)]
    [InlineData("missing", "none", 5)]
    public void ABrokenMainFileFallsBackToTheWriteBeforeItThenToTheBackup(string main, string temp, int coins)
    {
        string tempPath = bed.SavePath + SaveFile.TempSuffix;
        // For "missing" nothing is written, so the search goes on without a main file to move
        // aside.
        if (main == "broken") File.WriteAllBytes(bed.SavePath, BadFile("truncated"));
        byte[] whole = ValidBytes(41);
        // "none" matches no case and leaves the temporary name empty.
        switch (temp)
        {
            case "whole record": File.WriteAllBytes(tempPath, whole); break;
            // Without its last 20 bytes the record is not whole, so its 41 coins must not be used
            // and the 5 of the backup are.
            case "cut short": File.WriteAllBytes(tempPath, whole[..(whole.Length - 20)]); break;
            case "link to a whole record":
                // The record behind the link is perfectly whole; it is passed over only because
                // the entry is not a regular file.
                File.WriteAllBytes(Path.Combine(bed.Root, "elsewhere.s"), whole);
                File.CreateSymbolicLink(tempPath, Path.Combine(bed.Root, "elsewhere.s"));
                break;
        }
        byte[] backup = ValidBytes(5);
        File.WriteAllBytes(bed.BackupPath, backup);

        bed.StartManager();

        Assert.Equal(coins, SaveManager.saveContainer.progression.coins);
        // 41 is found only in the temporary file, so this number tells which of the two sources
        // was expected.
        bool previous = coins == 41;
        Assert.Equal(previous ? SaveManager.eLoadSource.TempFile : SaveManager.eLoadSource.Backup, SaveManager.LoadSource);
        Assert.Equal(previous ? 1 : 0, bed.WarningsContaining("had not yet taken the name"));
        // Only a broken main file has something to move aside; a missing one leaves no such trace.
        Assert.Equal(main == "broken" ? 1 : 0, bed.AsideFiles().Length);
        // Playing on writes the main file; the backup keeps what it held.
        SaveManager.saveContainer.progression.coins++;
        SaveManager.Save();
        SaveManager.Save();
        Assert.Equal(coins + 1, SaveContainer.Load(bed.SavePath).progression.coins);
        Assert.Equal(backup, File.ReadAllBytes(bed.BackupPath));
    }

    /// <summary>
    /// An element left open and a file with no bytes both fail to load, each gets its own moved
    /// copy and warning, and the run still starts.
    /// </summary>
    [Fact]
    public void BothFilesUnreadableMovesBothAsideAndStartsFresh()
    {
        File.WriteAllText(bed.SavePath, "<SaveContainer>");
        File.WriteAllText(bed.BackupPath, "");
        bed.StartManager();
        Assert.Single(bed.AsideFiles());
        Assert.Single(bed.AsideFiles(SaveManager.backupFilename));
        Assert.Equal(2, bed.WarningsContaining("moved aside"));
        Assert.Equal(SaveManager.eLoadSource.Fresh, SaveManager.LoadSource);
        Assert.Equal(0, SaveManager.saveContainer.progression.coins);
    }

    /// <summary>
    /// The clock is not moved between the runs, so both files get the same time stamp and the
    /// second needs a name that is still free.
    /// </summary>
    [Fact]
    public void ASecondBadFileInTheSameSecondDoesNotOverwriteTheFirst()
    {
        for (int run = 0; run < 2; run++)
        {
            File.WriteAllText(bed.SavePath, "broken " + run);
            // Ends the run before, which never saved; the test relies on that leaving the new
            // broken file in place for the next start.
            bed.NewEngine();
            bed.StartManager();
        }
        // Finds the files by pattern and sorts them by content, so the test does not depend on how
        // the second name was made different.
        var aside = Directory.GetFiles(bed.Folder, SaveManager.filename + ".bad-*").Select(File.ReadAllText).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "broken 0", "broken 1" }, aside);
    }

    /// <summary>
    /// While the main file is good, a scrap under the temporary name is neither loaded nor
    /// reported, and the next save gets past it.
    /// </summary>
    [Fact]
    public void ALeftoverTemporaryFileIsIgnored()
    {
        File.WriteAllBytes(bed.SavePath, ValidBytes(8));
        File.WriteAllText(bed.SavePath + SaveFile.TempSuffix, "<SaveCont");
        bed.StartManager();
        Assert.Equal(8, SaveManager.saveContainer.progression.coins);
        Assert.Equal(0, bed.Log.WarningCount);
        SaveManager.Save();
        Assert.Equal(8, SaveContainer.Load(bed.SavePath).progression.coins);
    }

    // ---- a data folder that cannot be written -------------------------------------------------------------------

    // Every obstacle here stops root too (the tests run as root on CI, where a read-only folder would not).
    public static TheoryData<string> Obstacles => new() { "file in place of the folder", "directory in place of the temp file", "directory in place of the save file" };

    /// <summary>
    /// Puts an obstacle in place or takes it away again. Taking away the file that replaced the
    /// folder does not bring the folder back, so the next save has to create it.
    /// </summary>
    static void Block(SaveTestBed bed, string obstacle, bool on)
    {
        string target = obstacle switch
        {
            "file in place of the folder" => bed.Folder,
            "directory in place of the temp file" => bed.SavePath + SaveFile.TempSuffix,
            _ => bed.SavePath,
        };
        bool asFile = obstacle == "file in place of the folder";
        if (on)
        {
            // A folder must be deleted before a file can have its name, which also removes
            // whatever was saved in it.
            if (asFile) { Directory.Delete(target, true); File.WriteAllText(target, "not a folder"); }
            else Directory.CreateDirectory(Path.Combine(target, "inner"));
        }
        else if (asFile) File.Delete(target);
        else Directory.Delete(target, true);
    }

    /// <summary>
    /// Five failing saves with frames in between must give a single warning and keep the record in
    /// memory. Once the obstacle is gone, one Save writes the latest state, coins 4, and logs that
    /// writing works again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Obstacles))]
    public void UnwritableFolderKeepsTheGameRunningWithOneWarningThenRecovers(string obstacle)
    {
        // The obstacle turns up during the run (one already there at start-up is moved aside: see the special files).
        bed.StartManager();
        Block(bed, obstacle, on: true);
        for (int i = 0; i < 5; i++)
        {
            SaveManager.saveContainer.progression.coins = i;
            SaveManager.Save();
            bed.Engine.Step(1 / 60f);
        }
        Assert.Equal(1, bed.WarningsContaining("Could not write"));
        // Holds with a folder at that name as well, as File.Exists is true only for files.
        Assert.False(File.Exists(bed.SavePath));
        Assert.Equal(4, SaveManager.saveContainer.progression.coins);

        Block(bed, obstacle, on: false);
        SaveManager.Save();
        Assert.Equal(4, SaveContainer.Load(bed.SavePath).progression.coins);
        Assert.True(bed.Log.Contains("written again"));
    }

    /// <summary>
    /// Repeats of one failure stay quiet, but a different one is reported. No save runs between the
    /// two obstacles, so the second warning comes from the new kind of failure and not from a
    /// recovery.
    /// </summary>
    [Fact]
    public void EachKindOfWriteFailureIsReportedOnce()
    {
        bed.StartManager();
        Block(bed, "directory in place of the save file", on: true);
        SaveManager.Save(); SaveManager.Save();
        Block(bed, "directory in place of the save file", on: false);
        Block(bed, "file in place of the folder", on: true);
        SaveManager.Save(); SaveManager.Save();
        Assert.Equal(2, bed.WarningsContaining("Could not write"));
    }

    [Fact]
    public void EachFileThatCannotBeWrittenIsNamedOnce()
    {
        // Neither the backup (refreshed at start-up from the file just loaded) nor the save itself can take a new file:
        // folders stand where their temporary files go, which stops root too.
        File.WriteAllBytes(bed.SavePath, SaveXml.Serialize(new SaveContainer { appVersion = "1.2.3" }).ToArray());
        // Not empty, so neither a simple delete nor a rename can put a new file in its place.
        Directory.CreateDirectory(Path.Combine(bed.BackupPath + SaveFile.TempSuffix, "inner"));
        Directory.CreateDirectory(Path.Combine(bed.SavePath + SaveFile.TempSuffix, "inner"));
        bed.StartManager();
        for (int i = 0; i < 3; i++) { SaveManager.saveContainer.progression.coins = i; SaveManager.Save(); }
        // The space after the path ends the name, so a message about a longer name that begins the
        // same way is not counted.
        Assert.Equal(1, bed.WarningsContaining($"Could not write {bed.BackupPath} "));
        Assert.Equal(1, bed.WarningsContaining($"Could not write {bed.SavePath} "));
        // The total rules out a third warning about some other file.
        Assert.Equal(2, bed.WarningsContaining("Could not write"));
    }

    /// <summary>
    /// Starting without the folder is no fault worth a warning; the folder is made when there is
    /// something to write.
    /// </summary>
    [Fact]
    public void AMissingDataFolderIsCreatedByTheFirstSave()
    {
        Directory.Delete(bed.Folder, true);
        bed.StartManager();
        SaveManager.Save();
        Assert.True(File.Exists(bed.SavePath));
        Assert.Equal(0, bed.Log.WarningCount);
    }
}

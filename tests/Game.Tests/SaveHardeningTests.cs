/*
 * Plants bad values, odd kinds of directory entry and changes made between two saves in a real
 * folder, then checks what SaveManager loads, logs and leaves on disk. A test usually prepares
 * files at bed.SavePath or at its temporary name, calls bed.StartManager, works on the static
 * SaveManager.saveContainer and reads the file back. Where loading is under test, the files must
 * be in place before StartManager, because that call does the loading. Record supplies the good
 * record, Place the odd entries, and AssertTheSaveHolds checks a written file. Named pipes,
 * symbolic links, /dev/zero and libc tie these tests to a Unix system.
 */
using System.Diagnostics;
using System.Text;

namespace Timberholm.Game.Tests;

/// <summary>What a damaged, old or hostile data folder can hold, and what the save manager makes of it.</summary>
public class SaveHardeningTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// each case gets its own bed.
    /// </summary>
    readonly SaveTestBed bed = new();
    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Builds a new record on each call, so a test can damage one copy and compare with another.
    /// The order of the entries matters: DamagedValues reaches Home as buildInfos[0], Workshop as
    /// buildInfos[1] and Gen as generatorInfos[0].
    /// </summary>
    static SaveContainer Record()
    {
        var c = new SaveContainer { appVersion = "0.9", isFirstLaunch = false };
        c.settings.timePlayed = 4321.5;
        c.progression.coins = 123;
        c.progression.woods = 45;
        c.progression.playerLevel = 3;
        c.progression.level = 2;
        c.progression.lastDateConnection = SaveTestBed.Start.AddHours(-1);
        // Two levels, so that when the first is damaged and repaired to 0 the second can be seen
        // to keep its 2.
        c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Home", isUnlock = true, upgradeLevels = { 1, 2 } });
        c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Workshop", price = 30 });
        c.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "Gen", count = 7 });
        return c;
    }

    // ---- values the game cannot use ------------------------------------------------------------------------

    // Each case: a damage done to a good record, the field the warning names, and the value the field gets back.
    // Everything else in the record must load exactly as written.
    public static TheoryData<string, Action<SaveContainer>, Action<SaveContainer>> DamagedValues => new()
    {
        { "settings.timePlayed", c => c.settings.timePlayed = double.NaN, c => c.settings.timePlayed = 0 },
        { "settings.timePlayed", c => c.settings.timePlayed = double.PositiveInfinity, c => c.settings.timePlayed = 0 },
        { "settings.timePlayed", c => c.settings.timePlayed = -30, c => c.settings.timePlayed = 0 },
        { "settings.groundPlates", c => c.settings.groundPlates = -2, c => c.settings.groundPlates = 0 },
        { "progression.coins", c => c.progression.coins = -50, c => c.progression.coins = 0 },
        { "progression.woods", c => c.progression.woods = int.MinValue, c => c.progression.woods = 0 },
        { "progression.maxCoins", c => c.progression.maxCoins = -1, c => c.progression.maxCoins = 0 },
        { "progression.playerLevel", c => c.progression.playerLevel = 0, c => c.progression.playerLevel = 1 },
        { "progression.playerExp", c => c.progression.playerExp = -9, c => c.progression.playerExp = 0 },
        { "progression.level", c => c.progression.level = -4, c => c.progression.level = 1 },
        { "debugInfo.characterScale", c => c.debugInfo.characterScale = float.NaN, c => c.debugInfo.characterScale = 1 },
        { "debugInfo.characterScale", c => c.debugInfo.characterScale = 0, c => c.debugInfo.characterScale = 1 },
        { "debugInfo.treeScale", c => c.debugInfo.treeScale = -1, c => c.debugInfo.treeScale = 1 },
        { "debugInfo.treeScale", c => c.debugInfo.treeScale = 1e30f, c => c.debugInfo.treeScale = 1 },
        { "debugInfo.offsetCameraY", c => c.debugInfo.offsetCameraY = float.NegativeInfinity, c => c.debugInfo.offsetCameraY = 12 },
        { "debugInfo.waterRimColor", c => c.debugInfo.waterRimColor = new Rgba(float.NaN, 0, 0, 1), c => c.debugInfo.waterRimColor = new SaveContainer().debugInfo.waterRimColor },
        { "buildInfos[Workshop].price", c => c.buildInfos[1].price = -10, c => c.buildInfos[1].price = 0 },
        { "buildInfos[Home].upgradeLevels[0]", c => c.buildInfos[0].upgradeLevels[0] = -1, c => c.buildInfos[0].upgradeLevels[0] = 0 },
        { "generatorInfos[Gen].count", c => c.generatorInfos[0].count = -3, c => c.generatorInfos[0].count = 0 },
    };

    /// <summary>
    /// Damages one field in the file and expects the same record back with just that field
    /// repaired. With coins written as -50, for example, coins must load as 0 while woods stays 45
    /// and playerLevel stays 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_value_the_game_cannot_use_is_repaired_with_one_warning_and_the_rest_is_kept(string field, Action<SaveContainer> damage, Action<SaveContainer> repaired)
    {
        var file = Record();
        damage(file);
        SaveTestBed.WriteRecord(bed.SavePath, file);

        bed.StartManager();

        // The expectation starts from an undamaged record, so the comparison also catches a repair
        // that spills over into a neighbouring field.
        var expected = Record();
        repaired(expected);
        SaveFormatTests.AssertFieldsEqual(expected, SaveManager.saveContainer, "SaveContainer");
        // A bad value must not condemn the whole file: the record still comes from the main file,
        // not from the backup.
        Assert.Equal(SaveManager.eLoadSource.MainFile, SaveManager.LoadSource);
        // Assert.Single fails on no match as well as on two, so a silent repair and a doubled
        // warning are both caught.
        var warning = Assert.Single(bed.Log.Lines, l => l.Level == LogLevel.Warning);
        // The closing " was " pins the end of the field's name, so a warning that names only the
        // list or a longer path does not pass.
        Assert.Contains($"{bed.SavePath}: {field} was ", warning.Text);
    }

    /// <summary>
    /// The counterpart to the damaged cases: a check that is too strict, and so rejects a legal
    /// value, shows up here as a warning.
    /// </summary>
    [Fact]
    public void A_file_with_only_good_values_loads_without_a_warning()
    {
        SaveTestBed.WriteRecord(bed.SavePath, Record());
        bed.StartManager();
        SaveFormatTests.AssertFieldsEqual(Record(), SaveManager.saveContainer, "SaveContainer");
        Assert.Equal(0, bed.Log.WarningCount);
    }

    // ---- play time ---------------------------------------------------------------------------------------------

    // 10 s of frames on top of a long play time: a float total drifts by whole percent at 10 hours and stops growing
    // at about 146 hours; the count must come out exact, on the disk too.
    [Theory]
    [InlineData(0.0)]
    [InlineData(36_000.0)]
    [InlineData(146 * 3600.0)]
    [InlineData(10_000 * 3600.0)]
    public void Play_time_counts_every_frame_however_long_the_game_was_played(double start)
    {
        var c = Record();
        c.settings.timePlayed = start;
        SaveTestBed.WriteRecord(bed.SavePath, c);
        bed.StartManager();
        // A float on purpose, as it is what StepFrames receives. The expected sum widens this same
        // float to double, so the rounding of 1/60 is on both sides and cancels out.
        float dt = 1f / 60f;
        bed.Engine.StepFrames(600, dt);
        double expected = start + 600 * (double)dt;
        // The tolerance leaves room for double rounding at the longest start: near 36,000,000 s
        // neighbouring doubles lie about 7.5e-9 apart, so 600 additions can be off by some 2.2e-6
        // at most. A float there moves in steps of 4 s and would lose each frame.
        Assert.Equal(expected, SaveManager.saveContainer.settings.timePlayed, 1e-5);
        SaveManager.Save();
        // No tolerance here: the number written as text must read back as the identical double.
        Assert.Equal(SaveManager.saveContainer.settings.timePlayed, SaveContainer.Load(bed.SavePath).settings.timePlayed);
    }

    /// <summary>
    /// Puts a number with float precision into the XML and compares after narrowing to float, since
    /// the double parsed from 36544.133 is not the same number as the float widened to double. If
    /// the serializer wrote the element in another form, Replace would change nothing, 4321.5 would
    /// be read and the test would fail.
    /// </summary>
    [Fact]
    public void A_play_time_written_as_a_float_reads_back_unchanged()
    {
        var xml = Encoding.UTF8.GetString(SaveXml.Serialize(Record())).Replace("<timePlayed>4321.5</timePlayed>", "<timePlayed>36544.133</timePlayed>");
        Assert.Equal((double)36544.133f, (double)(float)SaveXml.Deserialize(Encoding.UTF8.GetBytes(xml)).settings.timePlayed);
    }

    // ---- size ----------------------------------------------------------------------------------------------------

    [Fact]
    public void A_record_too_large_to_be_read_back_is_not_written_and_the_last_good_file_stays()
    {
        bed.StartManager();
        SaveManager.saveContainer.progression.coins = 5;
        SaveManager.Save();
        // Kept as raw bytes, so the later comparison notices a rewrite even if the record in it
        // would load the same.
        byte[] good = File.ReadAllBytes(bed.SavePath);

        // The text alone fills the limit, one byte for each x, so the tags around it push the
        // record over.
        SaveManager.saveContainer.appVersion = new string('x', SaveXml.MaxFileBytes);
        SaveManager.saveContainer.progression.coins = 6;
        SaveManager.Save();
        // The second attempt fails for the same reason and must not add a second warning.
        SaveManager.Save();
        Assert.Equal(good, File.ReadAllBytes(bed.SavePath));
        Assert.Equal(1, bed.WarningsContaining("Not saving: the record is"));
        // Called directly, the container throws; SaveManager.Save turns the same refusal into a
        // logged warning, so the game goes on.
        Assert.Throws<SaveContainer.TooLargeException>(() => SaveManager.saveContainer.Save(bed.SavePath));

        // Once it fits again it is written, and the next start reads it.
        SaveManager.saveContainer.appVersion = "1.2.3";
        SaveManager.Save();
        Assert.True(bed.Log.Contains("written again"));
        // Ends the current run, so the following StartManager has to take the coins from the disk
        // and not from the static record.
        bed.NewEngine();
        bed.StartManager();
        Assert.Equal(6, SaveManager.saveContainer.progression.coins);
    }

    // ---- what stands at the save's name --------------------------------------------------------------------------

    static void MakeFifo(string path)
    {
        // Runs the mkfifo program directly, without a shell; the quotes keep a path with spaces in
        // one argument.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", $"\"{path}\"") { UseShellExecute = false })!;
        p.WaitForExit();
        // Stops here if no pipe was made; otherwise the case would go on with nothing at the path
        // and prove nothing.
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts a kind of entry at <paramref name="path"/>; returns a file outside the folder that must stay as it is, or null.</summary>
    string Place(string kind, string path)
    {
        // Lies in bed.Root and not in the save's folder, so a change to it can only come from
        // something following the link.
        string outside = Path.Combine(bed.Root, "elsewhere.txt");
        switch (kind)
        {
            // The inner folder keeps it from being empty, so a plain, non-recursive delete cannot
            // clear it away.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inner")); return null;
            // Opening a pipe for reading blocks until someone opens it for writing, so code that
            // opens it before checking its kind would hang the test.
            case "named pipe": MakeFifo(path); return null;
            // The device yields zero bytes without end, so reading it to the end would not finish.
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); return null;
            case "link to a folder": Directory.CreateDirectory(outside + ".d"); File.CreateSymbolicLink(path, outside + ".d"); return null;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(bed.Root, "nothing")); return null;
            case "link to another file":
                File.WriteAllText(outside, "not a save");
                File.CreateSymbolicLink(path, outside);
                return outside;
            case "empty file": File.WriteAllBytes(path, Array.Empty<byte>()); return null;
            case "leftover file": File.WriteAllText(path, "<SaveCont"); return null;
            // A misspelt kind in one of the case lists fails loudly instead of testing an empty
            // place.
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// The empty file is a regular file, but holds no record, so it has to end up aside like the
    /// others.
    /// </summary>
    public static TheoryData<string> SaveKinds => new() { "folder", "named pipe", "link to a device", "link to a folder", "dangling link", "link to another file", "empty file" };

    /// <summary>
    /// Puts the entry at the save's name beside a good backup, and expects the entry to be renamed
    /// away and the 123 coins of the backup to be loaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaveKinds))]
    public void Only_a_regular_file_is_read_as_the_save_anything_else_is_moved_aside_unopened(string kind)
    {
        string outside = Place(kind, bed.SavePath);
        File.WriteAllBytes(bed.BackupPath, SaveXml.Serialize(Record()).ToArray());

        bed.StartManager();

        Assert.Equal(SaveManager.eLoadSource.Backup, SaveManager.LoadSource);
        Assert.Equal(123, SaveManager.saveContainer.progression.coins);
        Assert.Single(bed.AsideFiles());
        Assert.Equal(1, bed.WarningsContaining("moved aside to"));
        // Both questions are needed, since File.Exists answers false for a folder.
        Assert.False(File.Exists(bed.SavePath) || Directory.Exists(bed.SavePath));

        // Saving works again at once, into a plain file.
        SaveManager.saveContainer.progression.coins = 124;
        SaveManager.Save();
        Assert.Equal(124, SaveContainer.Load(bed.SavePath).progression.coins);
        // LinkTarget is null for anything but a link, so this shows that the save was not written
        // through one.
        Assert.Null(new FileInfo(bed.SavePath).LinkTarget);
        if (outside != null) Assert.Equal("not a save", File.ReadAllText(outside));
    }

    /// <summary>
    /// A folder is not among these, because it does block the write; SaveManagerTests covers that.
    /// </summary>
    public static TheoryData<string> TempKinds => new() { "named pipe", "link to another file", "link to a device", "dangling link", "leftover file" };

    [Theory]
    [MemberData(nameof(TempKinds))]
    public void The_temporary_file_is_always_made_new_never_written_through_what_is_there(string kind)
    {
        string temp = bed.SavePath + SaveFile.TempSuffix;
        string outside = Place(kind, temp);
        // With neither save nor backup present, the start may turn to the temporary file. None of
        // these entries is a whole record in a regular file, so the run begins with a fresh one.
        bed.StartManager();
        SaveManager.saveContainer.progression.coins = 77;
        SaveManager.Save();

        Assert.Equal(77, SaveContainer.Load(bed.SavePath).progression.coins);
        Assert.Null(new FileInfo(bed.SavePath).LinkTarget);
        // The first save leaves the temporary name free. The LinkTarget test also covers a link
        // that is still there but leads nowhere.
        Assert.False(File.Exists(temp) || new FileInfo(temp).LinkTarget != null);
        if (outside != null) Assert.Equal("not a save", File.ReadAllText(outside));
        Assert.Equal(0, bed.Log.WarningCount);
    }

    // ---- between two saves ------------------------------------------------------------------------------------

    [Fact]
    public void Every_save_leaves_exactly_the_record_as_it_grows_and_shrinks()
    {
        bed.StartManager();
        // The same object stays in use for all the saves, so what one save reuses from the save
        // before can go stale if a change in the lists is missed.
        var c = SaveManager.saveContainer;
        c.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "Gen", count = 3 });
        void Builds(int count) { c.buildInfos.Clear(); for (int i = 0; i < count; i++) c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Build_" + i }); }
        // Longer and shorter records one after another, so each file the saves go through is shortened in turn; each
        // size saved again with only a count changed, the unchanged lists of builds and generators taken from the save before.
        int[] sizes = { 40, 40, 3, 0, 40, 1, 0, 0, 25 };
        foreach (int n in sizes)
        {
            Builds(n);
            SaveManager.Save();
            AssertTheSaveHolds(c);
            // Only the coins change, not the lists, so the next save must still pick up the new
            // number beside the unchanged entries.
            c.progression.coins += 7;
            SaveManager.Save();
            AssertTheSaveHolds(c);
        }
    }

    /// <summary>The save is a plain file holding exactly what the standard serializer writes for the record, and its seal.</summary>
    void AssertTheSaveHolds(SaveContainer c)
    {
        // Worked out after the save and not before, because saving also stamps lastDateConnection
        // in the record itself.
        byte[] expected = SaveTestBed.StandardBytes(c);
        var file = new FileInfo(bed.SavePath);
        Assert.Null(file.LinkTarget);
        Assert.InRange(file.Length, expected.Length, expected.Length + SaveRecord.MaxSealBytes); // before reading: a pipe in its place would block the read
        byte[] bytes = File.ReadAllBytes(bed.SavePath);
        // Inspect reports where the document ends and the seal begins; only the part before that
        // point is compared with the standard bytes.
        Assert.Equal(SaveRecord.eKind.Whole, SaveRecord.Inspect(bytes, out _, out int document));
        Assert.Equal(expected, bytes[..document]);
    }

    /// <summary>
    /// Gives an existing file a second name for the same data; returns 0 when it worked, which the
    /// caller asserts.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int link(string existing, string newName);

    /// <summary>
    /// The names that end in "at the temporary file" are cut down to a kind that Place knows, so
    /// their first words must match one of its cases exactly.
    /// </summary>
    public static TheoryData<string> Meddlings => new()
    {
        "named pipe at the temporary file", "link to another file at the temporary file", "dangling link at the temporary file",
        "temporary file deleted", "another program's file renamed over the save", "hard link to the save", "folder removed and made again",
    };

    // From a run's second save on, the save and its temporary file stay open and trade names at every save. What
    // else happens to the folder between two saves must never end up as the save nor be written through.
    [Theory]
    [MemberData(nameof(Meddlings))]
    public void Whatever_happens_in_the_folder_between_saves_each_save_leaves_exactly_the_record(string meddling)
    {
        bed.StartManager();
        var c = SaveManager.saveContainer;
        // Three saves take the run past its second one, so the save and the temporary file both
        // exist and are in use when the meddling starts.
        for (int i = 0; i < 3; i++) { c.progression.coins = i; SaveManager.Save(); }

        string temp = bed.SavePath + SaveFile.TempSuffix;
        string untouched = null; // a file that must keep what it holds
        switch (meddling)
        {
            case "temporary file deleted": File.Delete(temp); break;
            case "another program's file renamed over the save":
                // Written under a third name and then renamed, so the name of the save leads to a
                // different file while the old one may still be open.
                File.WriteAllText(temp + "2", "written by someone else");
                File.Move(temp + "2", bed.SavePath, overwrite: true);
                break;
            case "hard link to the save":
                // The linked copy shares its data with the save of this moment. If a later save
                // reused that file in place, the copy would change with it.
                untouched = Path.Combine(bed.Root, "linked copy");
                Assert.Equal(0, link(bed.SavePath, untouched));
                break;
            // Files that are still open outlive the deletion but no longer have a name in the
            // folder, so writing on into them would leave no save there.
            case "folder removed and made again": Directory.Delete(bed.Folder, true); Directory.CreateDirectory(bed.Folder); break;
            default:
                // The real temporary file has to go first, as its name must be free for the entry
                // that Place makes.
                File.Delete(temp);
                untouched = Place(meddling.Replace(" at the temporary file", ""), temp);
                break;
        }
        byte[] before = untouched != null ? File.ReadAllBytes(untouched) : null;

        // Four saves let the two files trade names several times, so trouble that shows only when
        // the older one comes round again is caught too.
        for (int i = 0; i < 4; i++)
        {
            c.progression.coins = 100 + i;
            SaveManager.Save();
            AssertTheSaveHolds(c);
        }
        if (untouched != null) Assert.Equal(before, File.ReadAllBytes(untouched));
        Assert.Equal(0, bed.Log.WarningCount);
    }
}

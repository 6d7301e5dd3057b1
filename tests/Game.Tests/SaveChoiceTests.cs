namespace Timberholm.Game.Tests;

/// <summary>
/// Which record the loader takes from the three files the save keeps ("Save.s", its temporary file, the backup), as a
/// power cut or a kill can leave them: torn files, mixed pages of two writes, a whole newer record that never took the
/// name, an older file under the name. Each case names what loads and what the log says.
/// </summary>
public class SaveChoiceTests : IDisposable
{
    readonly SaveTestBed bed = new();
    public void Dispose() => bed.Dispose();

    /// <summary>A record of the kind the game writes: many builds, so the file spans several pages.</summary>
    static SaveContainer Record(int coins)
    {
        var c = new SaveContainer { appVersion = "1.2.3", isFirstLaunch = false };
        c.progression.coins = coins;
        c.progression.level = coins % 7;
        for (int i = 0; i < 60; i++) c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Build_" + i, price = coins, upgradeLevels = { coins % 3, 1 } });
        return c;
    }

    static byte[] Sealed(int coins, long number)
    {
        var document = SaveXml.Serialize(Record(coins)).ToArray();
        var buffer = new byte[document.Length + SaveRecord.MaxSealBytes];
        document.CopyTo(buffer, 0);
        return buffer[..SaveRecord.Seal(buffer, document.Length, number)];
    }

    static byte[] Unsealed(int coins) => SaveXml.Serialize(Record(coins)).ToArray();

    /// <summary>A write the disk did not finish: the file's full length, its pages from the second on never written (zeros).</summary>
    static byte[] Torn(int coins, long number) { var b = Sealed(coins, number); Array.Clear(b, 4096, b.Length - 4096); return b; }

    /// <summary>Page 0 of a newer record over pages 1.. of an older one of the same length, seal included.</summary>
    static byte[] Mixed(int newer, int older, long number)
    {
        byte[] a = Sealed(newer, number + 1), b = Sealed(older, number);
        Assert.Equal(a.Length, b.Length);
        Assert.True(a.Length > 8192);
        var mixed = (byte[])b.Clone();
        Array.Copy(a, mixed, 4096);
        return mixed;
    }

    public static TheoryData<string, byte[], byte[], byte[], int, SaveManager.eLoadSource, string[]> Cases => new()
    {
        // case, main, temporary, backup, coins loaded, from, warnings (each once; no others)
        { "whole main, older backup", Sealed(1111, 8), null, Sealed(1000, 5), 1111, SaveManager.eLoadSource.MainFile, new string[0] },
        { "torn main", Torn(1111, 8), null, Sealed(1000, 5), 1000, SaveManager.eLoadSource.Backup,
            new[] { "Save.s could not be read", "restored from the backup" } },
        { "torn temporary file", Sealed(1111, 8), Torn(2222, 9), Sealed(1000, 5), 1111, SaveManager.eLoadSource.MainFile, new string[0] },
        { "both torn", Torn(1111, 8), Torn(2222, 9), Sealed(1000, 5), 1000, SaveManager.eLoadSource.Backup,
            new[] { "Save.s could not be read", "restored from the backup" } },
        { "mixed pages under the name", Mixed(2222, 1111, 8), null, Sealed(1000, 5), 1000, SaveManager.eLoadSource.Backup,
            new[] { "it is torn: its checksum does not match", "restored from the backup" } },
        { "mixed pages, the whole newer write beside it", Mixed(3333, 2222, 8), Sealed(3333, 9), Sealed(1000, 5), 3333, SaveManager.eLoadSource.TempFile,
            new[] { "it is torn: its checksum does not match", "had not yet taken the name" } },
        { "older main, whole newer temporary file", Sealed(1111, 8), Sealed(2222, 9), Sealed(1000, 5), 2222, SaveManager.eLoadSource.TempFile, new string[0] },
        { "the first write, stopped before its rename", null, Sealed(2222, 1), null, 2222, SaveManager.eLoadSource.TempFile, new string[0] },
        { "older main, newer backup", Sealed(1111, 8), null, Sealed(4444, 12), 4444, SaveManager.eLoadSource.Backup,
            new[] { "holds an older record (8) than the backup" } },
        { "main from an older version or a tool, sealed temporary file", Unsealed(1234), Sealed(2222, 9), null, 1234, SaveManager.eLoadSource.MainFile, new string[0] },
        { "nothing whole", Torn(1111, 8), Torn(2222, 9), Torn(1000, 5), 0, SaveManager.eLoadSource.Fresh,
            new[] { "Save.s could not be read", "Save.s.bak could not be read" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_loader_takes_the_newest_whole_record_and_says_why(string @case, byte[] main, byte[] temp, byte[] backup, int coins,
        SaveManager.eLoadSource from, string[] warnings)
    {
        string tempPath = SaveFile.TempFor(bed.SavePath);
        if (main != null) File.WriteAllBytes(bed.SavePath, main);
        if (temp != null) File.WriteAllBytes(tempPath, temp);
        if (backup != null) File.WriteAllBytes(bed.BackupPath, backup);

        bed.StartManager();

        Assert.True(coins == SaveManager.saveContainer.progression.coins, $"{@case}: loaded {SaveManager.saveContainer.progression.coins}");
        Assert.Equal(from, SaveManager.LoadSource);
        var record = SaveManager.saveContainer;
        if (coins > 0) Assert.All(record.buildInfos, b => Assert.Equal(coins, b.price));   // one write's record throughout
        foreach (var w in warnings) Assert.True(bed.WarningsContaining(w) == 1, $"{@case}: expected one warning with '{w}'; the log: {string.Join(" | ", bed.Log.Lines)}");
        Assert.Equal(warnings.Length, bed.Log.WarningCount);

        // The next save is numbered above every record found, so the loader takes it next time.
        SaveManager.saveContainer.progression.coins = 5555;
        SaveManager.Save();
        bed.NewEngine();
        bed.StartManager();
        Assert.Equal(5555, SaveManager.saveContainer.progression.coins);
        Assert.Equal(SaveManager.eLoadSource.MainFile, SaveManager.LoadSource);
    }

    [Fact]
    public void The_backup_is_written_again_during_play()
    {
        File.WriteAllBytes(bed.SavePath, Sealed(1111, 8));
        var writer = GameContext.Of(bed.Engine).Save.Writer;
        writer.BackupEvery = TimeSpan.FromSeconds(0.5);
        try
        {
            bed.StartManager();
            Assert.Equal(1111, SaveContainer.Load(bed.BackupPath).progression.coins);   // at start-up, from the file just loaded

            // Playing on: after the backup's interval the latest record reaches the backup too (a frame a
            // hundredth of a second apart, so a minute of saves at the most).
            int coins = 1111;
            for (int i = 0; i < 6000 && SaveContainer.Load(bed.BackupPath).progression.coins == 1111; i++)
            {
                SaveManager.saveContainer.progression.coins = ++coins;
                SaveManager.Save();
                System.Threading.Thread.Sleep(10);
            }
            var backup = File.ReadAllBytes(bed.BackupPath);
            Assert.Equal(SaveRecord.eKind.Whole, SaveRecord.Inspect(backup, out _, out _));
            Assert.InRange(SaveXml.Deserialize(backup).progression.coins, 1112, coins);
        }
        finally { writer.BackupEvery = SaveWriter.BackupInterval; }
    }

    [Fact]
    public void Quitting_loses_nothing_made_in_the_last_frame()
    {
        bed.StartManager();
        SaveManager.Save();
        // A change made inside a frame is saved at the frame's end, on the writer thread; quitting right after it
        // (the engine disposed, as the game's end does) must still find it on the disk.
        var writer = bed.Engine.CreateObject("Changer").AddComponent<EveryFrameCoins>();
        bed.Engine.Step(1 / 60f);
        bed.Engine.Step(1 / 60f);
        Assert.Equal(2, SaveManager.saveContainer.progression.coins);
        double played = SaveManager.saveContainer.settings.timePlayed;
        bed.Engine.Dispose();

        var file = SaveContainer.Load(Path.Combine(bed.Folder, SaveManager.filename));
        Assert.Equal(2, file.progression.coins);
        Assert.Equal(played, file.settings.timePlayed);
        Assert.Equal(bed.Clock.LocalNow, file.progression.lastDateConnection);
        Assert.False(File.Exists(SaveFile.TempFor(Path.Combine(bed.Folder, SaveManager.filename))));
    }

    [Fact]
    public void A_program_reading_the_save_while_the_game_writes_it_always_finds_one_whole_record()
    {
        bed.StartManager();
        var c = SaveManager.saveContainer;
        for (int i = 0; i < 60; i++) c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Build_" + i, upgradeLevels = { 0, 1 } });
        SaveManager.Save();
        string path = Path.Combine(bed.Folder, SaveManager.filename);
        int reads = 0;
        string bad = null;
        using var stop = new CancellationTokenSource();
        // A backup or sync tool: opens the file by its name again and again and parses what it finds.
        var reader = new Thread(() =>
        {
            while (!stop.IsCancellationRequested && bad == null)
            {
                try
                {
                    var record = SaveXml.Deserialize(File.ReadAllBytes(path));
                    if (record.buildInfos.Any(b => b.price != record.progression.coins)) bad = $"a record mixing two writes (coins {record.progression.coins})";
                    reads++;
                }
                catch (Exception e) when (e is System.Xml.XmlException or InvalidOperationException or InvalidDataException) { bad = e.Message; }
            }
        });
        reader.Start();
        for (int n = 1; n <= 200 && bad == null; n++)
        {
            c.progression.coins = n;
            foreach (var b in c.buildInfos) b.price = n;
            SaveManager.Save();
        }
        stop.Cancel();
        reader.Join();
        Assert.Null(bad);
        Assert.True(reads > 20, $"only {reads} reads");
    }

    sealed class EveryFrameCoins : Component
    {
        protected override void OnUpdate()
        {
            SaveManager.saveContainer.progression.coins++;
            SaveManager.Save();
        }
    }
}

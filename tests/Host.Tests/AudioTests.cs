/*
 * Follows one-shots and clips from an AudioSource, or from the engine's audio directly, to a
 * backend and onto the play record. Two small backends stand in for a device and list what they
 * receive, so a test can compare that list with LastPlay and RecentPlays. The last two tests set
 * no backend: they read the record alone, or time a clip by the length of a WAV file that WriteWav
 * makes.
 */
namespace Timberholm.Host.Tests;

public class AudioTests
{
    /// <summary>
    /// Implements IAudioBackend but not IAudioVoices. The volume stored in Played is the one handed
    /// over, before MasterVolume is applied.
    /// </summary>
    sealed class FakeBackend : IAudioBackend
    {
        public bool Ready { get; set; } = true;
        public float MasterVolume { get; set; } = 1f;
        public readonly List<(string clip, string path, float volume)> Played = new();
        public void PlayOneShot(AudioClip clip, string absolutePath, float volume) => Played.Add((clip.name, absolutePath, volume));
        public void Dispose() { }
    }

    static readonly AudioClip Chop = new() { name = "Chop", file = "sounds/chop.wav" };
    static readonly AudioClip Coin = new() { name = "Coin", file = "sounds/coin.wav" };

    /// <summary>
    /// The device gets source volume times scale, with the global volume apart from it as
    /// MasterVolume; the record holds the product of both. With 0.5, 0.8 and 0.5 the backend
    /// receives 0.4 and a master of 0.5, and 0.2 is recorded. With 1, 2 and 3, the 2 and the 3 are
    /// each cut to 1.
    /// </summary>
    [Theory]
    // source volume, one-shot scale, global volume, expected heard volume
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.8f, 1f, 0.4f)]
    [InlineData(0.5f, 0.8f, 0.5f, 0.2f)]
    [InlineData(1f, 0.7f, 0f, 0f)]
    [InlineData(1f, 2f, 3f, 1f)] // volumes are clamped to 0..1
    public void OneShotsAreRecordedWithTheirHeardVolume(float sourceVolume, float scale, float global, float heard)
    {
        using var e = new Engine();
        var backend = new FakeBackend();
        e.Audio.Backend = backend;
        e.Audio.ContentFolder = "/content";
        e.Audio.Volume = global;
        var source = e.CreateObject("SoundManager").AddComponent<AudioSource>();
        source.volume = sourceVolume;
        source.PlayOneShot(Chop, scale);

        var play = e.Audio.LastPlay;
        Assert.Equal("Chop", play.ClipName);
        Assert.Equal(heard, play.Volume, 4);
        Assert.Equal("SoundManager", play.Source);
        Assert.Equal(MathX.Clamp01(global), backend.MasterVolume, 4);
        if (heard > 0)
        {
            Assert.Equal(("Chop", Path.Combine("/content", "sounds/chop.wav")), (backend.Played[0].clip, backend.Played[0].path));
            Assert.Equal(MathX.Clamp01(sourceVolume * scale), backend.Played[0].volume, 4);
        }
        else Assert.Empty(backend.Played); // nothing is sent to a muted device, but the play is still on record
    }

    /// <summary>
    /// Adds IAudioVoices, which carries plays at a pitch other than 1; the text in Played shows
    /// which route a play took.
    /// </summary>
    sealed class VoiceBackend : IAudioBackend, IAudioVoices
    {
        public bool Ready => true;
        public float MasterVolume { get; set; } = 1f;
        public readonly List<string> Played = new();
        public void PlayOneShot(AudioClip clip, string absolutePath, float volume) => Played.Add($"{clip.name} one-shot");
        /// <summary>
        /// The clip is added before the count is returned, so voice numbers are never 0 and no two
        /// are equal.
        /// </summary>
        public int PlayVoice(AudioClip clip, string absolutePath, float volume, float pitch, bool loop) { Played.Add($"{clip.name} voice {pitch:0.##}"); return Played.Count; }
        public void StopVoice(int voice) { }
        public bool IsVoicePlaying(int voice) => false;
        public float ClipLength(AudioClip clip, string absolutePath) => 0.2f;
        public void Dispose() { }
    }

    [Fact]
    public void AOneShotAtAnotherPitchGetsAVoiceOfItsOwnAndThePitchIsOnRecord()
    {
        using var e = new Engine();
        var backend = new VoiceBackend();
        e.Audio.Backend = backend;
        e.Audio.ContentFolder = "/content";
        var source = e.CreateObject("SoundManager").AddComponent<AudioSource>();
        source.PlayOneShot(Chop, 1f);
        source.PlayOneShot(Chop, 1f, 1.25f);
        source.pitch = 0.8f;
        source.PlayOneShot(Coin, 1f);
        source.PlayOneShot(Coin, 1f, 1.25f);   // relative to the source's own pitch: back to 1
        // NaN ends up as pitch 1, not as the source's own 0.8, and so goes out as a plain
        // one-shot.
        source.PlayOneShot(Coin, 1f, float.NaN);
        Assert.Equal(new[] { "Chop one-shot", "Chop voice 1.25", "Coin voice 0.8", "Coin one-shot", "Coin one-shot" }, backend.Played);
        Assert.Equal(new[] { 1f, 1.25f, 0.8f, 1f, 1f }, e.Audio.RecentPlays.Select(p => p.Pitch));
    }

    /// <summary>
    /// Path.Combine drops its first argument when the second is rooted, so joining alone would not
    /// keep "/etc/passwd" inside the content folder.
    /// </summary>
    [Theory]
    [InlineData("../secret.wav")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void ClipFilesOutsideTheContentFolderAreNotOpened(string file)
    {
        using var e = new Engine();
        var backend = new FakeBackend();
        e.Audio.Backend = backend;
        e.Audio.ContentFolder = "/content";
        e.Audio.PlayOneShot(new AudioClip { name = "Odd", file = file });
        Assert.Empty(backend.Played);
        Assert.Equal("Odd", e.Audio.LastPlay.ClipName); // still on record
    }

    [Fact]
    public void HeadlessRecordKeepsTheLastPlays()
    {
        using var e = new Engine();
        // With room for 4, the seven plays leave the fourth to the seventh on record. Coin was
        // played four times in all, but CountPlays looks only at the record and gives 3, while
        // TotalPlays still says 7.
        e.Audio.RecordLimit = 4;
        var source = e.CreateObject("Sfx").AddComponent<AudioSource>();
        for (int i = 0; i < 6; i++) source.PlayOneShot(i % 2 == 0 ? Chop : Coin);
        e.Audio.PlayOneShot(Coin, 0.3f);
        Assert.Equal(7, e.Audio.TotalPlays);
        Assert.Equal(4, e.Audio.RecentPlays.Count);
        Assert.Equal(new[] { "Coin", "Chop", "Coin", "Coin" }, e.Audio.RecentPlays.Select(p => p.ClipName));
        Assert.Equal(3, e.Audio.CountPlays("Coin"));
        Assert.Equal("", e.Audio.LastPlay.Source);
        source.mute = true;
        source.PlayOneShot(Chop);
        Assert.Equal(0f, e.Audio.LastPlay.Volume);
        e.Audio.ClearRecord();
        Assert.False(e.Audio.HasPlays);
    }

    [Fact]
    public void OwnClipPlaysForItsLengthInRealTime()
    {
        string dir = Path.Combine(Path.GetTempPath(), "timberholm-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            WriteWav(Path.Combine(dir, "horn.wav"), sampleRate: 8000, seconds: 0.5f);
            // Declared inside the try, so the engine is disposed before the finally block deletes
            // its content folder.
            using var e = new Engine();
            e.Audio.ContentFolder = dir;
            e.Time.TimeScale = 0f; // sound keeps its own pace while the game time stands still
            var source = e.CreateObject("Boat").AddComponent<AudioSource>();
            source.clip = new AudioClip { name = "Horn", file = "horn.wav" };
            Assert.Equal(0.5f, e.Audio.ClipLength(source.clip), 4);
            source.Play();
            Assert.True(source.IsPlaying);
            // The clip lasts 30 steps of 1/60 s: after 29 it still plays, and the next one ends
            // it.
            e.StepFrames(29);
            Assert.True(source.IsPlaying);
            e.Step(1f / 60f);
            Assert.False(source.IsPlaying);

            source.Play();
            source.Stop();
            Assert.False(source.IsPlaying);
            Assert.Equal(2, e.Audio.CountPlays("Horn"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Writes silent 16-bit mono PCM, two bytes a sample: 8000 Hz for 0.5 s gives 4000 samples and
    /// 8000 data bytes. The writer is disposed on return, so the file is closed before the engine
    /// opens it.
    /// </summary>
    static void WriteWav(string path, int sampleRate, float seconds)
    {
        int samples = (int)(sampleRate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        // RIFF chunks are padded to an even length, so the size says 3 but four bytes follow. A
        // reader that skips only 3 would miss the start of the data chunk.
        w.Write("LIST"u8.ToArray()); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // an odd-sized chunk before the data
        w.Write("data"u8.ToArray()); w.Write(samples * 2); w.Write(new byte[samples * 2]);
    }
}

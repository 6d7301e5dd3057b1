namespace Timberholm.Host;

/// <summary>One sound the game asked for, as the audio system recorded it.</summary>
public readonly struct AudioPlay
{
    public readonly string ClipName;
    /// <summary>The volume heard: the requested volume × the global volume.</summary>
    public readonly float Volume;
    /// <summary>The volume asked for (source volume × the one-shot's scale).</summary>
    public readonly float RequestedVolume;
    /// <summary>Path of the object whose audio source played it ("" for plays without a source).</summary>
    public readonly string Source;
    public readonly int Frame;
    /// <summary>Playback speed (1: as recorded; 2: an octave up).</summary>
    public readonly float Pitch;

    public AudioPlay(string clipName, float volume, float requestedVolume, string source, int frame, float pitch = 1f)
    {
        ClipName = clipName; Volume = volume; RequestedVolume = requestedVolume; Source = source; Frame = frame; Pitch = pitch;
    }

    public override string ToString() => $"{ClipName} at {Volume:0.###}, pitch {Pitch:0.###} (frame {Frame}, {Source})";
}

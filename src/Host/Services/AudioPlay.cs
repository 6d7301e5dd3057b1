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

    public AudioPlay(string clipName, float volume, float requestedVolume, string source, int frame)
    {
        ClipName = clipName; Volume = volume; RequestedVolume = requestedVolume; Source = source; Frame = frame;
    }

    public override string ToString() => $"{ClipName} at {Volume:0.###} (frame {Frame}, {Source})";
}

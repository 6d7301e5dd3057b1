namespace Timberholm.Host;

/// <summary>How a track moves between its keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>A smooth spline through the keys (flat at the first and last key).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>A value of a track at a time (seconds from the clip's start).</summary>
public sealed class Vec3Key
{
    public float time;
    public Vec3 value;
    public Vec3Key() { }
    public Vec3Key(float time, Vec3 value) { this.time = time; this.value = value; }
    public override string ToString() => $"({time}: {value})";
}

/// <summary>
/// The keyed local pose of one object under the animator: position, rotation (Euler angles in degrees, blended
/// angle by angle, so a key may turn more than half a turn) and scale. A channel without keys is left alone.
/// </summary>
public sealed class AnimationTrack
{
    /// <summary>Slash-separated path of child names from the animator's object ("" for the object itself).</summary>
    public string path = "";
    public KeyInterpolation interpolation = KeyInterpolation.Linear;
    public List<Vec3Key> position = new();
    public List<Vec3Key> rotation = new();
    public List<Vec3Key> scale = new();

    public AnimationTrack() { }
    public AnimationTrack(string path) { this.path = path ?? ""; }

    /// <summary>The last key time of any channel.</summary>
    public float EndTime => MathF.Max(End(position), MathF.Max(End(rotation), End(scale)));
    static float End(List<Vec3Key> keys) { float t = 0; if (keys != null) foreach (var k in keys) if (k != null && k.time > t) t = k.time; return t; }

    /// <summary>The channel's value at <paramref name="time"/>, held before the first and after the last key.</summary>
    public static Vec3 Sample(List<Vec3Key> keys, KeyInterpolation interpolation, float time)
    {
        int n = keys.Count;
        if (n == 1 || time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo]; var b = keys[lo + 1];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float u = (time - a.time) / dt;
        switch (interpolation)
        {
            case KeyInterpolation.Step: return a.value;
            case KeyInterpolation.Smooth:
            {
                // Hermite segment with finite-difference slopes at inner keys and flat ends.
                Vec3 ma = lo > 0 ? (b.value - keys[lo - 1].value) / MathF.Max(1e-6f, b.time - keys[lo - 1].time) : Vec3.Zero;
                Vec3 mb = lo + 2 < n ? (keys[lo + 2].value - a.value) / MathF.Max(1e-6f, keys[lo + 2].time - a.time) : Vec3.Zero;
                float u2 = u * u, u3 = u2 * u;
                return (2f * u3 - 3f * u2 + 1f) * a.value + (u3 - 2f * u2 + u) * dt * ma
                     + (-2f * u3 + 3f * u2) * b.value + (u3 - u2) * dt * mb;
            }
            default: return a.value + (b.value - a.value) * u;
        }
    }

    internal void SortKeys()
    {
        Sort(position); Sort(rotation); Sort(scale);
        static void Sort(List<Vec3Key> keys)
        {
            if (keys == null) return;
            keys.RemoveAll(static k => k == null);
            for (int i = 1; i < keys.Count; i++)
            {
                var k = keys[i]; int j = i - 1;
                while (j >= 0 && keys[j].time > k.time) { keys[j + 1] = keys[j]; j--; }
                keys[j + 1] = k;
            }
        }
    }
}

/// <summary>
/// A designer animation asset: keyed local poses of the animator's object and its children over time.
/// </summary>
/// <example><code>
/// { "name": "Swing", "length": 0.5, "tracks": [
///   { "path": "Arm/Axe", "interpolation": "Smooth",
///     "rotation": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.25, "value": [90, 0, 0] }, { "time": 0.5, "value": [0, 0, 0] } ] } ] }
/// </code></example>
public sealed class AnimationClip
{
    public string name;
    /// <summary>Seconds; 0 or less means "up to the last key".</summary>
    public float length;
    /// <summary>Plays round and round; otherwise it holds its last pose (and an animator state moves on when it ends).</summary>
    public bool loop;
    public List<AnimationTrack> tracks = new();

    bool prepared;
    float lastKeyTime;

    /// <summary>The clip's duration in seconds: <see cref="length"/>, or the last key's time when that is 0.</summary>
    public float Duration
    {
        get
        {
            if (length > 0) return length;
            if (prepared) return lastKeyTime;
            float t = 0;
            if (tracks != null) foreach (var tr in tracks) if (tr != null) t = MathF.Max(t, tr.EndTime);
            return t;
        }
    }

    /// <summary>The track for a path, made if missing (for clips built in code).</summary>
    public AnimationTrack Track(string path)
    {
        tracks ??= new List<AnimationTrack>();
        foreach (var t in tracks) if (t != null && t.path == (path ?? "")) return t;
        var made = new AnimationTrack(path);
        tracks.Add(made);
        prepared = false;
        return made;
    }

    internal void Prepare()
    {
        if (prepared) return;
        tracks ??= new List<AnimationTrack>();
        tracks.RemoveAll(static t => t == null);
        lastKeyTime = 0;
        foreach (var t in tracks)
        {
            t.path ??= ""; t.position ??= new(); t.rotation ??= new(); t.scale ??= new(); t.SortKeys();
            lastKeyTime = MathF.Max(lastKeyTime, t.EndTime);
        }
        prepared = true;
    }

    /// <summary>Forgets cached preparation after the tracks were changed in code.</summary>
    public void MarkChanged() => prepared = false;

    public override string ToString() => $"AnimationClip({name})";
}

namespace Timberholm.Host;

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time, with the slopes (value per second) the curve leaves the key
/// with (<see cref="outTangent"/>) and arrives at it with (<see cref="inTangent"/>). An infinite tangent makes the
/// segment a step (the value holds until the next key).
/// </summary>
public sealed class Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe() { }
    public Keyframe(float time, float value) { this.time = time; this.value = value; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public override string ToString() => $"Key({time}: {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A designer curve: keys with tangents, evaluated by cubic Hermite interpolation between neighbouring keys and held
/// at the first and last value outside them. An empty curve reads 0 everywhere. Keys are kept sorted by time (sorted
/// on first use if a file lists them out of order).
/// </summary>
/// <example>In a content file: <c>"fadeCurve": { "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1, "inTangent": 2 } ] }</c></example>
public sealed class Curve
{
    public List<Keyframe> keys = new();

    int sortedCount = -1; // number of keys when they were last checked for order

    public Curve() { }
    public Curve(params Keyframe[] keys) { this.keys = new List<Keyframe>(keys); }

    /// <summary>A straight line from (t0, v0) to (t1, v1); the default 0 → 1 over 0..1.</summary>
    public static Curve Linear(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Flat tangents at both ends: starts and stops gently; the default 0 → 1 over 0..1.</summary>
    public static Curve EaseInOut(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f) =>
        new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    /// <summary>The same value everywhere.</summary>
    public static Curve Constant(float value, float t0 = 0f, float t1 = 1f) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    public int Length => keys?.Count ?? 0;
    /// <summary>Time of the first key (0 when empty).</summary>
    public float StartTime { get { Prepare(); return Length == 0 ? 0f : keys[0].time; } }
    /// <summary>Time of the last key (0 when empty).</summary>
    public float EndTime { get { Prepare(); return Length == 0 ? 0f : keys[^1].time; } }

    /// <summary>Adds a key at its place in time order; returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        keys ??= new List<Keyframe>();
        Prepare();
        int i = 0;
        while (i < keys.Count && keys[i].time <= key.time) i++;
        keys.Insert(i, key);
        sortedCount = keys.Count;
        return i;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int n = Length;
        if (n == 0) return 0f;
        Prepare();
        var first = keys[0];
        if (n == 1 || time <= first.time) return first.value;
        var last = keys[n - 1];
        if (time >= last.time) return last.value;

        // Binary search for the segment [lo, lo + 1] that holds the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        return Segment(keys[lo], keys[lo + 1], time);
    }

    static float Segment(Keyframe a, Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float u = (time - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    void Prepare()
    {
        if (keys == null) { keys = new List<Keyframe>(); sortedCount = 0; return; }
        if (sortedCount == keys.Count) return;
        for (int i = keys.Count - 1; i >= 0; i--) if (keys[i] == null) keys.RemoveAt(i);
        bool sorted = true;
        for (int i = 1; i < keys.Count; i++) if (keys[i].time < keys[i - 1].time) { sorted = false; break; }
        if (!sorted)
        {
            // Stable insertion sort: keys with equal times keep their authored order.
            for (int i = 1; i < keys.Count; i++)
            {
                var k = keys[i]; int j = i - 1;
                while (j >= 0 && keys[j].time > k.time) { keys[j + 1] = keys[j]; j--; }
                keys[j + 1] = k;
            }
        }
        sortedCount = keys.Count;
    }

    public override string ToString() => $"Curve({Length} keys)";
}

using System.Globalization;

/// <summary>
/// The "n / capacity" labels of a stock or a generator, all made at the first label of a capacity (the building
/// showing its count, an upgrade): a count that climbs every second or two (a producing generator, a worker's
/// deliveries) then builds no new text. Counts outside 0..capacity, or a capacity too large to keep a table for, are
/// formatted each time.
/// </summary>
public sealed class CountTexts
{
    const int MaxTable = 1_000;
    string[] texts = System.Array.Empty<string>();
    float tableCapacity = float.NaN;

    public string Get(int count, float capacity)
    {
        if (count < 0 || !(capacity >= count) || capacity > MaxTable) return Format(count, capacity);
        if (capacity != tableCapacity)
        {
            texts = new string[(int)capacity + 1];
            for (int i = 0; i < texts.Length; i++) texts[i] = Format(i, capacity);
            tableCapacity = capacity;
        }
        return texts[count];
    }

    static string Format(int count, float capacity) =>
        count.ToString(CultureInfo.InvariantCulture) + " / " + capacity.ToString(CultureInfo.InvariantCulture);
}

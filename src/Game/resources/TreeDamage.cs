/// <summary>The arithmetic of a hit: how much wood a loss of life throws out and how it is split into pieces.</summary>
public static class TreeDamage
{
    /// <summary>
    /// Whole life points lost since wood was last thrown out, carrying fractions across hits. Returns 0 (and changes
    /// nothing) while less than one point has been lost since <paramref name="lastLife"/>.
    /// </summary>
    public static int WholePointsLost(ref float currentLife, ref float lastLife, ref float decimalPartLifeLoss)
    {
        float loss = lastLife - currentLife;
        if (loss < 1f) return 0;
        if (currentLife <= 0f)
        {
            currentLife = 0f;
            loss = lastLife - currentLife;
        }
        float frac = loss % 1f;
        decimalPartLifeLoss += frac;
        int whole = (int)(loss - frac);
        if (decimalPartLifeLoss >= 1f)
        {
            decimalPartLifeLoss -= 1f;
            whole += 1;
        }
        lastLife = currentLife;
        return whole;
    }

    /// <summary>
    /// Worth of each thrown piece for <paramref name="count"/> units: up to four single pieces, otherwise exactly five
    /// pieces sharing the units in turn. Writes into <paramref name="worth"/> (length ≥ 5) and returns the piece count.
    /// </summary>
    public static int Split(int count, int[] worth)
    {
        if (count <= 0) return 0;
        if (count < 5)
        {
            for (int i = 0; i < count; i++) worth[i] = 1;
            return count;
        }
        for (int i = 0; i < 5; i++) worth[i] = 0;
        for (int u = 0; u < count; u++) worth[u % 5]++;
        return 5;
    }

    /// <summary>How many chunks (highest first) a tree at this life shows knocked off: round-half-even of count × damage.</summary>
    public static int ChunksKnocked(int chunkCount, float currentLife, float startLife)
    {
        float damage = 1f - currentLife / startLife;
        float k = Math.Clamp(chunkCount * damage, 0f, chunkCount);
        return (int)MathF.Round(k, MidpointRounding.ToEven);
    }
}

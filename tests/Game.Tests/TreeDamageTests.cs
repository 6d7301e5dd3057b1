/*
 * Checks the arithmetic of TreeDamage without an engine: whole life points lost per hit, the split
 * of wood into pieces, and the chunks knocked off a tree. The first calculation keeps its state in
 * three ref variables owned by the caller, which must be passed on from hit to hit.
 */
namespace Timberholm.Game.Tests;

public class TreeDamageTests
{
    /// <summary>Wood thrown out by each hit of a tree of 9 life at 2 wood per point.</summary>
    static int[] Hits(float damage, int count)
    {
        // The fraction of a point left over after a hit has to survive until the next one.
        float life = 9, last = 9, carry = 0;
        var wood = new int[count];
        for (int i = 0; i < count; i++)
        {
            life -= damage;
            wood[i] = 2 * TreeDamage.WholePointsLost(ref life, ref last, ref carry);
        }
        return wood;
    }

    /// <summary>
    /// With 1.5 damage the first hit completes one point (2 wood) and the second brings the total
    /// to 3, so two more (4 wood). A hit of 9999 is held to the 9 points there are.
    /// </summary>
    [Theory]
    [InlineData(1.5f, new[] { 2, 4, 2, 4, 2, 4 })]
    [InlineData(0.4f, new[] { 0, 0, 2 })]
    [InlineData(9999f, new[] { 18 })]
    [InlineData(1f, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2 })]
    [InlineData(4f, new[] { 8, 8, 2 })]
    public void WoodPerHit(float damage, int[] expected) => Assert.Equal(expected, Hits(damage, expected.Length));

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.7f)]
    [InlineData(1.5f)]
    [InlineData(2.2f)]
    [InlineData(3.3f)]
    public void AFelledTreeAlwaysGives18(float damage)
    {
        float life = 9, last = 9, carry = 0;
        int wood = 0, hits = 0;
        // The limit of 100 hits ends the test if the life never runs out.
        while (last > 0 && hits++ < 100)
        {
            life -= damage;
            wood += 2 * TreeDamage.WholePointsLost(ref life, ref last, ref carry);
        }
        Assert.Equal(18, wood);
    }

    /// <summary>
    /// The remainder goes to the first pieces: 18 / 5 is 3 with 3 left, so three pieces get 4.
    /// Fewer than five units give fewer pieces, none worth nothing.
    /// </summary>
    [Theory]
    [InlineData(18, new[] { 4, 4, 4, 3, 3 })]
    [InlineData(12, new[] { 3, 3, 2, 2, 2 })]
    [InlineData(5, new[] { 1, 1, 1, 1, 1 })]
    [InlineData(4, new[] { 1, 1, 1, 1 })]
    [InlineData(2, new[] { 1, 1 })]
    [InlineData(0, new int[0])]
    public void SplitIntoPieces(int units, int[] expected)
    {
        var worth = new int[5];
        int n = TreeDamage.Split(units, worth);
        Assert.Equal(expected, worth.Take(n));
    }

    /// <summary>
    /// The count is the chunks times the share of life lost: 5 × (9 − 2.7) / 9 = 3.5.
    /// </summary>
    [Theory]
    [InlineData(4, 9f, 0)]
    [InlineData(4, 7.5f, 1)]     // 0.67 → 1
    [InlineData(4, 4.5f, 2)]     // exactly 2
    [InlineData(5, 4.5f, 2)]     // 2.5 goes to the even neighbour
    [InlineData(5, 2.7f, 4)]     // 3.5 → 4
    [InlineData(4, -9990f, 4)]   // damage beyond the life is capped at every chunk
    public void ChunksKnockedOff(int chunks, float life, int expected) => Assert.Equal(expected, TreeDamage.ChunksKnocked(chunks, life, 9f));
}

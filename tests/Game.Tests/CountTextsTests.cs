namespace Timberholm.Game.Tests;

public class CountTextsTests
{
    // The label reads "count / capacity" whatever the table holds: in range, at either end, past the capacity, below
    // zero, with a fractional or a huge capacity (those two are formatted each time).
    [Theory]
    [InlineData(0, 30f, "0 / 30")]
    [InlineData(30, 30f, "30 / 30")]
    [InlineData(31, 30f, "31 / 30")]
    [InlineData(-1, 30f, "-1 / 30")]
    [InlineData(3, 20.5f, "3 / 20.5")]
    [InlineData(5, 5000f, "5 / 5000")]
    public void ReadsCountOverCapacity(int count, float capacity, string expected)
    {
        var texts = new CountTexts();
        Assert.Equal(expected, texts.Get(count, capacity));
        Assert.Equal(expected, texts.Get(count, capacity));
    }

    [Fact]
    public void MakesEachLabelOnceAndFollowsACapacityChange()
    {
        var texts = new CountTexts();
        var first = texts.Get(12, 20f);
        Assert.Same(first, texts.Get(12, 20f));
        Assert.Equal("12 / 40", texts.Get(12, 40f)); // an upgrade: the old labels are not shown again
        Assert.Equal("12 / 20", texts.Get(12, 20f));
    }
}

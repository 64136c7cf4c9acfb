/*
 * Checks how a weighted list turns a number from 0 to 1 into an item. Pick walks the running sums
 * of the weights and takes the first item whose sum reaches the number; if none does, it gives the
 * first item. The tests pin the edges of those ranges, the reuse of a list, and the empty list.
 */
using Engine.Core;
using Korvel;

namespace Game.Tests.World.Traffic;

public class WeightedListTests
{
    static AIContoller.WeightedList<string> List(params float[] weights)
    {
        var list = new AIContoller.WeightedList<string>();
        for (int i = 0; i < weights.Length; i++) list.items.Add(new AIContoller.WeightedItem<string>("item" + i, weights[i]));
        return list;
    }

    /// <summary>
    /// The sums are 0.2, 0.5 and 1, and each upper edge belongs to its own item: 0.2 gives item0,
    /// 0.2001 gives item1.
    /// </summary>
    [Theory]
    [InlineData(0f, "item0")]
    [InlineData(0.2f, "item0")]
    [InlineData(0.2001f, "item1")]
    [InlineData(0.5f, "item1")]
    [InlineData(0.5001f, "item2")]
    [InlineData(1f, "item2")]
    public void Draws_walk_the_running_sums(float r, string expected)
        => Assert.Equal(expected, List(0.2f, 0.3f, 0.5f).Pick(r));

    [Fact]
    public void Weights_short_of_one_fall_back_to_the_first_and_zero_weights_are_never_picked_after_the_first()
    {
        var short9 = List(0.3f, 0.3f, 0.3f);
        // The weights add up to 0.9, so 0.95 passes the last sum and falls back to item0, while
        // 0.9 itself still hits item2.
        Assert.Equal("item0", short9.Pick(0.95f));
        Assert.Equal("item2", short9.Pick(0.9f));

        var zero = List(0.5f, 0f, 0.5f);
        // The sums are 0.5, 0.5 and 1. The zero-weight item1 has no range of its own, because
        // item0 already takes 0.5.
        Assert.Equal("item0", zero.Pick(0.5f));
        Assert.Equal("item2", zero.Pick(0.51f));

        var firstZero = List(0f, 1f);
        // A zero weight in first place can still win, but only at exactly 0.
        Assert.Equal("item0", firstZero.Pick(0f));
        Assert.Equal("item1", firstZero.Pick(0.001f));

        Assert.Equal("item0", List(0.01f).Pick(0.99f));
    }

    [Fact]
    public void Repeated_draws_and_a_copy_of_a_used_list_keep_the_designer_weights()
    {
        var list = List(0.2f, 0.3f, 0.5f);
        // Init runs twice and is followed by draws to show that running sums are not written over
        // the weights; if they were, a second pass would add them up again.
        list.Init();
        list.Init();
        for (int i = 0; i < 50; i++) list.GetRandom();
        Assert.Equal(new[] { 0.2f, 0.3f, 0.5f }, list.items.Select(e => e.weight));
        Assert.Equal(1f, list.RunningSum(2), 5);

        // A copy made after draws (as a template's copy is) draws the same way as the original.
        var copy = new AIContoller.WeightedList<string> { items = list.items.Select(e => new AIContoller.WeightedItem<string>(e.item, e.weight)).ToList() };
        foreach (var r in new[] { 0.1f, 0.3f, 0.6f, 1f }) Assert.Equal(list.Pick(r), copy.Pick(r));
    }

    [Fact]
    public void An_empty_list_logs_and_gives_none()
    {
        var logged = new List<string>();
        Action<LogLevel, string> sink = (l, t) => { if (l == LogLevel.Error) logged.Add(t); };
        // The log event is static, so the handler is removed in the finally block even when the
        // assertion fails.
        Debug.LogWritten += sink;
        try { Assert.Null(new AIContoller.WeightedList<string>().GetRandom()); }
        finally { Debug.LogWritten -= sink; }
        Assert.Contains(logged, t => t.Contains("empty list"));
    }
}

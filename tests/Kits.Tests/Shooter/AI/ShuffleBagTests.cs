/*
 * Draws from a shuffle bag round after round and checks the order of what Next returns. Reset sets
 * the size, Next hands out the indexes, and a round must give each index from 0 to size - 1 once.
 */
using Kits.Shooter;
using TestSupport;

namespace Kits.Tests.Shooter;

public class ShuffleBagTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(13)]
    public void EveryRoundHandsOutEachIndexOnceAndNeverRepeatsAcrossTheBoundary(int size)
    {
        using var game = new HeadlessGame();
        var bag = new ShuffleBag();
        bag.Reset(size);
        int previous = -1;
        var firstRound = new int[size];
        bool anyOutOfOrder = false;
        for (int round = 0; round < 40; round++)
        {
            // The set is new each round while previous lives on, so the first draw of a round is
            // compared with the last of the round before.
            var seen = new HashSet<int>();
            for (int i = 0; i < size; i++)
            {
                int index = bag.Next();
                Assert.InRange(index, 0, size - 1);
                Assert.True(seen.Add(index), $"index {index} came twice in round {round}");
                if (size > 1) Assert.NotEqual(previous, index);
                if (round == 0) firstRound[i] = index;
                else if (index != firstRound[i]) anyOutOfOrder = true;
                previous = index;
            }
            Assert.Equal(0, bag.Remaining);
        }
        // Two indexes that may not repeat across rounds force one order: after 0, 1 comes 0, 1
        // again.
        if (size > 2) Assert.True(anyOutOfOrder, "every round came in the same order");
    }

    [Fact]
    public void AnEmptyBagGivesMinusOneAndResizingStartsAFreshRound()
    {
        using var game = new HeadlessGame();
        var bag = new ShuffleBag();
        Assert.Equal(-1, bag.Next());
        bag.Reset(-3);
        Assert.Equal(-1, bag.Next());

        bag.Reset(4);
        bag.Next();
        bag.Next();
        var seen = new HashSet<int>();
        // Two of four draws are spent; six distinct values show that Next(6) dropped that
        // half-used round.
        for (int i = 0; i < 6; i++) Assert.True(seen.Add(bag.Next(6)));
        Assert.Equal(6, bag.Count);
    }
}

/*
 * Checks that the static random generator keeps its draws within range and repeats its sequence
 * when reseeded; its state is shared, so both tests call InitState before drawing.
 */
using TestSupport;

namespace Engine.Tests;

public class RandomTests
{
    [Fact]
    public void RangesFollowTheEngineRules()
    {
        Random.InitState(7);
        var ints = new HashSet<int>();
        // Both start at the wrong end, so the first draws replace them.
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 5000; i++)
        {
            ints.Add(Random.Range(0, 3));
            float f = Random.Range(0f, 1f);
            lo = MathF.Min(lo, f);
            hi = MathF.Max(hi, f);
            Assert.InRange(Random.value, 0f, 1f);
            Assert.InRange(Random.insideUnitCircle.Length(), 0f, 1.0001f);
            Assert.InRange(Random.onUnitSphere.Length(), 0.999f, 1.001f);
        }
        Assert.Equal(new[] { 0, 1, 2 }, ints.OrderBy(x => x)); // the maximum is excluded
        // An empty integer range gives its minimum, although the maximum is otherwise excluded.
        Assert.Equal(4, Random.Range(4, 4));
        Assert.True(lo < 0.01f && hi > 0.99f);
        Assert.Equal(2.5f, Random.Range(2.5f, 2.5f));
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        Random.InitState(42);
        var a = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 1000)).ToArray();
        Random.InitState(42);
        var b = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }
}

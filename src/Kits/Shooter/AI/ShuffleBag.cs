using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// Hands out the indices 0..count-1 in a shuffled order, each once per round, then shuffles again.
/// A new round never starts with the index the last round ended on, so no index comes twice in a row
/// (unless there is only one).
/// </summary>
[Serializable]
public sealed class ShuffleBag
{
    int[] order = Array.Empty<int>();
    int count;
    int next;
    int last = -1;

    /// <summary>How many indices a round holds.</summary>
    public int Count => count;

    /// <summary>Indices still to come in this round.</summary>
    public int Remaining => count - next;

    /// <summary>Starts over with <paramref name="size"/> indices (a negative size counts as none).</summary>
    public void Reset(int size)
    {
        if (size < 0) size = 0;
        if (order.Length < size) order = new int[size];
        count = size;
        next = size;
        last = -1;
    }

    /// <summary>The next index of the round, or -1 when the bag is empty.</summary>
    public int Next()
    {
        if (count == 0) return -1;
        if (next >= count) Shuffle();
        last = order[next++];
        return last;
    }

    /// <summary>Like <see cref="Next"/>, but first resizes the bag when the number of indices changed.</summary>
    public int Next(int size)
    {
        if (size != count) Reset(size);
        return Next();
    }

    void Shuffle()
    {
        for (int i = 0; i < count; i++) order[i] = i;
        for (int i = count - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        // Keep the round boundary from repeating the last index.
        if (count > 1 && order[0] == last)
        {
            int j = Random.Range(1, count);
            (order[0], order[j]) = (order[j], order[0]);
        }
        next = 0;
    }
}

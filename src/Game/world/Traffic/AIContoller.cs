using Engine.Core;

namespace Korvel;

/// <summary>
/// The traffic manager. For now it holds only the weighted pick that traffic, enemy spawn lists,
/// the vehicle draw and the world events share.
/// </summary>
public class AIContoller : Behaviour
{
    /// <summary>One entry of a <see cref="WeightedList{T}"/>: an item and its designer weight.</summary>
    public class WeightedItem<T>
    {
        public T? item;
        public float weight;

        public WeightedItem() { }

        public WeightedItem(T? item, float weight)
        {
            this.item = item;
            this.weight = weight;
        }
    }

    /// <summary>
    /// A weighted random pick. The designer's weights are fractions meant to add up to 1; they are not
    /// normalised. The draw walks their running sums, which are kept apart from the weights, so a list
    /// copied after its first draw, or initialised twice, draws just like the original.
    /// </summary>
    public class WeightedList<T>
    {
        public List<WeightedItem<T>> items = new();

        [NonSerialized] bool _initialized;
        [NonSerialized] float[] sums = Array.Empty<float>();
        /// <summary>The entry count the running sums were built for; a list edited since is summed again.</summary>
        [NonSerialized] int summedCount = -1;

        public bool initialized => _initialized && summedCount == (items != null ? items.Count : 0);

        /// <summary>The running sum of entry <paramref name="index"/> (w1 + ... + wk); builds the sums when needed.</summary>
        public float RunningSum(int index)
        {
            Init();
            return sums[index];
        }

        /// <summary>Builds the running sums of the weights once; a second call does nothing.</summary>
        public void Init()
        {
            if (initialized) return;
            int n = items != null ? items.Count : 0;
            // A fresh array: a copy of the list may share the old one.
            sums = n == 0 ? Array.Empty<float>() : new float[n];
            float sum = 0f;
            for (int i = 0; i < n; i++)
            {
                var entry = items![i];
                sum += entry != null ? entry.weight : 0f;
                sums[i] = sum;
            }
            summedCount = n;
            _initialized = true;
        }

        /// <summary>
        /// A weighted draw: the first entry whose running sum reaches a uniform number in 0..1, else the
        /// first entry. An empty list logs and gives none.
        /// </summary>
        public T? GetRandom() => Pick(Engine.Core.Random.value);

        /// <summary>The draw for a given number <paramref name="r"/> in 0..1.</summary>
        public T? Pick(float r)
        {
            Init();
            if (sums.Length == 0)
            {
                Debug.LogError($"WeightedList<{typeof(T).Name}>: a draw from an empty list; nothing was picked.");
                return default;
            }
            var first = items[0];
            for (int i = 0; i < sums.Length; i++)
            {
                if (sums[i] >= r)
                {
                    var entry = items[i];
                    return entry != null ? entry.item : default;
                }
            }
            return first != null ? first.item : default;
        }

        /// <summary>The number of entries.</summary>
        public int Count => items != null ? items.Count : 0;
    }
}

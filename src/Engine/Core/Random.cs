namespace Engine.Core;

/// <summary>
/// The one global, seedable random source of the game. Integer ranges exclude the maximum (and return
/// the minimum when both are equal); float ranges include both ends.
/// </summary>
public static class Random
{
    static System.Random source = new(Environment.TickCount);

    /// <summary>Reseeds the source; the same seed gives the same sequence.</summary>
    public static void InitState(int seed) => source = new System.Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (float)(source.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive) return minInclusive;
        if (maxExclusive < minInclusive) return maxExclusive + 1 + source.Next(minInclusive - maxExclusive);
        return source.Next(minInclusive, maxExclusive);
    }

    public static float Range(float minInclusive, float maxInclusive)
        => minInclusive + (maxInclusive - minInclusive) * value;

    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = (float)(source.NextDouble() * Math.PI * 2.0);
            float radius = MathF.Sqrt((float)source.NextDouble());
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            // Uniform on the sphere: uniform height and angle.
            float z = (float)(source.NextDouble() * 2.0 - 1.0);
            float angle = (float)(source.NextDouble() * Math.PI * 2.0);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt((float)source.NextDouble());
}

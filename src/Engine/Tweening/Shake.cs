using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Shakes a transform's local position or local rotation about where it was when the shake started,
/// along a path of random points (from the engine's random source, so a seed repeats it) that
/// alternate in direction and, when fading out, shrink to nothing. It always ends where it began.
/// </summary>
internal sealed class ShakeTweener : Tween
{
    static readonly Stack<ShakeTweener> pool = new();

    Transform? transform;
    bool rotation, fadeOut;
    Vector3 strength;
    int vibrato;
    float randomness;
    Vector3 originPosition;
    Quaternion originRotation;
    Vector3[] points = new Vector3[16];
    int pointCount;

    ShakeTweener() { }

    internal static ShakeTweener Rent(Transform target, bool rotation, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var s = pool.Count > 0 ? pool.Pop() : new ShakeTweener();
        s.pooled = false;
        s.transform = target;
        s.targetField = target;
        s.rotation = rotation;
        s.durationField = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        s.strength = strength;
        s.vibrato = Math.Max(1, vibrato);
        s.randomness = Math.Clamp(float.IsNaN(randomness) ? 0f : randomness, 0f, 180f);
        s.fadeOut = fadeOut;
        return s;
    }

    internal override void Startup()
    {
        var t = transform!;
        originPosition = t.localPosition;
        originRotation = t.localRotation;
        // Points of the path: the origin, the shaken points, the origin again.
        int shakes = Math.Max(2, (int)MathF.Round(vibrato * durationField));
        pointCount = shakes + 2;
        if (points.Length < pointCount) points = new Vector3[pointCount];
        points[0] = Vector3.Zero;
        var direction = Random.onUnitSphere;
        for (int i = 1; i <= shakes; i++)
        {
            if (i > 1)
            {
                // Roughly opposite to the last push, turned by up to the randomness.
                var axis = Random.onUnitSphere;
                float angle = Random.Range(-randomness, randomness);
                direction = Vector3.Normalize(Vector3.Transform(-direction, Quaternion.AngleAxis(angle, axis)));
            }
            float fade = fadeOut ? (shakes - i + 1) / (float)shakes : 1f;
            points[i] = direction * strength * fade;
        }
        points[pointCount - 1] = Vector3.Zero;
    }

    internal override void ApplyAt(float previous, float e, bool callbacks)
    {
        var t = transform;
        if (t == null) return;
        var offset = PathAt(EasedAt(e));
        if (rotation) t.localRotation = originRotation * Quaternion.Euler(offset);
        else
        {
            var p = originPosition + offset;
            if (snappingField) p = Vector3.Round(p);
            t.localPosition = p;
        }
    }

    Vector3 PathAt(float n)
    {
        int segments = pointCount - 1;
        if (segments <= 0) return Vector3.Zero;
        float x = Math.Clamp(n, 0f, 1f) * segments;
        int i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(points[i], points[i + 1], x - i);
    }

    internal override void Recycle()
    {
        if (pooled) return;
        pooled = true;
        ResetBase();
        transform = null;
        pointCount = 0;
        pool.Push(this);
    }
}

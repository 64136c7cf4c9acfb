using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object: while <see cref="emitting"/>, a point is added at the
/// object's world position whenever it has moved <see cref="minVertexDistance"/> from the last one,
/// and each point is dropped <see cref="time"/> seconds (scaled time) after it was added, so a trail
/// behind an object at rest fades to nothing. The host
/// draws the points as a camera-facing strip from the oldest (index 0, end width and colour) to the
/// newest (start width and colour). Points live in a ring buffer.
/// </summary>
public class TrailRenderer : Renderer
{
    public float time = 5f;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public float minVertexDistance = 0.1f;
    public bool emitting = true;

    [NonSerialized] Vector3[] points = new Vector3[32];
    [NonSerialized] float[] stamps = new float[32];
    [NonSerialized] int head; // index of the oldest point
    [NonSerialized] int count;
    [NonSerialized] Vector3 lastFrame;
    [NonSerialized] bool hasLastFrame;

    /// <summary>Points currently in the trail.</summary>
    public int positionCount => count;

    /// <summary>Point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count)
        {
            Debug.LogError($"TrailRenderer '{name}': GetPosition index {index} is outside 0..{count - 1}; returning zero.");
            return Vector3.Zero;
        }
        return points[(head + index) & (points.Length - 1)];
    }

    /// <summary>Seconds since point <paramref name="index"/> was added.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)count) return 0f;
        return Time.time - stamps[(head + index) & (stamps.Length - 1)];
    }

    /// <summary>Copies up to the array's length of points, oldest first; returns how many were copied.</summary>
    public int GetPositions(Vector3[] into)
    {
        if (into == null) return 0;
        int n = Math.Min(into.Length, count);
        for (int i = 0; i < n; i++) into[i] = points[(head + i) & (points.Length - 1)];
        return n;
    }

    /// <summary>Adds a point at a world position now, whatever the distance rule.</summary>
    public void AddPosition(Vector3 position)
    {
        if (count == points.Length) Grow();
        int i = (head + count) & (points.Length - 1);
        points[i] = position;
        stamps[i] = Time.time;
        count++;
    }

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
    }

    /// <summary>The width at fraction t along the trail (0 newest, 1 oldest), multiplier included.</summary>
    public float WidthAt(float t) => Mathf.Lerp(startWidth, endWidth, t) * widthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    protected override void OnEnable()
    {
        base.OnEnable();
        Clear();
        hasLastFrame = false;
    }

    protected override void LateUpdate()
    {
        // Drop what has outlived the trail's time.
        float now = Time.time;
        float life = MathF.Max(time, 0f);
        while (count > 0 && now - stamps[head] >= life)
        {
            head = (head + 1) & (points.Length - 1);
            count--;
        }
        Vector3 p = transform.position;
        if (emitting)
        {
            // A trail that has faded away starts again from where the object was last frame.
            if (count == 0 && hasLastFrame && p != lastFrame) AddPosition(lastFrame);
            if (count > 0)
            {
                Vector3 last = points[(head + count - 1) & (points.Length - 1)];
                float min = MathF.Max(minVertexDistance, 0f);
                if (p != last && Vector3.DistanceSquared(p, last) >= min * min) AddPosition(p);
            }
        }
        lastFrame = p;
        hasLastFrame = true;
    }

    void Grow()
    {
        int size = points.Length * 2;
        var np = new Vector3[size];
        var ns = new float[size];
        for (int i = 0; i < count; i++)
        {
            int j = (head + i) & (points.Length - 1);
            np[i] = points[j];
            ns[i] = stamps[j];
        }
        points = np;
        stamps = ns;
        head = 0;
    }

    protected override Bounds CalculateWorldBounds()
    {
        if (count == 0) return new Bounds(transform.position, Vector3.Zero);
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            var q = points[(head + i) & (points.Length - 1)];
            lo = Vector3.Min(lo, q);
            hi = Vector3.Max(hi, q);
        }
        float pad = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier) * 0.5f;
        var b = default(Bounds);
        b.SetMinMax(lo - new Vector3(pad), hi + new Vector3(pad));
        return b;
    }
}

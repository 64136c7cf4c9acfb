using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A polyline drawn as a camera-facing strip whose width and colour go from the start values to the
/// end values along it. Positions are world space unless <see cref="useWorldSpace"/> is off, in which
/// case they are local to the object.
/// </summary>
public class LineRenderer : Renderer
{
    Vector3[] positions = new Vector3[2];
    int count = 2;

    public float startWidth = 1f;
    public float endWidth = 1f;
    /// <summary>Scales both widths.</summary>
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;
    /// <summary>Joins the last position back to the first.</summary>
    public bool loop;

    /// <summary>The number of positions; growing keeps the existing ones and adds zeros.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            if (value < 0)
            {
                Debug.LogError($"LineRenderer '{name}': positionCount {value} is negative; using 0.");
                value = 0;
            }
            EnsureCapacity(value);
            for (int i = count; i < value; i++) positions[i] = Vector3.Zero;
            count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
        {
            Debug.LogError($"LineRenderer '{name}': SetPosition index {index} is outside 0..{count - 1}; ignored.");
            return;
        }
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count)
        {
            Debug.LogError($"LineRenderer '{name}': GetPosition index {index} is outside 0..{count - 1}; returning zero.");
            return Vector3.Zero;
        }
        return positions[index];
    }

    /// <summary>Sets <see cref="positionCount"/> to the array's length and copies the positions.</summary>
    public void SetPositions(Vector3[] newPositions)
    {
        if (newPositions == null)
        {
            Debug.LogError($"LineRenderer '{name}': SetPositions was given null; ignored.");
            return;
        }
        EnsureCapacity(newPositions.Length);
        Array.Copy(newPositions, positions, newPositions.Length);
        count = newPositions.Length;
    }

    /// <summary>Copies up to the array's length of positions into it; returns how many were copied.</summary>
    public int GetPositions(Vector3[] into)
    {
        if (into == null) return 0;
        int n = Math.Min(into.Length, count);
        Array.Copy(positions, into, n);
        return n;
    }

    /// <summary>The positions as they are stored (local or world by <see cref="useWorldSpace"/>), without copying.</summary>
    public ReadOnlySpan<Vector3> positionsSpan => new(positions, 0, count);

    /// <summary>The width at fraction t (0..1) along the line, multiplier included.</summary>
    public float WidthAt(float t) => Mathf.Lerp(startWidth, endWidth, t) * widthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    void EnsureCapacity(int needed)
    {
        if (needed <= positions.Length) return;
        Array.Resize(ref positions, Math.Max(needed, positions.Length * 2));
    }

    protected override Bounds CalculateWorldBounds()
    {
        if (count == 0) return new Bounds(transform.position, Vector3.Zero);
        Matrix4x4 m = transform.localToWorldMatrix;
        Vector3 first = useWorldSpace ? positions[0] : Vector3.Transform(positions[0], m);
        Vector3 lo = first, hi = first;
        for (int i = 1; i < count; i++)
        {
            Vector3 p = useWorldSpace ? positions[i] : Vector3.Transform(positions[i], m);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        float pad = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * MathF.Abs(widthMultiplier) * 0.5f;
        var b = default(Bounds);
        b.SetMinMax(lo - new Vector3(pad), hi + new Vector3(pad));
        return b;
    }
}

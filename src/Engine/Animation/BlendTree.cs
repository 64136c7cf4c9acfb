using Engine.Core;

namespace Engine.Animation;

public enum BlendTreeType
{
    /// <summary>One float parameter; each child has a threshold; the two around the value blend.</summary>
    Simple1D,
    /// <summary>Two float parameters; each child has a direction (at most one at the centre).</summary>
    SimpleDirectional2D,
}

public sealed class ChildMotion
{
    public Motion? motion;
    public float threshold;
    public Vector2 position;
}

/// <summary>
/// Blends child motions by parameters. All children play at the tree's normalised time, so their
/// cycles stay in step; the tree's length is the weight-averaged length of its children.
/// </summary>
public sealed class BlendTree : Motion
{
    public BlendTreeType blendType = BlendTreeType.Simple1D;
    public string blendParameter = "";
    public string blendParameterY = "";
    public readonly List<ChildMotion> children = new();

    // Set when a controller first uses the tree: parameter hashes (a tree may be shared by
    // controllers, so each animator looks them up in its own) and the children in evaluation order.
    [NonSerialized] internal int parameterHash, parameterHashY;
    [NonSerialized] internal int[] order = Array.Empty<int>();

    public BlendTree() => name = "Blend Tree";
    public BlendTree(string name) => this.name = name;

    public BlendTree AddChild(Motion motion, float threshold)
    {
        children.Add(new ChildMotion { motion = motion, threshold = threshold });
        return this;
    }

    public BlendTree AddChild(Motion motion, Vector2 position)
    {
        children.Add(new ChildMotion { motion = motion, position = position });
        return this;
    }

    public override bool isLooping
    {
        get
        {
            for (int i = 0; i < children.Count; i++)
                if (children[i].motion != null) return children[i].motion!.isLooping;
            return false;
        }
    }

    public override float averageDuration
    {
        get
        {
            float sum = 0f;
            int n = 0;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].motion == null) continue;
                sum += children[i].motion!.averageDuration;
                n++;
            }
            return n == 0 ? 0f : sum / n;
        }
    }

    /// <summary>Sorts children for evaluation and resolves the parameters against the controller.</summary>
    internal void Prepare(AnimatorController controller, string context)
    {
        parameterHash = Resolve(controller, blendParameter, context);
        parameterHashY = blendType == BlendTreeType.SimpleDirectional2D ? Resolve(controller, blendParameterY, context) : 0;
        var idx = new int[children.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        if (blendType == BlendTreeType.Simple1D)
        {
            Array.Sort(idx, (a, b) => children[a].threshold.CompareTo(children[b].threshold));
        }
        else
        {
            // Centre child first, then the others by angle.
            Array.Sort(idx, (a, b) => DirectionKey(children[a].position).CompareTo(DirectionKey(children[b].position)));
        }
        order = idx;
        for (int i = 0; i < children.Count; i++)
        {
            var m = children[i].motion;
            if (m == null) Debug.LogWarning($"{context}: blend tree '{name}' child {i} has no motion.");
            else if (m is BlendTree bt) bt.Prepare(controller, context);
        }
    }

    static float DirectionKey(Vector2 p) => p.LengthSquared() < 1e-10f ? -10f : MathF.Atan2(p.Y, p.X);

    static int Resolve(AnimatorController controller, string parameter, string context)
    {
        int index = controller.FindParameter(parameter);
        if (index < 0) Debug.LogWarning($"{context}: blend parameter '{parameter}' does not exist; the tree uses 0.");
        else if (controller.parameters[index].type != AnimatorControllerParameterType.Float)
            Debug.LogWarning($"{context}: blend parameter '{parameter}' is not a float.");
        return Animator.StringToHash(parameter);
    }

    /// <summary>Writes the weight of each child (in <see cref="children"/> order) into <paramref name="weights"/>; they sum to 1.</summary>
    internal void ComputeWeights(float x, float y, Span<float> weights)
    {
        weights.Clear();
        int n = order.Length;
        if (n == 0) return;
        if (n == 1) { weights[order[0]] = 1f; return; }
        if (blendType == BlendTreeType.Simple1D) Weights1D(x, weights);
        else Weights2D(new Vector2(x, y), weights);
    }

    void Weights1D(float v, Span<float> weights)
    {
        int n = order.Length;
        float first = children[order[0]].threshold, last = children[order[n - 1]].threshold;
        if (v <= first) { weights[order[0]] = 1f; return; }
        if (v >= last) { weights[order[n - 1]] = 1f; return; }
        for (int k = 0; k < n - 1; k++)
        {
            float a = children[order[k]].threshold, b = children[order[k + 1]].threshold;
            if (v < a || v > b) continue;
            float t = b > a ? (v - a) / (b - a) : 0f;
            weights[order[k]] = 1f - t;
            weights[order[k + 1]] += t;
            return;
        }
    }

    void Weights2D(Vector2 p, Span<float> weights)
    {
        int n = order.Length;
        int centre = children[order[0]].position.LengthSquared() < 1e-10f ? order[0] : -1;
        int first = centre >= 0 ? 1 : 0;
        int ring = n - first;
        float len = p.Length();
        if (ring == 0 || len < 1e-5f)
        {
            if (centre >= 0) { weights[centre] = 1f; return; }
            weights[Nearest(p)] = 1f;
            return;
        }
        if (ring == 1)
        {
            int only = order[first];
            float along = MathF.Max(0f, Vector2.Dot(p, children[only].position) / children[only].position.LengthSquared());
            Split(centre, only, -1, MathF.Min(along, 1f), 0f, weights);
            return;
        }
        // The two ring children whose directions enclose p (sorted by angle, wrapping round).
        float angle = MathF.Atan2(p.Y, p.X);
        int hiK = first;
        while (hiK < n && DirectionKey(children[order[hiK]].position) < angle) hiK++;
        int aIdx = order[hiK == first || hiK == n ? n - 1 : hiK - 1];
        int bIdx = order[hiK == n ? first : hiK];
        Vector2 a = children[aIdx].position, b = children[bIdx].position;
        float det = a.X * b.Y - a.Y * b.X;
        float wa, wb;
        if (det > 1e-6f)
        {
            // p = wa * a + wb * b
            wa = (p.X * b.Y - p.Y * b.X) / det;
            wb = (a.X * p.Y - a.Y * p.X) / det;
            wa = MathF.Max(0f, wa);
            wb = MathF.Max(0f, wb);
        }
        else
        {
            // The gap spans half a turn or more: interpolate by angle, scaled by distance.
            float angA = MathF.Atan2(a.Y, a.X), angB = MathF.Atan2(b.Y, b.X);
            float span = angB - angA;
            if (span <= 0f) span += 2f * MathF.PI;
            float rel = angle - angA;
            if (rel < 0f) rel += 2f * MathF.PI;
            float t = Math.Clamp(rel / span, 0f, 1f);
            float radius = (1f - t) * a.Length() + t * b.Length();
            float scale = radius > 0f ? len / radius : 1f;
            wa = (1f - t) * scale;
            wb = t * scale;
        }
        float sum = wa + wb;
        if (centre < 0 || sum > 1f)
        {
            if (sum <= 0f) { weights[Nearest(p)] = 1f; return; }
            wa /= sum; wb /= sum; sum = 1f;
        }
        Split(centre, aIdx, bIdx, wa, wb, weights);
    }

    static void Split(int centre, int a, int b, float wa, float wb, Span<float> weights)
    {
        float rest = 1f - wa - wb;
        weights[a] += wa;
        if (b >= 0) weights[b] += wb;
        if (centre >= 0) weights[centre] += MathF.Max(0f, rest);
        else if (rest > 0f) weights[a] += rest;
    }

    int Nearest(Vector2 p)
    {
        int best = order[0];
        float bestD = float.MaxValue;
        for (int k = 0; k < order.Length; k++)
        {
            float d = Vector2.DistanceSquared(children[order[k]].position, p);
            if (d < bestD) { bestD = d; best = order[k]; }
        }
        return best;
    }
}

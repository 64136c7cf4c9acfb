using Engine.Animation;
using Engine.Core;

namespace Content.Animation;

/// <summary>
/// Writes a keyframed clip in code: local rotations (Euler degrees), positions and scales of bones by
/// path, at times in seconds, plus events. In a looping clip, a curve without a key at the clip's end
/// gets its first key repeated there, so the cycle closes without a jump.
/// </summary>
/// <example>
/// new ClipBuilder("Wave", 1f).Rotate(HumanoidRig.RightUpperArm, 0f, 0f, 0f, 150f)
///     .Rotate(HumanoidRig.RightUpperArm, 0.5f, 0f, 0f, 120f).Build();
/// </example>
public sealed class ClipBuilder
{
    readonly string name;
    readonly float length;
    readonly WrapMode wrap;
    readonly Dictionary<string, List<RotationKey>> rotations = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<VectorKey>> positions = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<VectorKey>> scales = new(StringComparer.Ordinal);
    readonly List<string> order = new();
    readonly List<AnimationEvent> events = new();

    public ClipBuilder(string name, float length, WrapMode wrap = WrapMode.Loop)
    {
        this.name = name;
        if (!(length > 0f) || float.IsInfinity(length))
        {
            Debug.LogError($"Clip '{name}': length {length} is not a positive duration; used 1 s.");
            length = 1f;
        }
        this.length = length;
        this.wrap = wrap;
    }

    /// <summary>The bone's local rotation at <paramref name="time"/> seconds: Euler angles in degrees (Z, then X, then Y).</summary>
    public ClipBuilder Rotate(string path, float time, float eulerX, float eulerY, float eulerZ)
    {
        Keys(rotations, path).Add(new RotationKey(Clamp(time), Quaternion.Euler(eulerX, eulerY, eulerZ)));
        return this;
    }

    /// <summary>The bone's local position at <paramref name="time"/> seconds.</summary>
    public ClipBuilder Move(string path, float time, float x, float y, float z)
    {
        Keys(positions, path).Add(new VectorKey(Clamp(time), new Vector3(x, y, z)));
        return this;
    }

    public ClipBuilder Scale(string path, float time, float x, float y, float z)
    {
        Keys(scales, path).Add(new VectorKey(Clamp(time), new Vector3(x, y, z)));
        return this;
    }

    /// <summary>An event at <paramref name="time"/> seconds.</summary>
    public ClipBuilder Event(string functionName, float time, int intParameter = 0, float floatParameter = 0f, string stringParameter = "")
    {
        events.Add(new AnimationEvent(functionName, Clamp(time)) { intParameter = intParameter, floatParameter = floatParameter, stringParameter = stringParameter ?? "" });
        return this;
    }

    /// <summary>An event at a fraction (0..1) of the clip's length.</summary>
    public ClipBuilder EventAtNormalized(string functionName, float normalizedTime, int intParameter = 0, float floatParameter = 0f, string stringParameter = "")
    {
        events.Add(new AnimationEvent(functionName, Math.Clamp(normalizedTime, 0f, 1f), normalized: true)
        {
            intParameter = intParameter,
            floatParameter = floatParameter,
            stringParameter = stringParameter ?? "",
        });
        return this;
    }

    public AnimationClip Build()
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.length = length;
        for (int i = 0; i < order.Count; i++)
        {
            string path = order[i];
            if (rotations.TryGetValue(path, out var r)) clip.SetRotationCurve(path, Closed(r, static (k, t) => new RotationKey(t, k.value), static k => k.time).ToArray());
            if (positions.TryGetValue(path, out var p)) clip.SetPositionCurve(path, Closed(p, static (k, t) => new VectorKey(t, k.value), static k => k.time).ToArray());
            if (scales.TryGetValue(path, out var s)) clip.SetScaleCurve(path, Closed(s, static (k, t) => new VectorKey(t, k.value), static k => k.time).ToArray());
        }
        for (int i = 0; i < events.Count; i++) clip.AddEvent(events[i]);
        return clip;
    }

    List<TKey> Closed<TKey>(List<TKey> keys, Func<TKey, float, TKey> at, Func<TKey, float> timeOf)
    {
        var list = new List<TKey>(keys);
        list.Sort((a, b) => timeOf(a).CompareTo(timeOf(b)));
        if (wrap == WrapMode.Loop && list.Count > 0 && timeOf(list[^1]) < length - 1e-4f)
            list.Add(at(list[0], length));
        return list;
    }

    List<TKey> Keys<TKey>(Dictionary<string, List<TKey>> table, string path)
    {
        path ??= "";
        if (!table.TryGetValue(path, out var list))
        {
            list = new List<TKey>();
            table[path] = list;
            if (!order.Contains(path)) order.Add(path);
        }
        return list;
    }

    float Clamp(float time)
    {
        if (time >= 0f && time <= length) return time;
        Debug.LogWarning($"Clip '{name}': key time {time} lies outside 0..{length}; clamped.");
        return Math.Clamp(float.IsNaN(time) ? 0f : time, 0f, length);
    }
}

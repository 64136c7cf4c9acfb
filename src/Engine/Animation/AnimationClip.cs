using Engine.Core;

namespace Engine.Animation;

/// <summary>What a clip does past its end: hold the last pose, or start again.</summary>
public enum WrapMode { Once, Loop }

/// <summary>The local property of a bone that a curve drives.</summary>
public enum CurveProperty { LocalRotation, LocalPosition, LocalScale }

/// <summary>Anything a state can play: a clip or a blend tree.</summary>
public abstract class Motion : Object
{
    /// <summary>Length in seconds of one pass (for a blend tree, at its default parameters).</summary>
    public abstract float averageDuration { get; }
    public abstract bool isLooping { get; }
}

public readonly struct RotationKey
{
    public readonly float time;
    public readonly Quaternion value;
    public RotationKey(float time, Quaternion value) { this.time = time; this.value = value; }
}

public readonly struct VectorKey
{
    public readonly float time;
    public readonly Vector3 value;
    public VectorKey(float time, Vector3 value) { this.time = time; this.value = value; }
}

/// <summary>
/// Keys of one property of one bone, addressed by its path relative to the animator's object
/// ("Hips/Spine/Chest"; "" is the animator's own object). Rotations are slerped between keys,
/// positions and scales interpolated linearly; times before the first key or after the last hold it.
/// </summary>
public sealed class BoneCurve
{
    public readonly string path;
    public readonly CurveProperty property;
    readonly float[] times;
    readonly Quaternion[]? rotations;
    readonly Vector3[]? vectors;

    internal BoneCurve(string path, ReadOnlySpan<RotationKey> keys)
    {
        this.path = path;
        property = CurveProperty.LocalRotation;
        var sorted = keys.ToArray();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        times = new float[sorted.Length];
        rotations = new Quaternion[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            times[i] = sorted[i].time;
            var q = sorted[i].value.normalized;
            // Keep neighbouring keys on the same hemisphere so interpolation takes the short way.
            if (i > 0 && Quaternion.Dot(rotations[i - 1], q) < 0f) q = Quaternion.Negate(q);
            rotations[i] = q;
        }
    }

    internal BoneCurve(string path, CurveProperty property, ReadOnlySpan<VectorKey> keys)
    {
        this.path = path;
        this.property = property;
        var sorted = keys.ToArray();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        times = new float[sorted.Length];
        vectors = new Vector3[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            times[i] = sorted[i].time;
            vectors[i] = sorted[i].value;
        }
    }

    public int keyCount => times.Length;
    public float lastKeyTime => times.Length == 0 ? 0f : times[^1];

    /// <summary>The index i of the last key with time &lt;= t (0 when t lies before the first), and the fraction towards key i + 1.</summary>
    int Locate(float t, out float fraction)
    {
        fraction = 0f;
        int n = times.Length;
        if (n <= 1 || t <= times[0]) return 0;
        if (t >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        fraction = span > 0f ? (t - times[lo]) / span : 0f;
        return lo;
    }

    internal Quaternion SampleRotation(float t)
    {
        var keys = rotations!;
        if (keys.Length == 0) return Quaternion.Identity;
        int i = Locate(t, out float f);
        if (f <= 0f || i + 1 >= keys.Length) return keys[i];
        return Quaternion.SlerpUnclamped(keys[i], keys[i + 1], f);
    }

    internal Vector3 SampleVector(float t)
    {
        var keys = vectors!;
        if (keys.Length == 0) return property == CurveProperty.LocalScale ? Vector3.One : Vector3.Zero;
        int i = Locate(t, out float f);
        if (f <= 0f || i + 1 >= keys.Length) return keys[i];
        return Vector3.Lerp(keys[i], keys[i + 1], f);
    }
}

/// <summary>
/// A function call at a point of a clip, delivered to the components of the animator's object by
/// <see cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/>. A receiver taking an
/// <see cref="AnimationEvent"/> gets the event itself; one taking an int, float, string, bool (int
/// not 0), enum (from the int) or engine object gets that parameter; one without parameters is
/// simply called.
/// </summary>
public sealed class AnimationEvent : IMessageArgument
{
    public string functionName = "";
    /// <summary>Seconds from the clip's start, or a fraction of its length when <see cref="normalized"/>.</summary>
    public float time;
    public bool normalized;
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";
    public Object? objectReferenceParameter;

    // Boxed once, so delivering the event again does not allocate.
    object? boxedInt, boxedFloat, boxedBool;
    int boxedIntValue;
    float boxedFloatValue;

    public AnimationEvent() { }

    public AnimationEvent(string functionName, float time, bool normalized = false)
    {
        this.functionName = functionName ?? "";
        this.time = time;
        this.normalized = normalized;
    }

    /// <summary>The event's time in seconds within a clip of that length.</summary>
    public float TimeIn(float clipLength) => normalized ? time * clipLength : time;

    object? IMessageArgument.ArgumentFor(Type parameterType)
    {
        if (parameterType.IsInstanceOfType(this)) return this;
        if (parameterType == typeof(int))
        {
            if (boxedInt == null || boxedIntValue != intParameter) { boxedInt = intParameter; boxedIntValue = intParameter; }
            return boxedInt;
        }
        if (parameterType == typeof(float))
        {
            if (boxedFloat == null || boxedFloatValue != floatParameter) { boxedFloat = floatParameter; boxedFloatValue = floatParameter; }
            return boxedFloat;
        }
        if (parameterType == typeof(string)) return stringParameter;
        if (parameterType == typeof(bool))
        {
            bool value = intParameter != 0;
            if (boxedBool == null || (bool)boxedBool != value) boxedBool = value;
            return boxedBool;
        }
        if (parameterType.IsEnum) return Enum.ToObject(parameterType, intParameter);
        if (typeof(Object).IsAssignableFrom(parameterType))
            return objectReferenceParameter != null && parameterType.IsInstanceOfType(objectReferenceParameter) ? objectReferenceParameter : null;
        return parameterType.IsValueType ? Activator.CreateInstance(parameterType) : null;
    }
}

/// <summary>
/// Keyframed local rotations, positions and scales of bones, addressed by path from the animator's
/// object, and events. Written in code (see the content's clip builder) or read from data.
/// </summary>
public sealed class AnimationClip : Motion
{
    readonly List<BoneCurve> curveList = new();
    readonly List<AnimationEvent> eventList = new();
    float lengthField = -1f;
    float derivedLength = -1f;
    bool eventsSorted = true;
    /// <summary>Counts the changes to which curves the clip has, so the animators' bindings know when to be made again.</summary>
    [NonSerialized] internal int layoutVersion;

    public AnimationClip() => name = "Clip";
    public AnimationClip(string name) => this.name = name;

    public float frameRate = 30f;
    public WrapMode wrapMode = WrapMode.Once;

    public override bool isLooping => wrapMode == WrapMode.Loop;

    /// <summary>Seconds; unless set, the time of the last key or event.</summary>
    public float length
    {
        get
        {
            if (lengthField >= 0f) return lengthField;
            if (derivedLength < 0f)
            {
                float max = 0f;
                for (int i = 0; i < curveList.Count; i++) max = MathF.Max(max, curveList[i].lastKeyTime);
                for (int i = 0; i < eventList.Count; i++) if (!eventList[i].normalized) max = MathF.Max(max, eventList[i].time);
                derivedLength = max;
            }
            return derivedLength;
        }
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                Debug.LogError($"Clip '{name}': length {value} is not a valid duration; kept {length}.");
                return;
            }
            lengthField = value;
            eventsSorted = false;
        }
    }

    public override float averageDuration => length;

    public IReadOnlyList<BoneCurve> curves => curveList;

    /// <summary>The events, ordered by time.</summary>
    public IReadOnlyList<AnimationEvent> events
    {
        get { SortEvents(); return eventList; }
    }

    /// <summary>Sets (or replaces) the rotation curve of a bone.</summary>
    public void SetRotationCurve(string path, params ReadOnlySpan<RotationKey> keys)
    {
        if (!CheckCurve(path, keys.Length)) return;
        Replace(new BoneCurve(path, keys));
    }

    public void SetPositionCurve(string path, params ReadOnlySpan<VectorKey> keys)
    {
        if (!CheckCurve(path, keys.Length)) return;
        Replace(new BoneCurve(path, CurveProperty.LocalPosition, keys));
    }

    public void SetScaleCurve(string path, params ReadOnlySpan<VectorKey> keys)
    {
        if (!CheckCurve(path, keys.Length)) return;
        Replace(new BoneCurve(path, CurveProperty.LocalScale, keys));
    }

    public void ClearCurves()
    {
        curveList.Clear();
        layoutVersion++;
        derivedLength = -1f;
    }

    public void AddEvent(AnimationEvent evt)
    {
        if (evt == null || string.IsNullOrEmpty(evt.functionName))
        {
            Debug.LogError($"Clip '{name}': an animation event needs a function name; it was not added.");
            return;
        }
        if (!(evt.time >= 0f))
        {
            Debug.LogWarning($"Clip '{name}': event {evt.functionName} at {evt.time} moved to the start.");
            evt.time = 0f;
        }
        eventList.Add(evt);
        eventsSorted = false;
        derivedLength = -1f;
    }

    bool CheckCurve(string path, int keyCount)
    {
        if (path == null)
        {
            Debug.LogError($"Clip '{name}': a curve needs a bone path; it was not added.");
            return false;
        }
        if (keyCount == 0)
        {
            Debug.LogError($"Clip '{name}': the curve of '{path}' has no keys; it was not added.");
            return false;
        }
        return true;
    }

    void Replace(BoneCurve curve)
    {
        derivedLength = -1f;
        for (int i = 0; i < curveList.Count; i++)
        {
            if (curveList[i].path == curve.path && curveList[i].property == curve.property)
            {
                curveList[i] = curve;
                return;
            }
        }
        curveList.Add(curve);
        layoutVersion++;
    }

    void SortEvents()
    {
        if (eventsSorted) return;
        // Insertion sort: stable, so events at the same time keep the order they were added in.
        float len = length;
        for (int i = 1; i < eventList.Count; i++)
        {
            var e = eventList[i];
            float t = e.TimeIn(len);
            int j = i - 1;
            while (j >= 0 && eventList[j].TimeIn(len) > t)
            {
                eventList[j + 1] = eventList[j];
                j--;
            }
            eventList[j + 1] = e;
        }
        eventsSorted = true;
    }

    internal List<BoneCurve> curveItems => curveList;

    internal List<AnimationEvent> SortedEvents()
    {
        SortEvents();
        return eventList;
    }

    /// <summary>The clip-local time in seconds at a normalised playback time that may run past 1.</summary>
    internal float LocalTime(double normalizedTime)
    {
        float len = length;
        if (len <= 0f) return 0f;
        double f = wrapMode == WrapMode.Loop ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0.0, 1.0);
        return (float)(f * len);
    }
}

using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The audio backend in use (the silent <see cref="HeadlessAudioBackend"/> unless the host plugs in
/// another) and the global mute. When a runtime is disposed every voice ends and the listener's
/// volume and pause return to their defaults.
/// </summary>
public static class AudioSystem
{
    static IAudioBackend backendField = new HeadlessAudioBackend();
    static bool mutedField;
    static Runtime? hooked;
    static readonly Action onDisposing = OnDisposing;

    /// <summary>Changes when the backend is swapped or the runtime ends: voice handles from before are dead.</summary>
    internal static int generation { get; private set; } = 1;

    public static IAudioBackend backend
    {
        get => backendField;
        set
        {
            if (value == null)
            {
                Debug.LogWarning("AudioSystem.backend cannot be null; the silent backend is used instead.");
                value = new HeadlessAudioBackend();
            }
            if (ReferenceEquals(value, backendField)) return;
            StopAllSafely(backendField);
            backendField = value;
            generation++;
            PushMaster();
        }
    }

    /// <summary>Silences everything (the host's mute option); play state and timing go on.</summary>
    public static bool muted
    {
        get => mutedField;
        set
        {
            if (mutedField == value) return;
            mutedField = value;
            PushMaster();
        }
    }

    internal static void PushMaster()
    {
        try { backendField.SetMaster(AudioListener.volumeValue, mutedField, AudioListener.pauseValue); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Ties the audio state to the current runtime (called before anything starts playing).</summary>
    internal static void EnsureHooked()
    {
        var rt = Runtime.Current;
        if (rt == null || ReferenceEquals(rt, hooked)) return;
        if (hooked != null) hooked.Disposing -= onDisposing;
        // Voices still listed belong to a runtime that is gone.
        Reset();
        hooked = rt;
        rt.Disposing += onDisposing;
    }

    static void OnDisposing()
    {
        if (hooked != null) hooked.Disposing -= onDisposing;
        hooked = null;
        Reset();
    }

    static void Reset()
    {
        StopAllSafely(backendField);
        generation++;
        AudioListener.ResetStatics();
        PushMaster();
    }

    static void StopAllSafely(IAudioBackend b)
    {
        try { b.StopAll(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>
/// The ears of the scene: spatial sources are attenuated and panned relative to the first enabled
/// listener. <see cref="volume"/> scales everything; <see cref="pause"/> holds every voice in place.
/// </summary>
public class AudioListener : Behaviour
{
    static readonly List<AudioListener> enabledListeners = new(2);
    internal static float volumeValue = 1f;
    internal static bool pauseValue;

    public static float volume
    {
        get => volumeValue;
        set
        {
            float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (v == volumeValue) return;
            volumeValue = v;
            AudioSystem.EnsureHooked();
            AudioSystem.PushMaster();
        }
    }

    public static bool pause
    {
        get => pauseValue;
        set
        {
            if (pauseValue == value) return;
            AudioSystem.EnsureHooked();
            pauseValue = value;
            AudioSystem.PushMaster();
        }
    }

    /// <summary>The listener spatial sources are heard by, or null.</summary>
    internal static AudioListener? active => enabledListeners.Count > 0 ? enabledListeners[0] : null;

    protected override void OnEnable()
    {
        AudioSystem.EnsureHooked();
        if (!enabledListeners.Contains(this)) enabledListeners.Add(this);
    }

    protected override void OnDisable() => enabledListeners.Remove(this);

    internal static void ResetStatics()
    {
        enabledListeners.Clear();
        volumeValue = 1f;
        pauseValue = false;
    }
}

public enum HapticType
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}

/// <summary>
/// Vibration requests. The desktop has no vibration motor: a request is counted and raised as an
/// event (so game code can be tested), and the first one logs that vibration is unavailable.
/// </summary>
public static class Haptics
{
    static bool reported;

    /// <summary>Raised for every request.</summary>
    public static event Action<HapticType>? requested;

    public static int requestCount { get; private set; }
    public static HapticType lastRequest { get; private set; }

    public static void Vibrate(HapticType type = HapticType.MediumImpact)
    {
        requestCount++;
        lastRequest = type;
        if (!reported)
        {
            reported = true;
            Debug.Log("Haptics: this platform has no vibration; requests are ignored.");
        }
        try { requested?.Invoke(type); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Clears the count and the handlers (tests).</summary>
    public static void ResetCounters()
    {
        requestCount = 0;
        requested = null;
    }
}

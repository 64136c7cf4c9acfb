using Engine.Core;

namespace Engine.Audio;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// Plays a clip, and one-shots layered over it, through the audio backend. Play time runs on the
/// real clock (a time scale of 0 does not stop sound; <see cref="Pause"/> and the listener's pause
/// do). With <see cref="playOnAwake"/> (the default) the clip starts whenever the source is enabled.
/// Disabling the source stops it. A <see cref="spatialBlend"/> above 0 attenuates the sound with
/// distance from the listener (between <see cref="minDistance"/> and <see cref="maxDistance"/>) and
/// pans it to the listener's left or right.
/// </summary>
public class AudioSource : Behaviour
{
    AudioClip? clipField;
    float volumeField = 1f;
    float pitchField = 1f;
    bool loopField;
    bool muteField;
    float spatialBlendField;

    public bool playOnAwake = true;
    /// <summary>0 (highest) .. 256; accepted, every voice plays.</summary>
    public int priority = 128;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    [NonSerialized] int mainVoice;
    [NonSerialized] int voiceGeneration;
    [NonSerialized] bool paused;
    [NonSerialized] float startTime;
    [NonSerialized] int[] oneShots = new int[4];
    [NonSerialized] float[] oneShotScales = new float[4];
    [NonSerialized] int oneShotCount;
    [NonSerialized] float spatialGain = 1f, spatialPan;
    [NonSerialized] internal bool destroyWhenDone;
    [NonSerialized] bool warnedPitch;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops what is playing.</summary>
    public AudioClip? clip
    {
        get => clipField != null ? clipField : null;
        set
        {
            if (ReferenceEquals(clipField, value)) return;
            if (VoicesValid() && mainVoice != 0) StopMain();
            clipField = value;
            startTime = 0f;
        }
    }

    public float volume
    {
        get => volumeField;
        set
        {
            volumeField = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            PushParams();
        }
    }

    /// <summary>Playback speed, 0..3: pitch 2 plays twice as fast and an octave higher.</summary>
    public float pitch
    {
        get => pitchField;
        set
        {
            if ((value < 0f || float.IsNaN(value)) && !warnedPitch)
            {
                warnedPitch = true;
                Debug.LogWarning($"AudioSource '{name}': pitch {value} cannot play backwards; using 0.");
            }
            pitchField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 3f);
            PushParams();
        }
    }

    public bool loop
    {
        get => loopField;
        set
        {
            loopField = value;
            if (VoicesValid() && mainVoice != 0) AudioSystem.backend.SetLoop(mainVoice, value);
        }
    }

    /// <summary>Silences the source; it keeps playing and its time goes on.</summary>
    public bool mute
    {
        get => muteField;
        set
        {
            muteField = value;
            PushParams();
        }
    }

    /// <summary>0 = plain stereo, 1 = fully positioned in the world.</summary>
    public float spatialBlend
    {
        get => spatialBlendField;
        set
        {
            spatialBlendField = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateSpatial();
            PushParams();
        }
    }

    /// <summary>The backend voice of the clip (0 when none), for inspection.</summary>
    internal int mainVoiceHandle => VoicesValid() ? mainVoice : 0;

    /// <summary>True while the clip plays (not paused, not ended); one-shots do not count.</summary>
    public bool isPlaying => !paused && MainAlive();

    /// <summary>Seconds into the clip; setting it while stopped sets where the next <see cref="Play"/> starts.</summary>
    public float time
    {
        get
        {
            if (MainAlive()) return AudioSystem.backend.GetTime(mainVoice);
            return startTime;
        }
        set
        {
            float length = clipField != null ? clipField.length : 0f;
            float t = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, length);
            if (MainAlive()) AudioSystem.backend.SetTime(mainVoice, t);
            else startTime = t;
        }
    }

    /// <summary><see cref="time"/> in frames of the clip.</summary>
    public int timeSamples
    {
        get => clipField != null ? (int)(time * clipField.frequency) : 0;
        set
        {
            if (clipField != null) time = value / (float)clipField.frequency;
        }
    }

    // ------------------------------------------------------------------ commands

    /// <summary>Plays the clip from the start (or from a <see cref="time"/> set while stopped), restarting it if it plays.</summary>
    public void Play()
    {
        if (!CanPlay("Play", clipField)) return;
        StopMain();
        paused = false;
        EnsureVoiceGeneration();
        UpdateSpatial();
        var c = clipField!;
        float at = startTime;
        startTime = 0f;
        mainVoice = AudioSystem.backend.Play(c, VoiceVolume(1f), pitchField, spatialPan, loopField, at);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        StopOneShots();
        paused = false;
        startTime = 0f;
    }

    public void Pause()
    {
        if (!VoicesValid()) return;
        paused = true;
        SetVoicesPaused(true);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (VoicesValid()) SetVoicesPaused(false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, never stopping it.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot", clip)) return;
        EnsureVoiceGeneration();
        PruneOneShots();
        UpdateSpatial();
        float scale = float.IsNaN(volumeScale) ? 1f : Math.Max(volumeScale, 0f);
        int voice = AudioSystem.backend.Play(clip!, VoiceVolume(scale), pitchField, spatialPan, false, 0f);
        if (voice == 0) return;
        if (paused) AudioSystem.backend.SetPaused(voice, true);
        if (oneShotCount == oneShots.Length)
        {
            Array.Resize(ref oneShots, oneShotCount * 2);
            Array.Resize(ref oneShotScales, oneShotCount * 2);
        }
        oneShots[oneShotCount] = voice;
        oneShotScales[oneShotCount] = scale;
        oneShotCount++;
    }

    /// <summary>Plays a clip at a point in the world from a temporary object that removes itself when the sound ends.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null)
        {
            Debug.LogWarning("AudioSource.PlayClipAtPoint was given no clip; nothing plays.");
            return;
        }
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.destroyWhenDone = true;
        source.Play();
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnable()
    {
        AudioSystem.EnsureHooked();
        if (playOnAwake && clipField != null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void LateUpdate()
    {
        if (mainVoice == 0 && oneShotCount == 0)
        {
            if (destroyWhenDone) Destroy(gameObject);
            return;
        }
        if (!VoicesValid())
        {
            mainVoice = 0;
            oneShotCount = 0;
            return;
        }
        PruneOneShots();
        if (mainVoice != 0 && !AudioSystem.backend.IsPlaying(mainVoice)) mainVoice = 0;
        if (spatialBlendField > 0f)
        {
            UpdateSpatial();
            PushParams();
        }
        if (destroyWhenDone && mainVoice == 0 && oneShotCount == 0) Destroy(gameObject);
    }

    // ------------------------------------------------------------------ voices

    bool CanPlay(string what, AudioClip? c)
    {
        if (c == null)
        {
            Debug.LogWarning($"AudioSource '{name}'.{what}: there is no clip to play.");
            return false;
        }
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"AudioSource '{name}'.{what}: the source is disabled or its object inactive; nothing plays.");
            return false;
        }
        return true;
    }

    /// <summary>Voice handles are only meaningful for the backend (and runtime) they were made with.</summary>
    bool VoicesValid() => voiceGeneration == AudioSystem.generation;

    void EnsureVoiceGeneration()
    {
        if (VoicesValid()) return;
        mainVoice = 0;
        oneShotCount = 0;
        voiceGeneration = AudioSystem.generation;
    }

    bool MainAlive() => mainVoice != 0 && VoicesValid() && AudioSystem.backend.IsPlaying(mainVoice);

    void StopMain()
    {
        if (mainVoice != 0 && VoicesValid()) AudioSystem.backend.Stop(mainVoice);
        mainVoice = 0;
    }

    void StopOneShots()
    {
        if (VoicesValid())
            for (int i = 0; i < oneShotCount; i++) AudioSystem.backend.Stop(oneShots[i]);
        oneShotCount = 0;
    }

    void PruneOneShots()
    {
        var b = AudioSystem.backend;
        int w = 0;
        for (int i = 0; i < oneShotCount; i++)
        {
            if (!b.IsPlaying(oneShots[i])) continue;
            oneShots[w] = oneShots[i];
            oneShotScales[w] = oneShotScales[i];
            w++;
        }
        oneShotCount = w;
    }

    void SetVoicesPaused(bool value)
    {
        var b = AudioSystem.backend;
        if (mainVoice != 0) b.SetPaused(mainVoice, value);
        for (int i = 0; i < oneShotCount; i++) b.SetPaused(oneShots[i], value);
    }

    float VoiceVolume(float scale) => muteField ? 0f : volumeField * scale * spatialGain;

    void PushParams()
    {
        if (!VoicesValid() || (mainVoice == 0 && oneShotCount == 0)) return;
        var b = AudioSystem.backend;
        if (mainVoice != 0) b.SetParams(mainVoice, VoiceVolume(1f), pitchField, spatialPan);
        for (int i = 0; i < oneShotCount; i++) b.SetParams(oneShots[i], VoiceVolume(oneShotScales[i]), pitchField, spatialPan);
    }

    /// <summary>Distance gain and pan relative to the active listener, blended by <see cref="spatialBlend"/>.</summary>
    void UpdateSpatial()
    {
        var listener = AudioListener.active;
        if (spatialBlendField <= 0f || listener == null || owner == null)
        {
            spatialGain = 1f;
            spatialPan = 0f;
            return;
        }
        var lt = listener.transform;
        Vector3 offset = transform.position - lt.position;
        float distance = offset.Length();
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        float gain;
        if (rolloffMode == AudioRolloffMode.Linear)
            gain = 1f - Math.Clamp((distance - min) / MathF.Max(max - min, 1e-3f), 0f, 1f);
        else
            gain = min / Math.Clamp(distance, min, max);
        float pan = distance > 1e-4f ? Vector3.Dot(offset / distance, lt.right) : 0f;
        spatialGain = 1f + (gain - 1f) * spatialBlendField;
        spatialPan = pan * spatialBlendField;
    }
}

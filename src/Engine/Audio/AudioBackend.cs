using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// What plays the sound. The engine computes each voice's final volume (source volume, one-shot
/// scale, distance attenuation and mute) and stereo pan, and tells the backend whenever they change;
/// spatial voices are updated once per frame. The master values (listener volume, global mute,
/// listener pause) come through <see cref="SetMaster"/>. Voice handles are positive; 0 means no voice.
/// Backend methods must not throw; a missing or failing sound device is not an error: the backend
/// plays silently and keeps play state and time (a host without a device can keep the headless backend).
/// The host does its own per-frame work (streaming, restarting loops) from its frame loop.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice of <paramref name="clip"/> at <paramref name="startTime"/> seconds; returns its handle.</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime);
    /// <summary>Ends the voice; its handle is dead afterwards.</summary>
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    /// <summary>New volume (0..1), pitch (0..3) and pan (−1 left .. 1 right) for a playing voice.</summary>
    void SetParams(int voice, float volume, float pitch, float pan);
    void SetLoop(int voice, bool loop);
    /// <summary>True from Play until the voice is stopped or a non-looping voice reaches its end (paused voices count).</summary>
    bool IsPlaying(int voice);
    /// <summary>Seconds into the clip (wrapped for loops).</summary>
    float GetTime(int voice);
    void SetTime(int voice, float seconds);
    /// <summary>Listener volume (0..1), global mute and listener pause, applied over every voice.</summary>
    void SetMaster(float volume, bool muted, bool paused);
    /// <summary>Ends every voice (scene teardown, backend swap).</summary>
    void StopAll();
}

/// <summary>
/// The default backend: no sound, but exact play state. Voices advance with the real (unscaled)
/// clock the host passes to the runtime, times their pitch, so a non-looping clip stops by itself
/// after its length divided by its pitch, whatever the time scale; pausing stops the clock of a voice,
/// and the listener pause stops every voice's. Volumes and pans are kept for inspection.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    struct Voice
    {
        public AudioClip? clip;
        public int generation;
        public bool alive, loop, paused;
        public float volume, pitch, pan;
        /// <summary>Clip position (seconds, unwrapped) at <see cref="baseClock"/>.</summary>
        public double basePosition, baseClock;
    }

    /// <summary>Voices held without growing: a street of traffic plays an engine and skids per car.</summary>
    public const int VoiceReserve = 128;

    Voice[] voices = new Voice[VoiceReserve];
    readonly Stack<int> free = new(VoiceReserve);
    int used;
    bool masterPaused;
    double pausedSince, pausedTotal;

    public float masterVolume { get; private set; } = 1f;
    public bool masterMuted { get; private set; }
    public bool masterPausedState => masterPaused;

    double Clock => (masterPaused ? pausedSince : Time.unscaledTime) - pausedTotal;

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime)
    {
        if (clip == null) return 0;
        int i = Allocate();
        ref var v = ref voices[i];
        v.clip = clip;
        v.alive = true;
        v.loop = loop;
        v.paused = false;
        v.volume = volume;
        v.pitch = pitch;
        v.pan = pan;
        v.basePosition = Math.Clamp(startTime, 0f, clip.length);
        v.baseClock = Clock;
        return HandleFor(i);
    }

    public void Stop(int voice)
    {
        if (!TryGet(voice, out int i)) return;
        Release(i);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!TryGet(voice, out int i)) return;
        ref var v = ref voices[i];
        if (v.paused == paused) return;
        Rebase(ref v);
        v.paused = paused;
    }

    public void SetParams(int voice, float volume, float pitch, float pan)
    {
        if (!TryGet(voice, out int i)) return;
        ref var v = ref voices[i];
        Rebase(ref v);
        v.volume = volume;
        v.pitch = pitch;
        v.pan = pan;
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!TryGet(voice, out int i)) return;
        ref var v = ref voices[i];
        if (v.loop && !loop)
        {
            // Leaving a loop keeps the place within the current pass.
            Rebase(ref v);
            v.basePosition = Wrap(v.basePosition, v.clip!.length);
        }
        v.loop = loop;
    }

    public bool IsPlaying(int voice)
    {
        if (!TryGet(voice, out int i)) return false;
        ref var v = ref voices[i];
        if (v.loop || Position(v) < v.clip!.length) return true;
        Release(i);
        return false;
    }

    public float GetTime(int voice)
    {
        if (!TryGet(voice, out int i)) return 0f;
        ref var v = ref voices[i];
        double p = Position(v);
        float length = v.clip!.length;
        return (float)(v.loop ? Wrap(p, length) : Math.Min(p, length));
    }

    public void SetTime(int voice, float seconds)
    {
        if (!TryGet(voice, out int i)) return;
        ref var v = ref voices[i];
        v.basePosition = Math.Clamp(seconds, 0f, v.clip!.length);
        v.baseClock = Clock;
    }

    public void SetMaster(float volume, bool muted, bool paused)
    {
        masterVolume = volume;
        masterMuted = muted;
        if (paused == masterPaused) return;
        if (paused) pausedSince = Time.unscaledTime;
        else pausedTotal += Time.unscaledTime - pausedSince;
        masterPaused = paused;
    }

    public void StopAll()
    {
        for (int i = 0; i < used; i++) if (voices[i].alive) Release(i);
        // The clock restarts with each runtime; start the bookkeeping afresh too.
        pausedTotal = 0;
        pausedSince = 0;
        masterPaused = false;
    }

    // ---- inspection (tests, diagnostics) ----

    public int activeVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < used; i++) if (voices[i].alive && (voices[i].loop || Position(voices[i]) < voices[i].clip!.length)) n++;
            return n;
        }
    }

    public float GetVolume(int voice) => TryGet(voice, out int i) ? voices[i].volume : 0f;
    public float GetPitch(int voice) => TryGet(voice, out int i) ? voices[i].pitch : 0f;
    public float GetPan(int voice) => TryGet(voice, out int i) ? voices[i].pan : 0f;
    public bool IsPaused(int voice) => TryGet(voice, out int i) && voices[i].paused;
    public AudioClip? GetClip(int voice) => TryGet(voice, out int i) ? voices[i].clip : null;
    public bool IsLooping(int voice) => TryGet(voice, out int i) && voices[i].loop;

    // ---- slots ----

    double Position(in Voice v) => v.paused ? v.basePosition : v.basePosition + (Clock - v.baseClock) * v.pitch;

    void Rebase(ref Voice v)
    {
        v.basePosition = Position(v);
        v.baseClock = Clock;
    }

    static double Wrap(double p, float length) => length > 0f ? p % length : 0.0;

    int Allocate()
    {
        int i;
        if (free.Count > 0) i = free.Pop();
        else
        {
            // Reclaim voices that ended without anyone asking.
            for (int k = 0; k < used; k++)
            {
                ref var v = ref voices[k];
                if (v.alive && !v.loop && Position(v) >= v.clip!.length) Release(k);
            }
            if (free.Count > 0) i = free.Pop();
            else
            {
                if (used == voices.Length) Array.Resize(ref voices, voices.Length * 2);
                i = used++;
            }
        }
        voices[i].generation = (voices[i].generation + 1) & 0x7FFF;
        if (voices[i].generation == 0) voices[i].generation = 1;
        return i;
    }

    void Release(int i)
    {
        ref var v = ref voices[i];
        v.alive = false;
        v.clip = null;
        free.Push(i);
    }

    int HandleFor(int i) => (voices[i].generation << 16) | (i + 1);

    bool TryGet(int handle, out int index)
    {
        index = (handle & 0xFFFF) - 1;
        if (handle <= 0 || index < 0 || index >= used) return false;
        ref var v = ref voices[index];
        return v.alive && v.generation == (handle >> 16);
    }
}

using Engine.Audio;
using Engine.Core;
using Raylib_cs;
using Debug = Engine.Core.Debug;

namespace Desktop.Audio;

/// <summary>
/// Plays the engine's voices through raylib's mixer. Play state and time are kept by a
/// <see cref="HeadlessAudioBackend"/> inside, so they are exactly what the headless runs see; raylib
/// only makes the sound. A clip is uploaded once per version as a raylib sound; a voice that plays
/// once from the start is an alias of it (raylib's lowest-latency path, layered freely), while a voice
/// that loops or starts part-way is a music stream over a WAV copy of the clip in native memory, which
/// raylib can loop and seek. The host calls <see cref="Update"/> once per frame to feed the streams
/// and free finished voices. Nothing is allocated per frame once the pools have grown.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Stream buffer in frames: large enough that a slow frame does not starve a loop.</summary>
    public const int StreamBufferFrames = 4096;
    const int SweepInterval = 120;
    const float MinPitch = 0.05f, MaxPitch = 3f;

    /// <summary>One version of a clip as raylib holds it.</summary>
    sealed class ClipData
    {
        public readonly AudioClip Clip;
        public readonly int Version;
        public Sound Sound;
        public byte* Wav;
        public int WavSize;
        public int Users;
        public readonly Stack<Sound> FreeAliases = new(4);

        public ClipData(AudioClip clip, int version)
        {
            Clip = clip;
            Version = version;
        }
    }

    struct Voice
    {
        public int Handle;
        public ClipData Data;
        public bool IsMusic;
        public Sound Alias;
        public Music Music;
        public bool Paused;
        public float Volume, Pitch, Pan;
    }

    static readonly byte[] WavType = { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };

    readonly HeadlessAudioBackend clock = new();
    readonly Dictionary<AudioClip, ClipData> current = new(32, ReferenceEqualityComparer.Instance);
    readonly List<ClipData> all = new(32);
    Voice[] voices = new Voice[HeadlessAudioBackend.VoiceReserve];
    int voiceCount;
    bool masterPaused;
    int frame;

    /// <summary>
    /// Opens the default sound device. Null (with one info line, never an error) when there is none,
    /// as on a build machine: the caller then keeps the silent backend.
    /// </summary>
    public static RaylibAudioBackend? TryCreate()
    {
        string? complaint;
        using (RaylibLog.Quiet())
        {
            using (AlsaErrors.Silence()) Raylib.InitAudioDevice();
            complaint = RaylibLog.LastQuietMessage;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            string why = complaint != null ? $" ({complaint})" : "";
            Debug.LogAlways($"Audio: no sound device could be opened{why}; the game runs silent.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        return new RaylibAudioBackend();
    }

    RaylibAudioBackend() { }

    public int activeVoices => voiceCount;

    // ------------------------------------------------------------------ the engine's calls

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop, float startTime)
    {
        int handle = clock.Play(clip, volume, pitch, pan, loop, startTime);
        if (handle == 0) return 0;
        var data = Upload(clip);
        if (data == null) return handle; // tracked, but silent
        ref var v = ref AddVoice(handle, data);
        v.Volume = volume;
        v.Pitch = pitch;
        v.Pan = pan;
        if (loop || startTime > 0f) StartMusic(ref v, loop, startTime);
        else StartSound(ref v);
        return handle;
    }

    public void Stop(int voice)
    {
        clock.Stop(voice);
        int i = Find(voice);
        if (i >= 0) RemoveVoice(i);
    }

    public void SetPaused(int voice, bool paused)
    {
        clock.SetPaused(voice, paused);
        int i = Find(voice);
        if (i < 0) return;
        voices[i].Paused = paused;
        ApplyRunning(ref voices[i]);
    }

    public void SetParams(int voice, float volume, float pitch, float pan)
    {
        clock.SetParams(voice, volume, pitch, pan);
        int i = Find(voice);
        if (i < 0) return;
        ref var v = ref voices[i];
        bool pitchStopped = IsStoppedPitch(v.Pitch) != IsStoppedPitch(pitch);
        v.Volume = volume;
        v.Pitch = pitch;
        v.Pan = pan;
        ApplyParams(ref v);
        if (pitchStopped) ApplyRunning(ref v);
    }

    public void SetLoop(int voice, bool loop)
    {
        clock.SetLoop(voice, loop);
        int i = Find(voice);
        if (i < 0) return;
        ref var v = ref voices[i];
        if (v.IsMusic) v.Music.Looping = loop;
        else if (loop) Restart(ref v, loop: true, clock.GetTime(voice));
    }

    public bool IsPlaying(int voice)
    {
        if (clock.IsPlaying(voice)) return true;
        int i = Find(voice);
        if (i >= 0) RemoveVoice(i);
        return false;
    }

    public float GetTime(int voice) => clock.GetTime(voice);

    public void SetTime(int voice, float seconds)
    {
        clock.SetTime(voice, seconds);
        int i = Find(voice);
        if (i < 0) return;
        ref var v = ref voices[i];
        float at = clock.GetTime(voice);
        if (v.IsMusic) Raylib.SeekMusicStream(v.Music, at);
        else Restart(ref v, loop: false, at);
    }

    public void SetMaster(float volume, bool muted, bool paused)
    {
        clock.SetMaster(volume, muted, paused);
        Raylib.SetMasterVolume(muted ? 0f : Math.Clamp(volume, 0f, 1f));
        if (paused == masterPaused) return;
        masterPaused = paused;
        for (int i = 0; i < voiceCount; i++) ApplyRunning(ref voices[i]);
    }

    public void StopAll()
    {
        clock.StopAll();
        while (voiceCount > 0) RemoveVoice(voiceCount - 1);
        masterPaused = false;
    }

    // ------------------------------------------------------------------ per frame

    /// <summary>Feeds the streams, frees voices that have ended and, now and then, clips nobody plays.</summary>
    public void Update()
    {
        for (int i = voiceCount - 1; i >= 0; i--)
        {
            ref var v = ref voices[i];
            if (!clock.IsPlaying(v.Handle))
            {
                RemoveVoice(i);
                continue;
            }
            if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
        }
        if (++frame % SweepInterval == 0) Sweep();
    }

    // ------------------------------------------------------------------ voices

    ref Voice AddVoice(int handle, ClipData data)
    {
        if (voiceCount == voices.Length) Array.Resize(ref voices, voices.Length * 2);
        ref var v = ref voices[voiceCount++];
        v = default;
        v.Handle = handle;
        v.Data = data;
        data.Users++;
        return ref v;
    }

    int Find(int handle)
    {
        if (handle == 0) return -1;
        for (int i = 0; i < voiceCount; i++) if (voices[i].Handle == handle) return i;
        return -1;
    }

    void RemoveVoice(int i)
    {
        ref var v = ref voices[i];
        Silence(ref v);
        v.Data.Users--;
        voices[i] = voices[voiceCount - 1];
        voices[voiceCount - 1] = default;
        voiceCount--;
    }

    void StartSound(ref Voice v)
    {
        var data = v.Data;
        v.IsMusic = false;
        v.Alias = data.FreeAliases.Count > 0 ? data.FreeAliases.Pop() : Raylib.LoadSoundAlias(data.Sound);
        ApplyParams(ref v);
        Raylib.PlaySound(v.Alias);
        ApplyRunning(ref v);
    }

    void StartMusic(ref Voice v, bool loop, float at)
    {
        var data = v.Data;
        if (data.Wav == null && !EncodeWav(data))
        {
            v.IsMusic = false;
            v.Alias = default;
            return;
        }
        v.IsMusic = true;
        fixed (byte* type = WavType) v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data.Wav, data.WavSize);
        if (v.Music.CtxData == null)
        {
            Debug.LogWarning($"Audio: could not stream clip '{data.Clip.name}'; it plays silent.");
            v.IsMusic = false;
            return;
        }
        v.Music.Looping = loop;
        ApplyParams(ref v);
        Raylib.PlayMusicStream(v.Music);
        if (at > 0f) Raylib.SeekMusicStream(v.Music, at);
        ApplyRunning(ref v);
    }

    /// <summary>Starts the voice again as a stream at <paramref name="at"/> seconds (to loop or seek a one-shot).</summary>
    void Restart(ref Voice v, bool loop, float at)
    {
        Silence(ref v);
        StartMusic(ref v, loop, at);
    }

    /// <summary>Stops the raylib side of a voice and returns its alias to the pool or frees its stream.</summary>
    void Silence(ref Voice v)
    {
        if (v.IsMusic)
        {
            if (v.Music.CtxData != null)
            {
                Raylib.StopMusicStream(v.Music);
                Raylib.UnloadMusicStream(v.Music);
            }
            v.Music = default;
            v.IsMusic = false;
        }
        else if (v.Alias.Stream.Buffer != IntPtr.Zero)
        {
            Raylib.StopSound(v.Alias);
            v.Data.FreeAliases.Push(v.Alias);
            v.Alias = default;
        }
    }

    void ApplyParams(ref Voice v)
    {
        float volume = Math.Clamp(v.Volume, 0f, 1f);
        float pitch = Math.Clamp(v.Pitch, MinPitch, MaxPitch);
        // Raylib's pan runs from 1 (left) to 0 (right); ours from -1 (left) to 1 (right).
        float pan = 0.5f - 0.5f * Math.Clamp(v.Pan, -1f, 1f);
        if (v.IsMusic)
        {
            if (v.Music.CtxData == null) return;
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
            Raylib.SetMusicPan(v.Music, pan);
        }
        else if (v.Alias.Stream.Buffer != IntPtr.Zero)
        {
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
            Raylib.SetSoundPan(v.Alias, pan);
        }
    }

    static bool IsStoppedPitch(float pitch) => !(pitch > 0.001f);

    /// <summary>Holds or releases the raylib voice: held while paused, under the listener pause, or at pitch 0.</summary>
    void ApplyRunning(ref Voice v)
    {
        bool hold = v.Paused || masterPaused || IsStoppedPitch(v.Pitch);
        if (v.IsMusic)
        {
            if (v.Music.CtxData == null) return;
            if (hold) Raylib.PauseMusicStream(v.Music);
            else Raylib.ResumeMusicStream(v.Music);
        }
        else if (v.Alias.Stream.Buffer != IntPtr.Zero)
        {
            if (hold) Raylib.PauseSound(v.Alias);
            else Raylib.ResumeSound(v.Alias);
        }
    }

    // ------------------------------------------------------------------ clips

    /// <summary>The raylib copy of the clip's current samples, made now if new or changed; null when it cannot be.</summary>
    ClipData? Upload(AudioClip clip)
    {
        if (current.TryGetValue(clip, out var data) && data.Version == clip.version) return data.Sound.FrameCount > 0 ? data : null;
        data = new ClipData(clip, clip.version);
        current[clip] = data;
        all.Add(data);
        ReadOnlySpan<float> samples = clip.sampleData;
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            data.Sound = Raylib.LoadSoundFromWave(wave);
        }
        if (data.Sound.FrameCount == 0)
        {
            Debug.LogWarning($"Audio: could not load clip '{clip.name}' ({clip.channels} channels at {clip.frequency} Hz); it plays silent.");
            return null;
        }
        return data;
    }

    /// <summary>A 16-bit PCM WAV of the clip in native memory, for raylib's streams to decode.</summary>
    static bool EncodeWav(ClipData data)
    {
        var clip = data.Clip;
        ReadOnlySpan<float> samples = clip.sampleData;
        int channels = clip.channels, rate = clip.frequency;
        long bytes = (long)samples.Length * 2;
        if (bytes > int.MaxValue - 44) return false;
        int size = 44 + (int)bytes;
        byte* wav = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)size);
        var header = new Span<byte>(wav, 44);
        WriteTag(header, 0, "RIFF");
        WriteInt(header, 4, size - 8);
        WriteTag(header, 8, "WAVE");
        WriteTag(header, 12, "fmt ");
        WriteInt(header, 16, 16);
        WriteShort(header, 20, 1); // PCM
        WriteShort(header, 22, channels);
        WriteInt(header, 24, rate);
        WriteInt(header, 28, rate * channels * 2);
        WriteShort(header, 32, channels * 2);
        WriteShort(header, 34, 16);
        WriteTag(header, 36, "data");
        WriteInt(header, 40, (int)bytes);
        short* pcm = (short*)(wav + 44);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            pcm[i] = (short)(float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) * 32767f : 0f);
        }
        data.Wav = wav;
        data.WavSize = size;
        return true;
    }

    static void WriteTag(Span<byte> b, int at, string tag)
    {
        for (int i = 0; i < 4; i++) b[at + i] = (byte)tag[i];
    }

    static void WriteInt(Span<byte> b, int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[at..], v);
    static void WriteShort(Span<byte> b, int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b[at..], (short)v);

    /// <summary>Frees the raylib copies of clips that changed or were destroyed once no voice plays them.</summary>
    void Sweep()
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var data = all[i];
            if (data.Users > 0) continue;
            bool destroyed = data.Clip == null; // the engine's == null is true once destroyed
            bool stale = !destroyed && data.Version != data.Clip!.version;
            if (!destroyed && !stale) continue;
            if (current.TryGetValue(data.Clip!, out var now) && ReferenceEquals(now, data)) current.Remove(data.Clip!);
            Free(data);
            all[i] = all[^1];
            all.RemoveAt(all.Count - 1);
        }
    }

    static void Free(ClipData data)
    {
        while (data.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(data.FreeAliases.Pop());
        if (data.Sound.FrameCount > 0) Raylib.UnloadSound(data.Sound);
        data.Sound = default;
        if (data.Wav != null) System.Runtime.InteropServices.NativeMemory.Free(data.Wav);
        data.Wav = null;
    }

    public void Dispose()
    {
        StopAll();
        for (int i = 0; i < all.Count; i++) Free(all[i]);
        all.Clear();
        current.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}

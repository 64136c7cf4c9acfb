using Engine.Audio;

namespace Content.Audio;

/// <summary>
/// The game's sounds and music, generated in code as mono clips at 22050 Hz. Every generator is
/// deterministic (its own seeded noise), so the same call always gives the same samples. The loops
/// (engine and music) are built from whole cycles and notes that finish inside the loop, so they
/// start and end at silence and repeat without a click.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;
    const float TwoPi = MathF.PI * 2f;

    // ------------------------------------------------------------------ effects

    /// <summary>A gunshot: a bright noise crack over a short falling thump.</summary>
    public static AudioClip Shot() => Gunshot("Shot", 1f, 1f);

    /// <summary>
    /// A gunshot of another gun: <paramref name="pitch"/> scales the thump's frequency (above 1 for small
    /// arms), <paramref name="weight"/> stretches the crack, body and thump (above 1 for heavy guns).
    /// </summary>
    public static AudioClip Gunshot(string name, float pitch, float weight)
    {
        pitch = Math.Clamp(pitch, 0.25f, 4f);
        weight = Math.Clamp(weight, 0.25f, 4f);
        var buf = Buffer(0.35f * weight);
        var noise = new Noise(0x5107);
        float low = 0f, phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            low += 0.25f * (n - low);
            float crack = (n - low) * MathF.Exp(-t / (0.025f * weight));
            float body = low * 2.5f * MathF.Exp(-t / (0.08f * weight));
            phase += TwoPi * pitch * (60f + 110f * MathF.Exp(-t / (0.03f * weight))) / SampleRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t / (0.07f * weight));
            buf[i] = MathF.Tanh(1.6f * (crack + body + 0.9f * thump) * Attack(t, 0.0005f));
        }
        return ToClip(name, buf);
    }

    /// <summary>A reload: the magazine clicks out, slides, and clacks home, with a metallic ring.</summary>
    public static AudioClip Reload()
    {
        var buf = Buffer(0.6f);
        var noise = new Noise(0x4E10);
        AddClack(buf, 0.02f, 2600f, 0.5f, ref noise);
        // The slide: a short band of soft scraping noise.
        float lp = 0f, a = OnePole(1800f);
        int from = (int)(0.12f * SampleRate), to = (int)(0.3f * SampleRate);
        for (int i = from; i < to && i < buf.Length; i++)
        {
            float u = (i - from) / (float)(to - from);
            lp += a * (noise.Next() - lp);
            buf[i] += 0.35f * lp * MathF.Sin(MathF.PI * u);
        }
        AddClack(buf, 0.36f, 1900f, 1f, ref noise);
        return ToClip("Reload", buf, peak: 0.7f);
    }

    /// <summary>A dry click: the trigger falling on an empty chamber.</summary>
    public static AudioClip EmptyClick()
    {
        var buf = Buffer(0.08f);
        var noise = new Noise(0xC11C);
        AddClack(buf, 0f, 3200f, 1f, ref noise);
        return ToClip("Empty Click", buf, peak: 0.55f);
    }

    /// <summary>A short metallic transient at <paramref name="at"/> seconds: a noise tick and a fast-dying ring.</summary>
    static void AddClack(float[] buf, float at, float ring, float amplitude, ref Noise noise)
    {
        int start = (int)(at * SampleRate);
        int length = Math.Min(buf.Length - start, (int)(0.06f * SampleRate));
        for (int k = 0; k < length; k++)
        {
            float t = k / (float)SampleRate;
            float tick = noise.Next() * MathF.Exp(-t / 0.002f);
            float tone = MathF.Sin(TwoPi * ring * t) * MathF.Exp(-t / 0.012f);
            buf[start + k] += amplitude * (tick + 0.6f * tone) * Fade(length - k, 40);
        }
    }

    /// <summary>An explosion: a low boom under a darkening roar of noise.</summary>
    public static AudioClip Explosion()
    {
        var buf = Buffer(1.8f);
        var noise = new Noise(0xB004);
        float lp1 = 0f, lp2 = 0f, phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float cutoff = 150f + 1400f * MathF.Exp(-t / 0.25f);
            float a = OnePole(cutoff);
            lp1 += a * (noise.Next() - lp1);
            lp2 += a * (lp1 - lp2);
            float roar = lp2 * 3f * MathF.Exp(-t / 0.55f);
            phase += TwoPi * (28f + 40f * MathF.Exp(-t / 0.2f)) / SampleRate;
            float boom = MathF.Sin(phase) * MathF.Exp(-t / 0.45f);
            buf[i] = MathF.Tanh(1.8f * (roar + boom) * Attack(t, 0.004f));
        }
        return ToClip("Explosion", buf);
    }

    /// <summary>A hit on something solid: a dull thud with a little grit.</summary>
    public static AudioClip Impact()
    {
        var buf = Buffer(0.22f);
        var noise = new Noise(0x1A9C);
        float low = 0f, a = OnePole(2500f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += a * (noise.Next() - low);
            float grit = low * MathF.Exp(-t / 0.03f);
            float thud = MathF.Sin(TwoPi * 110f * t) * MathF.Exp(-t / 0.05f);
            buf[i] = (grit + thud) * Attack(t, 0.001f);
        }
        return ToClip("Impact", buf);
    }

    /// <summary>One footstep: a soft, short scuff.</summary>
    public static AudioClip Footstep()
    {
        var buf = Buffer(0.12f);
        var noise = new Noise(0xF007);
        float lp1 = 0f, lp2 = 0f, a = OnePole(900f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp1 += a * (noise.Next() - lp1);
            lp2 += a * (lp1 - lp2);
            float tap = MathF.Sin(TwoPi * 180f * t) * MathF.Exp(-t / 0.012f) * 0.4f;
            buf[i] = (lp2 * 4f + tap) * Attack(t, 0.003f) * MathF.Exp(-t / 0.025f);
        }
        return ToClip("Footstep", buf, peak: 0.6f);
    }

    /// <summary>A user-interface click.</summary>
    public static AudioClip Click()
    {
        var buf = Buffer(0.05f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(TwoPi * 1800f * t) + 0.35f * MathF.Sin(TwoPi * 3600f * t);
            buf[i] = tone * Attack(t, 0.0008f) * MathF.Exp(-t / 0.008f);
        }
        return ToClip("Click", buf, peak: 0.7f);
    }

    /// <summary>A pickup: two bright bell notes, rising.</summary>
    public static AudioClip PickupChime()
    {
        var buf = Buffer(0.55f);
        AddBell(buf, 0f, 987.77f, 0.14f, 0.8f);
        AddBell(buf, 0.08f, 1318.51f, 0.18f, 1f);
        return ToClip("PickupChime", buf, peak: 0.8f);
    }

    /// <summary>
    /// A one-second engine hum to loop (raise its pitch with speed): 25 firing pulses a second over a
    /// 45 Hz drone. Every pulse dies inside its own slot and the drone has whole cycles, so the ends meet.
    /// </summary>
    public static AudioClip EngineLoop()
    {
        const int PulsesPerSecond = 25;
        var buf = new float[SampleRate];
        var noise = new Noise(0xE461);
        int slot = SampleRate / PulsesPerSecond;
        for (int p = 0; p < PulsesPerSecond; p++)
        {
            // A little variation between pulses makes it rough rather than a pure buzz.
            float strength = 0.8f + 0.2f * noise.Next();
            float tone = 85f + 10f * noise.Next();
            for (int k = 0; k < slot; k++)
            {
                float t = k / (float)SampleRate;
                float env = MathF.Exp(-t / 0.007f) * Attack(t, 0.0007f);
                float pulse = MathF.Sin(TwoPi * tone * t) + 0.4f * MathF.Sin(TwoPi * tone * 2f * t);
                buf[p * slot + k] += strength * env * pulse;
            }
        }
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            buf[i] += 0.35f * MathF.Sin(TwoPi * 45f * t) + 0.12f * MathF.Sin(TwoPi * 90f * t);
        }
        return ToClip("EngineLoop", buf, peak: 0.7f, fadeEdges: false);
    }

    // ------------------------------------------------------------------ music

    /// <summary>The main theme: A minor, Am–F–C–G, arpeggio over bass and pad; 16 beats at 100 bpm (9.6 s).</summary>
    public static AudioClip MusicTheme() => Music("MusicTheme", 100f, new[]
    {
        new Chord(57, false), new Chord(53, true), new Chord(48, true), new Chord(55, true),
    }, beatsPerChord: 4, arpeggioPerBeat: 2, drums: false, pad: 0.35f, seed: 0x7E3E);

    /// <summary>Stage music: E minor, Em–C–D–B, driving eighths with drums; 32 beats at 128 bpm (15 s).</summary>
    public static AudioClip MusicAction() => MusicActionClip(MusicActionSamples());

    /// <summary>The stage music's raw samples: plain arithmetic, safe on a worker thread.</summary>
    public static float[] MusicActionSamples() => MusicSamples(128f, new[]
    {
        new Chord(52, false), new Chord(48, true), new Chord(50, true), new Chord(47, true),
        new Chord(52, false), new Chord(48, true), new Chord(45, false), new Chord(47, true),
    }, beatsPerChord: 4, arpeggioPerBeat: 2, drums: true, pad: 0.2f, seed: 0xAC71);

    /// <summary>The stage music's clip from <see cref="MusicActionSamples"/> (levelled in place).</summary>
    public static AudioClip MusicActionClip(float[] samples) => ToClip("MusicAction", samples, peak: 0.8f, fadeEdges: false);

    /// <summary>Menu music: C major, C–Am–F–G, slow arpeggio and a soft pad; 16 beats at 80 bpm (12 s).</summary>
    public static AudioClip MusicCalm() => MusicCalmClip(MusicCalmSamples());

    /// <summary>The menu music's raw samples: plain arithmetic, safe on a worker thread.</summary>
    public static float[] MusicCalmSamples() => MusicSamples(80f, new[]
    {
        new Chord(48, true), new Chord(57, false), new Chord(53, true), new Chord(55, true),
    }, beatsPerChord: 4, arpeggioPerBeat: 1, drums: false, pad: 0.5f, seed: 0xCA17);

    /// <summary>The menu music's clip from <see cref="MusicCalmSamples"/> (levelled in place).</summary>
    public static AudioClip MusicCalmClip(float[] samples) => ToClip("MusicCalm", samples, peak: 0.8f, fadeEdges: false);

    readonly record struct Chord(int root, bool major)
    {
        public int Tone(int index) => index switch
        {
            0 => root,
            1 => root + (major ? 4 : 3),
            2 => root + 7,
            _ => root + 12,
        };
    }

    static AudioClip Music(string name, float bpm, Chord[] chords, int beatsPerChord, int arpeggioPerBeat, bool drums, float pad, uint seed)
        => ToClip(name, MusicSamples(bpm, chords, beatsPerChord, arpeggioPerBeat, drums, pad, seed), peak: 0.8f, fadeEdges: false);

    static float[] MusicSamples(float bpm, Chord[] chords, int beatsPerChord, int arpeggioPerBeat, bool drums, float pad, uint seed)
    {
        int beatLength = (int)MathF.Round(SampleRate * 60f / bpm);
        int beats = chords.Length * beatsPerChord;
        var buf = new float[beatLength * beats];
        var noise = new Noise(seed);
        int[] pattern = { 0, 1, 2, 3, 2, 1, 0, 2 };
        int step = 0;
        for (int c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            int barStart = c * beatsPerChord * beatLength;
            int barLength = beatsPerChord * beatLength;

            // Pad: the chord held for the bar, swelling in and fading out before the bar ends.
            if (pad > 0f)
                for (int k = 0; k < 3; k++)
                    AddNote(buf, barStart, barLength, Midi(chord.Tone(k)), pad * 0.25f, attack: 0.25f, decay: 10f, shape: Shape.Sine);

            for (int b = 0; b < beatsPerChord; b++)
            {
                int beatStart = barStart + b * beatLength;
                // Bass on every beat, an octave down.
                AddNote(buf, beatStart, beatLength, Midi(chord.root - 12), 0.45f, attack: 0.006f, decay: 0.35f, shape: Shape.Soft);
                // Arpeggio.
                int noteLength = beatLength / arpeggioPerBeat;
                for (int a = 0; a < arpeggioPerBeat; a++)
                {
                    int tone = chord.Tone(pattern[step++ % pattern.Length]) + 12;
                    AddNote(buf, beatStart + a * noteLength, noteLength, Midi(tone), 0.3f, attack: 0.004f, decay: 0.18f, shape: Shape.Triangle);
                }
                if (drums)
                {
                    AddKick(buf, beatStart, beatLength / 2);
                    AddHat(buf, beatStart + beatLength / 2, beatLength / 4, ref noise);
                    if (b % 2 == 1) AddSnare(buf, beatStart, beatLength / 2, ref noise);
                }
            }
        }
        return buf;
    }

    enum Shape { Sine, Triangle, Soft }

    /// <summary>Adds a note confined to [start, start + length): it fades to silence before its slot ends.</summary>
    static void AddNote(float[] buf, int start, int length, float frequency, float amplitude, float attack, float decay, Shape shape)
    {
        int release = Math.Min(length / 4, (int)(0.03f * SampleRate));
        for (int k = 0; k < length && start + k < buf.Length; k++)
        {
            float t = k / (float)SampleRate;
            float phase = frequency * t;
            float wave = shape switch
            {
                Shape.Triangle => 0.8f * Triangle(phase) + 0.2f * MathF.Sin(TwoPi * phase),
                Shape.Soft => MathF.Tanh(1.5f * MathF.Sin(TwoPi * phase)),
                _ => MathF.Sin(TwoPi * phase),
            };
            float env = Attack(t, attack) * MathF.Exp(-t / decay) * Fade(length - k, release);
            buf[start + k] += amplitude * env * wave;
        }
    }

    /// <summary>Adds a decaying bell note (fundamental and a soft octave) starting <paramref name="at"/> seconds in.</summary>
    public static void AddBell(float[] buf, float at, float frequency, float decay, float amplitude)
    {
        int start = (int)(at * SampleRate);
        int length = buf.Length - start;
        int release = (int)(0.02f * SampleRate);
        for (int k = 0; k < length; k++)
        {
            float t = k / (float)SampleRate;
            float wave = MathF.Sin(TwoPi * frequency * t) + 0.3f * MathF.Sin(TwoPi * frequency * 2.01f * t);
            buf[start + k] += amplitude * wave * Attack(t, 0.002f) * MathF.Exp(-t / decay) * Fade(length - k, release);
        }
    }

    static void AddKick(float[] buf, int start, int length)
    {
        float phase = 0f;
        int release = length / 4;
        for (int k = 0; k < length && start + k < buf.Length; k++)
        {
            float t = k / (float)SampleRate;
            phase += TwoPi * (45f + 90f * MathF.Exp(-t / 0.03f)) / SampleRate;
            buf[start + k] += 0.7f * MathF.Sin(phase) * MathF.Exp(-t / 0.09f) * Attack(t, 0.001f) * Fade(length - k, release);
        }
    }

    static void AddSnare(float[] buf, int start, int length, ref Noise noise)
    {
        float low = 0f, a = OnePole(4000f);
        int release = length / 4;
        for (int k = 0; k < length && start + k < buf.Length; k++)
        {
            float t = k / (float)SampleRate;
            low += a * (noise.Next() - low);
            float body = MathF.Sin(TwoPi * 190f * t) * MathF.Exp(-t / 0.04f);
            buf[start + k] += 0.35f * (low * 1.5f + body * 0.5f) * MathF.Exp(-t / 0.06f) * Attack(t, 0.001f) * Fade(length - k, release);
        }
    }

    static void AddHat(float[] buf, int start, int length, ref Noise noise)
    {
        float low = 0f, a = OnePole(6000f);
        int release = length / 4;
        for (int k = 0; k < length && start + k < buf.Length; k++)
        {
            float t = k / (float)SampleRate;
            float n = noise.Next();
            low += a * (n - low);
            buf[start + k] += 0.12f * (n - low) * MathF.Exp(-t / 0.02f) * Attack(t, 0.0005f) * Fade(length - k, release);
        }
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>A triangle wave of period 1 that is 0 at phase 0, like a sine.</summary>
    static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return p < 0.25f ? 4f * p : p < 0.75f ? 2f - 4f * p : 4f * p - 4f;
    }

    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Coefficient of a one-pole low-pass at the given cutoff.</summary>
    static float OnePole(float cutoff) => 1f - MathF.Exp(-TwoPi * cutoff / SampleRate);

    /// <summary>0 at t = 0 rising to 1 over <paramref name="seconds"/>.</summary>
    static float Attack(float t, float seconds) => seconds <= 0f ? 1f : MathF.Min(1f, t / seconds);

    /// <summary>1 until the last <paramref name="release"/> samples, then down to 0 at the end.</summary>
    static float Fade(int samplesLeft, int release) => release <= 0 ? 1f : MathF.Min(1f, (samplesLeft - 1) / (float)release);

    /// <summary>Scales to the peak and, for one-shots, fades the last few milliseconds so every clip ends at silence.</summary>
    public static AudioClip ToClip(string name, float[] buf, float peak = 0.9f, bool fadeEdges = true)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        float scale = max > 1e-6f ? peak / max : 0f;
        int fade = fadeEdges ? Math.Min(buf.Length / 4, (int)(0.005f * SampleRate)) : 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float f = fade > 0 ? Fade(buf.Length - i, fade) : 1f;
            buf[i] *= scale * f;
        }
        var clip = AudioClip.Create(name, buf.Length, 1, SampleRate);
        clip.SetData(buf, 0);
        return clip;
    }

    /// <summary>Deterministic white noise in −1..1 (xorshift).</summary>
    struct Noise
    {
        uint state;

        public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            uint x = state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            state = x;
            return (x >> 8) * (2f / 16777216f) - 1f;
        }
    }
}

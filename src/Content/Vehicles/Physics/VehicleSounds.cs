using Content.Audio;
using Engine;
using Engine.Audio;

namespace Content.Vehicles;

/// <summary>
/// The vehicles' sounds, synthesised: the engine hum, a nitro hiss and a tyre squeal (both loops), a
/// crash, and the door opening and closing. Made once per runtime and shared by every vehicle template.
/// </summary>
public static class VehicleSounds
{
    const int Rate = Synth.SampleRate;
    const float TwoPi = MathF.PI * 2f;

    static Runtime? owner;
    static AudioClip? engine, nitro, skid, crash, doorOpen, doorClose;

    public static AudioClip Engine { get { Ensure(); return engine!; } }
    public static AudioClip Nitro { get { Ensure(); return nitro!; } }
    public static AudioClip Skid { get { Ensure(); return skid!; } }
    public static AudioClip Crash { get { Ensure(); return crash!; } }
    public static AudioClip DoorOpen { get { Ensure(); return doorOpen!; } }
    public static AudioClip DoorClose { get { Ensure(); return doorClose!; } }

    static void Ensure()
    {
        var current = Runtime.Current;
        if (ReferenceEquals(owner, current) && engine != null) return;
        owner = current;
        engine = Synth.EngineLoop();
        nitro = MakeNitro();
        skid = MakeSkid();
        crash = MakeCrash();
        doorOpen = MakeDoorOpen();
        doorClose = MakeDoorClose();
    }

    /// <summary>One second of rushing hiss with a low roar under it; the filters run twice so the loop's ends meet.</summary>
    static AudioClip MakeNitro()
    {
        var buf = new float[Rate];
        uint seed = 0x417C;
        float hp = 0f, lp = 0f;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < buf.Length; i++)
            {
                float n = Noise(ref seed);
                hp += 0.35f * (n - hp);
                lp += 0.03f * (n - lp);
                if (pass == 1) buf[i] = (n - hp) * 0.8f + lp * 2.5f;
            }
        }
        return ToClip("NitroLoop", buf, 0.6f, fade: false);
    }

    /// <summary>One second of squeal: a wavering 1.1 kHz tone through rough noise, whole cycles so it loops.</summary>
    static AudioClip MakeSkid()
    {
        var buf = new float[Rate];
        uint seed = 0x5C1D;
        float lp = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float wobble = 1f + 0.03f * MathF.Sin(TwoPi * 6f * t);
            float tone = MathF.Sin(TwoPi * 1100f * t * wobble) + 0.4f * MathF.Sin(TwoPi * 2200f * t);
            lp += 0.2f * (Noise(ref seed) - lp);
            buf[i] = tone * (0.6f + 0.4f * MathF.Sin(TwoPi * 11f * t)) * 0.5f + lp * 0.8f;
        }
        return ToClip("SkidLoop", buf, 0.55f, fade: false);
    }

    /// <summary>A crunch of metal: a noise burst over ringing, detuned partials.</summary>
    static AudioClip MakeCrash()
    {
        var buf = new float[(int)(0.9f * Rate)];
        uint seed = 0xC4A5;
        float lp = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            lp += 0.3f * (Noise(ref seed) - lp);
            float burst = lp * 2f * MathF.Exp(-t / 0.12f);
            float ring = (MathF.Sin(TwoPi * 317f * t) + 0.7f * MathF.Sin(TwoPi * 563f * t) + 0.5f * MathF.Sin(TwoPi * 1129f * t)) * MathF.Exp(-t / 0.25f);
            float thump = MathF.Sin(TwoPi * (55f + 60f * MathF.Exp(-t / 0.05f)) * t) * MathF.Exp(-t / 0.1f);
            buf[i] = MathF.Tanh(1.5f * (burst + 0.35f * ring + thump) * MathF.Min(1f, t / 0.002f));
        }
        return ToClip("Crash", buf, 0.9f, fade: true);
    }

    /// <summary>The latch clicking, then a short creak of the hinge.</summary>
    static AudioClip MakeDoorOpen()
    {
        var buf = new float[(int)(0.4f * Rate)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float click = MathF.Sin(TwoPi * 2400f * t) * MathF.Exp(-t / 0.004f);
            float ct = t - 0.05f;
            float creak = ct > 0f ? MathF.Sin(TwoPi * (380f + 120f * ct) * ct) * MathF.Sin(MathF.PI * MathF.Min(1f, ct / 0.3f)) * 0.35f : 0f;
            buf[i] = click + creak;
        }
        return ToClip("DoorOpen", buf, 0.7f, fade: true);
    }

    /// <summary>A solid thud with the latch catching.</summary>
    static AudioClip MakeDoorClose()
    {
        var buf = new float[(int)(0.35f * Rate)];
        uint seed = 0xD002;
        float lp = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            lp += 0.08f * (Noise(ref seed) - lp);
            float thud = MathF.Sin(TwoPi * 85f * t) * MathF.Exp(-t / 0.06f) + lp * 3f * MathF.Exp(-t / 0.03f);
            float lt = t - 0.03f;
            float latch = lt > 0f ? MathF.Sin(TwoPi * 1800f * lt) * MathF.Exp(-lt / 0.006f) * 0.5f : 0f;
            buf[i] = (thud + latch) * MathF.Min(1f, t / 0.001f);
        }
        return ToClip("DoorClose", buf, 0.8f, fade: true);
    }

    /// <summary>White noise in −1..1 from a xorshift state.</summary>
    static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    static AudioClip ToClip(string name, float[] buf, float peak, bool fade)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        float scale = max > 1e-6f ? peak / max : 0f;
        int edge = fade ? Math.Min(buf.Length / 4, (int)(0.005f * Rate)) : 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float f = edge > 0 ? MathF.Min(1f, (buf.Length - 1 - i) / (float)edge) : 1f;
            buf[i] *= scale * f;
        }
        var clip = AudioClip.Create(name, buf.Length, 1, Rate);
        clip.SetData(buf, 0);
        return clip;
    }
}

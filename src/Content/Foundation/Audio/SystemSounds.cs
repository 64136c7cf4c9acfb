using Engine.Audio;
using Content.Audio;

namespace Content.Foundation;

/// <summary>The shop's purchase sounds, generated as short mono clips.</summary>
public static class SystemSounds
{
    const int Rate = Synth.SampleRate;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>A purchase went through: three quick bright notes rising (C, E, G).</summary>
    public static AudioClip BuySuccess()
    {
        var buf = new float[(int)(0.5f * Rate)];
        AddTone(buf, 0.00f, 1046.5f, 0.10f, 0.7f, bell: true);
        AddTone(buf, 0.07f, 1318.5f, 0.12f, 0.8f, bell: true);
        AddTone(buf, 0.14f, 1568.0f, 0.20f, 1.0f, bell: true);
        return ToClip("BuySuccess", buf, 0.75f);
    }

    /// <summary>Not enough to pay: two dull low notes falling.</summary>
    public static AudioClip BuyFailed()
    {
        var buf = new float[(int)(0.4f * Rate)];
        AddTone(buf, 0.00f, 220f, 0.07f, 1f, bell: false);
        AddTone(buf, 0.14f, 164.8f, 0.09f, 1f, bell: false);
        return ToClip("BuyFailed", buf, 0.6f);
    }

    /// <summary>Adds a decaying note: a bell (fundamental and a soft octave) or a hollow buzz (odd harmonics).</summary>
    static void AddTone(float[] buf, float at, float frequency, float decay, float amplitude, bool bell)
    {
        int start = (int)(at * Rate);
        for (int i = start; i < buf.Length; i++)
        {
            float t = (i - start) / (float)Rate;
            float env = amplitude * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / decay);
            if (env < 1e-4f && t > 0.01f) break;
            float p = TwoPi * frequency * t;
            float wave = bell
                ? MathF.Sin(p) + 0.3f * MathF.Sin(2f * p)
                : MathF.Sin(p) + 0.33f * MathF.Sin(3f * p) + 0.2f * MathF.Sin(5f * p);
            buf[i] += env * wave;
        }
    }

    /// <summary>Scales to the peak and fades the last few milliseconds so the clip ends at silence.</summary>
    static AudioClip ToClip(string name, float[] buf, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        float scale = max > 1e-6f ? peak / max : 0f;
        int fade = (int)(0.005f * Rate);
        for (int i = 0; i < buf.Length; i++)
        {
            int left = buf.Length - i;
            float f = left < fade ? left / (float)fade : 1f;
            buf[i] *= scale * f;
        }
        var clip = AudioClip.Create(name, buf.Length, 1, Rate);
        clip.SetData(buf, 0);
        return clip;
    }
}

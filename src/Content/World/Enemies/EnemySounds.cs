using Engine.Audio;

namespace Content.World;

/// <summary>The enemies' voices: a short grunt when hit and a falling groan at death, pitched per type.</summary>
public static class EnemySounds
{
    const int Rate = 22050;

    public static AudioClip Grunt(string name, float pitch) => Voice(name, 0.16f, 150f * pitch, 120f * pitch, 0.6f);

    public static AudioClip Groan(string name, float pitch) => Voice(name, 0.7f, 170f * pitch, 70f * pitch, 0.45f);

    /// <summary>A buzzy vocal tone gliding from <paramref name="from"/> to <paramref name="to"/> Hz with breath noise.</summary>
    static AudioClip Voice(string name, float seconds, float from, float to, float breath)
    {
        int n = (int)(seconds * Rate);
        var buf = new float[n];
        uint noise = 0x9E3779B9u;
        float phase = 0f, low = 0f, peak = 1e-6f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = t / seconds;
            float f = from + (to - from) * u;
            phase += 2f * MathF.PI * f / Rate;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float white = (noise / (float)uint.MaxValue) * 2f - 1f;
            low += 0.2f * (white - low);
            // A few harmonics give the tone a throaty edge.
            float tone = MathF.Sin(phase) + 0.5f * MathF.Sin(2f * phase) + 0.25f * MathF.Sin(3f * phase);
            float envelope = MathF.Min(1f, t / 0.015f) * MathF.Pow(1f - u, 1.5f);
            buf[i] = (tone + breath * low * 3f) * envelope;
            peak = MathF.Max(peak, MathF.Abs(buf[i]));
        }
        for (int i = 0; i < n; i++) buf[i] *= 0.8f / peak;
        var clip = AudioClip.Create(name, n, 1, Rate);
        clip.SetData(buf, 0);
        return clip;
    }
}

using Content.Audio;
using Engine.Audio;
using Kits.Shooter;

namespace Content.Foundation;

/// <summary>
/// The stage's synthesised effects, made once per run as mono clips at 22050 Hz: the characters'
/// voice-like sounds (a short effort grunt for the jump, a sharp grunt for a hit, a long falling groan
/// for the death, pitched per character so the five sound apart) and the guns' shots, reload and
/// empty click.
/// </summary>
public static class StageSounds
{
    const int SampleRate = Synth.SampleRate;
    const float TwoPi = MathF.PI * 2f;

    static readonly Dictionary<(string, float), AudioClip> made = new();

    static readonly Dictionary<WeaponType, AudioClip> shots = new();
    static AudioClip? reload, empty;

    /// <summary>The shot of a gun of <paramref name="type"/>: small arms crack higher and shorter, shotguns, rifles with scopes and the launcher boom longer.</summary>
    public static AudioClip Shot(WeaponType type)
    {
        if (shots.TryGetValue(type, out var clip) && clip != null) return clip;
        clip = type switch
        {
            WeaponType.Pistol => Synth.Gunshot("Shot Pistol", 1.35f, 0.7f),
            WeaponType.SMG => Synth.Gunshot("Shot SMG", 1.2f, 0.6f),
            WeaponType.Shotgun => Synth.Gunshot("Shot Shotgun", 0.75f, 1.6f),
            WeaponType.SniperRifle => Synth.Gunshot("Shot Sniper", 0.85f, 1.4f),
            WeaponType.Special => Synth.Gunshot("Shot Launcher", 0.5f, 2.2f),
            _ => Synth.Shot(),
        };
        shots[type] = clip;
        return clip;
    }

    public static AudioClip Reload => reload ??= Synth.Reload();
    public static AudioClip Empty => empty ??= Synth.EmptyClick();

    /// <summary>
    /// Gives <paramref name="weapon"/> a source at the gun and its shot, reload and empty sounds. They play
    /// through the kit's audio, so the game's "SFX" setting silences them like every other effect.
    /// </summary>
    public static void Arm(ShooterWeapon weapon)
    {
        var source = weapon.GetComponent<AudioSource>();
        if (source == null) source = weapon.gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.minDistance = 2f;
        source.maxDistance = 120f;
        weapon.audioSource = source;
        weapon.shotClip = Shot(weapon.weaponType);
        weapon.reloadClip = Reload;
        weapon.emptyClip = Empty;
    }

    public static AudioClip Jump(float pitch) => Get("Jump", pitch, 0.18f, 1.15f, 0.9f, 0.05f);
    public static AudioClip Hit(float pitch) => Get("Hit", pitch, 0.16f, 1.3f, 0.7f, 0.03f);
    public static AudioClip Dead(float pitch) => Get("Dead", pitch, 0.9f, 1f, 0.45f, 0.3f);
    /// <summary>A short low thud of a footstep.</summary>
    public static AudioClip Step(float pitch) => Get("Step", pitch, 0.07f, 1f, 0.7f, 0.012f);

    /// <summary>Loosely a voiced vowel: a buzzy tone gliding from <paramref name="startRatio"/> to <paramref name="endRatio"/> of the pitch, with breath noise.</summary>
    static AudioClip Get(string kind, float pitch, float seconds, float startRatio, float endRatio, float decay)
    {
        var key = (kind, pitch);
        if (made.TryGetValue(key, out var clip) && clip != null) return clip;
        int n = (int)(seconds * SampleRate);
        var buf = new float[n];
        uint noise = 0x2545F491u ^ (uint)(pitch * 1000f);
        float phase = 0f, breath = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / seconds;
            float f = pitch * (startRatio + (endRatio - startRatio) * u);
            phase += TwoPi * f / SampleRate;
            float voice = MathF.Sin(phase) + 0.5f * MathF.Sin(2f * phase) + 0.25f * MathF.Sin(3f * phase);
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float white = (noise >> 8) * (2f / 16777216f) - 1f;
            breath += 0.2f * (white - breath);
            float envelope = MathF.Min(1f, t / 0.01f) * MathF.Exp(-MathF.Max(0f, t - 0.02f) / MathF.Max(decay, 0.01f));
            buf[i] = (0.6f * voice + 0.5f * breath) * envelope;
        }
        float max = 0f;
        for (int i = 0; i < n; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        float scale = max > 1e-6f ? 0.8f / max : 0f;
        int fade = Math.Min(n / 4, 110);
        for (int i = 0; i < n; i++)
        {
            float edge = i >= n - fade ? (n - 1 - i) / (float)fade : 1f;
            buf[i] *= scale * edge;
        }
        clip = AudioClip.Create(kind + " " + pitch.ToString(System.Globalization.CultureInfo.InvariantCulture), n, 1, SampleRate);
        clip.SetData(buf, 0);
        made[key] = clip;
        return clip;
    }
}

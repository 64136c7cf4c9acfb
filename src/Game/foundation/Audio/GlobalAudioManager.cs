using Engine.Audio;
using Engine.Core;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// Music, one-shot and looped sounds and haptics for the whole run, gated by the stored settings
/// "music", "SFX" and "Vibration" (1 on, anything else off, 1 when missing). The settings are read at
/// every call, so a change takes effect with the next sound; the music and the registered loops also
/// follow a change at once through the data manager's setting event. While it lives it is the shooter
/// kit's sound player, so the kit's sounds obey "SFX" too.
/// </summary>
public class GlobalAudioManager : Behaviour
{
    public const string TemplateKey = "System/PfAudioManager";

    static GlobalAudioManager? _instance;

    public AudioSource? music;
    public AudioSource? SingleAudio;
    [NonSerialized] public List<AudioSource> loopAudioSources = new();
    public AudioClip? originalMusic;
    public AudioClip? buttonClickAudio;
    public AudioClip? buySuccessAudio;
    public AudioClip? buyFailedAudio;

    [NonSerialized] IntPrefEvent? prefHandler;
    [NonSerialized] ExtraDataManager? subscribedTo;
    [NonSerialized] bool warnedNoMusicSource, warnedNoOneShotSource, warnedNoSource;

    /// <summary>The manager; the first use loads its template (blocking) and instantiates it.</summary>
    public static GlobalAudioManager Instance => ManagerInstance.Get(ref _instance, TemplateKey);

    /// <summary>True while a live manager exists; never creates one.</summary>
    public static bool HaveInstance => _instance != null;

    static bool MusicOn => SettingsStore.GetInt(PrefKeys.Music, 1) == 1;
    static bool SfxOn => SettingsStore.GetInt(PrefKeys.SFX, 1) == 1;
    static bool VibrationOn => SettingsStore.GetInt(PrefKeys.Vibration, 1) == 1;

    // ---------------------------------------------------------------- music

    /// <summary>Puts <paramref name="clip"/> on the music source and starts it when "music" is on; otherwise it waits there until music is switched on.</summary>
    public void ChangeMusic(AudioClip? clip)
    {
        if (clip == null)
        {
            Debug.LogWarning("GlobalAudioManager.ChangeMusic was given no clip; the current music stays.");
            return;
        }
        if (!HasMusicSource()) return;
        music!.clip = clip;
        if (MusicOn) music.Play();
    }

    /// <summary>Back to the default music.</summary>
    public void ResetMusic() => ChangeMusic(originalMusic);

    // ---------------------------------------------------------------- sounds

    /// <summary>A one-shot on the shared source, when "SFX" is on.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (clip == null || !SfxOn) return;
        if (SingleAudio == null)
        {
            if (!warnedNoOneShotSource)
            {
                warnedNoOneShotSource = true;
                Debug.LogWarning("GlobalAudioManager has no one-shot audio source; one-shot sounds are skipped.");
            }
            return;
        }
        SingleAudio.PlayOneShot(clip);
    }

    /// <summary>
    /// When "SFX" is on: stops <paramref name="source"/> and plays <paramref name="clip"/> on it, unless
    /// the source is busy and <paramref name="forced"/> is false.
    /// </summary>
    public void PlaySound(AudioClip? clip, AudioSource? source, bool forced)
    {
        if (clip == null || !SfxOn || !HasSource(source)) return;
        if (source!.isPlaying && !forced) return;
        source.Stop();
        source.clip = clip;
        source.Play();
    }

    /// <summary>A one-shot layered over whatever <paramref name="source"/> plays, when "SFX" is on.</summary>
    public void PlaySound(AudioClip? clip, AudioSource? source)
    {
        if (clip == null || !SfxOn || !HasSource(source)) return;
        source!.PlayOneShot(clip);
    }

    // ---------------------------------------------------------------- loops

    /// <summary>Registers <paramref name="source"/> as a loop (again, if it already is) and plays it when "SFX" is on.</summary>
    public void PlayLoop(AudioSource? source)
    {
        if (source == null)
        {
            Debug.LogWarning("GlobalAudioManager.PlayLoop was given no audio source; ignored.");
            return;
        }
        DropDestroyedLoops();
        loopAudioSources.Add(source);
        if (SfxOn) source.Play();
    }

    /// <summary>Stops <paramref name="source"/> and removes one registration of it.</summary>
    public void EndLoop(AudioSource? source)
    {
        DropDestroyedLoops();
        if (source == null) return;
        source.Stop();
        loopAudioSources.Remove(source);
    }

    // A loop's object may go with its scene without EndLoop; such entries are never touched again.
    void DropDestroyedLoops()
    {
        for (int i = loopAudioSources.Count - 1; i >= 0; i--)
            if (loopAudioSources[i] == null) loopAudioSources.RemoveAt(i);
    }

    // ---------------------------------------------------------------- haptics

    /// <summary>Asks for a haptic of <paramref name="type"/> when "Vibration" is on.</summary>
    public void DoHaptic(HapticType type)
    {
        if (VibrationOn) Haptics.Vibrate(type);
    }

    // ---------------------------------------------------------------- settings

    /// <summary>Follows a settings change at once: the music, and the registered loops for "SFX".</summary>
    public void OnPrefChange(string name, int value)
    {
        if (name == PrefKeys.Music)
        {
            if (!HasMusicSource()) return;
            if (value == 1)
            {
                if (!music!.isPlaying) music.Play();
            }
            else music!.Stop();
        }
        else if (name == PrefKeys.SFX)
        {
            DropDestroyedLoops();
            for (int i = 0; i < loopAudioSources.Count; i++)
            {
                var loop = loopAudioSources[i];
                if (value == 1)
                {
                    if (!loop.isPlaying) loop.Play();
                }
                else loop.Stop();
            }
        }
    }

    // ---------------------------------------------------------------- life cycle

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        DontDestroyOnLoad(gameObject);
        ShooterHooks.audio.Install(KitAudioAdapter.Shared);
    }

    protected override void Start()
    {
        base.Start();
        if (HasMusicSource())
        {
            music!.Stop();
            if (MusicOn) music.Play();
        }
        // The data manager creates this manager inside its own creation, so it is complete only from here.
        var data = ExtraDataManager.Instance;
        if (data != null)
        {
            prefHandler ??= OnPrefChange;
            data.NewPrefValue += prefHandler;
            subscribedTo = data;
        }
        else Debug.LogWarning("GlobalAudioManager: there is no data manager; settings changes reach the sounds only with the next sound.");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ExtraDataManager.HaveInstance && subscribedTo != null && prefHandler != null)
            subscribedTo.NewPrefValue -= prefHandler;
        subscribedTo = null;
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        ShooterHooks.audio.Remove(KitAudioAdapter.Shared);
    }

    bool HasMusicSource()
    {
        if (music != null) return true;
        if (!warnedNoMusicSource)
        {
            warnedNoMusicSource = true;
            Debug.LogWarning("GlobalAudioManager has no music source; music is skipped.");
        }
        return false;
    }

    bool HasSource(AudioSource? source)
    {
        if (source != null) return true;
        if (!warnedNoSource)
        {
            warnedNoSource = true;
            Debug.LogWarning("GlobalAudioManager: a sound was asked for on a missing audio source; such sounds are skipped.");
        }
        return false;
    }

    /// <summary>The kit's view of the audio manager.</summary>
    sealed class KitAudioAdapter : IKitAudio
    {
        public static readonly KitAudioAdapter Shared = new();

        public void PlaySound(AudioClip? clip)
        {
            if (_instance != null) _instance.PlaySound(clip);
        }

        public void PlaySound(AudioClip? clip, AudioSource? source)
        {
            if (_instance != null) _instance.PlaySound(clip, source);
        }

        public void PlaySound(AudioClip? clip, AudioSource? source, bool forced)
        {
            if (_instance != null) _instance.PlaySound(clip, source, forced);
        }

        public void DoHaptic(HapticType type)
        {
            if (_instance != null) _instance.DoHaptic(type);
        }
    }
}

using Engine.Audio;
using Engine.Core;

namespace Korvel;

/// <summary>Music, one-shot and looped sounds and haptics, gated by "music", "SFX" and "Vibration".</summary>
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

    public static GlobalAudioManager Instance
    {
        get
        {
            if (_instance == null) _instance = ManagerLoader.Create<GlobalAudioManager>(TemplateKey);
            return _instance!;
        }
    }

    public static bool HaveInstance => _instance != null;

    public void ChangeMusic(AudioClip? clip) { }
    public void ResetMusic() => ChangeMusic(originalMusic);
    public void PlaySound(AudioClip? clip) { }
    public void PlaySound(AudioClip? clip, AudioSource? source, bool forced) { }
    public void PlaySound(AudioClip? clip, AudioSource? source) { }
    public void PlayLoop(AudioSource? source) { }
    public void EndLoop(AudioSource? source) { }
    public void DoHaptic(HapticType type) { }

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
        DontDestroyOnLoad(gameObject);
    }
}

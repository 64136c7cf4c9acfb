using Engine.Audio;
using Engine.Core;

namespace Korvel;

/// <summary>A scene audio source that obeys the "SFX" setting, optionally playing whenever it is enabled.</summary>
public class ExtraAudioManager : Behaviour
{
    public bool playOnEnable;
    [NonSerialized] public AudioSource? audioSource;

    protected override void Awake()
    {
        base.Awake();
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) Debug.LogWarning($"ExtraAudioManager on '{name}' has no audio source; it plays nothing.");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnEnable) Play();
    }

    /// <summary>Plays the source when "SFX" is on.</summary>
    public void Play()
    {
        if (audioSource == null) return;
        if (SettingsStore.GetInt(PrefKeys.SFX, 1) == 1) audioSource.Play();
    }
}

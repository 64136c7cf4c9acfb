using Engine.Audio;
using Engine.Core;

namespace Desktop;

/// <summary>For the host test scene: plays a one-shot on the object's audio source every two seconds.</summary>
public sealed class HostTestChime : Behaviour
{
    const float Interval = 2f;

    public AudioClip? clip;
    AudioSource? source;
    float next = 0.5f;

    protected override void Start() => source = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (source == null || clip == null || Time.time < next) return;
        next = Time.time + Interval;
        source.PlayOneShot(clip, 0.6f);
    }
}

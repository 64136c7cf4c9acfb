using Engine.Animation;
using Engine.Audio;
using Engine.Core;

namespace Kits.Shooter;

/// <summary>
/// The sound of an animation state: each time the animator enters <see cref="stateName"/> on
/// <see cref="layer"/> (or plays it again from its start), one of <see cref="clips"/> is drawn from a
/// shuffled bag, so none repeats before the others have played, and played in the forced form on
/// <see cref="audioSource"/> (the animated object's own source when none is set). Put one on the
/// character per state that makes a sound.
/// </summary>
public class AnimatorStateSound : KitBehaviour
{
    /// <summary>The animator watched; the one on this object or below it when unset.</summary>
    public Animator? animator;
    /// <summary>Where the sound plays; the animated object's audio source when unset.</summary>
    public AudioSource? audioSource;
    public string stateName = "";
    public int layer;
    public List<AudioClip> clips = new();

    [NonSerialized] readonly ShuffleBag bag = new();
    [NonSerialized] int stateHash;
    [NonSerialized] string? hashedName;
    [NonSerialized] bool wasInState, reported;
    [NonSerialized] float lastTime;

    protected override void Awake()
    {
        base.Awake();
        if (animator == null) animator = GetComponentInChildren<Animator>(true);
        if (audioSource == null && animator != null) audioSource = animator.GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        wasInState = false;
    }

    // After the animators have stepped, so the state entered this frame is seen this frame.
    protected override void LateUpdate()
    {
        base.LateUpdate();
        var a = animator;
        if (a == null || !a.isActiveAndEnabled || a.runtimeAnimatorController == null || stateName.Length == 0) return;
        if (!ReferenceEquals(hashedName, stateName))
        {
            hashedName = stateName;
            stateHash = Animator.StringToHash(stateName);
        }
        if (layer < 0 || layer >= a.layerCount)
        {
            // The message is built only the once it is logged: this check runs every frame.
            if (!reported) Report($"layer {layer} does not exist on the animator");
            return;
        }

        // The state counts from the moment a cross-fade into it starts.
        bool inState;
        float time;
        var current = a.GetCurrentAnimatorStateInfo(layer);
        if (a.IsInTransition(layer))
        {
            var next = a.GetNextAnimatorStateInfo(layer);
            inState = next.shortNameHash == stateHash || current.shortNameHash == stateHash;
            time = next.shortNameHash == stateHash ? next.normalizedTime : current.normalizedTime;
        }
        else
        {
            inState = current.shortNameHash == stateHash;
            time = current.normalizedTime;
        }

        // Entered now, or started over (a state that transitions to itself).
        if (inState && (!wasInState || time < lastTime - 1e-4f)) Play();
        wasInState = inState;
        lastTime = inState ? time : 0f;
    }

    /// <summary>Plays the next clip of the shuffled draw now.</summary>
    public void Play()
    {
        int count = clips.Count;
        if (count == 0) return;
        if (audioSource == null)
        {
            Report("has no audio source to play on");
            return;
        }
        int index = bag.Next(count);
        var clip = clips[index];
        if (clip != null) KitServices.Audio.PlaySound(clip, audioSource, true);
    }

    void Report(string problem)
    {
        if (reported) return;
        reported = true;
        Debug.LogWarning($"AnimatorStateSound on '{gameObject.name}' for state \"{stateName}\": {problem}; it stays silent.");
    }
}

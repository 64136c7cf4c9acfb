using Engine.Audio;
using Engine.Core;

namespace Kits.Shooter;

/// <summary>Where the kit gets and returns its recycled objects (projectiles, impact effects, explosives).</summary>
public interface IObjectPool
{
    /// <summary>A ready copy of <paramref name="template"/>, placed before it wakes up.</summary>
    PoolableBehaviour Get(PoolableBehaviour template, Vector3 position, Quaternion rotation);

    /// <summary>Puts an object back; returning an object already in the pool does nothing.</summary>
    void Return(PoolableBehaviour element);
}

/// <summary>How the kit plays its sounds and haptics, so the game can gate them by its settings.</summary>
public interface IKitAudio
{
    /// <summary>A one-shot with no source of its own.</summary>
    void PlaySound(AudioClip? clip);

    /// <summary>A one-shot layered on <paramref name="source"/>.</summary>
    void PlaySound(AudioClip? clip, AudioSource? source);

    /// <summary>Stops <paramref name="source"/> and plays <paramref name="clip"/> on it, unless it is busy and not forced.</summary>
    void PlaySound(AudioClip? clip, AudioSource? source, bool forced);

    void DoHaptic(HapticType type);
}

/// <summary>
/// The kit's pooling and sound, as the game set them in <see cref="ShooterHooks"/>. Until it does,
/// the kit uses its own small pool and plays sounds directly.
/// </summary>
public static class KitServices
{
    static readonly KitObjectPool fallbackPool = new();
    static readonly DirectKitAudio fallbackAudio = new();

    /// <summary>The pool in use; setting none goes back to the kit's own.</summary>
    public static IObjectPool Pool
    {
        get => ShooterHooks.pool.value ?? fallbackPool;
        set => ShooterHooks.pool.value = value;
    }

    /// <summary>The sound in use; setting none goes back to playing directly.</summary>
    public static IKitAudio Audio
    {
        get => ShooterHooks.audio.value ?? fallbackAudio;
        set => ShooterHooks.audio.value = value;
    }

    /// <summary>Back to the kit's own pool and sound, with every other game hook of the kit removed.</summary>
    public static void Reset() => ShooterHooks.Reset();

    internal static void ClearFallbackPool() => fallbackPool.Clear();

    sealed class DirectKitAudio : IKitAudio
    {
        public void PlaySound(AudioClip? clip)
        {
            if (clip != null) AudioSource.PlayClipAtPoint(clip, Vector3.Zero);
        }

        public void PlaySound(AudioClip? clip, AudioSource? source)
        {
            if (clip != null && source != null) source.PlayOneShot(clip);
        }

        public void PlaySound(AudioClip? clip, AudioSource? source, bool forced)
        {
            if (clip == null || source == null) return;
            if (source.isPlaying && !forced) return;
            source.Stop();
            source.clip = clip;
            source.Play();
        }

        public void DoHaptic(HapticType type) => Haptics.Vibrate(type);
    }
}

/// <summary>
/// The kit's own pool: one last-in-first-out stack per identifier. Copies belong to the scene they
/// were made in; stacks drop entries whose object has been destroyed (a scene change).
/// </summary>
public sealed class KitObjectPool : IObjectPool
{
    readonly Dictionary<string, Stack<PoolableBehaviour>> stacks = new();

    public PoolableBehaviour Get(PoolableBehaviour template, Vector3 position, Quaternion rotation)
    {
        var id = template.Identifier;
        var stack = StackFor(id);
        while (stack.Count > 0)
        {
            var reused = stack.Pop();
            if (reused == null) continue;
            reused.transform.SetPositionAndRotation(position, rotation);
            reused.WakeUp();
            return reused;
        }
        var copy = Object.Instantiate(template, position, rotation);
        copy._identifier = id;
        copy.gameObject.name = id;
        copy.cached = false;
        if (!copy.gameObject.activeSelf) copy.gameObject.SetActive(true);
        return copy;
    }

    public void Return(PoolableBehaviour element)
    {
        if (element == null || element.cached) return;
        var id = element.Identifier;
        var stack = StackFor(id);
        element.DoCache();
        stack.Push(element);
    }

    public void Clear() => stacks.Clear();

    Stack<PoolableBehaviour> StackFor(string id)
    {
        if (!stacks.TryGetValue(id, out var stack))
        {
            stack = new Stack<PoolableBehaviour>();
            stacks[id] = stack;
        }
        return stack;
    }
}

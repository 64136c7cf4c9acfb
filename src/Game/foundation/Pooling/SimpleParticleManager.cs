using Engine.Assets;
using Engine.Core;

namespace Korvel;

/// <summary>
/// The scene's pool of self-returning particle effects, one last-in-first-out stack per identifier,
/// with the game's shared effect templates.
/// </summary>
public class SimpleParticleManager : Behaviour
{
    public const string TemplateKey = "System/PfSimpleParticleManager";

    static SimpleParticleManager? _instance;
    [NonSerialized] public AssetHandle<GameObject>? op;
    public ParticleElement? bloodFX;
    public ParticleElement? healFX;
    public ParticleElement? sparkFX;
    public ParticleElement? pickupFX;
    public ParticleElement? dustFX;
    public ParticleElement? explosionFX;
    public readonly Dictionary<string, Stack<ParticleElement>> cachedParticle = new();

    /// <summary>The scene's particle pool; the first use in a scene loads its template (blocking) and keeps the load handle.</summary>
    public static SimpleParticleManager Instance => ManagerInstance.Get(ref _instance, TemplateKey, static (m, handle) => m.op = handle);

    /// <summary>True while the scene's particle pool lives; never creates one.</summary>
    public static bool HaveInstance => _instance != null;

    /// <summary>An active copy of the effect template (the caller places it); none when no template is given.</summary>
    public ParticleElement? Get(ParticleElement? element)
    {
        if (element == null) return null;
        string id = element.Identifier;
        var stack = StackOf(id);
        while (stack.Count > 0)
        {
            var top = stack.Pop();
            if (top == null) continue; // destroyed by something else: dropped
            top.cached = false;
            top.gameObject.SetActive(true);
            return top;
        }
        var copy = Object.Instantiate(element);
        copy._identifier = id;
        copy.gameObject.name = id;
        copy.cached = false;
        if (!copy.gameObject.activeSelf) copy.gameObject.SetActive(true);
        return copy;
    }

    /// <summary>Deactivates the effect and puts it back; one already in the pool is left alone.</summary>
    public void Return(ParticleElement element)
    {
        if (element == null)
        {
            Debug.LogWarning("SimpleParticleManager.Return was given no effect; ignored.");
            return;
        }
        // A second return would put the same effect on the stack twice and hand it out to two callers.
        if (element.cached) return;
        var stack = StackOf(element.Identifier);
        element.cached = true;
        element.gameObject.SetActive(false);
        stack.Push(element);
    }

    Stack<ParticleElement> StackOf(string id)
    {
        if (!cachedParticle.TryGetValue(id, out var stack))
        {
            stack = new Stack<ParticleElement>();
            cachedParticle[id] = stack;
        }
        return stack;
    }

    protected override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ManagerLoader.ReleaseTemplate(ref op);
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

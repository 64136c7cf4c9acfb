using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;

namespace Korvel;

/// <summary>
/// A small pooled pickup launched from a defeated enemy or a dropping character: tinted by rarity,
/// collected on touch or through the HUD's context button, and put back into the pool once collected.
/// </summary>
public class TinyCollectible : PoolableBehaviour
{
    public enum CollectAction { Interact = 0, Collision = 1 }

    public const string PlayerTag = KitLayers.PlayerName;
    const float Epsilon = 0.00001f;

    public CollectAction collectAction;
    /// <summary>Shows the item's icon (a quad facing the camera).</summary>
    public Renderer? iconDisplay;
    public Rigidbody? rbody;
    public Renderer? targetRenderer;
    public int renderMatIndex;
    /// <summary>When set, the next player contact is ignored (a drop starts beside the player).</summary>
    public bool busy;
    /// <summary>Seconds of game time an uncollected pickup lies about before it goes back to the pool; 0 keeps it until collected.</summary>
    public float stayAlive = DefaultStayAlive;

    /// <summary>As long as a placed pickup lies about, so a long fight's leftovers do not pile up.</summary>
    public const float DefaultStayAlive = 60f;

    /// <summary>Set by <see cref="Collect"/>; cleared when the pool hands the pickup out again.</summary>
    [NonSerialized] public bool collected;
    /// <summary>The item manager of the player who last touched the pickup.</summary>
    [NonSerialized] public ItemManager? toucher;
    [NonSerialized] Material? rarityBase;
    [NonSerialized] Material? iconBase;
    [NonSerialized] Action? collectCall;
    [NonSerialized] Action? expireCall;

    /// <summary>The delegate registered with the context button (one instance, so removal finds it).</summary>
    protected Action CollectCall => collectCall ??= Collect;

    public override void WakeUp()
    {
        base.WakeUp();
        collected = false;
        // Each hand-out starts its own time; a wait left from an earlier use no longer counts.
        expireCall ??= Expire;
        CancelInvoke(expireCall);
        if (stayAlive > 0f) Invoke(expireCall, stayAlive);
    }

    /// <summary>Lain about uncollected for <see cref="stayAlive"/>: back into the pool without a reward.</summary>
    void Expire()
    {
        if (collected || cached) return;
        var pool = SimpleObjectPool.Instance;
        if (pool != null) pool.Return(this);
        else DoCache();
    }

    /// <summary>Collects the pickup: off the context button, back into the pool.</summary>
    public virtual void Collect()
    {
        if (collected) return;
        collected = true;
        if (collectAction == CollectAction.Interact)
        {
            var button = InteractBtn.Current;
            if (button != null) button.Deactivate(CollectCall);
        }
        var pool = SimpleObjectPool.Instance;
        if (pool != null) pool.Return(this);
        else DoCache();
    }

    /// <summary>Tints the rarity slot of <see cref="targetRenderer"/> in the colour of <paramref name="rarity"/>.</summary>
    public virtual void SetRarity(ItemRarity rarity)
    {
        if (targetRenderer == null) return;
        var mats = targetRenderer.sharedMaterials;
        if (renderMatIndex < 0 || renderMatIndex >= mats.Length)
        {
            Debug.LogWarning($"{GetType().Name} '{name}': material slot {renderMatIndex} does not exist on '{targetRenderer.name}'; not tinted.");
            return;
        }
        // Always tint from the template's own material, not from the last tint, so variants never stack.
        if (rarityBase == null) rarityBase = mats[renderMatIndex];
        var data = ExtraDataManager.Instance;
        var visual = data != null ? data.itemRarityVisual : null;
        var cache = ExtraMaterialManager.Instance;
        Material? tinted = null;
        if (visual == null || visual.color == null || !visual.color.TryGetValue(rarity, out var colour))
            Debug.LogWarning($"{GetType().Name} '{name}': no colour for rarity {rarity}; shown untinted.");
        else if (cache != null) tinted = cache.GetColorMat(rarityBase, colour);
        // Untinted means the template's own look, not the tint of the pickup's last use.
        targetRenderer.SetSharedMaterial(renderMatIndex, tinted != null ? tinted : rarityBase);
    }

    /// <summary>Shows <paramref name="icon"/> on <see cref="iconDisplay"/>; the template's own picture without one.</summary>
    protected void ShowIcon(Sprite? icon)
    {
        if (iconDisplay == null) return;
        if (iconBase == null) iconBase = iconDisplay.sharedMaterial;
        if (iconBase == null) return;
        var cache = icon != null && icon.texture != null ? ExtraMaterialManager.Instance : null;
        // Without an icon the template's own picture shows, not the one of the pickup's last use.
        iconDisplay.sharedMaterial = cache != null ? cache.GetTextureMat(iconBase, icon!.texture!) : iconBase;
    }

    /// <summary>
    /// Throws the pickup out: a random outward direction whose horizontal part is shortened by a
    /// random height, then the vertical part replaced by <paramref name="upperModifier"/>; the speed is
    /// always <paramref name="force"/>.
    /// </summary>
    public void Launch(float force, float upperModifier)
    {
        if (rbody == null)
        {
            Debug.LogWarning($"{GetType().Name} '{name}': no rigid body to launch.");
            return;
        }
        rbody.velocity = LaunchVelocity(force, upperModifier);
    }

    /// <summary>The launch velocity, drawing from the global random source.</summary>
    public static Vector3 LaunchVelocity(float force, float upperModifier)
    {
        Vector2 d = Random.insideUnitCircle;
        d = d.Length() <= Epsilon ? Vector2.Zero : Vector2.Normalize(d);
        float r = Random.Range(0.3f, 0.7f);
        float h = Random.Range(0.3f, 0.65f);
        var n = new Vector3(d.X * r, h, d.Y * r);
        n = n.Length() <= Epsilon ? Vector3.Zero : Vector3.Normalize(n);
        var v = new Vector3(n.X, upperModifier, n.Z);
        return v.Length() <= Epsilon ? Vector3.Zero : Vector3.Normalize(v) * force;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (!IsPlayerBody(other) || collected) return;
        if (busy)
        {
            busy = false;
            return;
        }
        toucher = other.attachedRigidbody!.GetComponent<ItemManager>();
        if (collectAction == CollectAction.Interact)
        {
            var button = InteractBtn.Current;
            if (button != null)
            {
                button.Activate(InteractBtn.InteractType.Interact, CollectCall);
                return;
            }
            // Without a context button to offer it on, the touch itself collects it.
            Debug.LogWarning($"{GetType().Name} '{name}': no context button in the scene; collected on touch instead.");
        }
        Collect();
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (collectAction != CollectAction.Interact || !IsPlayerBody(other)) return;
        var button = InteractBtn.Current;
        if (button != null) button.Deactivate(CollectCall);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A pickup put away or destroyed while offered leaves the context button.
        if (collectAction != CollectAction.Interact || collectCall == null) return;
        var button = InteractBtn.Current;
        if (button != null) button.Deactivate(collectCall);
    }

    /// <summary>Only the player's solid body counts: a non-trigger collider on a body tagged "Player".</summary>
    static bool IsPlayerBody(Collider other)
    {
        if (other == null || other.isTrigger) return false;
        var body = other.attachedRigidbody;
        return body != null && body.CompareTag(PlayerTag);
    }
}

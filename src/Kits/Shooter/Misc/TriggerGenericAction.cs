using Engine.Core;
using Engine.Physics;

namespace Kits.Shooter;

/// <summary>
/// A trigger volume that reports the player coming in and going out. Each entry may be consumed:
/// after an entry <see cref="CanInteract"/> stays false until <see cref="ResetTrigger"/> (usually on
/// exit), so listeners act once per visit.
/// </summary>
public class TriggerGenericAction : KitBehaviour
{
    public string playerTag = "Player";
    /// <summary>An entry uses up the interaction until the trigger is reset.</summary>
    public bool consumeOnEnter = true;

    [NonSerialized] public bool canInteract = true;
    /// <summary>The player inside the volume, or none.</summary>
    [NonSerialized] public GameObject? playerInside;

    public event Action<GameObject>? onPlayerEnter;
    public event Action<GameObject>? onPlayerExit;

    public bool CanInteract => canInteract && isActiveAndEnabled;

    /// <summary>Makes the trigger able to interact again.</summary>
    public void ResetTrigger() => canInteract = true;

    /// <summary>Stops the trigger from interacting until the next reset.</summary>
    public void DisableInteraction() => canInteract = false;

    /// <summary>The player object a collider belongs to (its body's object, else its root), or none.</summary>
    GameObject? PlayerOf(Collider other)
    {
        if (other == null || other.isTrigger) return null;
        var rb = other.attachedRigidbody;
        if (rb != null && rb.CompareTag(playerTag)) return rb.gameObject;
        if (other.CompareTag(playerTag)) return other.gameObject;
        var root = other.transform.root;
        return root.CompareTag(playerTag) ? root.gameObject : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        var player = PlayerOf(other);
        if (player == null || playerInside == player) return;
        playerInside = player;
        onPlayerEnter?.Invoke(player);
        if (consumeOnEnter) canInteract = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        var player = PlayerOf(other);
        if (player == null || playerInside != player) return;
        playerInside = null;
        onPlayerExit?.Invoke(player);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        playerInside = null;
    }
}

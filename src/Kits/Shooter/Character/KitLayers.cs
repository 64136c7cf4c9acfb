using Engine.Core;
using Engine.Physics;

namespace Kits.Shooter;

/// <summary>
/// The layer and tag names the kit's characters use, named on first use in their preferred slot (or
/// the first unnamed one). Ground, obstacle and damage masks of the kit's components start from these.
/// </summary>
public static class KitLayers
{
    public const string PlayerName = "Player";
    public const string EnemyName = "Enemy";
    /// <summary>Surfaces the free climbing can hold on to.</summary>
    public const string FreeClimbName = "FreeClimb";
    /// <summary>Solid scenery the camera keeps in front of.</summary>
    public const string ObstacleName = "Obstacle";
    /// <summary>Limb colliders of ragdolls and hit boxes; the character's own capsule does not hit them.</summary>
    public const string BodyPartName = "BodyPart";

    /// <summary>
    /// See-through scenery the cameras keep out of (tree crowns): trigger volumes on their own layer,
    /// so nothing collides with them and no other query meets them.
    /// </summary>
    public const string SceneryName = "Scenery";

    /// <summary>Tag that makes any collider climbable, whatever its layer.</summary>
    public const string FreeClimbTag = "FreeClimb";

    static readonly int[] cache = { -1, -1, -1, -1, -1, -1 };
    static bool tagsRegistered;

    public static int Player => Layer(0, PlayerName, 8);
    public static int Enemy => Layer(1, EnemyName, 9);
    public static int FreeClimb => Layer(2, FreeClimbName, 10);
    public static int Obstacle => Layer(3, ObstacleName, 11);
    public static int BodyPart => Layer(4, BodyPartName, 12);
    public static int Scenery => Layer(5, SceneryName, 13);

    /// <summary>What characters stand on: everything but characters, limbs and the raycast-ignoring layer.</summary>
    public static int GroundMask => ~((1 << Player) | (1 << Enemy) | (1 << BodyPart) | Physics.IgnoreRaycastLayer);

    /// <summary>What the camera keeps clear of: the default layer, obstacles and climbable surfaces.</summary>
    public static int CameraObstacleMask => 1 | (1 << Obstacle) | (1 << FreeClimb);

    /// <summary>The scenery volumes the cameras keep out of besides <see cref="CameraObstacleMask"/>; queried with triggers.</summary>
    public static int SceneryMask => 1 << Scenery;

    /// <summary>Registers the kit's tags (safe to call more than once).</summary>
    public static void RegisterTags()
    {
        if (tagsRegistered && Tags.IsDefined(FreeClimbTag)) return;
        Tags.Register(FreeClimbTag);
        tagsRegistered = true;
    }

    static int Layer(int index, string name, int preferred)
    {
        int layer = cache[index];
        if (layer >= 0 && LayerMask.LayerToName(layer) == name) return layer;
        layer = LayerMask.EnsureLayer(name, preferred);
        if (layer < 0) return 0;
        cache[index] = layer;
        return layer;
    }
}

/*
 * Runs the practice targets and the grenade crate. ShootingTarget.Build assembles a post and a
 * hinged board, with the collider and the script on the board. TakeDamage counts hits, adds up
 * damage and sets deadlines on the game clock; Update later acts on those deadlines, restoring the
 * material, ending the knocked-down state and easing the tilt. GrenadeCrate works alone, from its
 * trigger and a clock deadline of its own.
 */
using Content.Looks;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;

namespace Content.Shooter;

/// <summary>
/// A round target on a post. Every hit flashes it and counts; once it has taken
/// <see cref="knockDownDamage"/> it tips over backwards and stands up again after
/// <see cref="standUpDelay"/> seconds.
/// </summary>
public sealed class ShootingTarget : Behaviour, IDamageReceiver
{
    public Transform? board;
    public MeshRenderer? face;
    public Material? normalMaterial;
    public Material? flashMaterial;
    public float knockDownDamage = 60f;
    public float standUpDelay = 3f;
    public float flashTime = 0.08f;

    public int hits;
    public int knockDowns;
    [NonSerialized] float damageTaken;
    [NonSerialized] float flashUntil;
    /// <summary>
    /// Doubles as the state: -1 means standing, and a value of zero or more is the time at which to
    /// rise.
    /// </summary>
    [NonSerialized] float standUpAt = -1f;
    [NonSerialized] float tilt;

    public bool isDown => standUpAt >= 0f;

    public void TakeDamage(Damage damage)
    {
        // Hits on a fallen target are ignored, so they neither count nor delay its rise. It can be
        // hit again as soon as isDown clears, while the board is still swinging up.
        if (damage == null || isDown) return;
        hits++;
        // Negative damage adds nothing but still counts as a hit and flashes. The sum does not
        // fade with time: three hits of 20 reach 60 and knock it down however far apart they come.
        damageTaken += MathF.Max(damage.damageValue, 0f);
        flashUntil = Time.time + flashTime;
        if (face != null && flashMaterial != null) face.sharedMaterial = flashMaterial;
        if (damageTaken >= knockDownDamage)
        {
            knockDowns++;
            damageTaken = 0f;
            standUpAt = Time.time + standUpDelay;
        }
    }

    protected override void Update()
    {
        float now = Time.time;
        if (face != null && normalMaterial != null && now >= flashUntil && face.sharedMaterial != normalMaterial) face.sharedMaterial = normalMaterial;
        if (isDown && now >= standUpAt) standUpAt = -1f;
        float want = isDown ? 82f : 0f;
        if (tilt != want && board != null)
        {
            // At 400 degrees a second the fall to 82 takes about 0.2 s, which is part of
            // standUpDelay. MoveTowards lands exactly on its goal, so the inequality test above
            // ends the motion.
            tilt = Mathf.MoveTowards(tilt, want, 400f * Time.deltaTime);
            board.localRotation = Quaternion.Euler(tilt, 0f, 0f);
        }
    }

    static readonly Color Rim = new(0.95f, 0.94f, 0.90f);
    static readonly Color Bull = new(0.85f, 0.14f, 0.12f);
    static readonly Color Post = new(0.36f, 0.28f, 0.20f);

    /// <summary>A target standing at <paramref name="foot"/> facing -Z of <paramref name="rotation"/>.</summary>
    public static ShootingTarget Build(Transform parent, string name, Vector3 foot, Quaternion rotation)
    {
        var root = new GameObject(name);
        root.transform.SetParent(parent, false);
        // Set after parenting and in world space, so foot and rotation are not relative to the
        // parent.
        root.transform.SetPositionAndRotation(foot, rotation);
        LowPoly.Part("Post", root.transform, LowPoly.Cube, Post, new Vector3(0f, 0.6f, 0.06f), new Vector3(0.1f, 1.2f, 0.1f));
        // The board pivots at its foot so it can tip over backwards.
        var board = new GameObject("Board");
        board.transform.SetParent(root.transform, false);
        board.transform.localPosition = new Vector3(0f, 1.1f, 0f);
        var disc = LowPoly.Part("Face", board.transform, LowPoly.Cylinder, Rim, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.06f, 1f));
        // A cylinder's axis runs along y; the quarter turn lays it along z so the flat side faces
        // the shooter.
        disc.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        disc.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        var bull = LowPoly.Part("Bull", board.transform, LowPoly.Cylinder, Bull, Vector3.Zero, new Vector3(0.4f, 0.07f, 0.4f));
        bull.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        // Thicker than the face and shifted towards -Z, the bull stands out in front instead of
        // sharing a plane with it.
        bull.transform.localPosition = new Vector3(0f, 0.5f, -0.01f);
        // The collider is on the board, so it tips over together with the face.
        var box = board.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.5f, 0f);
        box.size = new Vector3(1f, 1f, 0.1f);
        var target = board.AddComponent<ShootingTarget>();
        target.board = board.transform;
        target.face = disc.GetComponent<MeshRenderer>();
        target.normalMaterial = LowPoly.Mat(Rim);
        target.flashMaterial = LowPoly.Glow(Color.white);
        return target;
    }
}

/// <summary>A trigger by a crate of grenades: whoever can throw and walks in gets <see cref="amount"/> more (once per <see cref="cooldown"/> seconds).</summary>
public sealed class GrenadeCrate : Behaviour
{
    public int amount = 2;
    public float cooldown = 10f;
    [NonSerialized] float readyAt;

    protected override void OnTriggerEnter(Collider other)
    {
        // The deadline belongs to the crate, so one pickup makes everybody wait. Entry is the
        // trigger: someone still standing inside when it runs out has to leave and walk in again.
        if (Time.time < readyAt) return;
        var thrower = other.GetComponentInParent<ThrowManager>();
        // A thrower who is already full returns here, before the cooldown starts, and so does not
        // use up the crate.
        if (thrower == null || thrower.currentThrowObjects >= thrower.maxThrowObjects) return;
        thrower.AddThrowObjects(amount);
        readyAt = Time.time + cooldown;
    }
}

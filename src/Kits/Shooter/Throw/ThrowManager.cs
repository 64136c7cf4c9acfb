using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Kits.Shooter;

/// <summary>
/// Throwing: a stock of throwables, an aim mode that draws the flight arc with a line renderer, and
/// the throw itself, which launches a copy of <see cref="throwObject"/> (from the pool when it is
/// poolable) so that it lands on the aim point.
/// </summary>
public class ThrowManager : KitBehaviour
{
    /// <summary>The body thrown (a grenade template).</summary>
    public Rigidbody? throwObject;
    public Transform? throwStartPoint;
    public int maxThrowObjects = 3;
    public int currentThrowObjects = 3;
    /// <summary>Launch speed of a throw.</summary>
    public float throwSpeed = 15f;
    /// <summary>Seconds from the throw press to the release (the arm's swing).</summary>
    public float throwDelay = 0.2f;
    /// <summary>Only throw while standing on the ground.</summary>
    public bool requireGrounded = true;
    /// <summary>Draws the flight arc while aiming.</summary>
    public LineRenderer? lineRenderer;
    public int arcSegments = 30;
    public float arcTimeStep = 0.05f;
    /// <summary>What stops the drawn arc.</summary>
    public LayerMask obstacles = Physics.DefaultRaycastLayers;
    public Animator? animator;
    public string holdingState = "HoldingObject";
    public string throwState = "ThrowObject";

    [NonSerialized] public bool isAiming;
    [NonSerialized] public bool isThrowing;
    [NonSerialized] public Vector3 aimPoint;
    [NonSerialized] public float releaseTime;
    /// <summary>The object thrown last.</summary>
    [NonSerialized] public Rigidbody? lastThrown;

    /// <summary>Raised when the aim starts.</summary>
    public event Action? onAim;
    /// <summary>Raised when the object leaves the hand.</summary>
    public event Action<Rigidbody>? onThrow;
    public event Action? onCancelThrow;
    /// <summary>Raised when the stock changes.</summary>
    public event Action<int>? onChangeThrowCount;

    /// <summary>Runs before an aim starts (the game hides weapons and leaves its own aim here).</summary>
    public static Action<ThrowManager>? prepareThrowHook { get => ShooterHooks.prepareThrowHook.value; set => ShooterHooks.prepareThrowHook.value = value; }

    /// <summary>Says whether the thrower stands on the ground; none counts as grounded.</summary>
    [NonSerialized] public Func<bool>? groundedCheck;

    Vector3[] arc = Array.Empty<Vector3>();

    public bool CanThrow => currentThrowObjects > 0 && throwObject != null && !isThrowing;

    public Transform StartPoint => throwStartPoint != null ? throwStartPoint : transform;

    protected override void Awake()
    {
        base.Awake();
        arc = new Vector3[arcSegments < 2 ? 2 : arcSegments];
        if (lineRenderer != null) lineRenderer.enabled = false;
    }

    /// <summary>Starts aiming a throw; refused with nothing to throw, mid-throw, already aiming or off the ground.</summary>
    public virtual bool PrepareThrow()
    {
        if (isAiming || !CanThrow) return false;
        if (requireGrounded && groundedCheck != null && !groundedCheck()) return false;
        prepareThrowHook?.Invoke(this);
        isAiming = true;
        if (animator != null) animator.CrossFadeInFixedTime(holdingState, 0.2f);
        if (lineRenderer != null) lineRenderer.enabled = true;
        onAim?.Invoke();
        return true;
    }

    /// <summary>Moves the point the throw should land on and redraws the arc.</summary>
    public void SetAimPoint(Vector3 point)
    {
        aimPoint = point;
        if (isAiming) DrawArc();
    }

    /// <summary>Throws toward the aim point: the object leaves after <see cref="throwDelay"/>.</summary>
    public virtual bool Throw()
    {
        if (!isAiming || !CanThrow) return false;
        isAiming = false;
        isThrowing = true;
        if (lineRenderer != null) lineRenderer.enabled = false;
        if (animator != null) animator.CrossFadeInFixedTime(throwState, 0.1f);
        releaseTime = Time.time + throwDelay;
        if (throwDelay <= 0f) Release();
        return true;
    }

    /// <summary>Leaves the aim without throwing.</summary>
    public virtual void CancelThrow()
    {
        if (!isAiming) return;
        isAiming = false;
        if (lineRenderer != null) lineRenderer.enabled = false;
        onCancelThrow?.Invoke();
    }

    /// <summary>Adds throwables up to the maximum.</summary>
    public void AddThrowObjects(int amount)
    {
        int before = currentThrowObjects;
        currentThrowObjects = Math.Clamp(currentThrowObjects + amount, 0, Math.Max(maxThrowObjects, currentThrowObjects));
        if (currentThrowObjects != before) onChangeThrowCount?.Invoke(currentThrowObjects);
    }

    protected override void Update()
    {
        base.Update();
        if (isThrowing && Time.time >= releaseTime) Release();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isAiming = false;
        isThrowing = false;
        if (lineRenderer != null) lineRenderer.enabled = false;
    }

    void Release()
    {
        isThrowing = false;
        if (throwObject == null || currentThrowObjects <= 0) return;
        Vector3 start = StartPoint.position;
        Vector3 v = LaunchVelocity(start, aimPoint, throwSpeed, Physics.gravity.Y);
        Rigidbody? thrown;
        var poolable = throwObject.GetComponent<PoolableBehaviour>();
        if (poolable != null)
        {
            var copy = KitServices.Pool.Get(poolable, start, Quaternion.LookRotation(v));
            thrown = copy.GetComponent<Rigidbody>();
        }
        else thrown = Instantiate(throwObject, start, Quaternion.LookRotation(v));
        if (thrown == null) return;
        thrown.isKinematic = false;
        thrown.velocity = v;
        var explosive = thrown.GetComponent<Explosive>();
        if (explosive != null) explosive.damage.sender = transform;
        currentThrowObjects--;
        lastThrown = thrown;
        onChangeThrowCount?.Invoke(currentThrowObjects);
        onThrow?.Invoke(thrown);
    }

    /// <summary>
    /// The launch velocity of the given speed whose flight under gravity <paramref name="gravityY"/>
    /// passes through <paramref name="target"/> on the lower arc; straight at 45° toward it when out of reach.
    /// </summary>
    public static Vector3 LaunchVelocity(Vector3 start, Vector3 target, float speed, float gravityY)
    {
        Vector3 d = target - start;
        Vector3 flat = new(d.X, 0f, d.Z);
        float x = flat.Length();
        float y = d.Y;
        float g = -gravityY;
        if (x < 1e-4f) return new Vector3(0f, y >= 0f ? speed : -speed, 0f);
        Vector3 h = flat / x;
        if (g <= 1e-6f) return Vector3.Normalize(d) * speed;
        float s2 = speed * speed;
        float disc = s2 * s2 - g * (g * x * x + 2f * y * s2);
        float angle = disc < 0f ? MathF.PI / 4f : MathF.Atan((s2 - MathF.Sqrt(disc)) / (g * x));
        return h * (MathF.Cos(angle) * speed) + Vector3.UnitY * (MathF.Sin(angle) * speed);
    }

    /// <summary>Fills the arc line from the start point until it meets an obstacle or runs out of segments.</summary>
    void DrawArc()
    {
        if (lineRenderer == null) return;
        Vector3 p = StartPoint.position;
        Vector3 v = LaunchVelocity(p, aimPoint, throwSpeed, Physics.gravity.Y);
        Vector3 g = Physics.gravity;
        int count = 0;
        arc[count++] = p;
        while (count < arc.Length)
        {
            Vector3 next = p + v * arcTimeStep + 0.5f * g * arcTimeStep * arcTimeStep;
            v += g * arcTimeStep;
            if (Physics.Linecast(p, next, out var hit, obstacles, QueryTriggerInteraction.Ignore))
            {
                arc[count++] = hit.point;
                break;
            }
            arc[count++] = next;
            p = next;
        }
        lineRenderer.useWorldSpace = true;
        lineRenderer.positionCount = count;
        for (int i = 0; i < count; i++) lineRenderer.SetPosition(i, arc[i]);
    }
}

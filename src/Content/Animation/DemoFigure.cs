using Engine.Animation;
using Engine.Core;

namespace Content.Animation;

/// <summary>A humanoid that walks round and round a circle, to show the rig and its clips in a scene.</summary>
public static class DemoFigure
{
    public const float Radius = 4f;

    /// <summary>
    /// Builds a walking figure on a circle of <see cref="Radius"/> around <paramref name="position"/>
    /// (the feet at the position's height) and returns its root. Its animator plays the locomotion
    /// controller loaded by key from the asset store.
    /// </summary>
    public static GameObject Spawn(Vector3 position)
    {
        var root = HumanoidRig.Build("Walking Figure", new Color(0.85f, 0.33f, 0.20f));
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = HumanoidAnimationAssets.LoadLocomotion();
        var walker = root.AddComponent<CircleWalker>();
        walker.centre = position;
        walker.radius = Radius;
        walker.speed = HumanoidClips.WalkSpeed;
        walker.Place();
        return root;
    }
}

/// <summary>Moves its object along a horizontal circle at a steady speed, facing the way it goes, and sets the animator's "Speed".</summary>
public sealed class CircleWalker : Behaviour
{
    public Vector3 centre;
    public float radius = 4f;
    /// <summary>Metres per second along the circle.</summary>
    public float speed = 2f;
    /// <summary>Radians round the circle, counter-clockwise seen from above.</summary>
    public float angle;
    /// <summary>Footsteps the walk clip has raised so far.</summary>
    public int steps;

    Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.SetFloat(HumanoidClips.SpeedParameter, speed);
    }

    protected override void Update()
    {
        if (radius > 0.01f) angle += speed / radius * Time.deltaTime;
        if (angle > MathF.Tau) angle -= MathF.Tau;
        Place();
    }

    public void Place()
    {
        var offset = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius;
        // Counter-clockwise travel seen from above: the tangent of (cos, sin) is (-sin, cos).
        var heading = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
        transform.SetPositionAndRotation(centre + offset, Quaternion.LookRotation(heading));
    }

    void FootStep(int foot) => steps++;
}

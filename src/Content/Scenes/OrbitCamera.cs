using Engine.Core;
using Engine.Input;

namespace Content.Scenes;

/// <summary>
/// Circles its object round a centre at a fixed radius and height, always looking at the centre.
/// The circling can be paused; a joystick, when given, turns the camera round the centre (right
/// moves it to its right) and raises or lowers it while held.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    public Vector3 center;
    public float radius = 100f;
    /// <summary>Height above the centre.</summary>
    public float height = 50f;
    /// <summary>Turn speed; positive turns clockwise seen from above (south, west, north, east).</summary>
    public float degreesPerSecond = 6f;
    /// <summary>Current angle round the centre, in degrees (0 = on the -Z side, looking north).</summary>
    public float angle;
    /// <summary>False holds the camera where it is (the joystick still steers it).</summary>
    public bool orbiting = true;

    public Joystick? steering;
    /// <summary>Turn speed at full joystick deflection sideways.</summary>
    public float steerDegreesPerSecond = 50f;
    /// <summary>Climb speed at full joystick deflection up or down, in metres per second.</summary>
    public float steerClimbPerSecond = 15f;
    public float minHeight = 8f;
    public float maxHeight = 90f;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        float turn = orbiting ? degreesPerSecond : 0f;
        if (steering != null)
        {
            turn -= steering.Horizontal * steerDegreesPerSecond;
            if (steering.Vertical != 0f) height = Mathf.Clamp(height + steering.Vertical * steerClimbPerSecond * dt, minHeight, maxHeight);
        }
        angle = Mathf.Repeat(angle + turn * dt, 360f);
        Place();
    }

    void Place()
    {
        float rad = angle * Mathf.Deg2Rad;
        var offset = new Vector3(-MathF.Sin(rad) * radius, height, -MathF.Cos(rad) * radius);
        transform.position = center + offset;
        transform.LookAt(center);
    }
}

using Engine.Core;

namespace Content.Scenes;

/// <summary>Circles its object round a centre at a fixed radius and height, always looking at the centre.</summary>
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

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        angle = Mathf.Repeat(angle + degreesPerSecond * Time.deltaTime, 360f);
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

using Engine.Core;

namespace Desktop;

/// <summary>For the host test scene: moves its object round a horizontal circle, bobbing up and down.</summary>
public sealed class HostTestOrbit : Behaviour
{
    public Vector3 centre;
    public float radius = 2f;
    /// <summary>Turns per second.</summary>
    public float speed = 0.4f;

    protected override void Update()
    {
        float a = Time.time * speed * MathF.Tau;
        transform.position = centre + new Vector3(MathF.Cos(a) * radius, 0.6f * MathF.Sin(2f * a), MathF.Sin(a) * radius);
    }
}

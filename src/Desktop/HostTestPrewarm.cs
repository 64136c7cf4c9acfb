using Engine.Core;
using Engine.Rendering;

namespace Desktop;

/// <summary>For the host test scene: starts the particle system on its object already in full flow.</summary>
public sealed class HostTestPrewarm : Behaviour
{
    public float seconds = 3f;

    protected override void Start()
    {
        var system = GetComponent<ParticleSystem>();
        if (system == null) return;
        system.Simulate(seconds);
        system.Play();
    }
}

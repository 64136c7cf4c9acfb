/*
 * Builds the objects for six one-shot particle effects. Each public method asks Effect for a named
 * root with a ParticleElement and a child emitter carrying the common settings, then sets
 * lifetime, speed, size, colour and shape on the returned system. Burst makes five of them release
 * everything at time zero, while Heal streams at a rate instead. Nothing is cached here: each call
 * makes a new hierarchy and a new material.
 */
using Engine.Core;
using Engine.Rendering;
using Korvel;

namespace Content.Foundation;

/// <summary>
/// The particle pool's effects: short one-shot bursts that return themselves to the pool once their
/// particles are gone. Each emits in world space, so a moving parent leaves its particles behind.
/// </summary>
public static class EffectTemplates
{
    /// <summary>
    /// These are one end of each effect's start colour range; the other end is written in the
    /// method, except that Explosion runs from FireOrange to FireRed.
    /// </summary>
    static readonly Color BloodRed = new(0.75f, 0.05f, 0.05f);
    static readonly Color HealGreen = new(0.35f, 1f, 0.45f);
    static readonly Color SparkYellow = new(1f, 0.9f, 0.3f);
    static readonly Color PickupGold = new(1f, 0.8f, 0.2f);
    static readonly Color DustGrey = new(0.62f, 0.6f, 0.56f);
    static readonly Color FireOrange = new(1f, 0.55f, 0.12f);
    static readonly Color FireRed = new(0.95f, 0.18f, 0.05f);

    /// <summary>A red spray of droplets that falls.</summary>
    public static GameObject Blood()
    {
        // No turn is needed, because a sphere throws droplets in all directions whichever way the
        // emitter faces.
        var (go, ps) = Effect("BloodFX", Vector3.Zero);
        var main = ps.main;
        main.startLifetime = new ParticleRange(0.3f, 0.5f);
        main.startSpeed = new ParticleRange(1.5f, 3.5f);
        main.startSize = new ParticleRange(0.06f, 0.12f);
        main.startColor = new ParticleColorRange(BloodRed, new Color(0.5f, 0f, 0f));
        main.gravityModifier = 1f;
        Burst(ps, 18);
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.1f;
        return go;
    }

    /// <summary>Green sparkles rising around the healed character for most of a second.</summary>
    public static GameObject Heal()
    {
        // The -90 degree turn about X points the emitter's forward up, so the cone below opens
        // upward.
        var (go, ps) = Effect("HealFX", new Vector3(-90f, 0f, 0f));
        var main = ps.main;
        // Replaces the 0.2 s set by Effect. The last sparkle can be born near 0.8 s and live 1 s,
        // so the effect may take up to about 1.8 s to clear.
        main.duration = 0.8f;
        main.startLifetime = new ParticleRange(0.6f, 1f);
        main.startSpeed = new ParticleRange(0.6f, 1.4f);
        main.startSize = new ParticleRange(0.05f, 0.11f);
        main.startColor = new ParticleColorRange(HealGreen, new Color(0.8f, 1f, 0.7f));
        main.gravityModifier = -0.1f;
        // The stream makes about 45 x 0.8 = 36 sparkles, so a cap of 40 does not cut it short.
        // Raising the rate or the duration means raising this too.
        main.maxParticles = 40;
        ps.emission.rateOverTime = 45f;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.radius = 0.45f;
        ps.shape.angle = 10f;
        ps.sizeOverLifetime.enabled = true;
        // Sparkles shrink to 0.3 of their start size, so the largest goes from 0.11 to 0.033 while
        // it fades.
        ps.sizeOverLifetime.endMultiplier = 0.3f;
        return go;
    }

    /// <summary>Fast small yellow sparks thrown forward from the hit.</summary>
    public static GameObject Spark()
    {
        // With no turn the cone opens along the root's own forward, so whoever places the effect
        // has to aim the root.
        var (go, ps) = Effect("SparkFX", Vector3.Zero);
        var main = ps.main;
        main.startLifetime = new ParticleRange(0.15f, 0.3f);
        main.startSpeed = new ParticleRange(4f, 8f);
        main.startSize = new ParticleRange(0.05f, 0.09f);
        main.startColor = new ParticleColorRange(SparkYellow, new Color(1f, 0.98f, 0.7f));
        main.gravityModifier = 0.8f;
        Burst(ps, 20);
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.radius = 0.05f;
        ps.shape.angle = 40f;
        return go;
    }

    /// <summary>A flat gold ring bursting outward at the pickup's height.</summary>
    public static GameObject Pickup()
    {
        // The turn lays the circle flat, so its particles spread level with the ground instead of
        // in an upright plane.
        var (go, ps) = Effect("PickupFX", new Vector3(-90f, 0f, 0f));
        var main = ps.main;
        main.startLifetime = new ParticleRange(0.35f, 0.5f);
        // The narrow speed range keeps the particles together as a ring: they end between 0.15 + 2
        // x 0.35 = 0.85 and 0.15 + 2.6 x 0.5 = 1.45 from the centre.
        main.startSpeed = new ParticleRange(2f, 2.6f);
        main.startSize = new ParticleRange(0.08f, 0.13f);
        main.startColor = new ParticleColorRange(PickupGold, new Color(1f, 0.95f, 0.6f));
        Burst(ps, 24);
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.15f;
        return go;
    }

    /// <summary>A soft grey puff that swells and drifts up.</summary>
    public static GameObject Dust()
    {
        // Turned so that the dome of the hemisphere faces up and no dust is thrown downward.
        var (go, ps) = Effect("DustFX", new Vector3(-90f, 0f, 0f));
        var main = ps.main;
        main.startLifetime = new ParticleRange(0.6f, 1f);
        main.startSpeed = new ParticleRange(0.4f, 1.2f);
        main.startSize = new ParticleRange(0.3f, 0.55f);
        main.startColor = new ParticleColorRange(DustGrey, new Color(0.75f, 0.72f, 0.68f));
        main.gravityModifier = -0.05f;
        Burst(ps, 12);
        ps.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        ps.shape.radius = 0.3f;
        ps.sizeOverLifetime.enabled = true;
        // A multiplier above 1 makes the puff grow as it fades: the largest goes from 0.55 to 1.1.
        ps.sizeOverLifetime.endMultiplier = 2f;
        return go;
    }

    /// <summary>A big orange-to-red fireball burst.</summary>
    public static GameObject Explosion()
    {
        var (go, ps) = Effect("ExplosionFX", Vector3.Zero);
        var main = ps.main;
        main.startLifetime = new ParticleRange(0.5f, 0.9f);
        main.startSpeed = new ParticleRange(3f, 8f);
        main.startSize = new ParticleRange(0.35f, 0.8f);
        main.startColor = new ParticleColorRange(FireOrange, FireRed);
        main.gravityModifier = 0.2f;
        // All 60 leave at once, so the 0.2 s duration from Effect does not limit the fireball; its
        // particles live on for 0.5 to 0.9 s.
        Burst(ps, 60);
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.4f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.endMultiplier = 1.6f;
        return go;
    }

    /// <summary>
    /// A root with the <see cref="ParticleElement"/> and a child emitter turned by <paramref name="emitterEuler"/>
    /// (the shapes emit along the emitter's forward); one-shot, fading out over each particle's life.
    /// </summary>
    static (GameObject, ParticleSystem) Effect(string name, Vector3 emitterEuler)
    {
        var go = new GameObject(name);
        var element = go.AddComponent<ParticleElement>();
        element.extraWaitTime = 0f;

        var emitter = new GameObject("Emitter");
        // False keeps the emitter's local placement, so it sits at the root's origin and follows
        // the root's position and rotation.
        emitter.transform.SetParent(go.transform, false);
        emitter.transform.localRotation = Quaternion.Euler(emitterEuler.X, emitterEuler.Y, emitterEuler.Z);
        var ps = emitter.AddComponent<ParticleSystem>();
        // White leaves the start colours untinted.
        ps.sharedMaterial = new Material("FX/" + name) { shader = ShaderKind.Unlit, color = Color.white };
        var main = ps.main;
        // A default that suits a burst at time zero; an effect that emits over time has to
        // lengthen it, as Heal does.
        main.duration = 0.2f;
        main.loop = false;
        // Waking does not start the effect; something has to play it each time it is used.
        main.playOnAwake = false;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        // Both ends are white and only alpha falls from 1 to 0, so each particle keeps its own
        // start colour while fading out.
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.startColor = Color.white;
        ps.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0f);
        return (go, ps);
    }

    /// <summary>
    /// Releases count particles together at time zero and none after. The cap equals the count so
    /// the whole burst fits, and the zero rate stops a stream from adding to it.
    /// </summary>
    static void Burst(ParticleSystem ps, int count)
    {
        ps.main.maxParticles = count;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, count));
    }
}

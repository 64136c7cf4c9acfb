using Engine.Core;
using Engine.Rendering;
using Korvel;

namespace Content.UI;

/// <summary>The effects the preview camera draws at a preview point: the summon swirl and the upgrade burst.</summary>
public static class PreviewEffects
{
    /// <summary>A looping column of cyan sparks rising from the floor while a preview loads.</summary>
    public static ParticleSystem Summon(Transform parent, float height)
    {
        var fx = Sparks("Summon Effect", parent, 4f, 0.7f);
        fx.main.loop = true;
        fx.main.duration = 1f;
        fx.main.startLifetime = new ParticleRange(0.6f, 1.1f);
        fx.main.startSpeed = new ParticleRange(height * 0.9f, height * 1.6f);
        fx.main.startSize = new ParticleRange(0.08f, 0.2f);
        fx.main.startColor = new ParticleColorRange(new Color(0.3f, 0.9f, 1f), new Color(0.8f, 1f, 1f));
        fx.emission.rateOverTime = 90f;
        // A flourish at once, so the summon shows even when the model is there on the next frame.
        fx.emission.SetBursts(new ParticleBurst(0f, 45));
        return fx;
    }

    /// <summary>A short golden burst when an upgrade lands.</summary>
    public static ParticleSystem Upgrade(Transform parent)
    {
        var fx = Sparks("Upgrade Effect", parent, 35f, 0.4f);
        fx.main.loop = false;
        fx.main.duration = 0.6f;
        fx.main.startLifetime = new ParticleRange(0.5f, 0.9f);
        fx.main.startSpeed = new ParticleRange(2.5f, 5f);
        fx.main.startSize = new ParticleRange(0.1f, 0.22f);
        fx.main.startColor = new ParticleColorRange(new Color(1f, 0.8f, 0.2f), new Color(1f, 0.95f, 0.6f));
        fx.main.gravityModifier = 0.6f;
        fx.emission.rateOverTime = 0f;
        fx.emission.SetBursts(new ParticleBurst(0f, 60));
        return fx;
    }

    /// <summary>A stopped emitter on the preview layer that throws world-space sparks up out of a cone; they fade out.</summary>
    static ParticleSystem Sparks(string name, Transform parent, float coneAngle, float coneRadius)
    {
        var go = new GameObject(name) { layer = LobbyUIManager.UIFrontLayer };
        go.transform.SetParent(parent, false);
        go.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f);
        var fx = go.AddComponent<ParticleSystem>();
        fx.main.playOnAwake = false;
        fx.main.simulationSpace = ParticleSystemSimulationSpace.World;
        fx.shape.shapeType = ParticleSystemShapeType.Cone;
        fx.shape.angle = coneAngle;
        fx.shape.radius = coneRadius;
        fx.colorOverLifetime.enabled = true;
        fx.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0f);
        return fx;
    }
}

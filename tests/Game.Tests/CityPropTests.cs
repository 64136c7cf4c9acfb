using Content.City;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;
using TestSupport;

namespace Game.Tests;

/// <summary>The street props of the generated city are there for the cameras, not only drawn.</summary>
public class CityPropTests
{
    [Fact]
    public void Trees_lamp_posts_and_traffic_lights_are_scenery_volumes_only_the_cameras_meet()
    {
        using var game = new HeadlessGame();
        var layout = CityGenerator.Generate(7, new CitySettings { BlocksX = 2, BlocksZ = 2 });
        CityBuilder.Build(layout);
        RoadGraphBuilder.Build(layout, null, new RoadGraphSettings());
        game.Step();

        var counts = new Dictionary<string, int>();
        foreach (var t in Object.FindObjectsOfType<Transform>())
        {
            if (t.name != "Tree" && t.name != "Lamp Post" && t.name != "Traffic Light") continue;
            counts[t.name] = counts.GetValueOrDefault(t.name) + 1;
            var volume = t.GetComponent<Collider>()!;
            Assert.True(volume.isTrigger);
            Assert.Equal(KitLayers.Scenery, t.gameObject.layer);
            Assert.Single(t.GetComponentsInChildren<Collider>(true));

            // A camera's sweep from beside the prop at head height meets it; a bullet's or a
            // character's query does not, and no body collides with it.
            var at = t.position + new Vector3(0f, 1.7f, 0f);
            var from = at + new Vector3(6f, 0f, 0f);
            Assert.True(Physics.SphereCast(from, 0.2f, -Vector3.UnitX, out var hit, 10f, KitLayers.SceneryMask, QueryTriggerInteraction.Collide));
            Assert.Same(volume, hit.collider);
            Assert.False(Physics.Raycast(from, -Vector3.UnitX, out hit, 10f, KitLayers.GroundMask, QueryTriggerInteraction.Ignore) && hit.collider == volume);
            Assert.True(Physics.GetIgnoreLayerCollision(KitLayers.Scenery, KitLayers.Player));
        }
        Assert.True(counts.GetValueOrDefault("Tree") > 0 && counts.GetValueOrDefault("Lamp Post") > 0 && counts.GetValueOrDefault("Traffic Light") > 0,
            $"the city has {string.Join(", ", counts)}");
    }
}

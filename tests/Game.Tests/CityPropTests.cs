using Content.City;
using Engine.Core;
using Engine.Physics;
using Kits.Shooter;
using TestSupport;

namespace Game.Tests;

/// <summary>The street props of the generated city are there for the cameras and the bodies, not only drawn.</summary>
public class CityPropTests
{
    [Fact]
    public void Trunks_and_lamp_posts_are_solid_and_tree_crowns_are_scenery_only_the_cameras_meet()
    {
        using var game = new HeadlessGame();
        var layout = CityGenerator.Generate(7, new CitySettings { BlocksX = 2, BlocksZ = 2 });
        CityBuilder.Build(layout);
        game.Step();

        int trees = 0, lamps = 0;
        foreach (var t in Object.FindObjectsOfType<Transform>())
        {
            if (t.name == "Tree")
            {
                trees++;
                var trunk = t.Find("Trunk")!.GetComponent<Collider>()!;
                Assert.False(trunk.isTrigger);
                var crown = t.Find("Crown")!;
                var leaves = crown.GetComponent<Collider>()!;
                Assert.True(leaves.isTrigger);
                Assert.Equal(KitLayers.Scenery, crown.gameObject.layer);

                // A camera's sweep from beside the crown meets it; a character's ground and ceiling checks do not.
                var centre = leaves.bounds.center;
                var from = centre + new Vector3(6f, 0f, 0f);
                Assert.True(Physics.SphereCast(from, 0.2f, -Vector3.UnitX, out var hit, 10f, KitLayers.SceneryMask, QueryTriggerInteraction.Collide));
                Assert.Same(leaves, hit.collider);
                Assert.False(Physics.SphereCast(centre + new Vector3(0f, 6f, 0f), 0.2f, -Vector3.UnitY, out hit, 5f, KitLayers.GroundMask, QueryTriggerInteraction.Ignore)
                    && hit.collider == leaves);
            }
            else if (t.name == "Lamp Post")
            {
                lamps++;
                var pole = t.Find("Pole")!.GetComponent<Collider>()!;
                Assert.False(pole.isTrigger);
                Assert.Equal(0, pole.gameObject.layer);
            }
        }
        Assert.True(trees > 0 && lamps > 0, $"the city has {trees} trees and {lamps} lamp posts");
    }
}

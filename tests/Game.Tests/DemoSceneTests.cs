using Content;
using Content.Animation;
using Content.Scenes;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests;

public class DemoSceneTests
{
    static HeadlessGame LoadDemo()
    {
        var game = new HeadlessGame();
        Catalogue.RegisterAll();
        game.LoadScene(DemoCityScene.Name);
        return game;
    }

    static List<Rigidbody> Boxes()
    {
        var boxes = new List<Rigidbody>();
        foreach (var body in Object.FindObjectsOfType<Rigidbody>())
            if (body.transform.parent != null && body.transform.parent.name == "Falling Boxes") boxes.Add(body);
        return boxes;
    }

    static float PlazaSurface() => DemoPlaza.SurfaceHeight(Content.City.CityGenerator.Generate(Catalogue.Seed));

    [Fact]
    public void BoxesTumbleOntoThePlazaAndComeToRestAboveItBesideTheFountainAndTheWalker()
    {
        using var game = LoadDemo();
        var spray = Object.FindObjectsOfType<ParticleSystem>().Single();
        var walker = Object.FindObjectsOfType<CircleWalker>().Single();
        var walkerStart = walker.transform.position;
        var boxes = Boxes();
        Assert.Equal(DemoPlaza.BoxCount, boxes.Count);
        float surface = PlazaSurface();
        var start = new float[boxes.Count];
        for (int i = 0; i < boxes.Count; i++) start[i] = boxes[i].position.Y;

        game.Step(300);
        Assert.Equal(0, Debug.errorCount);
        Assert.True(spray.isPlaying && spray.particleCount > 50, $"the fountain shows {spray.particleCount} particles");
        Assert.True(Vector3.Distance(walkerStart, walker.transform.position) > 1f, "the figure does not walk");
        game.Step(240);

        float highestBottom = float.MinValue;
        foreach (var (body, i) in boxes.Select((b, i) => (b, i)))
        {
            var bounds = body.GetComponent<BoxCollider>()!.bounds;
            Assert.True(bounds.min.Y > surface - 0.05f, $"{body.name} sank to {bounds.min.Y} below the paving at {surface}");
            Assert.True(body.position.Y < start[i] - 1f, $"{body.name} did not fall (from {start[i]} to {body.position.Y})");
            Assert.True(body.velocity.Length() < 0.25f && body.angularVelocity.Length() < 0.5f,
                $"{body.name} still moves: {body.velocity} / {body.angularVelocity}");
            highestBottom = MathF.Max(highestBottom, bounds.min.Y);
        }
        // Boxes collide with each other too: some of them rest on others rather than on the paving.
        Assert.True(highestBottom > surface + 0.4f, $"no box rests on another (highest bottom {highestBottom})");
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void TheSameSeedDropsTheBoxesTheSameWay()
    {
        Vector3[] Run()
        {
            using var game = LoadDemo();
            game.Step(240);
            return Boxes().Select(b => b.position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}

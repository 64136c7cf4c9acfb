/*
 * Runs the demo city scene headless and checks its physics, its button and its joystick. LoadDemo
 * registers the content and loads the scene, and the tests then step the game and look objects up
 * by type or name. Physics results are read after a fixed number of steps. User input reaches the
 * scene either straight through the event system or through the headless input backend, which
 * needs a step to be noticed.
 */
using Content;
using Content.Animation;
using Content.Scenes;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using TestSupport;

namespace Game.Tests;

public class DemoSceneTests
{
    /// <summary>
    /// The caller owns the returned game and has to dispose it.
    /// </summary>
    static HeadlessGame LoadDemo()
    {
        var game = new HeadlessGame();
        Catalogue.RegisterAll();
        game.LoadScene(DemoCityScene.Name);
        return game;
    }

    /// <summary>
    /// A box is recognised by its parent's name, so bodies without a parent or under another one
    /// are left out.
    /// </summary>
    static List<Rigidbody> Boxes()
    {
        var boxes = new List<Rigidbody>();
        foreach (var body in Object.FindObjectsOfType<Rigidbody>())
            if (body.transform.parent != null && body.transform.parent.name == "Falling Boxes") boxes.Add(body);
        return boxes;
    }

    /// <summary>
    /// Generates the city again from the catalogue's seed instead of asking the scene. This gives
    /// the right height only because equal seeds give equal layouts.
    /// </summary>
    static float PlazaSurface() => DemoPlaza.SurfaceHeight(Content.City.CityGenerator.Generate(Catalogue.Seed));

    [Fact]
    public void BoxesTumbleOntoThePlazaAndComeToRestAboveItBesideTheFountainAndTheWalker()
    {
        using var game = LoadDemo();
        var spray = Object.FindObjectsOfType<ParticleSystem>().Single();
        var walker = Object.FindObjectsOfType<CircleWalker>().Single();
        // Start positions have to be taken before the first step, since the falling and the
        // walking begin with it.
        var walkerStart = walker.transform.position;
        var boxes = Boxes();
        Assert.Equal(DemoPlaza.BoxCount, boxes.Count);
        float surface = PlazaSurface();
        var start = new float[boxes.Count];
        for (int i = 0; i < boxes.Count; i++) start[i] = boxes[i].position.Y;

        // The fountain and the walker are checked at step 300; the boxes get 240 more steps to
        // settle before they are judged.
        game.Step(300);
        Assert.Equal(0, Debug.errorCount);
        Assert.True(spray.isPlaying && spray.particleCount > 50, $"the fountain shows {spray.particleCount} particles");
        Assert.True(Vector3.Distance(walkerStart, walker.transform.position) > 1f, "the figure does not walk");
        game.Step(240);

        float highestBottom = float.MinValue;
        foreach (var (body, i) in boxes.Select((b, i) => (b, i)))
        {
            var bounds = body.GetComponent<BoxCollider>()!.bounds;
            // The allowance of 0.05 leaves room for the slight overlap of resting contacts.
            Assert.True(bounds.min.Y > surface - 0.05f, $"{body.name} sank to {bounds.min.Y} below the paving at {surface}");
            Assert.True(body.position.Y < start[i] - 1f, $"{body.name} did not fall (from {start[i]} to {body.position.Y})");
            Assert.True(body.velocity.Length() < 0.25f && body.angularVelocity.Length() < 0.5f,
                $"{body.name} still moves: {body.velocity} / {body.angularVelocity}");
            // A box on the paving has its bottom near the surface, while one lying on another has
            // it well above. The highest bottom therefore shows whether any box is stacked.
            highestBottom = MathF.Max(highestBottom, bounds.min.Y);
        }
        // Boxes collide with each other too: some of them rest on others rather than on the paving.
        Assert.True(highestBottom > surface + 0.4f, $"no box rests on another (highest bottom {highestBottom})");
        Assert.Equal(0, Debug.errorCount);
    }

    [Fact]
    public void TheSameSeedDropsTheBoxesTheSameWay()
    {
        // Each run loads its own game, and the positions are copied into an array before that game
        // is disposed. The comparison is exact and in order, so even a small drift or a changed
        // object order fails.
        Vector3[] Run()
        {
            using var game = LoadDemo();
            game.Step(240);
            return Boxes().Select(b => b.position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite each other, so their midpoint is the centre of the
    /// rect.
    /// </summary>
    static Vector2 ScreenCentre(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2(0.5f * (c[0].X + c[2].X), 0.5f * (c[0].Y + c[2].Y));
    }

    [Fact]
    public void ClickingTheOrbitButtonStopsAndRestartsTheCircling()
    {
        using var game = LoadDemo();
        game.Step(2);
        var orbit = Object.FindObjectsOfType<OrbitCamera>().Single();
        var button = (RectTransform)GameObject.Find(DemoHud.OrbitButtonName)!.transform;
        var label = button.GetComponentInChildren<Text>()!;
        var events = EventSystem.current;
        Assert.True(events != null, "no event system");
        var at = ScreenCentre(button);

        // A press and a release at the same point make one click. Both go directly to the event
        // system, so the result can be checked without a step.
        void Click()
        {
            events!.ProcessPointer(-1, at, true, Vector2.Zero);
            events.ProcessPointer(-1, at, false, Vector2.Zero);
        }

        Assert.True(orbit.orbiting);
        Assert.Equal(DemoHud.OrbitOnText, label.text);
        Click();
        Assert.False(orbit.orbiting);
        Assert.Equal(DemoHud.OrbitOffText, label.text);
        // Exact equality is right here: with the circling off and no steering, nothing may change
        // the angle.
        float held = orbit.angle;
        game.Step(30);
        Assert.Equal(held, orbit.angle);

        Click();
        Assert.True(orbit.orbiting);
        Assert.Equal(DemoHud.OrbitOnText, label.text);
        game.Step(30);
        Assert.NotEqual(held, orbit.angle);
    }

    [Fact]
    public void KeysAndDraggingPushTheMovementJoystickWhichSteersTheCamera()
    {
        using var game = LoadDemo();
        var input = HeadlessInputBackend.Install();
        var orbit = Object.FindObjectsOfType<OrbitCamera>().Single();
        // With the automatic circling off, a change of angle or height can only come from the
        // joystick.
        orbit.orbiting = false;
        game.Step(2);
        var joystick = Joystick.Find(DemoHud.JoystickName);
        Assert.True(joystick != null, "no movement joystick");
        Assert.Same(joystick, orbit.steering);

        float angle = orbit.angle, height = orbit.height;
        input.Press(Key.D);
        game.Step(30);
        Assert.Equal(1f, joystick!.Horizontal, 3);
        // DeltaAngle takes the short way round, so passing zero does no harm: from 5 to 345 it
        // gives -20, not 340.
        Assert.True(Mathf.DeltaAngle(angle, orbit.angle) < -10f, $"D should turn the camera to its right (angle {angle} -> {orbit.angle})");
        input.Release(Key.D);
        input.Press(Key.W);
        game.Step(30);
        // D was released when W went down, so the stick must have returned to the middle sideways.
        Assert.Equal(0f, joystick.Horizontal, 3);
        Assert.True(orbit.height > height, "W should raise the camera");
        input.Release(Key.W);
        game.Step(1);
        Assert.Equal(Vector2.Zero, joystick.Direction);

        // A mouse drag from the stick's centre to the left pushes it left.
        var centre = ScreenCentre((RectTransform)joystick.transform);
        input.MoveMouse(centre);
        input.Press(MouseButton.Left);
        // The press needs a step of its own, so that the drag begins at the centre before the
        // mouse moves away. The pull of 200 pixels must then end at the limit of -1.
        game.Step(1);
        input.MoveMouse(centre - new Vector2(200f, 0f));
        game.Step(1);
        Assert.Equal(-1f, joystick.Horizontal, 3);
        input.Release(MouseButton.Left);
        game.Step(1);
        Assert.Equal(0f, joystick.Horizontal, 3);
        Assert.Equal(0, Debug.errorCount);
    }
}

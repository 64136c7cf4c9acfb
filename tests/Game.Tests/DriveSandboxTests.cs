/*
 * Drives the sandbox scene for simulated seconds and checks the traffic, the self-driving player
 * car and the keyboard controls. Load picks the mode through the static Catalogue.Autoplay, which
 * has to be set before the scene is loaded. The tests then find the cars by name, step the game
 * and judge positions, speeds and statuses. The expected speeds are in km/h, and the distances are
 * in world units.
 */
using Content;
using Content.Vehicles;
using Engine.Core;
using Engine.Input;
using Kits.Vehicles;
using TestSupport;

namespace Game.Tests;

public class DriveSandboxTests
{
    /// <summary>
    /// The step is fixed at 1/60 s, so 60 steps make one second. The caller owns the game, and
    /// Autoplay keeps its value after the game is gone.
    /// </summary>
    static HeadlessGame Load(bool autoplay)
    {
        var game = new HeadlessGame(delta: 1f / 60f);
        Catalogue.Autoplay = autoplay;
        Catalogue.RegisterAll();
        game.LoadScene(DriveSandboxScene.Name);
        return game;
    }

    /// <summary>
    /// The name has to be checked because the player's car carries a NodeFollower as well and must
    /// not be counted as traffic.
    /// </summary>
    static List<NodeFollower> Traffic()
    {
        var list = new List<NodeFollower>();
        foreach (var d in Object.FindObjectsOfType<NodeFollower>())
            if (d.name == DriveSandboxScene.TrafficCarName) list.Add(d);
        return list;
    }

    [Fact]
    public void TrafficDrivesTheDistrictsLanesAndStopsForLightsWhileThePlayerHoldsTheWheel()
    {
        using var game = Load(autoplay: false);
        // The flag is static, so it is reset even when an assertion throws; otherwise later tests
        // could start in the wrong mode.
        try
        {
            // The layout is built again from the seed, to have the road surfaces at hand for the
            // check at the end.
            var layout = DriveSandboxScene.Layout(Catalogue.Seed);
            var traffic = Traffic();
            // The product is taken before the division, so the integer result is rounded down only
            // once: 10 cars would require 7.
            Assert.True(traffic.Count >= DriveSandboxScene.TrafficCount * 3 / 4, $"only {traffic.Count} traffic cars");
            var player = GameObject.Find(DriveSandboxScene.PlayerCarName)!.GetComponent<VehicleController>()!;
            Assert.Equal(VehicleStatus.Player, player.status);
            // The follower is present on the player's car but switched off, so that it does not
            // compete with the player for the controls.
            Assert.False(player.GetComponent<NodeFollower>()!.enabled);
            var start = new Vector3[traffic.Count];
            for (int i = 0; i < traffic.Count; i++) start[i] = traffic[i].transform.position;

            // 40 s of driving: sample who waits at a light and who is moving.
            int seenAtLight = 0;
            float topSpeed = 0f;
            for (int s = 0; s < 40; s++)
            {
                game.StepSeconds(1f);
                foreach (var d in traffic)
                {
                    // The flag alone may be set while a car is still braking, so a low speed is
                    // required too. This counts samples, not cars: one car waiting through five
                    // samples adds five.
                    if (d.stoppedAtLight && d.vehicle!.vehicleSpeed < 3f) seenAtLight++;
                    topSpeed = MathF.Max(topSpeed, d.vehicle!.vehicleSpeed);
                }
            }
            Assert.Equal(0, Debug.errorCount);
            Assert.True(seenAtLight > 0, "no car ever waited at a red light");
            Assert.True(topSpeed > 25f, $"the fastest car only reached {topSpeed} km/h");
            int moved = 0, junctions = 0;
            for (int i = 0; i < traffic.Count; i++)
            {
                var p = traffic[i].transform.position;
                // Still upright on the tarmac of the district.
                Assert.True(layout.IsOnRoad(p.X, p.Z), $"{traffic[i].name} {i} left the road at {p}");
                // The Y part of the up vector is the cosine of the tilt, so 0.9 allows about 26
                // degrees.
                Assert.True(traffic[i].transform.up.Y > 0.9f, $"{traffic[i].name} {i} tipped over");
                if (Vector3.Distance(p, start[i]) > 20f) moved++;
                junctions += traffic[i].junctionsPassed;
            }
            Assert.True(moved >= traffic.Count * 3 / 4, $"only {moved} of {traffic.Count} cars got anywhere");
            // This is a total over all cars, so one that passed several junctions makes up for one
            // that passed none.
            Assert.True(junctions >= traffic.Count, $"the cars passed only {junctions} junctions between them");
            // The player's car stands where it was left, braked by nobody but held by the physics.
            Assert.True(player.vehicleSpeed < 1f);
        }
        finally { Catalogue.Autoplay = false; }
    }

    [Fact]
    public void WithAutoplayThePlayersCarDrivesItselfUnderTheFollowCamera()
    {
        using var game = Load(autoplay: true);
        try
        {
            var player = GameObject.Find(DriveSandboxScene.PlayerCarName)!.GetComponent<VehicleController>()!;
            Assert.Equal(VehicleStatus.AI, player.status);
            var camera = Object.FindObjectOfType<VehicleCamera>()!;
            Assert.Same(player.transform, camera.target);
            var start = player.transform.position;
            float top = 0f;
            // These are 12 s of driving. The speed is read after every step, so a short peak is
            // not missed.
            for (int i = 0; i < 60 * 12; i++)
            {
                game.Step();
                top = MathF.Max(top, player.vehicleSpeed);
            }
            Assert.Equal(0, Debug.errorCount);
            Assert.True(top > 25f, $"the player's car only reached {top} km/h");
            Assert.True(Vector3.Distance(start, player.transform.position) > 25f, $"the player's car only got to {player.transform.position} from {start}");
            // The camera has to keep up with a car that moved more than 25 units, so staying
            // within 15 shows that it follows.
            Assert.True(Vector3.Distance(camera.transform.position, player.transform.position) < 15f, "the camera lost the car");
            Assert.Same(player.transform, RoadGraph.focus);
        }
        finally { Catalogue.Autoplay = false; }
    }

    [Fact]
    public void ThePlayerDrivesTheRedCarWithTheKeyboard()
    {
        using var game = Load(autoplay: false);
        var keys = HeadlessInputBackend.Install();
        var player = GameObject.Find(DriveSandboxScene.PlayerCarName)!.GetComponent<VehicleController>()!;
        // One second without input lets the car settle before its position and heading are taken
        // as the reference.
        game.StepSeconds(1f);
        var start = player.transform.position;
        var heading = player.transform.forward;

        keys.Press(Key.W);
        game.StepSeconds(2.5f);
        var ahead = player.transform.position - start;
        // The dot product measures the distance along the first heading, so sliding sideways adds
        // nothing and rolling back counts against it.
        Assert.True(Vector3.Dot(ahead, heading) > 5f, $"W moved the car only {ahead}");
        Assert.True(player.vehicleSpeed > 15f, $"the car only reached {player.vehicleSpeed} km/h");

        // W stays down, because a car must be rolling for its steering to turn it.
        keys.Press(Key.D);
        game.StepSeconds(1f);
        keys.Release(Key.D);
        keys.Release(Key.W);
        // The Y part of the cross product is the sine of the turn and positive to the right: from
        // +Z to +X it is 1. The limit of 0.1 means about 6 degrees.
        float turned = Vector3.Cross(heading, player.transform.forward).Y;
        Assert.True(turned > 0.1f, $"D did not turn the car right (turn {turned})");

        keys.Press(Key.S);
        // Steps until the car is nearly still, for at most 300 steps or 5 s, and fails if that
        // runs out.
        Assert.True(game.RunUntil(() => player.vehicleSpeed < 2f, 60 * 5), "S did not brake the car");
        keys.Release(Key.S);
        Assert.Equal(0, Debug.errorCount);
    }
}

using Engine.Core;
using Kits.Vehicles;

namespace Kits.Tests.Vehicles;

public class DriverStatusTests : IDisposable
{
    readonly VehicleRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(VehicleStatus.EmptyOff)]
    [InlineData(VehicleStatus.EmptyOn)]
    [InlineData(VehicleStatus.Player)]
    public void The_AI_inputs_do_nothing_unless_the_AI_drives(VehicleStatus status)
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: status);
        rig.Seconds(0.5f);
        var start = car.transform.position;
        car.aiAccel = 1f;
        car.aiSteer = 1f;
        rig.Seconds(3f);

        Assert.True(Vector3.Distance(start, car.transform.position) < 0.1f, $"moved in status {status}");
        Assert.InRange(VehicleRig.Heading(car.transform), -0.5f, 0.5f);
        Assert.Equal(0f, car.steerValue);
    }

    [Fact]
    public void An_AI_driven_car_follows_the_AI_inputs_and_ignores_the_players()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.AI);
        rig.Seconds(0.5f);
        // The player's inputs are someone else's business.
        DriveInputs.accelBack = 1f;
        DriveInputs.steer = -1f;
        car.aiAccel = 0.6f;
        car.aiSteer = 0.5f;
        rig.Seconds(3f);

        Assert.True(car.forwardSpeed > 20f, $"AI car at {car.forwardSpeed:F1} km/h");
        Assert.True(VehicleRig.Heading(car.transform) > 20f, "did not turn right with the AI's steering");
        Assert.Equal(0.5f, car.steerValue);

        // The AI brake stops it even with the accelerator still down.
        car.aiBrake = true;
        Assert.True(rig.game.RunUntil(() => car.vehicleSpeed < 0.5f, 250), $"still at {car.vehicleSpeed:F1} km/h");

        // And the AI's speed cap holds on a long straight.
        car.aiBrake = false;
        car.aiSteer = 0f;
        car.aiAccel = 1f;
        rig.Seconds(15f);
        Assert.InRange(car.vehicleSpeed, car.engine.aiMaxSpeed - 5f, car.engine.aiMaxSpeed + 1f);
    }

    [Fact]
    public void Every_status_set_is_announced()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.EmptyOff);
        var seen = new List<VehicleStatus>();
        car.StatusChanged += seen.Add;
        car.status = VehicleStatus.AI;
        car.status = VehicleStatus.AI;
        car.status = VehicleStatus.EmptyOn;
        Assert.Equal(new[] { VehicleStatus.AI, VehicleStatus.AI, VehicleStatus.EmptyOn }, seen);
    }

    [Fact]
    public void An_empty_vehicle_is_held_where_it_was_placed_for_two_seconds_after_enabling_then_only_braked()
    {
        var car = rig.Car(new Vector3(0f, 0.4f, 0f), status: VehicleStatus.EmptyOff);
        rig.Seconds(0.2f);
        Assert.Equal(Time.time, car.enableTime + 0.2f, 0.03f);

        // A shove while it settles does not move it.
        car.rbody!.velocity = new Vector3(6f, 0f, 6f);
        rig.Seconds(1f);
        var p = car.transform.position;
        Assert.InRange(p.X, -0.05f, 0.05f);
        Assert.InRange(p.Z, -0.05f, 0.05f);
        Assert.InRange(p.Y, -0.05f, 0.05f);
        Assert.Equal(4, car.groundedWheels);

        // After the settling window the same shove moves it, and its brakes stop it again.
        rig.Seconds(1f);
        car.rbody.velocity = new Vector3(6f, 0f, 6f);
        rig.Seconds(2f);
        var moved = car.transform.position;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 0.5f, "a shoved empty car did not move at all");
        Assert.True(car.vehicleSpeed < 0.5f, $"the brakes did not stop it ({car.vehicleSpeed:F1} km/h)");
        Assert.Equal(0, car.currentGear);
        Assert.Equal(0f, car.motorRPM);

        // Re-enabling (a car taken from the pool) starts a new window.
        car.gameObject.SetActive(false);
        rig.Seconds(0.5f);
        car.gameObject.SetActive(true);
        Assert.Equal(Time.time, car.enableTime, 0.001f);
    }

    [Theory]
    // As a cruising speed: the share of the AI top speed (80) or of the reverse speed (35).
    [InlineData(true, 0.5f, 40f)]
    [InlineData(true, 0.75f, 60f)]
    [InlineData(true, 1.6f, 80f)]
    [InlineData(true, -0.4f, -14f)]
    // As a plain throttle any pull ends at the AI top speed.
    [InlineData(false, 0.5f, 80f)]
    public void The_AI_accelerator_read_as_a_cruising_speed_sets_how_fast_the_car_goes(bool setsSpeed, float accel, float kmh)
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.AI);
        car.aiAccelSetsSpeed = setsSpeed;
        rig.Seconds(0.5f);
        car.aiAccel = accel;
        rig.Seconds(25f);
        Assert.InRange(car.forwardSpeed, kmh - 4f, kmh + 1.5f);
    }

    [Fact]
    public void A_boosted_cruising_factor_speeds_the_car_up_and_it_slows_back_once_the_boost_ends()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.AI);
        car.aiAccelSetsSpeed = true;
        rig.Seconds(0.5f);
        car.aiAccel = 0.4f;
        rig.Seconds(15f);
        float cruise = car.forwardSpeed;
        car.aiAccel = 0.4f * 1.5f;
        rig.Seconds(10f);
        float boosted = car.forwardSpeed;
        car.aiAccel = 0.4f;
        rig.Seconds(25f);

        Assert.InRange(boosted / cruise, 1.4f, 1.6f);
        Assert.InRange(car.forwardSpeed, cruise - 2f, cruise + 1.5f);
    }

    [Theory]
    [InlineData(1f)]
    // Placed on the top of a node's trigger sphere instead of the road: 2.5 m up.
    [InlineData(2.5f)]
    public void A_car_put_away_and_placed_again_elsewhere_stands_there_reset_and_drives_off(float drop)
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.AI);
        rig.Seconds(0.5f);
        car.aiAccel = 0.6f;
        rig.Seconds(4f);
        Assert.True(car.forwardSpeed > 20f);

        // Culled while driving: switched off, then taken again, turned back square and put above a
        // node, the way a spawner reuses it.
        car.gameObject.SetActive(false);
        rig.Seconds(1f);
        car.gameObject.SetActive(true);
        Assert.Equal(0, car.currentGear);
        Assert.Equal(0f, car.vehicleSpeed);
        car.rbody!.velocity = Vector3.Zero;
        car.rbody.angularVelocity = Vector3.Zero;
        var node = new Vector3(200f, 0f, -150f);
        car.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        car.transform.position = node + new Vector3(0f, drop, 0f);
        car.aiAccel = 0f;
        car.aiBrake = true;
        rig.Seconds(2f);

        var p = car.transform.position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(node.X, node.Z)) < 0.3f, $"the car ended at {p}, not on its node");
        Assert.InRange(p.Y, -0.06f, 0.06f);
        Assert.InRange(VehicleRig.Heading(car.transform), 89f, 91f);
        Assert.Equal(4, car.groundedWheels);

        car.aiBrake = false;
        car.aiAccel = 0.6f;
        rig.Seconds(3f);
        Assert.True(car.transform.position.X > node.X + 10f, $"the reused car only got to x {car.transform.position.X:F1}");
    }
}

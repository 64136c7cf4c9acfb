/*
 * Checks the car's driving physics on flat ground: gears and speed, braking and reverse, steering,
 * drifting, righting itself, wheel contact and nitro. The usual course is to spawn a car, let it
 * settle, write the static DriveInputs as a player would, and run on for a set time. rig.Watch
 * samples the extremes on the way, because a brief tilt or slip would be missed by looking at the
 * end state alone. The limits are ranges, so they describe the feel of the car and not exact
 * numbers.
 */
using Engine.Core;
using Kits.Vehicles;

namespace Kits.Tests.Vehicles;

public class CarPhysicsTests : IDisposable
{
    readonly VehicleRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Full_throttle_from_rest_climbs_up_through_the_gears_to_a_capped_top_speed()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Seconds(1f);
        Assert.Equal(4, car.groundedWheels);
        Assert.Equal(0, car.currentGear);

        DriveInputs.accelForward = 1f;
        var gears = new List<int>();
        float maxTilt = 0f;
        rig.Watch(16f, () =>
        {
            // Adds a gear just when it differs from the last one noted. A box hunting between
            // gears would leave extra entries, such as 3, 2, 3, and fail the comparison below.
            if (gears.Count == 0 || gears[^1] != car.currentGear) gears.Add(car.currentGear);
            maxTilt = MathF.Max(maxTilt, Vector3.Angle(car.transform.up, Vector3.UnitY));
        });

        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, gears);
        // By now the car is at its cap, so the range has an upper end as well as a lower one.
        Assert.InRange(car.vehicleSpeed, 140f, 152f);
        Assert.Equal(car.rbody!.velocity.Length() * VehicleController.KmhPerMs, car.vehicleSpeed, 0.5f);
        Assert.InRange(car.motorRPM, car.engine.idleRPM, car.engine.maxRPM);
        // Straight line: no drift sideways, no turn, no pitching over.
        Assert.InRange(car.transform.position.X, -0.3f, 0.3f);
        Assert.InRange(VehicleRig.Heading(car.transform), -0.5f, 0.5f);
        Assert.True(maxTilt < 3f, $"tilted {maxTilt:F1}°");
    }

    [Fact]
    public void Early_acceleration_is_brisk()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Seconds(0.5f);
        DriveInputs.accelForward = 1f;
        rig.Seconds(6f);
        // 100 km/h is 27.8 m/s, so this asks for an average of about 4.6 m/s² from rest.
        Assert.True(car.vehicleSpeed > 100f, $"only {car.vehicleSpeed:F1} km/h after 6 s");
    }

    [Fact]
    public void The_brake_pedal_stops_the_car_then_holding_it_reverses_at_limited_speed()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Seconds(0.5f);
        rig.DriveUpTo(car, 90f);
        float startZ = car.transform.position.Z;

        DriveInputs.accelBack = 1f;
        bool reversedWhileRolling = false;
        // The condition runs as the frames pass, so it also notes whether reverse engaged above 5
        // km/h. 250 frames of 0.02 s are the 5 s in the message.
        Assert.True(rig.game.RunUntil(() =>
        {
            if (car.forwardSpeed > 5f && car.currentGear < 0) reversedWhileRolling = true;
            return car.forwardSpeed <= 0.5f;
        }, 250), $"still at {car.forwardSpeed:F1} km/h after 5 s of braking");
        float stoppingDistance = car.transform.position.Z - startZ;
        // From 90 km/h, or 25 m/s, stopping in 15 m takes about 21 m/s² and in 60 m about 5 m/s².
        Assert.InRange(stoppingDistance, 15f, 60f);
        Assert.False(reversedWhileRolling, "reverse engaged while still rolling forward");

        rig.Seconds(5f);
        Assert.Equal(-1, car.currentGear);
        Assert.True(car.reversing);
        // forwardSpeed is negative in reverse. The range allows 1 km/h beyond the limit and 5 km/h
        // short of it.
        Assert.InRange(car.forwardSpeed, -car.engine.reverseSpeed - 1f, -car.engine.reverseSpeed + 5f);

        // Letting go rolls to a stop in neutral.
        DriveInputs.accelBack = 0f;
        Assert.True(rig.game.RunUntil(() => car.vehicleSpeed < 1f, 1000));
        rig.Seconds(0.2f);
        Assert.Equal(0, car.currentGear);
    }

    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(-1f, 20f)]
    [InlineData(1f, 100f)]
    [InlineData(-1f, 100f)]
    [InlineData(1f, 145f)]
    public void Steering_turns_the_heading_toward_the_steer_and_stays_upright(float steer, float kmh)
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Seconds(0.5f);
        rig.DriveUpTo(car, kmh);
        // Part throttle keeps the car moving through the turn without a hard push from the engine.
        DriveInputs.accelForward = 0.4f;
        DriveInputs.steer = steer;
        float minUp = 1f;
        float start = VehicleRig.Heading(car.transform);
        rig.Watch(1.5f, () => minUp = MathF.Min(minUp, car.transform.up.Y));
        // The signed difference the short way round; times steer it is positive when the car
        // turned the way it was asked.
        float turned = Mathf.DeltaAngle(start, VehicleRig.Heading(car.transform));

        Assert.True(turned * steer > 20f, $"turned {turned:F1}° for steer {steer}");
        // An up.y of 0.95 is a tilt of about 18°, taken at the worst moment of the turn.
        Assert.True(minUp > 0.95f, $"rolled to up.y {minUp:F3}");
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(180f)]
    public void A_car_on_its_side_or_roof_rights_itself_onto_its_wheels(float roll)
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Seconds(0.5f);
        // Lifted 1.5 m so the rolled body starts clear of the ground, then drops onto its side or
        // roof.
        car.rbody!.position = new Vector3(0f, 1.5f, 0f);
        car.rbody.rotation = Quaternion.Euler(0f, 0f, roll);
        rig.Seconds(3f);
        Assert.True(car.transform.up.Y > 0.99f, $"up.y {car.transform.up.Y:F3} after landing rolled {roll}°");
        Assert.Equal(4, car.groundedWheels);
    }

    [Fact]
    public void Wheels_look_past_the_cars_own_colliders_to_the_ground()
    {
        // A guard plate of the car's own right under each wheel's ray: the first thing the ray meets.
        var plain = rig.Car(new Vector3(-6f, 0.05f, 0f));
        var car = rig.Car(new Vector3(6f, 0.05f, 0f));
        foreach (var w in car.wheels)
        {
            var plate = new GameObject("Guard Plate");
            plate.transform.SetParent(car.transform, false);
            // The plate is 0.04 thick and centred 0.08 below the wheel's position, so it fills the
            // space from 0.06 to 0.10 below it.
            plate.transform.localPosition = w.localPosition - new Vector3(0f, 0.08f, 0f);
            plate.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(0.1f, 0.04f, 0.1f);
        }
        rig.Seconds(1.5f);

        Assert.Equal(4, car.groundedWheels);
        for (int i = 0; i < car.wheels.Length; i++)
        {
            Assert.Same(rig.ground.GetComponent<Engine.Physics.BoxCollider>(), car.wheels[i].groundCollider);
            // Equal compression shows the wheel measured its distance to the ground. A ray stopped
            // by the plate would read as a more compressed spring than the plain car has.
            Assert.Equal(plain.wheels[i].compression, car.wheels[i].compression, 0.02f);
        }
    }

    [Fact]
    public void Steering_lock_narrows_with_speed()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Seconds(0.5f);
        DriveInputs.steer = 1f;
        rig.Seconds(1f);
        float standing = car.wheels[0].steerAngle;
        DriveInputs.steer = 0f;
        rig.Seconds(0.5f);
        rig.DriveUpTo(car, 120f);
        // Throttle holds the speed up while the wheels turn, since a slowing car would be given
        // more lock.
        DriveInputs.accelForward = 1f;
        DriveInputs.steer = 1f;
        rig.Seconds(0.6f);
        float fast = car.wheels[0].steerAngle;

        Assert.Equal(car.handling.maxSteerAngle, standing, 0.5f);
        Assert.InRange(fast, 3f, standing * 0.5f);
        // Wheel 2 is at the rear and does not steer, so its angle is exactly zero.
        Assert.Equal(0f, car.wheels[2].steerAngle);
    }

    [Fact]
    public void Handbrake_in_a_turn_drifts_the_tail_out_without_spinning_round()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Seconds(0.5f);
        rig.DriveUpTo(car, 80f);
        DriveInputs.steer = 1f;
        DriveInputs.brake = true;
        float maxDrift = 0f, maxSlip = 0f, minUp = 1f;
        rig.Watch(1.5f, () =>
        {
            var v = car.rbody!.velocity;
            // Below 3 m/s the direction of travel says little, and a nearly stopped car could show
            // a large false drift angle.
            if (new Vector3(v.X, 0f, v.Z).Length() > 3f)
                maxDrift = MathF.Max(maxDrift, MathF.Abs(Vector3.SignedAngle(car.transform.forward, new Vector3(v.X, 0f, v.Z), Vector3.UnitY)));
            maxSlip = MathF.Max(maxSlip, car.wheels[2].slip);
            minUp = MathF.Min(minUp, car.transform.up.Y);
        });

        Assert.True(car.handbrakeOn);
        Assert.True(maxSlip > 0.5f, $"rear slip only {maxSlip:F2}");
        // The angle between nose and travel must pass 25° to count as a drift. Beyond 90° the car
        // would be sliding backwards, which is a spin.
        Assert.InRange(maxDrift, 25f, 90f);
        Assert.True(minUp > 0.9f, $"rolled to up.y {minUp:F3}");

        // Release and drive on: it straightens out and picks up speed again.
        DriveInputs.brake = false;
        DriveInputs.steer = 0f;
        DriveInputs.accelForward = 1f;
        // Three seconds for the tyres to grip again and line the travel up with the nose.
        rig.Seconds(3f);
        var vel = car.rbody!.velocity;
        Assert.True(Vector3.Angle(car.transform.forward, vel) < 10f, "still sliding sideways after the release");
        Assert.True(car.forwardSpeed > 30f);
    }

    [Fact]
    public void Nitro_adds_acceleration_while_the_tank_lasts()
    {
        var withNitro = rig.Car(new Vector3(-20f, 0.05f, 0f));
        var without = rig.Car(new Vector3(20f, 0.05f, 0f));
        without.status = VehicleStatus.AI;
        // AI cars have a speed cap of their own. Making it equal to the player's leaves nitro as
        // the difference between the two.
        without.engine.aiMaxSpeed = withNitro.engine.maxSpeed;
        rig.Seconds(0.5f);
        // The player's car burns nitro; the AI car is the same car driven the same way without it.
        DriveInputs.accelForward = 1f;
        DriveInputs.shift = true;
        // An AI car takes its throttle from aiAccel and not from DriveInputs, so the nitro button
        // pressed above does not reach it.
        without.aiAccel = 1f;
        rig.Seconds(3f);

        Assert.True(withNitro.nitroActive);
        // The range shows the tank part used: still burning after 3 s, and empty after the 2 s
        // more that follow.
        Assert.InRange(withNitro.nitroAmount, 0.1f, 0.4f);
        Assert.True(withNitro.vehicleSpeed > without.vehicleSpeed + 15f, $"nitro {withNitro.vehicleSpeed:F1} vs plain {without.vehicleSpeed:F1}");

        rig.Seconds(2f);
        Assert.Equal(0f, withNitro.nitroAmount);
        // The button is still held here, so nitro stops because the tank is empty and not because
        // it was released.
        Assert.False(withNitro.nitroActive);
        DriveInputs.shift = false;
        rig.Seconds(1f);
        Assert.True(withNitro.nitroAmount > 0f, "the tank refills when nitro is released");
    }
}

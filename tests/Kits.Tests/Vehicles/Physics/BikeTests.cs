/*
 * Checks how a two-wheeler balances, ridden and empty, on the flat ground of a VehicleRig. Two
 * angles are kept apart: bodyRoll is the tilt of the physics body, which should stay near zero,
 * while currentLean tips just the model under leanRoot into a turn. The ridden bike is steered
 * through the static DriveInputs, and the empty one is left to its own balance.
 */
using Engine.Core;
using Kits.Vehicles;

namespace Kits.Tests.Vehicles;

public class BikeTests : IDisposable
{
    readonly VehicleRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_ridden_bike_stays_upright_accelerating_and_through_turns_both_ways_while_its_model_leans_in()
    {
        var bike = rig.Bike(new Vector3(0f, 0.05f, 0f));
        rig.Seconds(0.5f);
        Assert.Equal(2, bike.groundedWheels);

        float maxRoll = 0f;
        // Keeps the largest roll over the whole ride, so the one check at the end covers
        // acceleration, both turns and braking.
        void Track() => maxRoll = MathF.Max(maxRoll, MathF.Abs(bike.bodyRoll));

        DriveInputs.accelForward = 1f;
        rig.Watch(4f, Track);
        Assert.True(bike.vehicleSpeed > 60f, $"only {bike.vehicleSpeed:F1} km/h");
        Assert.True(bike.currentGear >= 3, $"still in gear {bike.currentGear}");
        Assert.InRange(bike.currentLean, -1f, 1f);

        // Multiplying by steer turns left and right into the same positive sign, so one threshold
        // serves both.
        foreach (float steer in new[] { 1f, -1f })
        {
            DriveInputs.accelForward = 0.6f;
            DriveInputs.steer = steer;
            float start = VehicleRig.Heading(bike.transform);
            rig.Watch(2f, Track);
            // DeltaAngle takes the short way round, so a heading that wraps past 360° still gives
            // the true turn.
            float turned = Mathf.DeltaAngle(start, VehicleRig.Heading(bike.transform));
            Assert.True(turned * steer > 20f, $"turned {turned:F1}° for steer {steer}");
            Assert.True(bike.currentLean * steer > 15f, $"model leans {bike.currentLean:F1}° for steer {steer}");
            var leanUp = bike.leanRoot!.up;
            // A dot product of 0.2 is a tip of about 11.5° toward the inside of the turn.
            Assert.True(Vector3.Dot(leanUp, bike.transform.right) * steer > 0.2f, "the lean root is not tipped toward the turn");
        }

        // Clears steer and throttle first, so the last stretch is braking alone.
        DriveInputs.Reset();
        DriveInputs.accelBack = 1f;
        rig.Watch(3f, Track);
        Assert.True(maxRoll < 3f, $"the body rolled {maxRoll:F1}°");
        Assert.True(bike.transform.up.Y > 0.99f);
    }

    [Fact]
    public void A_bike_left_empty_stands_level_on_its_own_and_comes_to_rest()
    {
        var bike = rig.Bike(new Vector3(0f, 0.3f, 0f), yaw: 30f, status: VehicleStatus.EmptyOff);
        // Knock it sideways: the balance still brings it back.
        bike.rbody!.angularVelocity = new Vector3(0f, 0f, 1.5f);
        rig.Seconds(4f);
        Assert.InRange(bike.bodyRoll, -1f, 1f);
        // Exactly zero: the lean belongs to riding, so an empty bike shows none even after the
        // knock.
        Assert.Equal(0f, bike.currentLean);
        Assert.True(bike.vehicleSpeed < 0.5f);
        Assert.True(bike.rbody.IsSleeping(), "a resting empty bike should sleep");
    }
}

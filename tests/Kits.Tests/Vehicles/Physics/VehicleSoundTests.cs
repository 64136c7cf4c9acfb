/*
 * Checks when a vehicle's sounds start, stop and change, by driving a car through DriveInputs and
 * reading its audio sources between simulation steps. The inputs and VehicleController.soundGate
 * are static, so they act on the car without being handed to it, and tests reset the inputs
 * between stages to keep one manoeuvre out of the next. Sound state is read after at least one
 * step wherever it follows from a change of status or of enabled.
 */
using Engine.Core;
using Engine.Physics;
using Kits.Vehicles;

namespace Kits.Tests.Vehicles;

public class VehicleSoundTests : IDisposable
{
    readonly VehicleRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The position is the box's centre: at y 2 the 4 m high wall stands from 0 to 4, and at z 70
    /// its near face is at 69.5.
    /// </summary>
    static GameObject Wall(Vector3 position)
    {
        var wall = new GameObject("Wall");
        wall.transform.position = position;
        wall.AddComponent<BoxCollider>().size = new Vector3(30f, 4f, 1f);
        return wall;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Engine_nitro_skid_and_crash_sounds_start_only_while_the_game_allows_sounds(bool allowed)
    {
        // Set before the car exists, so the engine loop is already subject to the gate when it
        // would first start.
        VehicleController.soundGate = () => allowed;
        var wall = Wall(new Vector3(0f, 2f, 70f));
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        var hits = new List<string>();
        car.Collided += (v, c) => hits.Add(c.gameObject!.name);
        rig.Seconds(0.5f);
        Assert.Equal(allowed, car.engineSound!.isPlaying);

        DriveInputs.accelForward = 1f;
        DriveInputs.shift = true;
        rig.Seconds(1f);
        Assert.True(car.nitroActive);
        Assert.Equal(allowed, car.nitroSound!.isPlaying);
        DriveInputs.shift = false;
        rig.Seconds(0.2f);
        Assert.False(car.nitroSound.isPlaying);

        // A handbrake turn makes the rear tyres squeal.
        rig.Seconds(1f);
        DriveInputs.brake = true;
        DriveInputs.steer = 1f;
        bool squealed = false;
        // A squeal may be brief, so the state is sampled throughout the 0.8 s, and the |=
        // remembers it once either rear wheel has sounded.
        rig.Watch(0.8f, () => squealed |= car.wheels[2].skidSound!.isPlaying || car.wheels[3].skidSound!.isPlaying);
        Assert.Equal(allowed, squealed);

        // Straight into the wall: one collision, and a crash only when allowed.
        DriveInputs.Reset();
        // Position, rotation, speed and spin are all overwritten, since whatever was left of the
        // handbrake turn would send the car off its straight line to the wall.
        car.rbody!.position = new Vector3(0f, 0f, 40f);
        car.rbody.rotation = Quaternion.Identity;
        car.rbody.velocity = new Vector3(0f, 0f, 15f);
        car.rbody.angularVelocity = Vector3.Zero;
        DriveInputs.accelForward = 1f;
        Assert.True(rig.game.RunUntil(() => hits.Count > 0, 200), "never hit the wall");
        Assert.Equal("Wall", hits[0]);
        Assert.Equal(allowed, car.crashSound!.isPlaying);
        if (allowed) Assert.InRange(car.crashSound.volume, 0.9f, 1f);
        _ = wall;
    }

    [Fact]
    public void A_crash_plays_at_a_volume_that_grows_with_the_impact_and_never_restarts_over_itself()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Seconds(0.2f);
        var crash = car.crashSound!;
        car.PlayCrashSound(0.04f);
        Assert.True(crash.isPlaying);
        Assert.Equal(0.04f, crash.volume, 3);
        float time = crash.time;
        rig.Seconds(0.1f);
        // Asks for full volume while the first crash is still sounding. The volume staying at 0.04
        // and the playback time having moved on show that the request was dropped.
        car.PlayCrashSound(1f);
        Assert.Equal(0.04f, crash.volume, 3);
        Assert.True(crash.time > time, "the playing crash restarted");
    }

    [Fact]
    public void Engine_loop_follows_the_revs_stops_with_the_engine_and_can_be_muted()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        rig.Seconds(0.5f);
        var engine = car.engineSound!;
        float idlePitch = engine.pitch;
        DriveInputs.accelForward = 1f;
        rig.Seconds(1.5f);
        Assert.True(engine.pitch > idlePitch + 0.3f, $"pitch {engine.pitch:F2} at {car.motorRPM:F0} rpm");

        // Muting silences the sources without a stop, so clearing it needs no restart.
        car.engineSoundsMuted = true;
        Assert.True(engine.mute);
        Assert.True(car.nitroSound!.mute);
        car.engineSoundsMuted = false;
        Assert.False(engine.mute);

        DriveInputs.Reset();
        car.status = VehicleStatus.EmptyOff;
        // One step is run because the engine loop is checked as the result of an update after the
        // status change.
        rig.game.Step(1);
        Assert.False(engine.isPlaying);
        car.status = VehicleStatus.EmptyOn;
        rig.game.Step(1);
        Assert.True(engine.isPlaying);
    }

    [Fact]
    public void Switching_the_vehicle_off_stops_its_engine_nitro_and_skid_loops()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f));
        DriveInputs.accelForward = 1f;
        DriveInputs.shift = true;
        rig.Seconds(1f);
        DriveInputs.brake = true;
        DriveInputs.steer = 1f;
        // Waits for the squeal so that all three loops are known to be running. Without this, the
        // silence checked later could be that of a loop which never began.
        Assert.True(rig.game.RunUntil(() => car.wheels[2].skidSound!.isPlaying || car.wheels[3].skidSound!.isPlaying, 60), "the tyres never squealed");
        Assert.True(car.engineSound!.isPlaying);
        Assert.True(car.nitroSound!.isPlaying);

        car.enabled = false;
        rig.game.Step(1);
        Assert.False(car.engineSound.isPlaying, "the engine loop went on with the vehicle switched off");
        Assert.False(car.nitroSound.isPlaying, "the nitro loop went on with the vehicle switched off");
        // A wheel may have no skid sound, and that counts as silent.
        for (int i = 0; i < car.wheels.Length; i++)
            Assert.False(car.wheels[i].skidSound != null && car.wheels[i].skidSound!.isPlaying, $"wheel {i} went on squealing with the vehicle switched off");

        // Clears throttle, nitro and steering first, so the engine loop has to come back without
        // any input.
        DriveInputs.Reset();
        car.enabled = true;
        rig.game.Step(1);
        Assert.True(car.engineSound.isPlaying, "switched on again, the engine loop did not come back");
    }
}

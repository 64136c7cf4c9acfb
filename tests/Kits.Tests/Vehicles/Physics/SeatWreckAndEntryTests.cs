/*
 * Checks the parts under a vehicle's transform that game code reaches for by name or tag, by
 * spawning vehicles into a VehicleRig, stepping its simulation and then reading poses, phases and
 * ray or trigger hits. A test usually registers the templates, loads one by key, instantiates it
 * and lets it settle before acting, because positions and contacts mean little until the wheels
 * carry the vehicle. Seat and ThrowOut serve the driver tests, with ThrowOut repeating the game's
 * own order of steps. Debug.errorCount at the end of several tests turns an error logged along the
 * way into a failure.
 */
using Content.Vehicles;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Kits.Vehicles;

namespace Kits.Tests.Vehicles;

/// <summary>
/// What the game's vehicle code acts on inside a vehicle: the NPC driver in the seat, the hidden wreck
/// and the handle trigger the player walks into.
/// </summary>
public class SeatWreckAndEntryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own rig
    /// here and gives it up in Dispose.
    /// </summary>
    readonly VehicleRig rig = new();

    public void Dispose() => rig.Dispose();

    static readonly string[] AllKeys =
    {
        VehicleTemplates.CarRed, VehicleTemplates.PoliceCar, VehicleTemplates.BikeOrange,
    };

    /// <summary>
    /// Looks for the seat directly under the root first, then under the leaning part. If neither
    /// path exists the result is null despite the non-null return type, and the caller fails on its
    /// first use.
    /// </summary>
    static Transform Seat(VehicleController v) =>
        v.transform.Find(VehicleParts.SitPointName) ?? v.transform.Find(VehicleParts.LeanName + "/" + VehicleParts.SitPointName)!;

    /// <summary>Throws the seat's first child out the way the game does: dynamic with gravity, colliders on, detached, pushed away.</summary>
    static Rigidbody ThrowOut(VehicleController v, Vector3 push)
    {
        // Taken before the detaching below. Afterwards the seat no longer has this child, which is
        // why a caller can expect a childCount of 0.
        var driver = Seat(v).GetChild(0);
        var handle = v.transform.Find(VehicleParts.HandleTriggerName)!;
        // Moved to the handle while its colliders have yet to be switched on, so it turns solid at
        // the vehicle's side and not inside the bodywork.
        driver.SetPositionAndRotation(handle.position, handle.rotation);
        var body = driver.GetComponent<Rigidbody>()!;
        // A kinematic body does not respond to forces, so this has to come before the push at the
        // end.
        body.isKinematic = false;
        body.useGravity = true;
        // The true also collects colliders on inactive children, which would otherwise stay as
        // they were.
        foreach (var c in driver.GetComponentsInChildren<Collider>(true)) c.enabled = true;
        // Keeps the world pose just set. With false, the local pose relative to the seat would be
        // read as a world pose and the driver would jump.
        driver.SetParent(null, true);
        // VelocityChange leaves mass out of it, so push is a speed in m/s whatever the driver
        // weighs.
        body.AddForce(push, ForceMode.VelocityChange);
        return body;
    }

    [Fact]
    public void Every_vehicle_carries_a_seated_driver_that_rides_along_without_weighing_on_it_and_can_be_thrown_out()
    {
        VehicleTemplates.Register();
        var vehicles = new List<VehicleController>();
        // The vehicles stand 10 m apart at x 0, 10 and 20 and drive along z, which leaves room for
        // a driver thrown a few metres sideways.
        for (int i = 0; i < AllKeys.Length; i++)
        {
            var template = AssetStore.LoadAssetAsync<GameObject>(AllKeys[i]).WaitForCompletion()!;
            var v = Object.Instantiate(template, new Vector3(i * 10f, 0.05f, 0f), Quaternion.Identity).GetComponent<VehicleController>()!;
            v.status = VehicleStatus.AI;
            v.aiAccel = 0.5f;
            vehicles.Add(v);
        }
        rig.Seconds(4f);

        foreach (var v in vehicles)
        {
            var seat = Seat(v);
            var driver = seat.GetChild(0);
            Assert.Equal(VehicleParts.DriverName, driver.name);
            // More than 10 m in 4 s is an average above 2.5 m/s, enough to show that the driver's
            // body neither blocks nor pins the vehicle.
            Assert.True(v.transform.position.Z > 10f, $"{v.name} with its driver only got {v.transform.position.Z:F1} m");
            Assert.True(v.transform.up.Y > 0.98f, $"{v.name} leans with its driver");
            Assert.True(Vector3.Distance(seat.position, driver.position) < 0.01f, $"{v.name}'s driver left the seat");
            // Compared with the vehicle's own wheel count, so the same line holds for cars and
            // bikes.
            Assert.Equal(v.wheels.Length, v.groundedWheels);
        }

        // Stopped and emptied: each driver lands beside its vehicle and lies on the ground; the vehicle stays put.
        var thrown = new List<Rigidbody>();
        foreach (var v in vehicles)
        {
            v.status = VehicleStatus.EmptyOff;
        }
        // The vehicles were moving when they were emptied, so they get time to stop. The positions
        // recorded next serve as the reference for whether a driver's exit moves them.
        rig.Seconds(2.5f);
        var parked = new List<Vector3>();
        foreach (var v in vehicles)
        {
            parked.Add(v.transform.position);
            // The push is 4 m/s to the vehicle's left and 2 m/s up, taken from the vehicle's own
            // axes so that its heading does not matter.
            thrown.Add(ThrowOut(v, -v.transform.right * 4f + Vector3.UnitY * 2f));
            Assert.Equal(0, Seat(v).childCount);
        }
        rig.Seconds(3f);
        for (int i = 0; i < vehicles.Count; i++)
        {
            var p = thrown[i].position;
            Assert.InRange(p.Y, -0.2f, 0.6f);
            // Projects the offset onto the vehicle's left, so a landing on the right comes out
            // negative. With an unturned vehicle at x 10 and the driver at x 8, the offset of -2
            // along x gives 2 m aside.
            float aside = Vector3.Dot(p - vehicles[i].transform.position, -vehicles[i].transform.right);
            Assert.True(aside > 1f, $"{vehicles[i].name}'s driver landed {aside:F2} m to the side");
            Assert.True(Vector3.Distance(parked[i], vehicles[i].transform.position) < 0.1f, $"{vehicles[i].name} was moved by its driver");
        }
        Assert.Equal(0, Debug.errorCount);
    }

    /// <summary>
    /// Follows one driver through the phases Seated, Down and Standing and back to Down, checking
    /// at each stage that the visible pose agrees with the phase. Hip height is the measure of the
    /// pose.
    /// </summary>
    [Theory]
    [InlineData(VehicleTemplates.CarBlue)]
    [InlineData(VehicleTemplates.BikeOrange)]
    public void A_thrown_out_driver_leaves_its_seated_pose_falls_limp_and_stands_up_again(string key)
    {
        VehicleTemplates.Register();
        var template = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion()!;
        var v = Object.Instantiate(template, new Vector3(0f, 0.05f, 0f), Quaternion.Identity).GetComponent<VehicleController>()!;
        v.status = VehicleStatus.EmptyOff;
        rig.Seconds(1f);
        var driver = Seat(v).GetChild(0);
        var seated = driver.GetComponent<SeatedDriver>()!;
        var animator = driver.GetComponent<Animator>()!;
        var hips = driver.Find(Content.Animation.HumanoidRig.Hips)!;
        Assert.Equal(SeatedDriver.Phase.Seated, seated.phase);
        Assert.False(animator.enabled, "a seated driver's animator runs every frame");
        // Measured in the driver's own space, so the height of the seat above the road does not
        // count. Seated hips are within 0.2 m of the driver's origin, against 0.85 to 1 m when
        // standing.
        Assert.InRange(driver.InverseTransformPoint(hips.position).Y, 0f, 0.2f);

        var body = ThrowOut(v, -v.transform.right * 4f + Vector3.UnitY * 2f);
        rig.Seconds(0.4f);
        Assert.Equal(SeatedDriver.Phase.Down, seated.phase);
        Assert.True(animator.enabled && animator.GetCurrentAnimatorStateInfo(0).IsName(seated.fallState), "the thrown driver keeps its seated pose");
        Assert.True(driver.InverseTransformPoint(hips.position).Y > 0.6f, "the thrown driver still sits");

        int getUps = 0;
        // Subscribed while the driver is down, so the count covers the coming rise, and exactly 1
        // also rules out the event being raised repeatedly.
        seated.onGetUp += () => getUps++;
        Assert.True(rig.game.RunUntil(() => seated.phase == SeatedDriver.Phase.Standing, 300), "the driver never got up");
        Assert.Equal(1, getUps);
        Assert.True(Vector3.Dot(driver.up, Vector3.UnitY) > 0.999f, "not upright after getting up");
        Assert.InRange(driver.position.Y, -0.1f, 0.15f);
        // The phase turns to Standing before the idle state is checked. These two seconds let the
        // animation arrive there, and also give an unbalanced body time to topple.
        rig.Seconds(2f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(DriverFigure.Idle), "the driver does not stand idle after getting up");
        Assert.InRange(driver.InverseTransformPoint(hips.position).Y, 0.85f, 1f);
        Assert.InRange(body.position.Y, -0.1f, 0.15f);
        Assert.True(Vector3.Dot(driver.up, Vector3.UnitY) > 0.999f, "the standing driver toppled");

        // Standing, it is no post: a shove like a car's knocks it down again.
        body.AddForce(v.transform.right * 6f, ForceMode.VelocityChange);
        rig.Seconds(0.2f);
        Assert.Equal(SeatedDriver.Phase.Down, seated.phase);
        Assert.Equal(0, Debug.errorCount);
    }

    /// <summary>
    /// Takes the wreck through detaching, showing, blasting and coming to rest. The expected piece
    /// counts are 7 for the two cars and 4 for the bike.
    /// </summary>
    [Theory]
    [InlineData(VehicleTemplates.CarRed, 7)]
    [InlineData(VehicleTemplates.PoliceCar, 7)]
    [InlineData(VehicleTemplates.BikeBlack, 4)]
    public void The_hidden_wreck_flies_apart_when_shown_and_its_pieces_come_to_rest_on_the_ground(string key, int pieces)
    {
        VehicleTemplates.Register();
        var template = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion()!;
        var v = Object.Instantiate(template, new Vector3(0f, 0.05f, 0f), Quaternion.Identity).GetComponent<VehicleController>()!;
        rig.Seconds(1f);
        var wreck = v.transform.Find(VehicleParts.WreckName)!;
        Assert.False(wreck.gameObject.activeSelf);
        // The wreck is inactive at this point, so the search has to include inactive objects. The
        // array is kept because the pieces are pushed and checked through it after the wreck has
        // left the vehicle.
        var bodies = wreck.GetComponentsInChildren<Rigidbody>(true);
        Assert.Equal(pieces, bodies.Length);

        // What the game does on destruction: detach and show the wreck, push every piece out from the
        // middle, and take the vehicle away.
        var centre = v.transform.position;
        // Must come before the vehicle is destroyed, since destroying an object takes its children
        // with it.
        wreck.SetParent(null, true);
        wreck.gameObject.SetActive(true);
        foreach (var b in bodies) b.AddExplosionForce(10f, centre, 20f, 0f, ForceMode.VelocityChange);
        // Puts the vehicle's colliders far out of the pieces' way before its destruction, so they
        // cannot be knocked about by the body they came from.
        v.transform.position = new Vector3(0f, -1000f, 0f);
        Object.Destroy(v.gameObject);
        rig.Seconds(6f);

        float spread = 0f;
        foreach (var b in bodies)
        {
            Assert.True(b.position.Y > -0.5f, $"{b.name} fell through the ground");
            Assert.True(b.velocity.Length() < 0.5f, $"{b.name} still moves at {b.velocity.Length():F2} m/s");
            // Keeps the largest horizontal distance from the blast's centre, so the check below
            // needs one piece to get beyond 2 m, not all of them. Height is left out because
            // falling is not flying apart.
            spread = MathF.Max(spread, new Vector2(b.position.X - centre.X, b.position.Z - centre.Z).Length());
        }
        Assert.True(spread > 2f, $"the pieces stayed together (spread {spread:F2} m)");
        Assert.Equal(0, Debug.errorCount);
    }

    /// <summary>A traffic driver's six obstacle rays from the raycast point: (origin sideways, direction sideways, direction forward, length).</summary>
    static readonly (float origin, float x, float z, float length)[] DriverRays =
    {
        (-1f, -1f, 7f, 7f), (0f, 0f, 10f, 10f), (1f, 1f, 7f, 7f),
        (-1f, -3f, 6f, 6f), (0f, 0f, -1f, 1f), (1f, 3f, 6f, 6f),
    };

    [Theory]
    [InlineData(VehicleTemplates.CarBlue)]
    [InlineData(VehicleTemplates.PoliceCar)]
    [InlineData(VehicleTemplates.BikeOrange)]
    public void A_drivers_rays_from_the_raycast_point_never_see_their_own_vehicle_but_see_a_car_ahead(string key)
    {
        VehicleTemplates.Register();
        var template = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion()!;
        // The 30 degree turn makes world axes and the point's axes differ, so the rays come out
        // right only when built from the point's right and forward.
        var v = Object.Instantiate(template, new Vector3(0f, 0.05f, 0f), Quaternion.Euler(0f, 30f, 0f)).GetComponent<VehicleController>()!;
        rig.Seconds(1f);
        var point = v.raycastPoint!;

        for (int i = 0; i < DriverRays.Length; i++)
        {
            var r = DriverRays[i];
            var origin = point.position + point.right * r.origin;
            // Normalised so that the last number alone sets the reach. The ray (-3, 6) is about
            // 6.7 long as written, yet it is cast for 6 m.
            var dir = Vector3.Normalize(point.right * r.x + point.forward * r.z);
            bool hit = Physics.Raycast(origin, dir, out var info, r.length);
            Assert.False(hit, $"ray {i} of {key} hits {(hit ? info.collider!.name : "")}");
        }

        // A car standing square ahead, its rear 4 m in front of the point: the middle ray meets it there.
        var ahead = rig.Car(point.position + point.forward * (4f + 2.15f) - new Vector3(0f, point.position.Y - 0.05f, 0f), 30f, VehicleStatus.EmptyOff);
        rig.Seconds(0.5f);
        Assert.True(Physics.Raycast(point.position, point.forward, out var front, 10f), "the middle ray missed the car ahead");
        // The ray reports a collider, which may be any part of the car, so the vehicle is
        // recognised by the rigidbody the collider belongs to.
        Assert.Same(ahead.rbody, front.collider!.attachedRigidbody);
        // The car's origin was put 6.15 m ahead of the point and its rear lies 2.15 m behind that
        // origin, so the ray should measure 6.15 - 2.15 = 4 m, give or take 0.1 m.
        Assert.InRange(front.distance, 3.9f, 4.1f);
    }

    [Fact]
    public void The_door_turned_to_45_degrees_of_yaw_swings_out_from_the_cars_side_and_back_again()
    {
        var car = rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.EmptyOff);
        rig.Seconds(0.5f);
        var door = car.door!;
        var panel = door.Find("Door Panel")!;
        // The car stands unturned at x 0, so world x is its sideways axis, and 0.92 m to the left
        // of the body's middle is the plane of its side.
        float side = car.transform.Find("Body")!.position.X - 0.92f;
        var closed = panel.position;
        Assert.InRange(closed.X, side - 0.1f, side + 0.05f);

        var e = door.localEulerAngles;
        // Only the yaw is replaced. Keeping x and z leaves any other tilt of the door alone, as
        // code that opens it by yaw needs.
        door.localEulerAngles = new Vector3(e.X, 45f, e.Z);
        var open = panel.position;
        Assert.True(open.X < side - 0.3f, $"the open door's panel is at x {open.X:F2}, not out from the side at {side:F2}");
        Assert.True(open.Z < door.position.Z, "the door does not hang back from its front hinge");

        door.localEulerAngles = new Vector3(e.X, 0f, e.Z);
        // Returning to yaw 0 has to restore the panel to within a millimetre, which pins yaw 0 as
        // the closed position.
        Assert.True(Vector3.Distance(closed, panel.position) < 0.001f);
    }

    [Theory]
    [InlineData(VehicleTemplates.CarYellow)]
    [InlineData(VehicleTemplates.PoliceCar)]
    [InlineData(VehicleTemplates.BikeBlack)]
    public void A_shot_aimed_from_the_side_at_the_lock_on_point_hits_the_vehicle(string key)
    {
        VehicleTemplates.Register();
        var template = AssetStore.LoadAssetAsync<GameObject>(key).WaitForCompletion()!;
        var v = Object.Instantiate(template, new Vector3(0f, 0.05f, 0f), Quaternion.Euler(0f, -60f, 0f)).GetComponent<VehicleController>()!;
        rig.Seconds(1f);

        Transform? point = null;
        var root = v.transform;
        // Searches the root's direct children and stops at the first one with the tag, so a tagged
        // point deeper in the hierarchy would not be found.
        for (int i = 0; i < root.childCount && point == null; i++)
            if (root.GetChild(i).CompareTag(VehicleParts.LockOnPointTag)) point = root.GetChild(i);
        Assert.NotNull(point);

        foreach (var from in new[] { root.right, -root.right, root.forward })
        {
            // Starts 10 m out and aims back through the point. The 20 m reach carries on 10 m past
            // it, so the bodywork may be met on either side of the point.
            var origin = point!.position + from * 10f;
            // Triggers are ignored, because otherwise the handle's trigger box could take the hit
            // and the test would pass without touching solid bodywork.
            Assert.True(Physics.Raycast(origin, -from, out var hit, 20f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore), $"a shot from {from} missed {key}");
            Assert.Same(v.rbody, hit.collider!.attachedRigidbody);
        }
    }

    /// <summary>
    /// Records the walker's trigger contacts in the order they arrive, so the test can compare what
    /// was left with what was entered.
    /// </summary>
    sealed class TriggerProbe : Behaviour
    {
        public readonly List<Collider> entered = new(), exited = new();
        protected override void OnTriggerEnter(Collider other) => entered.Add(other);
        protected override void OnTriggerExit(Collider other) => exited.Add(other);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walking_into_the_handle_trigger_finds_the_vehicle_at_its_root_and_walking_off_leaves_it(bool bike)
    {
        var v = bike ? (VehicleController)rig.Bike(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.EmptyOff)
            : rig.Car(new Vector3(0f, 0.05f, 0f), status: VehicleStatus.EmptyOff);
        rig.Seconds(1f);

        // A walker the way the player's body is made: an upright dynamic capsule.
        var walker = new GameObject("Walker");
        walker.transform.position = new Vector3(-5f, 0.02f, 0f);
        var capsule = walker.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        var body = walker.AddComponent<Rigidbody>();
        body.mass = 70f;
        // Keeps the capsule upright. Its speed is set directly on every check, and contact with
        // the ground could otherwise tip it over.
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var probe = walker.AddComponent<TriggerProbe>();

        var handle = v.transform.Find(VehicleParts.HandleTriggerName)!;
        float stopX = handle.position.X;
        Assert.True(rig.game.RunUntil(() =>
        {
            // Walks right until level with the handle and then stands, so it does not shove the
            // vehicle. The vertical speed is passed through so that gravity keeps working.
            body.velocity = new Vector3(walker.transform.position.X < stopX ? 1.5f : 0f, body.velocity.Y, 0f);
            return probe.entered.Count > 0;
        }, 400), "the walker never reached the handle trigger");
        var found = probe.entered[0];
        Assert.Equal(VehicleParts.VehicleTag, found.gameObject.tag);
        // The trigger sits on a child object, so the vehicle is reached through the root of the
        // hierarchy.
        Assert.Same(v, found.transform.root.GetComponent<VehicleController>());

        Assert.True(rig.game.RunUntil(() =>
        {
            body.velocity = new Vector3(-1.5f, body.velocity.Y, 0f);
            return probe.exited.Count > 0;
        }, 400), "walking away never left the handle trigger");
        Assert.Same(found, probe.exited[0]);
        // Still a single entry after walking off, so the trigger was not entered a second time on
        // the way out.
        Assert.Single(probe.entered);
    }
}

/*
 * Tests ray, sweep and overlap queries, trigger and collision callbacks, rigid body motion,
 * pooling and allocation, through the public physics API and against a headless game. A typical
 * test builds its scene with the Box, Ground and Flyer helpers, attaches a ContactLog where
 * callbacks matter, advances time with game.Step or game.StepSeconds, and then compares positions,
 * velocities or the log. Queries see newly made colliders at once, but later transform edits reach
 * them only after a step or Physics.SyncTransforms. Tests of reuse also count the bodies in
 * PhysicsWorld, and allocation tests run a warm-up before they measure.
 */
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests;

// Inside Engine.* the name Physics is the namespace; the alias picks the class.
using Physics = Engine.Physics.Physics;

/// <summary>
/// xUnit creates a new instance of this class for every test case, including each row of a theory,
/// so a scene is never shared between cases and Dispose ends the game after each.
/// </summary>
public class PhysicsTests : IDisposable
{
    /// <summary>
    /// One step is 0.02 s, so 50 steps make a second. Expected values below are worked out from
    /// this number, such as 2 m/s · 0.02 s = 0.04 m per step; changing it breaks them.
    /// </summary>
    readonly HeadlessGame game = new(delta: 0.02f);

    public void Dispose() => game.Dispose();

    /// <summary>Logs every trigger and collision callback its object receives.</summary>
    sealed class ContactLog : Behaviour
    {
        /// <summary>
        /// Holds enters and exits in the order they arrive, so a test can compare the whole list
        /// and catch a missing, doubled or misplaced call. Stays are only counted, which keeps
        /// these lists short and exact.
        /// </summary>
        public readonly List<string> log = new();
        public ContactPoint firstContact;
        public Vector3 enterVelocity;
        public Collider? enterOther;
        public Collision? lastCollision;
        /// <summary>
        /// Trigger stays and collision stays add to the same counter, so it is meaningful on its
        /// own only where one of the two kinds can occur.
        /// </summary>
        public int stays;

        protected override void OnTriggerEnter(Collider other) => log.Add("enter " + other.name);
        protected override void OnTriggerStay(Collider other) => stays++;
        /// <summary>
        /// The other collider may already be destroyed when the exit arrives, and reading its name
        /// would then fail; the null check gives that case an entry of its own.
        /// </summary>
        protected override void OnTriggerExit(Collider other) => log.Add(other == null ? "exit (destroyed)" : "exit " + other.name);

        protected override void OnCollisionEnter(Collision collision)
        {
            log.Add("hit " + collision.gameObject!.name);
            enterOther = collision.collider;
            // The velocity and the first contact are copied out during the callback, because the
            // Collision object is reused and may hold other values by the time the test reads it.
            enterVelocity = collision.relativeVelocity;
            // A collision without contact points leaves the default contact instead of asking for
            // index 0 of nothing.
            firstContact = collision.contactCount > 0 ? collision.GetContact(0) : default;
            // Keeps the reference, not a copy, so that a test can show that both objects are
            // handed the same instance.
            lastCollision = collision;
        }

        protected override void OnCollisionStay(Collision collision)
        {
            stays++;
            lastCollision = collision;
        }

        protected override void OnCollisionExit(Collision collision) => log.Add("left " + collision.gameObject!.name);
    }

    /// <summary>
    /// The size goes into the collider and the scale stays at 1, so the box spans position ± size /
    /// 2. Without a body it is static; with one it has gravity until the caller switches it off.
    /// </summary>
    static GameObject Box(string name, Vector3 position, Vector3 size, bool body = false, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>();
        return go;
    }

    /// <summary>
    /// A slab 1 m thick centred at y = −0.5 puts the top at y = 0. A unit box therefore rests at y
    /// = 0.5 and a Flyer's sphere at y = 0.25.
    /// </summary>
    static GameObject Ground() => Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    /// <summary>A body that flies at constant speed, untouched by gravity.</summary>
    static Rigidbody Flyer(string name, Vector3 position, Vector3 velocity)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // The radius enters many expected numbers below, such as the rest height of 0.25 and the
        // distances from an explosion.
        go.AddComponent<SphereCollider>().radius = 0.25f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = velocity;
        return rb;
    }

    // ---------------------------------------------------------------- queries

    [Fact]
    public void Ray_down_onto_a_box_hits_its_top_face()
    {
        // The crate spans y from 1 to 3, so a ray from y = 10 travels 7 to the top face. The ray
        // is off the centre in x and z to show that the hit point follows the ray. No step is
        // needed before the query.
        var box = Box("Crate", new Vector3(1f, 2f, 3f), new Vector3(2f, 2f, 2f), body: true);
        box.GetComponent<Rigidbody>()!.useGravity = false;

        Assert.True(Physics.Raycast(new Vector3(1.5f, 10f, 3.25f), Vector3.down, out var hit, 100f));
        Assert.Equal(1.5f, hit.point.X, 4);
        Assert.Equal(3f, hit.point.Y, 4);
        Assert.Equal(3.25f, hit.point.Z, 4);
        Assert.Equal(7f, hit.distance, 4);
        Assert.Equal(Vector3.up, hit.normal);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.collider);
        Assert.Same(box.GetComponent<Rigidbody>(), hit.rigidbody);
        Assert.Same(box.transform, hit.transform);

        // Too short, aimed away, or starting inside: no hit.
        Assert.False(Physics.Raycast(new Vector3(1f, 10f, 3f), Vector3.down, 6.9f));
        Assert.False(Physics.Raycast(new Vector3(1f, 10f, 3f), Vector3.up));
        Assert.False(Physics.Raycast(new Vector3(1f, 2f, 3f), Vector3.down, 10f));
        // A turned box: the face normal turns with it.
        box.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
        // A changed transform is not seen by queries until a step or this call copies it to the
        // simulation.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(10f, 2f, 3f), Vector3.left, out hit));
        Assert.Equal(2f, hit.point.X, 4);
        // The crate is a cube, so after a quarter turn a face again lies at x = 1 + 1 = 2. Only a
        // normal turned into world space comes out as +X.
        Assert.Equal(1f, hit.normal.X, 4);
    }

    [Fact]
    public void The_nearest_ray_and_sweep_agree_with_the_first_of_all_hits_in_a_cluttered_scene()
    {
        // Enough scattered shapes for a deep tree, some on bodies, then many rays and sweeps through them.
        var rng = new System.Random(7);
        // Maps the generator's [0, 1) to [lo, hi). The seed is fixed, so the scene and the casts
        // depend on the order of these calls; one extra draw changes everything after it.
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        for (int i = 0; i < 150; i++)
        {
            var p = new Vector3(R(-30f, 30f), R(-5f, 5f), R(-30f, 30f));
            // Every third shape is a box, 50 in all, and the 25 with an even index have a body.
            // The other 100 are spheres on bodies without gravity.
            var go = i % 3 == 0 ? Box("B" + i, p, new Vector3(R(0.3f, 3f), R(0.3f, 3f), R(0.3f, 3f)), body: i % 2 == 0) : Flyer("S" + i, p, Vector3.zero).gameObject;
            go.transform.rotation = Quaternion.Euler(R(0f, 90f), R(0f, 90f), 0f);
        }
        // The rotations were set after the colliders were made, so a step is needed to bring them
        // into the simulation before the casts.
        game.Step();

        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var origin = new Vector3(R(-35f, 35f), R(-6f, 6f), R(-35f, 35f));
            var dir = Vector3.Normalize(new Vector3(R(-1f, 1f), R(-0.3f, 0.3f), R(-1f, 1f)));
            // Even rounds cast a thin ray and odd ones a sphere. The radius is drawn only in odd
            // rounds.
            float radius = i % 2 == 0 ? 0f : R(0.1f, 0.6f);
            bool any = radius > 0f ? Physics.SphereCast(origin, radius, dir, out var hit, 40f) : Physics.Raycast(origin, dir, out hit, 40f);
            var all = radius > 0f ? Physics.SphereCastAll(origin, radius, dir, 40f) : Physics.RaycastAll(origin, dir, 40f);
            // The sweep leaves out what it touches at the start; the full list reports it at distance 0.
            var first = all.Where(h => radius == 0f || h.distance > 0f).OrderBy(h => h.distance).FirstOrDefault();
            // With no match, FirstOrDefault gives a default hit whose collider is null, so this
            // one line checks hits and misses alike.
            Assert.Equal(first.collider != null, any);
            if (!any) continue;
            hits++;
            Assert.Equal(first.distance, hit.distance, 4);
        }
        // Guards against an empty test: if almost no cast met anything, the comparisons above
        // would prove nothing.
        Assert.InRange(hits, 25, 300);
    }

    [Fact]
    public void Ray_queries_sort_by_distance_and_respect_layer_masks()
    {
        // Unit boxes centred at z = 5, 10 and 15 have their front faces at 4.5, 9.5 and 14.5.
        var near = Box("Near", new Vector3(0f, 0f, 5f), Vector3.One);
        var far = Box("Far", new Vector3(0f, 0f, 10f), Vector3.One);
        var hidden = Box("Hidden", new Vector3(0f, 0f, 15f), Vector3.One);
        hidden.layer = 8;

        var all = Physics.RaycastAll(Vector3.zero, Vector3.forward, 100f, Physics.AllLayers);
        Assert.Equal(new[] { "Near", "Far", "Hidden" }, all.Select(h => h.collider!.name));

        // Two places for three possible hits: the count stops at the buffer's length, and the
        // nearest hit must be among those kept.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), buffer, 100f, Physics.AllLayers));
        Assert.Equal("Near", buffer[0].collider!.name);
        Assert.Equal(4.5f, buffer[0].distance, 4);

        // The mask holds only layer 8, so the ray passes through Near and Far and reaches Hidden.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 100f, 1 << 8));
        Assert.Same(hidden.GetComponent<BoxCollider>(), hit.collider);
        // The line ends at z = 4, half a metre short of Near's front face.
        Assert.False(Physics.Linecast(Vector3.zero, new Vector3(0f, 0f, 4f)));
        // Cast backwards from z = 12, the line meets Far's back face at 10.5 first. Hidden begins
        // at 14.5, behind the start.
        Assert.True(Physics.Linecast(new Vector3(0f, 0f, 12f), Vector3.zero, out hit));
        Assert.Same(far.GetComponent<BoxCollider>(), hit.collider);
        // "Ignore Raycast" is left out of the default mask.
        near.layer = 2;
        far.layer = 2;
        // The new layers count at once, without a step or a sync. With Near and Far masked out,
        // the ray goes on to Hidden, whose layer 8 is in the default mask.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 100f, Physics.DefaultRaycastLayers));
        Assert.Equal("Hidden", hit.collider!.name);
    }

    [Fact]
    public void Mesh_colliders_are_hit_on_their_front_faces_only()
    {
        var go = new GameObject("Floor");
        go.transform.position = new Vector3(0f, 1f, 0f);
        // Doubles the 10 × 10 plane to reach ±10 in x and z. The ray at x = 8, z = −8 below hits
        // only if the scale is applied to the mesh.
        go.transform.localScale = new Vector3(2f, 1f, 2f);
        go.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Plane(10f, 10f, 2);

        Assert.True(Physics.Raycast(new Vector3(8f, 5f, -8f), Vector3.down, out var hit));
        Assert.Equal(1f, hit.point.Y, 4);
        Assert.Equal(1f, hit.normal.Y, 4);
        // Two segments each way make 2 · 2 · 2 = 8 triangles, so valid indices run from 0 to 7.
        Assert.InRange(hit.triangleIndex, 0, 7);
        // The same spot from below meets the back of the triangles, which does not count as a hit.
        Assert.False(Physics.Raycast(new Vector3(8f, -5f, -8f), Vector3.up));
        Assert.False(Physics.Raycast(new Vector3(12f, 5f, 0f), Vector3.down), "outside the scaled plane");
        // The sphere's lowest point is at y = 1.2 − 0.3 = 0.9, just under the surface at y = 1.
        Assert.True(Physics.CheckSphere(new Vector3(3f, 1.2f, 3f), 0.3f));

        // A body dropped on the mesh comes to rest on it.
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0.3f, 3f, 0.2f);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        game.StepSeconds(2f);
        // At rest the centre is at 1 + 0.5 = 1.5. The range allows the ball to sink in a little.
        Assert.InRange(ball.transform.position.Y, 1.45f, 1.52f);
    }

    /// <summary>
    /// UseGlobal follows Physics.queriesHitTriggers, while Ignore and Collide override it. Those
    /// two rows set the global value to the opposite, so a query that looked only at the setting
    /// would fail.
    /// </summary>
    public static TheoryData<QueryTriggerInteraction, bool, bool> TriggerOptions => new()
    {
        // option, global setting, the trigger is reported
        { QueryTriggerInteraction.UseGlobal, true, true },
        { QueryTriggerInteraction.UseGlobal, false, false },
        { QueryTriggerInteraction.Ignore, true, false },
        { QueryTriggerInteraction.Collide, false, true },
    };

    [Theory]
    [MemberData(nameof(TriggerOptions))]
    public void Queries_report_triggers_as_the_option_says(QueryTriggerInteraction option, bool global, bool expected)
    {
        Physics.queriesHitTriggers = global;
        // The trigger stands in front of a solid wall, so the name of the first hit shows whether
        // triggers were reported: Zone at z = 4.5 or Wall at z = 9.5.
        Box("Zone", new Vector3(0f, 0f, 5f), Vector3.One, trigger: true);
        Box("Wall", new Vector3(0f, 0f, 10f), Vector3.One);

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 100f, Physics.AllLayers, option));
        Assert.Equal(expected ? "Zone" : "Wall", hit.collider!.name);
        Assert.True(Physics.SphereCast(Vector3.zero, 0.2f, Vector3.forward, out hit, 100f, Physics.AllLayers, option));
        Assert.Equal(expected ? "Zone" : "Wall", hit.collider!.name);
        // The wall is far outside this small sphere, so the result is the zone or nothing.
        Assert.Equal(expected ? 1 : 0, Physics.OverlapSphere(new Vector3(0f, 0f, 5f), 0.1f, Physics.AllLayers, option).Length);
        Assert.Equal(expected, Physics.CheckBox(new Vector3(0f, 0f, 5f), new Vector3(0.1f), Quaternion.Identity, Physics.AllLayers, option));
    }

    [Fact]
    public void Queries_ignore_triggers_once_the_game_switches_them_off()
    {
        // The setting is static and the theory above leaves it changed, so this holds only if it
        // is restored between tests.
        Assert.True(Physics.queriesHitTriggers);
        Physics.queriesHitTriggers = false;
        Box("Zone", new Vector3(0f, 0f, 5f), Vector3.One, trigger: true);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 100f));
        // The option passed with the call wins over the switched-off setting.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Sphere_cast_returns_the_nearest_hit()
    {
        Box("Far", new Vector3(0f, 0f, 10f), Vector3.One);
        Box("Near", new Vector3(0.6f, 0f, 6f), Vector3.One); // off the centre line, inside the sphere's reach
        Box("Behind", new Vector3(0f, 0f, -5f), Vector3.One);

        Assert.True(Physics.SphereCast(Vector3.zero, 0.5f, Vector3.forward, out var hit, 50f));
        Assert.Equal("Near", hit.collider!.name);
        // The sphere meets the box's edge at x = 0.1: 0.5² = 0.1² + (5.5 − z)².
        Assert.Equal(5.5f - MathF.Sqrt(0.24f), hit.distance, 4);
        Assert.Equal(0.1f, hit.point.X, 4);
        Assert.Equal(5.5f, hit.point.Z, 4);
        // The normal points from the contact to the sphere's centre, divided by the radius: x = (0
        // − 0.1) / 0.5 = −0.2, and z = −√0.24 / 0.5 = −√0.96.
        Assert.Equal(-0.2f, hit.normal.X, 3);
        Assert.Equal(-MathF.Sqrt(0.96f), hit.normal.Z, 3);
        // Near begins at x = 0.1 and the ray runs along x = 0, so the ray passes it and meets Far.
        // Only the sphere's width brings Near into reach.
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, out var ray, 50f) && ray.collider!.name == "Near",
            "a thin ray passes the near box");

        // The sweep as a whole: nearest first, with a collider touched at the start at distance 0.
        var all = Physics.SphereCastAll(new Vector3(0f, 0f, -4.8f), 0.5f, Vector3.forward, 50f);
        Assert.Equal(new[] { "Behind", "Near", "Far" }, all.Select(h => h.collider!.name));
        // Behind spans z from −5.5 to −4.5 and the sphere starts at −4.8, so they overlap before
        // any movement. Such a hit has distance 0 and a zero point in place of a contact.
        Assert.Equal(0f, all[0].distance);
        Assert.Equal(Vector3.zero, all[0].point);
        Assert.False(Physics.SphereCast(new Vector3(0f, 0f, -4.8f), 0.5f, Vector3.back, out _, 50f), "a start inside is not a hit");
    }

    [Fact]
    public void Overlap_into_a_fixed_buffer_returns_a_count_and_allocates_nothing()
    {
        // Fills a 5 × 5 grid, with x from i % 5 and z from the whole-number division i / 5. B12
        // ends up at (2, 0, 2), the grid's centre.
        for (int i = 0; i < 25; i++) Box("B" + i, new Vector3(i % 5, 0f, i / 5), new Vector3(0.5f, 0.5f, 0.5f));
        var far = Box("Far", new Vector3(50f, 0f, 0f), Vector3.One);
        // Smaller on purpose than the 25 boxes within reach, so the first query below must stop at
        // the end of the buffer.
        var buffer = new Collider[20];

        Assert.Equal(20, Physics.OverlapSphereNonAlloc(new Vector3(2f, 0f, 2f), 10f, buffer));
        Assert.Equal("B12", buffer[0].name); // nearest first
        // The vector gives half extents, so the query spans x from −1 to 5 and z from −0.2 to 0.2.
        // It touches the five boxes at z = 0; the next row begins at z = 0.75.
        Assert.Equal(5, Physics.OverlapBoxNonAlloc(new Vector3(2f, 0f, 0f), new Vector3(3f, 0.5f, 0.2f), buffer));
        // Only the first entry is valid after this call; the rest of the buffer may still hold
        // results of earlier queries, so read no further than the returned count.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(50f, 0f, 0f), 1f, buffer));
        Assert.Same(far.GetComponent<BoxCollider>(), buffer[0]);
        // None of the boxes is on layer 9, so the mask leaves nothing.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(2f, 0f, 2f), 10f, buffer, 1 << 9));

        var hits = new RaycastHit[8];
        void Queries(int rounds)
        {
            for (int i = 0; i < rounds; i++)
            {
                Physics.OverlapSphereNonAlloc(new Vector3(2f, 0f, 2f), 10f, buffer);
                Physics.RaycastNonAlloc(new Vector3(-5f, 0f, 0f), Vector3.right, hits, 100f);
                Physics.SphereCastNonAlloc(new Vector3(-5f, 0f, 1f), 0.3f, Vector3.right, hits, 100f);
                Physics.Raycast(new Vector3(2f, 5f, 2f), Vector3.down, out _);
                Physics.CheckBox(new Vector3(2f, 0f, 2f), Vector3.one);
            }
        }
        Queries(1); // one warm-up round
        // A hundred rounds, so that even a small allocation in one kind of query adds up and
        // shows.
        Assert.Equal(0, Allocations.Quieter(() => Queries(100)));
    }

    /// <summary>
    /// The text is more than a label: the test searches it for "ramp", "box", "body" and "nothing"
    /// to decide which parts are active and how high the car is. Rewording a row can change its
    /// scene.
    /// </summary>
    public static TheoryData<string, float> WheelGroups => new()
    {
        // what lies under the car, tilt of the rays about the car's length (degrees)
        { "flat ground", 0f },
        { "a box under a front wheel", 0f },
        { "a body under a rear wheel", 0f },
        { "the ramp under the front axle", 0f },
        { "tilted rays over the ramp", 20f },
        { "nothing within reach", 0f },
    };

    /// <summary>
    /// A group of wheel rays gives, ray by ray, what one ray query gives with the car's own colliders left
    /// out: the nearest of all the hits that are not the car's.
    /// </summary>
    [Theory]
    [MemberData(nameof(WheelGroups))]
    public void Wheel_ray_groups_match_single_rays_without_the_car(string under, float tilt)
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Plane(20f, 20f, 4);
        // The slope rises toward +Z. Above the front wheels, at z = 1.4, its top is about 0.1 over
        // the floor, so those rays must report it before the floor behind it.
        var ramp = Box("Ramp", new Vector3(0f, 0f, 2.2f), new Vector3(3f, 0.6f, 2f));
        ramp.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f);
        ramp.SetActive(under.Contains("ramp"));
        // The kerb lies under wheel 0 with its top at 0.2, and the crate under wheel 3 with its
        // top at 0.3.
        Box("Kerb", new Vector3(0.8f, 0.1f, 1.4f), new Vector3(0.4f, 0.2f, 0.4f)).SetActive(under.Contains("box"));
        var crate = Box("Crate", new Vector3(-0.8f, 0.15f, -1.4f), new Vector3(0.5f, 0.3f, 0.5f), body: true);
        // Kinematic, so the step below does not let it drop or shift before the rays are cast.
        crate.GetComponent<Rigidbody>()!.isKinematic = true;
        crate.SetActive(under.Contains("body"));
        // A trigger between the wheels and the floor, which the rays must pass because they are
        // cast with QueryTriggerInteraction.Ignore.
        Box("Zone", new Vector3(0f, 0.3f, 0f), new Vector3(4f, 0.2f, 4f), trigger: true);
        // At 0.7 the reaches of 0.78 and 0.85 get to the floor; from 3 nothing but the car is near
        // enough.
        float height = under.Contains("nothing") ? 3f : 0.7f;
        // The car's box spans from 0.2 below the wheel origins to 0.8 above them, so the rays
        // start inside it. A ray does not hit a box it starts in, which is why the skirt is needed
        // to test that the car is left out.
        var car = Box("Car", new Vector3(0f, height + 0.3f, 0f), new Vector3(1.8f, 1f, 4f), body: true).GetComponent<Rigidbody>()!;
        car.isKinematic = true;
        // A part of the car below one wheel's origin, which that wheel's ray meets first.
        Box("Skirt", new Vector3(-0.8f, height - 0.25f, 1.4f), new Vector3(0.3f, 0.1f, 0.3f)).transform.SetParent(car.transform);
        game.Step();

        // Turns the rays for the tilted case. At 20° the floor is 0.7 / cos 20° ≈ 0.745 away,
        // still within the shorter reach of 0.78.
        var down = Vector3.Transform(Vector3.down, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180f));
        var origins = new[] { new Vector3(0.8f, height, 1.4f), new Vector3(-0.8f, height, 1.4f), new Vector3(0.8f, height, -1.4f), new Vector3(-0.8f, height, -1.4f) };
        // In the same order as the origins, the two front wheels first and then the two rear ones.
        var reach = new[] { 0.78f, 0.78f, 0.85f, 0.85f };
        var hits = new RaycastHit[4];
        // The results stay in the order of the origins, and a ray that meets nothing leaves an
        // entry without a collider.
        Physics.RaycastGroup(origins, down, reach, hits, car, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);

        var buffer = new RaycastHit[16];
        int grounded = 0;
        for (int i = 0; i < origins.Length; i++)
        {
            int n = Physics.RaycastNonAlloc(origins[i], down, buffer, reach[i], Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            // The hits come nearest first, so the first one that is not the car's is what the
            // group must report. Take(n) matters, because entries past the count are left from an
            // earlier ray.
            var expected = buffer.Take(n).FirstOrDefault(h => h.rigidbody != car);
            Assert.Same(expected.collider, hits[i].collider);
            if (expected.collider == null) continue;
            grounded++;
            Assert.Equal(expected.distance, hits[i].distance, 5);
            Assert.True(Vector3.Distance(expected.point, hits[i].point) < 1e-4f);
            Assert.True(Vector3.Distance(expected.normal, hits[i].normal) < 1e-4f);
            Assert.Equal(expected.triangleIndex, hits[i].triangleIndex);
        }
        // Outside the "nothing" case all four wheels must find something, or the comparisons above
        // would have been skipped.
        Assert.Equal(under.Contains("nothing") ? 0 : 4, grounded);
        // Shows that the skirt really lies in the way of wheel 1. Without that, a group that
        // failed to leave out the car could still pass.
        Assert.Equal("Skirt", buffer.Take(Physics.RaycastNonAlloc(origins[1], down, buffer, reach[1])).First().collider!.name);
        if (under.Contains("box")) Assert.Equal("Kerb", hits[0].collider!.name);
        if (under.Contains("body")) Assert.Equal("Crate", hits[3].collider!.name);
        if (under.Contains("ramp")) Assert.Equal("Ramp", hits[0].collider!.name);
        if (under == "flat ground") Assert.All(hits, h => Assert.Equal("Floor", h.collider!.name));

        void Cast(int rounds)
        {
            for (int r = 0; r < rounds; r++) Physics.RaycastGroup(origins, down, reach, hits, car, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        }
        // A first round outside the measurement, so that one-time costs are not counted.
        Cast(1);
        Assert.Equal(0, Allocations.Quieter(() => Cast(100)));
    }

    [Fact]
    public void Collider_queries_use_its_own_shape()
    {
        var go = new GameObject("Pill");
        go.transform.position = new Vector3(0f, 1f, 0f);
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        var capsule = go.AddComponent<CapsuleCollider>(); // radius 1, height 4 after scaling
        // Direction 0 lays the capsule along X, so it spans x from −2 to 2, y from 0 to 2 and z
        // from −1 to 1. The numbers below follow from these limits.
        capsule.direction = 0;

        Assert.True(Vector3.Distance(new Vector3(2f, 1f, 0f), capsule.ClosestPoint(new Vector3(5f, 1f, 0f))) < 1e-5f);
        Assert.Equal(new Vector3(0.5f, 1.2f, 0f), capsule.ClosestPoint(new Vector3(0.5f, 1.2f, 0f))); // inside
        Assert.Equal(new Vector3(4f, 2f, 2f), capsule.bounds.size);
        Assert.True(capsule.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.down), out var hit, 20f));
        Assert.Equal(2f, hit.point.Y, 4);
        // The top is 8 below the ray's start, beyond the 5 allowed here.
        Assert.False(capsule.Raycast(new Ray(new Vector3(0f, 10f, 0f), Vector3.down), out _, 5f));

        var other = Box("Other", new Vector3(0f, 1f, 0f), Vector3.one);
        // The call uses the poses passed in, not those of the objects: the box is tested at y =
        // 1.5, although it stands at y = 1. Its bottom is then at 1 and the capsule's top at 2, so
        // it must move up by 1 to come free. The direction applies to the first collider.
        Assert.True(Physics.ComputePenetration(other.GetComponent<BoxCollider>()!, new Vector3(0f, 1.5f, 0f), Quaternion.Identity,
            capsule, go.transform.position, go.transform.rotation, out var direction, out float distance));
        Assert.Equal(1f, direction.Y, 2);
        Assert.Equal(1f, distance, 2);
    }

    // ---------------------------------------------------------------- triggers

    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_stays_and_exits_once()
    {
        // The zone spans ±1 and the ball's radius is 0.25, so at 5 m/s the ball enters after (3 −
        // 1 − 0.25) / 5 = 0.35 s and leaves at about 0.85 s. Two seconds cover both.
        var zone = Box("Zone", Vector3.zero, new Vector3(2f, 2f, 2f), trigger: true).AddComponent<ContactLog>();
        var body = Flyer("Ball", new Vector3(-3f, 0f, 0f), new Vector3(5f, 0f, 0f));
        var bodyLog = body.gameObject.AddComponent<ContactLog>();

        game.StepSeconds(2f);

        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zone.log);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, bodyLog.log);
        // Inside for (2 + 0.5) / 5 = 0.5 s: about 25 steps, of which the first is the enter.
        Assert.InRange(zone.stays, 22, 26);
        // Both sides of a pair must be told about the same number of steps.
        Assert.Equal(zone.stays, bodyLog.stays);
    }

    [Fact]
    public void Static_colliders_never_report_to_each_other_but_a_kinematic_body_does()
    {
        var zone = Box("Zone", Vector3.zero, new Vector3(2f, 2f, 2f), trigger: true).AddComponent<ContactLog>();
        // The post lies wholly inside the zone, so the empty log comes from both being static, not
        // from a missing overlap.
        Box("Post", Vector3.zero, new Vector3(0.5f, 0.5f, 0.5f));
        game.Step(3);
        Assert.Empty(zone.log);

        var mover = Box("Mover", new Vector3(0f, 5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        var rb = mover.GetComponent<Rigidbody>()!;
        // Set before the first step, so gravity does not pull the mover toward the zone during the
        // two steps that follow.
        rb.isKinematic = true;
        game.Step(2);
        // The move is carried out by the next step, which is also where the overlap is found.
        rb.MovePosition(Vector3.zero);
        game.Step(2);
        Assert.Equal(new[] { "enter Mover" }, zone.log);
        Assert.Equal(Vector3.zero, mover.transform.position);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_reports_the_exit()
    {
        // The ball rests at the zone's centre and nothing moves in this test, so each enter and
        // exit comes only from switching, deactivating or destroying.
        var zone = Box("Zone", Vector3.zero, new Vector3(4f, 4f, 4f), trigger: true).AddComponent<ContactLog>();
        var body = Flyer("Ball", Vector3.zero, Vector3.zero);
        var sphere = body.GetComponent<SphereCollider>()!;
        game.Step(2);
        Assert.Equal(new[] { "enter Ball" }, zone.log);

        sphere.enabled = false;
        game.Step();
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, zone.log);
        game.Step(3);
        // The exit is reported once; later steps without the overlap add nothing.
        Assert.Equal(2, zone.log.Count);

        sphere.enabled = true;
        game.Step();
        Assert.Equal("enter Ball", zone.log[^1]);

        // Deactivating or destroying the object ends the overlap the same way.
        body.gameObject.SetActive(false);
        game.Step();
        Assert.Equal("exit Ball", zone.log[^1]);
        body.gameObject.SetActive(true);
        game.Step();
        Assert.Equal("enter Ball", zone.log[^1]);
        // By the time the exit is delivered the collider is gone, so ContactLog writes its entry
        // for a destroyed one.
        Object.Destroy(body.gameObject);
        game.Step(2);
        Assert.Equal(new[] { "enter Ball", "exit Ball", "enter Ball", "exit Ball", "enter Ball", "exit (destroyed)" }, zone.log);
    }

    [Fact]
    public void A_body_deactivated_and_handed_out_again_starts_afresh_where_it_is_put()
    {
        var ground = Ground();
        var ball = Flyer("Ball", new Vector3(0f, 5f, 0f), new Vector3(3f, 0f, 0f));
        ball.useGravity = true;
        var log = ball.gameObject.AddComponent<ContactLog>();
        // Gives the body a spin, so that the reset below has an angular velocity to clear.
        ball.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.Impulse);
        game.Step(3);
        var world = PhysicsWorld.Existing!;
        // Taken while the ball is in use. The same count after the reuse shows that the ball did
        // not leave a second simulation body behind.
        int simBodies = world.world.RigidBodies.Count;

        // Put away mid-flight, with a force still queued; placed elsewhere, heavier, and taken out again.
        ball.AddForce(new Vector3(0f, 0f, 5000f), ForceMode.Impulse);
        ball.gameObject.SetActive(false);
        game.Step(5);
        // The height of 0.25 is the ball's rest height on the ground, so any later movement would
        // come from its old state and not from a fall.
        ball.transform.SetPositionAndRotation(new Vector3(10f, 0.25f, -4f), Quaternion.Identity);
        // Changed while the object is inactive; the mass read from the simulation body below shows
        // that the value still gets there.
        ball.mass = 4f;
        ball.gameObject.SetActive(true);
        Assert.Equal(simBodies, world.world.RigidBodies.Count);
        // Checked before any step: enabling the object must already have moved the body and
        // cleared its velocities.
        Assert.Equal(new Vector3(10f, 0.25f, -4f), ball.position);
        Assert.Equal(Vector3.zero, ball.velocity);
        Assert.Equal(Vector3.zero, ball.angularVelocity);
        Assert.False(ball.IsSleeping());
        // A surviving impulse would give 5000 / 4 = 1250 m/s, so ten steps are plenty to expose
        // it.
        game.Step(10);
        // At rest on the ground where it was put: no old velocity, spin or force came back with it.
        Assert.InRange(Vector3.Distance(ball.position, new Vector3(10f, 0.25f, -4f)), 0f, 0.02f);
        Assert.Equal(4f, ball.body!.Mass, 3);
        Assert.Equal("hit Ground", log.log[^1]);

        // A hit after the reuse reports again, and a fall still falls.
        ball.gameObject.SetActive(false);
        ball.transform.position = new Vector3(10f, 3f, -4f);
        // Earlier hits are in the log too, so the test compares counts and expects exactly one
        // more.
        int hits = log.log.Count(l => l == "hit Ground");
        ball.gameObject.SetActive(true);
        game.StepSeconds(1.5f);
        Assert.InRange(ball.position.Y, 0.2f, 0.3f);
        Assert.Equal(hits + 1, log.log.Count(l => l == "hit Ground"));

        // Destroyed while put away, its simulation body leaves the world.
        ball.gameObject.SetActive(false);
        Object.Destroy(ball.gameObject);
        game.Step();
        Assert.Equal(simBodies - 1, world.world.RigidBodies.Count);
        Assert.NotNull(ground);
    }

    [Fact]
    public void Static_geometry_destroyed_with_its_scene_leaves_the_simulation()
    {
        Ground();
        game.Step();
        var world = PhysicsWorld.Existing!;
        // Counted after a step, once the ground has its simulation body.
        int baseline = world.world.RigidBodies.Count;
        // A street of walls and a kerb that come and go with their level, some switched off on the way out,
        // as scene changes do; one wall is put away and kept across the last change.
        GameObject? kept = null;
        for (int round = 0; round < 5; round++)
        {
            var street = new List<GameObject>();
            for (int i = 0; i < 20; i++) street.Add(Box("Wall" + i, new Vector3(i * 2f, 1f, 8f), new Vector3(1f, 2f, 0.2f)));
            game.Step(2);
            // Each static wall has a simulation body of its own. Checked in every round, this also
            // shows that the walls of the round before are gone.
            Assert.Equal(baseline + 20, world.world.RigidBodies.Count);
            for (int i = 0; i < street.Count; i++)
            {
                // Seven of the twenty walls are switched off before they are destroyed, so both
                // ways out are covered: straight from active and by way of inactive.
                if (i % 3 == 0) street[i].SetActive(false);
                // Wall 1 of the last round is the one that is kept. It skips the destroy and
                // should be the only body above the baseline.
                if (round == 4 && i == 1) { street[i].SetActive(false); kept = street[i]; continue; }
                Object.Destroy(street[i]);
            }
            game.Step(2);
        }
        // Only the wall put away still holds its body, ready for its next enable.
        Assert.Equal(baseline + 1, world.world.RigidBodies.Count);
        kept!.SetActive(true);
        game.Step();
        // Enabling the wall takes up the body it still holds, so the count does not grow.
        Assert.Equal(baseline + 1, world.world.RigidBodies.Count);
        Object.Destroy(kept);
        game.Step(2);
        Assert.Equal(baseline, world.world.RigidBodies.Count);
    }

    [Fact]
    public void Pooled_bodies_put_away_and_handed_out_allocate_nothing_once_warm()
    {
        Ground();
        var balls = new Rigidbody[6];
        for (int i = 0; i < balls.Length; i++) balls[i] = Flyer("Ball" + i, new Vector3(i * 2f, 1f, 0f), Vector3.zero);
        foreach (var b in balls) b.useGravity = true;
        int cycle = 0;
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++, cycle++)
            {
                // Each frame one ball goes back to the pool and another comes out, launched from a new spot.
                var put = balls[cycle % balls.Length];
                put.gameObject.SetActive(false);
                // Three places ahead in a ring of six: a ball put away in one frame comes out
                // three frames later and is put away again three frames after that.
                var take = balls[(cycle + 3) % balls.Length];
                take.transform.position = new Vector3((cycle % 5) * 2f, 1f + (cycle % 3), 0f);
                take.gameObject.SetActive(true);
                // Must follow the activation, because enabling a body clears its velocity.
                take.velocity = new Vector3(0f, 4f, 1f);
                game.Step();
            }
        }
        // Balls and launch spots repeat together every 30 frames, so the warm-up runs the full
        // pattern eight times and the measured 120 frames bring nothing new.
        Run(240);
        Assert.Equal(0, Allocations.Quieter(() => Run(120)));
    }

    [Fact]
    public void Static_colliders_switched_and_body_parts_moved_allocate_nothing_once_warm()
    {
        Ground();
        // A gate that opens and closes, a zone that comes and goes, and a lid that slides on its crate.
        var gate = Box("Gate", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 0.2f));
        // Uses EnterCount and not ContactLog, because the zone reports an enter again and again
        // here and ContactLog builds a string for each.
        var zone = Box("Zone", new Vector3(3f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true).AddComponent<EnterCount>();
        var crate = Box("Crate", new Vector3(-3f, 0.5f, 0f), new Vector3(1f, 1f, 1f), body: true);
        var lid = Box("Lid", Vector3.zero, new Vector3(1f, 0.1f, 1f));
        // Passing false keeps the local position, and as a child the lid's collider belongs to the
        // crate's body. At a local y of 0.55 its bottom touches the crate's top: 0.5 + 0.05.
        lid.transform.SetParent(crate.transform, false);
        var ball = Flyer("Ball", new Vector3(3f, 1f, 0f), Vector3.zero);
        int frame = 0;
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++, frame++)
            {
                gate.SetActive(frame % 2 == 0);
                // Off in every third frame, so the resting ball leaves and enters the zone over
                // and over.
                zone.GetComponent<BoxCollider>()!.enabled = frame % 3 != 0;
                lid.transform.localPosition = new Vector3(0f, 0.55f, (frame % 4) * 0.05f);
                game.Step();
            }
        }
        Run(240);
        int before = zone.enters;
        Assert.Equal(0, Allocations.Quieter(() => Run(120)));
        // An overlap system that had stopped working would allocate nothing as well; the growing
        // count rules that out.
        Assert.True(zone.enters > before, "the zone stopped reporting the ball");
        Assert.NotNull(ball);
    }

    /// <summary>
    /// Counts enters without building any text, so it can run inside an allocation measurement.
    /// </summary>
    sealed class EnterCount : Behaviour
    {
        public int enters;
        protected override void OnTriggerEnter(Collider other) => enters++;
    }

    [Fact]
    public void The_deep_contact_solver_is_warmed_with_the_world_so_a_first_crash_allocates_nothing()
    {
        // Each run on a fresh thread, where the solver has never run.
        static long FirstDeepContact(bool warmed)
        {
            // If the measurement did not run, the −1 would fail both checks below and not pass for
            // zero bytes.
            long bytes = -1;
            var thread = new Thread(() =>
            {
                // Runs on the measuring thread itself, since it is this thread's first use of the
                // solver that matters.
                if (warmed) SimulationReserve.WarmSolver();
                var box = new PrimitiveSupport(Primitive.Box(new Vector3(1f, 0.5f, 2f)), Vector3.Zero, Quaternion.Identity);
                var pose = Jitter2.LinearMath.JQuaternion.CreateRotationY(0.3f);
                // Tests the box against a copy of itself, turned by 0.3 rad and shifted by less
                // than its own size, so the two lie deep in each other.
                bytes = Allocations.Measure(() => Jitter2.Collision.NarrowPhase.MprEpa(box, box, pose, new Jitter2.LinearMath.JVector(0.4f, 0.2f, 0.1f),
                    out _, out _, out _, out float depth, epaThreshold: 0f));
            });
            thread.Start();
            // Waits for the thread to finish, so that the result has been written before it is
            // returned.
            thread.Join();
            return bytes;
        }
        // The cold run comes first to show that there is a cost to remove; without it the zero
        // below would say nothing about the warm-up.
        Assert.True(FirstDeepContact(warmed: false) > 10_000, "the solver no longer makes its buffers on first use; the warm-up can go");
        Assert.Equal(0, FirstDeepContact(warmed: true));
    }

    [Fact]
    public void An_overlap_nobody_listens_to_is_not_tracked_until_a_side_listens()
    {
        // A door zone on a body, resting inside a static box: neither side has a behaviour that takes trigger calls.
        var shelter = Box("Shelter", Vector3.zero, new Vector3(6f, 4f, 6f));
        var car = Flyer("Car", Vector3.zero, Vector3.zero);
        var door = Box("Door", Vector3.zero, new Vector3(1f, 1f, 1f), trigger: true);
        door.transform.SetParent(car.transform, false);
        game.Step(3);
        var world = PhysicsWorld.Existing!;
        // The door does overlap the shelter here, yet no pair is kept as long as neither side
        // would be told about it.
        Assert.Equal(0, world.TriggerPairCount);

        // Once the shelter listens, the overlap enters at the next step and stays.
        var log = shelter.AddComponent<ContactLog>();
        // One of the three steps brings the enter, which leaves the others for stays.
        game.Step(3);
        Assert.Equal(new[] { "enter Door" }, log.log);
        Assert.True(log.stays >= 1);
        Assert.Equal(1, world.TriggerPairCount);

        // It exits when the car drives off, heard as always.
        car.transform.position = new Vector3(50f, 0f, 0f);
        game.Step(2);
        // The car's own solid sphere is inside the solid shelter too, so collision entries about
        // the car may be in the log. Only the door's are compared.
        Assert.Equal(new[] { "enter Door", "exit Door" }, log.log.Where(l => l.EndsWith("Door")));
    }

    [Fact]
    public void Teleporting_far_away_and_back_exits_then_enters()
    {
        var zone = Box("Zone", Vector3.zero, new Vector3(4f, 4f, 4f), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var body = Flyer("Ball", Vector3.zero, Vector3.zero);
        game.Step(2);

        // The trigger itself moves away and back, a step apart.
        zone.transform.position += new Vector3(0f, -1000f, 0f);
        // Each move gets a step of its own. Moved away and back between two steps, the zone would
        // end where it began, with no change to report.
        game.Step();
        zone.transform.position += new Vector3(0f, 1000f, 0f);
        game.Step();
        // Then the body.
        body.transform.position = new Vector3(500f, 0f, 0f);
        game.Step();
        body.transform.position = Vector3.zero;
        game.Step();

        // The first enter is from the start; then come the zone's trip, exit and enter, and the
        // ball's, exit and enter.
        Assert.Equal(new[] { "enter Ball", "exit Ball", "enter Ball", "exit Ball", "enter Ball" }, log.log);
    }


    [Fact]
    public void Triggers_without_a_body_report_wherever_they_lie_and_whenever_they_appear()
    {
        // Along the path of a fast ball: across cell borders, below zero, one huge zone around it all,
        // one beside the path that it never touches, and one that appears around the ball mid-flight.
        var zones = new (string name, Vector3 position, Vector3 size, string[] expected)[]
        {
            ("OnBorder", new Vector3(-64f, 0f, -8f), new Vector3(2f, 2f, 2f), new[] { "enter Ball", "exit Ball" }),
            ("Negative", new Vector3(-15.9f, 0f, -8f), new Vector3(1f, 1f, 1f), new[] { "enter Ball", "exit Ball" }),
            ("Wide", new Vector3(33f, 0f, -8f), new Vector3(40f, 2f, 40f), new[] { "enter Ball", "exit Ball" }),
            ("Huge", Vector3.zero, new Vector3(600f, 50f, 600f), new[] { "enter Ball" }),
            ("Beside", new Vector3(0f, 0f, -12f), new Vector3(2f, 2f, 2f), Array.Empty<string>()),
        };
        // Keeps the order of the table, so logs[i] belongs to zones[i] and logs[4] is Beside.
        var logs = zones.Select(z => Box(z.name, z.position, z.size, trigger: true).AddComponent<ContactLog>()).ToArray();
        // At 50 m/s the ball moves 1 m per step. The smallest zone plus the ball's width is 1 +
        // 0.5 = 1.5 m, so at least one step finds them overlapping.
        var ball = Flyer("Ball", new Vector3(-100f, 0f, -8f), new Vector3(50f, 0f, 0f));
        game.StepSeconds(1.5f);
        // After 1.5 s the ball is at x = −25, inside the new zone, which reaches 3 m to each side.
        // It has passed OnBorder but not yet Negative or Wide.
        var late = Box("Late", ball.position, new Vector3(6f, 2f, 2f), trigger: true).AddComponent<ContactLog>();
        game.StepSeconds(2.5f);

        // Has to come before Rest is created below: Rest lies inside Huge and would add an entry
        // to its log. In 4 s the ball gets to x = 100, so it never leaves Huge, which ends at 300.
        for (int i = 0; i < zones.Length; i++) Assert.True(zones[i].expected.SequenceEqual(logs[i].log), $"{zones[i].name}: {string.Join(", ", logs[i].log)}");
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, late.log);
        Assert.Equal(0, logs[4].stays);

        // A zone carried onto a body at rest, and back off it a step later.
        var rest = Flyer("Rest", new Vector3(-200f, 0f, 200f), Vector3.zero);
        var mover = Box("Mover", new Vector3(200f, 0f, 200f), new Vector3(2f, 2f, 2f), trigger: true).AddComponent<ContactLog>();
        // Rest has lain still for a second when the zone jumps onto it, so the enter can come only
        // from the zone's move.
        game.StepSeconds(1f);
        mover.transform.position = rest.position;
        game.Step();
        mover.transform.position = new Vector3(200f, 0f, 200f);
        game.Step();
        Assert.Equal(new[] { "enter Rest", "exit Rest" }, mover.log);
    }
    [Fact]
    public void A_trigger_on_a_child_reports_to_the_child_and_to_the_body()
    {
        var root = new GameObject("Player");
        root.transform.position = new Vector3(0f, 0.5f, -3f);
        root.AddComponent<CapsuleCollider>();
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var rootLog = root.AddComponent<ContactLog>();
        var sensor = new GameObject("Sensor");
        sensor.transform.SetParent(root.transform, false);
        sensor.transform.localPosition = new Vector3(0f, 0f, 1f);
        sensor.AddComponent<SphereCollider>().isTrigger = true;
        var sensorLog = sensor.AddComponent<ContactLog>();
        var pickup = Box("Pickup", Vector3.zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);

        // A collider on a child belongs to the body of its parent, which is why the parent hears
        // the sensor's trigger calls.
        Assert.Same(rb, sensor.GetComponent<SphereCollider>()!.attachedRigidbody);
        rb.velocity = new Vector3(0f, 0f, 2f);
        game.StepSeconds(0.8f); // the sensor reaches the pickup after 0.625 s, the body's own capsule later

        Assert.Equal(new[] { "enter Pickup" }, sensorLog.log);
        // After 0.8 s the front of the capsule is only at z = −2.5 + 1.6 = −0.9, short of the
        // pickup at −0.25. The body's entry therefore comes from the sensor.
        Assert.Equal(new[] { "enter Pickup" }, rootLog.log);
        Assert.Equal(0f, rb.velocity.Y, 4);
        _ = pickup;
    }

    // ---------------------------------------------------------------- bodies

    [Fact]
    public void A_falling_box_lands_and_reports_the_collision_to_both_objects()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var box = Box("Crate", new Vector3(0f, 3f, 0f), Vector3.One, body: true);
        var boxLog = box.AddComponent<ContactLog>();
        var rb = box.GetComponent<Rigidbody>()!;

        game.StepSeconds(2f);

        Assert.Equal(new[] { "hit Ground" }, boxLog.log);
        Assert.Equal(new[] { "hit Crate" }, groundLog.log);
        Assert.InRange(box.transform.position.Y, 0.48f, 0.51f);
        Assert.Equal(box.transform.position, rb.position);
        // Each side gets the normal that points toward itself: up for the box, down for the
        // ground.
        Assert.Equal(1f, boxLog.firstContact.normal.Y, 3);
        Assert.Equal(-1f, groundLog.firstContact.normal.Y, 3);
        Assert.InRange(boxLog.firstContact.point.Y, -0.05f, 0.05f);
        Assert.Same(box.GetComponent<BoxCollider>(), boxLog.firstContact.thisCollider);
        // The impact speed after a 2.5 m fall is about 7 m/s; the ground rose toward the box.
        Assert.InRange(boxLog.enterVelocity.Y, 5.5f, 7.5f);
        Assert.InRange(groundLog.enterVelocity.Y, -7.5f, -5.5f);
        Assert.Same(ground.GetComponent<BoxCollider>(), boxLog.enterOther);
        Assert.Same(boxLog.lastCollision, groundLog.lastCollision); // reused instance
        Assert.True(rb.IsSleeping() || rb.velocity.Length() < 0.05f);

        // Lifting it off ends the contact.
        rb.position = new Vector3(0f, 5f, 0f);
        game.Step(2);
        // Setting the position moves the body away in one go; the contact must still end with an
        // exit, within two steps.
        Assert.Equal(new[] { "hit Ground", "left Ground" }, boxLog.log);

        // Landed again, then parked as kinematic: a kinematic body does not collide with static ground.
        game.StepSeconds(2f);
        rb.isKinematic = true;
        game.Step(3);
        // The box has not moved when it turns kinematic, so the last "left Ground" comes from the
        // change of kind alone.
        Assert.Equal(new[] { "hit Ground", "left Ground", "hit Ground", "left Ground" }, boxLog.log);
    }

    [Fact]
    public void Point_velocity_matches_how_a_point_on_a_spinning_body_actually_moves()
    {
        var go = Box("Spinner", new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 4f), body: true);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        // Drag would slow the spin during the step, and the measured movement would fall short of
        // the prediction.
        rb.angularDrag = 0f;
        game.Step(1);
        rb.velocity = new Vector3(1f, 0f, 0.5f);
        rb.angularVelocity = new Vector3(0.3f, 2f, 0f);
        // The point is off the centre on all three axes. With ω × r its x velocity is 1 + 2 · 1.7
        // = 4.4, well above the limit of 4 checked below.
        var local = new Vector3(0.8f, 0.3f, 1.7f);
        var before = go.transform.TransformPoint(local);
        var predicted = rb.GetPointVelocity(before);
        game.Step(1);
        var moved = (go.transform.TransformPoint(local) - before) / 0.02f;

        // The prediction is the velocity at the start of the step, while the measurement is the
        // chord of a curved path. They differ by about ω² · r · Δt / 2 ≈ 4 · 1.9 · 0.01 ≈ 0.08,
        // hence the tolerance of 0.1.
        Assert.True(Vector3.Distance(predicted, moved) < 0.1f, $"predicted {predicted}, moved at {moved}");
        // Spinning about +Y carries a point ahead (+Z) of the centre toward +X.
        Assert.True(predicted.X > 1f + 2f * 1.5f);
        // The centre of mass moves with the body's own velocity.
        Assert.Equal(rb.velocity, rb.GetPointVelocity(rb.worldCenterOfMass));
    }

    /// <summary>
    /// Counts what the calling thread allocates while the steps run; allocations on other threads
    /// are not included.
    /// </summary>
    long AllocatedOver(int steps)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(steps);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_compound_body_far_from_the_origin_moves_and_spins_without_rebuilding_its_shape()
    {
        var go = new GameObject("Compound");
        go.transform.position = new Vector3(700f, 40f, -650f);
        var lower = new GameObject("Lower");
        lower.transform.SetParent(go.transform, false);
        lower.AddComponent<BoxCollider>().size = new Vector3(2f, 0.6f, 4f);
        var upper = new GameObject("Upper");
        upper.transform.SetParent(go.transform, false);
        upper.transform.localPosition = new Vector3(0f, 0.6f, -0.3f);
        upper.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.5f, 2f);
        // Added last, when both child boxes exist, so the body takes them in as one compound
        // shape. The upper box moves the centre of mass off the object's origin.
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        game.Step(1);
        rb.velocity = new Vector3(8f, 0f, 12f);
        rb.angularVelocity = new Vector3(0f, 0.4f, 0.1f);
        game.Step(10);

        // Two windows of 50 steps: a steady-state allocation shows in both, while a one-off in the
        // runtime (code recompiled in the background of a busy machine) lands in one at most.
        long first = AllocatedOver(50), second = AllocatedOver(50);
        // The smaller of the two windows must be zero, so a one-off in a single window is
        // forgiven.
        Assert.Equal(0, Math.Min(first, second));
        // 110 steps at 8 m/s make 17.6 m. The origin also swings a little round the centre of mass
        // as the body turns, which the extra distance and the tolerance take in.
        Assert.Equal(700f + 8f * 2.22f, go.transform.position.X, 0.1f);
        Assert.True(Quaternion.Angle(Quaternion.Identity, go.transform.rotation) > 30f);
    }

    [Fact]
    public void A_stack_of_boxes_comes_to_rest()
    {
        Ground();
        var boxes = new List<Rigidbody>();
        // Each box starts 0.02 above the one below and every second one is 0.02 to the side, so
        // the stack has to settle and is not placed at rest.
        for (int i = 0; i < 5; i++)
            boxes.Add(Box("Box" + i, new Vector3(0.02f * (i % 2), 0.5f + i * 1.02f, 0f), Vector3.One, body: true).GetComponent<Rigidbody>()!);

        game.StepSeconds(6f);

        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].transform.position;
            // Box i rests with its centre at 0.5 + i. The range allows for contacts that sink in
            // slightly.
            Assert.InRange(p.Y, 0.45f + i, 0.52f + i);
            Assert.InRange(MathF.Abs(p.X), 0f, 0.05f);
            Assert.True(boxes[i].velocity.Length() < 0.05f, $"box {i} still moves at {boxes[i].velocity}");
            Assert.InRange(Quaternion.Angle(Quaternion.Identity, boxes[i].rotation), 0f, 2f);
        }
        Assert.True(boxes.TrueForAll(b => b.IsSleeping()), "a resting stack falls asleep");
    }

    public static TheoryData<bool> LayerCases => new() { false, true };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void The_layer_matrix_decides_whether_a_pair_collides(bool ignored)
    {
        var ground = Ground();
        ground.layer = 9;
        var box = Box("Crate", new Vector3(0f, 2f, 0f), Vector3.One, body: true);
        box.layer = 8;
        var log = box.AddComponent<ContactLog>();
        Physics.IgnoreLayerCollision(8, 9, ignored);
        // Set as (8, 9) and read as (9, 8): the order of the two layers does not matter.
        Assert.Equal(ignored, Physics.GetIgnoreLayerCollision(9, 8));

        game.StepSeconds(1.5f);

        if (ignored)
        {
            // Free fall for 1.5 s covers about 11 m, so a box that is not stopped ends far below
            // −3.
            Assert.True(box.transform.position.Y < -3f, "it fell through");
            Assert.Empty(log.log);
        }
        else
        {
            Assert.InRange(box.transform.position.Y, 0.45f, 0.52f);
            Assert.Equal(new[] { "hit Ground" }, log.log);
        }
    }

    [Fact]
    public void Ignoring_two_colliders_lets_them_pass_and_ignoring_a_layer_pair_ends_a_contact()
    {
        var ground = Ground();
        var a = Box("A", new Vector3(0f, 2f, 0f), Vector3.One, body: true);
        Physics.IgnoreCollision(a.GetComponent<BoxCollider>()!, ground.GetComponent<BoxCollider>()!);
        // Asked with the colliders swapped, because the pair has no order.
        Assert.True(Physics.GetIgnoreCollision(ground.GetComponent<BoxCollider>()!, a.GetComponent<BoxCollider>()!));
        // Starts at its rest height on the ground, so it makes contact early and is still touching
        // when its layer is switched off.
        var b = Box("B", new Vector3(3f, 0.5f, 0f), Vector3.One, body: true);
        b.layer = 8;
        var log = b.AddComponent<ContactLog>();
        game.StepSeconds(1f);
        Assert.True(a.transform.position.Y < -1f);
        Assert.Equal(new[] { "hit Ground" }, log.log);

        // The ground is on the default layer 0. The change comes in the middle of a contact, which
        // must end with an exit and not just go silent.
        Physics.IgnoreLayerCollision(8, 0);
        game.StepSeconds(1f);
        Assert.Equal(new[] { "hit Ground", "left Ground" }, log.log);
        Assert.True(b.transform.position.Y < 0f, "it sank once the layers stopped colliding");
    }

    [Fact]
    public void An_explosion_pushes_bodies_away_with_a_velocity_change()
    {
        var near = Flyer("Near", new Vector3(2f, 0f, 0f), Vector3.zero);
        var far = Flyer("Far", new Vector3(0f, 0f, -6f), Vector3.zero);
        var outside = Flyer("Outside", new Vector3(0f, 0f, 20f), Vector3.zero);
        // The masses differ by a factor of 25, yet with VelocityChange they must not show in the
        // result: 8.25 for the near body and −4.25 for the far one.
        near.mass = 5f;
        far.mass = 0.2f;
        var bodies = new[] { near, far, outside };

        foreach (var b in bodies) b.AddExplosionForce(10f, Vector3.zero, 10f, 0f, ForceMode.VelocityChange);
        game.Step();

        // Distance to the nearest collider point: 1.75 and 5.75 of 10; mass plays no part.
        Assert.Equal(10f * (1f - 1.75f / 10f), near.velocity.X, 2);
        Assert.Equal(0f, near.velocity.Y, 3);
        Assert.Equal(-10f * (1f - 5.75f / 10f), far.velocity.Z, 2);
        Assert.Equal(Vector3.zero, outside.velocity);
        Assert.True(near.position.X > 2f);

        // The upwards modifier lowers the centre, so the push lifts.
        var lifted = Flyer("Lifted", new Vector3(0f, 0f, 3f), Vector3.zero);
        // A radius of 0 means no fall-off, so the full 10 applies. The modifier of 3 lowers the
        // centre to y = −3; seen from there the body lies 3 up and 3 along z, and the push splits
        // into 10 / √2 ≈ 7.07 each way.
        lifted.AddExplosionForce(10f, Vector3.zero, 0f, 3f, ForceMode.VelocityChange);
        game.Step();
        Assert.Equal(10f / MathF.Sqrt(2f), lifted.velocity.Y, 2);
        Assert.Equal(10f / MathF.Sqrt(2f), lifted.velocity.Z, 2);
    }

    /// <summary>
    /// Force is divided by the mass and multiplied by the step, 10 / 2 · 0.02 = 0.1; Acceleration
    /// skips the mass, Impulse skips the step, and VelocityChange skips both.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // 10 units along x on a 2 kg body for one 0.02 s step.
        { ForceMode.Force, 10f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Force_modes_scale_by_mass_and_step_as_they_should(ForceMode mode, float expected)
    {
        var rb = Flyer("Body", Vector3.zero, Vector3.zero);
        rb.mass = 2f;
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        Assert.Equal(0f, rb.velocity.X); // applied at the next step
        game.Step();
        Assert.Equal(expected, rb.velocity.X, 4);
        game.Step();
        Assert.Equal(expected, rb.velocity.X, 4); // once only
    }

    [Fact]
    public void Constraints_drag_and_gravity_shape_the_motion()
    {
        var rb = Flyer("Body", Vector3.zero, new Vector3(3f, 4f, 0f));
        // The body starts with 4 m/s upward; freezing Y must stop that motion and leave the 3 m/s
        // along x, which makes 0.6 m in ten steps. The torque below must have no effect either.
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.AddTorque(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        game.Step(10);
        Assert.Equal(0f, rb.position.Y, 4);
        Assert.Equal(3f * 0.2f, rb.position.X, 2);
        Assert.Equal(Vector3.zero, rb.angularVelocity);

        var dragged = Flyer("Dragged", new Vector3(0f, 10f, 0f), new Vector3(10f, 0f, 0f));
        dragged.drag = 5f;
        game.StepSeconds(1f);
        // Smooth decay leaves 10 · e^−5 ≈ 0.07 after a second, and taking off a tenth per step
        // leaves 10 · 0.9^50 ≈ 0.05. The wide range does not tie the test to one formula.
        Assert.InRange(dragged.velocity.X, 0.05f, 1.5f);

        var faller = Flyer("Faller", new Vector3(0f, 20f, 5f), Vector3.zero);
        faller.useGravity = true;
        // Changed after the body was made; the new value must apply to it from the next step on:
        // −20 · 0.5 = −10.
        Physics.gravity = new Vector3(0f, -20f, 0f);
        game.StepSeconds(0.5f);
        Assert.Equal(-10f, faller.velocity.Y, 1);
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_pushes_a_dynamic_one()
    {
        Ground();
        var pusher = Box("Pusher", new Vector3(-2f, 0.5f, 0f), new Vector3(1f, 1f, 3f), body: true);
        var prb = pusher.GetComponent<Rigidbody>()!;
        prb.isKinematic = true;
        var crate = Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, body: true);
        var log = crate.AddComponent<ContactLog>();
        game.Step(10);

        for (int i = 0; i < 100; i++)
        {
            // Moves 0.04 m per step, which is 2 m/s. A hundred steps make 4 m, from x = −2 to x =
            // 2.
            prb.MovePosition(prb.position + new Vector3(2f * 0.02f, 0f, 0f));
            game.Step();
        }

        Assert.Equal(2f, pusher.transform.position.X, 3); // the kinematic body follows its path exactly
        // The pusher's front ends at 2.5, so the crate's centre should be near 3 or beyond; 2.8
        // leaves room for some overlap or turning.
        Assert.True(crate.transform.position.X > 2.8f, $"the crate was pushed ahead to {crate.transform.position.X}");
        Assert.Contains("hit Pusher", log.log);
        Assert.Equal(0.5f, pusher.transform.position.Y, 4);
    }

    [Fact]
    public void Transform_edits_reach_the_body_and_compound_colliders_move_with_it()
    {
        var root = new GameObject("Car");
        root.transform.position = new Vector3(0f, 5f, 0f);
        // The body is here before its collider. The hull added below must still join it, and must
        // move the centre of mass to z = 1.
        var rb = root.AddComponent<Rigidbody>();
        var hull = new GameObject("Hull");
        hull.transform.SetParent(root.transform, false);
        hull.transform.localPosition = new Vector3(0f, 0f, 1f);
        hull.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 2f);
        rb.useGravity = false;
        Assert.Same(rb, hull.GetComponent<BoxCollider>()!.attachedRigidbody);
        game.Step();
        Assert.Equal(1f, rb.centerOfMass.Z, 4);

        root.transform.position = new Vector3(10f, 5f, 0f);
        Assert.False(Physics.Raycast(new Vector3(10f, 10f, 1f), Vector3.down, 10f), "not synced yet");
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(10f, 10f, 1f), Vector3.down, out var hit, 10f));
        Assert.Same(rb, hit.rigidbody);
        // For a collider on a child, the hit's transform is that of the body and not the hull's.
        Assert.Same(root.transform, hit.transform);

        rb.velocity = new Vector3(0f, 0f, 1f);
        game.Step(50);
        Assert.Equal(1f, root.transform.position.Z, 3);
        Assert.Equal(2f, hull.transform.position.Z, 3);
        Assert.True(Physics.Raycast(new Vector3(10f, 10f, 2f), Vector3.down, 10f), "the child collider moved with the body");

        // Taking the body away leaves the collider static where it is.
        Object.Destroy(rb);
        // The step carries out the removal; after it the hull no longer has a body but can still
        // be hit in the same place.
        game.Step();
        Assert.Null(hull.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(10f, 10f, 2f), Vector3.down, 10f));
    }

    [Fact]
    public void The_fixed_step_allocates_nothing_in_steady_state()
    {
        Ground();
        for (int i = 0; i < 30; i++)
        {
            // Five rows of six boxes, with a gap of 0.1 between rows, so they drop onto each other
            // and leave many lasting contacts.
            var go = Box("Box" + i, new Vector3(i % 6 * 1.5f - 4f, 0.5f + i / 6 * 1.1f, 0f), Vector3.One, body: true);
            go.AddComponent<ContactLog>();
        }
        // Overlaps the middle of the stack, so trigger stays run during the measurement next to
        // the collision stays.
        Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f), trigger: true).AddComponent<ContactLog>();
        // Flies clear of everything: in 4.2 s it gets from x = −20 to about −11.6. It keeps one
        // moving body in the measurement without new contacts.
        var mover = Flyer("Mover", new Vector3(-20f, 3f, 5f), new Vector3(2f, 0f, 0f));
        mover.gameObject.AddComponent<ContactLog>();
        // Three seconds let the boxes settle. ContactLog builds strings on enter and exit but not
        // on stay, so the measured steps are free of allocations only once contacts have stopped
        // coming and going.
        game.Step(150);

        Assert.Equal(0, Allocations.Quieter(() => game.Step(60)));
    }
}

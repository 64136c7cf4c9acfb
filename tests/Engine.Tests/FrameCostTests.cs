/*
 * Guards the work a frame is allowed to cost in physics, rendering and navigation. The physics
 * tests move colliders in different ways and look for them with downward rays, or step a moving
 * body over many resting blocks and count allocations. The material test does the same count for
 * swaps on a cloned renderer. The navigation tests register small scenes, start a bake in the
 * background and check on which frame, and for which scene, its result becomes active. The bake
 * cache and the background switch are static, so tests clear the first before use and Dispose
 * resets the second.
 */
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests;

using Physics = Engine.Physics.Physics;

/// <summary>
/// What keeps the frame cheap: the physics mirrors only transforms that moved, lamp-style material
/// swaps allocate nothing, and a background scene bake leaves the frame that builds the scene.
/// </summary>
public class FrameCostTests : IDisposable
{
    readonly HeadlessGame game = new(delta: 0.02f);

    public void Dispose()
    {
        // The switch outlives the game object, so it is turned off here to keep a later test from
        // baking in the background.
        NavMesh.bakeInBackground = false;
        game.Dispose();
    }

    /// <summary>
    /// A unit cube placed by world position even when it has a parent; its top is half a unit above
    /// the given point.
    /// </summary>
    static GameObject Block(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = Vector3.One;
        return go;
    }

    /// <summary>
    /// Casts straight down for 10 units, so an origin 5 above a block reaches it. On a miss the
    /// name is empty and not null.
    /// </summary>
    static bool HitsAt(Vector3 origin, out string name)
    {
        bool hit = Physics.Raycast(origin, -Vector3.UnitY, out var info, 10f);
        name = hit ? info.collider!.name : "";
        return hit;
    }

    [Fact]
    public void Static_colliders_follow_every_kind_of_move_and_unmoved_ones_stay_where_they_were()
    {
        var root = new GameObject("Root");
        var child = Block("Child", new Vector3(0f, 0f, 0f), root.transform);
        var alone = Block("Alone", new Vector3(10f, 0f, 0f));
        var still = Block("Still", new Vector3(20f, 0f, 0f));
        game.Step();
        Assert.True(HitsAt(new Vector3(0f, 5f, 0f), out _));

        // A parent's move reaches its child's collider; a direct move, a rotation and a re-parent too.
        root.transform.position = new Vector3(0f, 0f, 30f);
        alone.transform.position = new Vector3(10f, 0f, 40f);
        // Keeping the world position means this block stays at (20, 0, 0) although its new parent
        // has moved to z = 30. Its collider must be found there, not carried along.
        still.transform.SetParent(root.transform, true);
        game.Step();
        Assert.False(HitsAt(new Vector3(0f, 5f, 0f), out _));
        Assert.True(HitsAt(new Vector3(0f, 5f, 30f), out var name));
        Assert.Equal("Child", name);
        Assert.True(HitsAt(new Vector3(10f, 5f, 40f), out name));
        Assert.Equal("Alone", name);
        Assert.True(HitsAt(new Vector3(20f, 5f, 0f), out name));
        Assert.Equal("Still", name);

        // Moved between steps and synced by hand, before any step.
        alone.transform.position = new Vector3(10f, 0f, 60f);
        // No step runs between the move and the ray, so the new place is known only through this
        // call.
        Physics.SyncTransforms();
        Assert.True(HitsAt(new Vector3(10f, 5f, 60f), out _));

        // Disabled, moved, enabled again: found at the new place.
        var box = alone.GetComponent<BoxCollider>()!;
        // The move happens while the collider is off, so nothing can follow it at the time.
        // Enabling has to use the current transform and not the pose from before, which the last
        // ray checks at z = 60.
        box.enabled = false;
        game.Step();
        alone.transform.position = new Vector3(10f, 0f, 80f);
        game.Step();
        box.enabled = true;
        game.Step();
        Assert.True(HitsAt(new Vector3(10f, 5f, 80f), out name));
        Assert.Equal("Alone", name);
        Assert.False(HitsAt(new Vector3(10f, 5f, 60f), out _));
    }

    [Fact]
    public void A_body_carried_collider_and_a_resting_city_cost_no_allocation_per_step_once_warm()
    {
        // Ten rows of 20 resting blocks whose tops are at y = 0, three units apart.
        for (int i = 0; i < 200; i++) Block("City " + i, new Vector3(i % 20 * 3f, -0.5f, i / 20 * 3f));
        var car = new GameObject("Car");
        car.transform.position = new Vector3(5f, 2f, 5f);
        car.AddComponent<Rigidbody>();
        var shell = new GameObject("Shell");
        // The shell has no body of its own, so its collider is carried by the car's.
        shell.transform.SetParent(car.transform, false);
        shell.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        shell.AddComponent<BoxCollider>().size = new Vector3(1f, 0.5f, 2f);
        car.AddComponent<BoxCollider>();
        var body = car.GetComponent<Rigidbody>()!;
        // 200 steps of 0.02 s are 4 s, in which the car falls and first-use allocations are spent.
        game.Step(200);
        Assert.Equal(0L, Allocations.Quieter(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A push on each step keeps the car moving, so the measured steps have contacts
                // and transforms to update.
                body.AddForce(new Vector3(0.5f, 0f, 0f), ForceMode.VelocityChange);
                game.Step();
            }
        }));
    }

    [Fact]
    public void Swapping_a_one_slot_renderers_material_allocates_nothing_and_leaves_the_template_alone()
    {
        var red = new Material { name = "Red" };
        var green = new Material { name = "Green" };
        var template = new GameObject("Lamp");
        var shared = template.AddComponent<MeshRenderer>();
        shared.sharedMaterial = red;
        var copy = Object.Instantiate(template);
        var lamp = copy.GetComponent<MeshRenderer>()!;
        // Both materials are set once before measuring, so anything made on the first change is
        // not counted.
        lamp.sharedMaterial = green;
        lamp.sharedMaterial = red;

        Assert.Equal(0L, Allocations.Quieter(() =>
        {
            for (int i = 0; i < 100; i++) lamp.sharedMaterial = i % 2 == 0 ? green : red;
        }));

        lamp.sharedMaterial = green;
        Assert.Same(green, lamp.sharedMaterial);
        // The clone must not write through to the template's materials, which would recolour
        // whatever else was made from it.
        Assert.Same(red, shared.sharedMaterial);
        // Clearing and setting again still works.
        lamp.sharedMaterial = null;
        Assert.Null(lamp.sharedMaterial);
        lamp.sharedMaterial = red;
        Assert.Same(red, lamp.sharedMaterial);
        // After a clear and a new assignment there is still one slot, not a second one added.
        Assert.Single(lamp.sharedMaterials);
    }

    static void BuildFloorScene(Scene scene)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
    }

    [Fact]
    public void A_background_bake_is_applied_on_a_later_frame_and_is_cached_for_the_next_load()
    {
        // An earlier result for the same scene and seed would finish the request at once and hide
        // the background path.
        NavMesh.ClearBakeCache();
        NavMesh.bakeInBackground = true;
        SceneRegistry.Register("Bake Floor", BuildFloorScene);
        game.LoadScene("Bake Floor");

        var op = NavMesh.BakeForActiveSceneAsync(seed: 77);
        // The frame that asked goes on without the mesh; a posted completion brings it in later.
        Assert.False(op.isDone);
        Assert.Equal(0, NavMesh.activeDataCount);
        // A limit on the wait, so a bake that gets stuck fails the assert below and does not hang
        // the run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!op.isDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            // The completion is handled by the game's own loop, so sleeping alone would not be
            // enough; the steps let it in.
            game.Step();
        }
        Assert.True(op.isDone);
        Assert.Equal(1, NavMesh.activeDataCount);
        // The floor's top is at y = 0, half a unit below the sampled point and within the search
        // distance of 1.
        Assert.True(NavMesh.SamplePosition(new Vector3(3f, 0.5f, 3f), out _, 1f, NavMesh.AllAreas));

        // Built again (the same scene, seed and settings): taken from the cache at once.
        game.LoadScene("Bake Floor");
        Assert.Equal(0, NavMesh.activeDataCount);
        var again = NavMesh.BakeForActiveSceneAsync(seed: 77);
        Assert.True(again.isDone);
        // The same data instance comes back, which shows a cached result and not a second bake
        // that happened to be quick.
        Assert.Same(op.data, again.data);
        Assert.Equal(1, NavMesh.activeDataCount);
    }

    [Fact]
    public void A_background_bake_waited_for_is_active_at_once_and_one_whose_scene_left_stays_inactive()
    {
        NavMesh.ClearBakeCache();
        NavMesh.bakeInBackground = true;
        SceneRegistry.Register("Bake Floor", BuildFloorScene);
        SceneRegistry.Register("Bake Empty", _ => new GameObject("Nothing"));
        game.LoadScene("Bake Floor");
        var op = NavMesh.BakeForActiveSceneAsync(seed: 5);
        // Waiting finishes the bake and makes it active without a game step.
        op.WaitForCompletion();
        Assert.True(op.isDone);
        Assert.Equal(1, NavMesh.activeDataCount);

        game.LoadScene("Bake Floor");
        // A different seed keeps the first bake's cached result from answering, so this request
        // can still be open when the scene changes.
        var late = NavMesh.BakeForActiveSceneAsync(seed: 6);
        game.LoadScene("Bake Empty");
        late.WaitForCompletion();
        Assert.True(late.isDone);
        // The bake finishes and hands over its data, but the scene it was made for has gone, so it
        // must not become active in the empty one.
        Assert.False(late.data!.isActive);
        Assert.Equal(0, NavMesh.activeDataCount);
    }
}

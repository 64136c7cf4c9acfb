/*
 * Checks the list a camera draws from: which renderers get in, how they are grouped into batches,
 * and in what order. Build runs a game step and then fills the list from the camera's position,
 * after which tests read batches, matrices and effects or ask Drawn about one renderer.
 * RendererIndex counts renderers as still or moving; a renderer has to stay unchanged for several
 * frames to count as still, so tests loop over Build before checking the grid. The counts, the
 * screen size and the frame order are shared state that the asserts rely on.
 */
using Engine.Core;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests;

/// <summary>What a camera is handed to draw: instanced batches, effects, and the grid that culls still renderers.</summary>
public class DrawListTests : IDisposable
{
    readonly HeadlessGame game = new();
    readonly DrawList list = new();
    readonly Camera cam;

    public DrawListTests()
    {
        Screen.SetSize(1600, 900);
        // At the origin looking along +Z.
        cam = new GameObject("cam").AddComponent<Camera>();
        // Leaves room beyond the farthest renderer placed ahead of the camera, at z = 140, so the
        // far plane does not decide any result.
        cam.farClipPlane = 500f;
    }

    public void Dispose()
    {
        game.Dispose();
        // The screen size is static, so the constructor's 1600 by 900 is undone for the tests that
        // follow.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    static MeshRenderer Make(Mesh mesh, Material? material, Vector3 position, string name = "r", Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        // World position is set after parenting, so the argument means the same place with or
        // without a parent.
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// One frame as these tests count them. The loops that wait for renderers to settle repeat
    /// this, not the list build alone.
    /// </summary>
    void Build()
    {
        game.Step();
        list.Build(cam, cam.transform.position);
    }

    /// <summary>
    /// The list holds matrices and not renderers, so a renderer is recognised by its exact world
    /// matrix. Two renderers with the same pose could not be told apart, which is why tests place
    /// them at different spots.
    /// </summary>
    bool Drawn(Renderer r)
    {
        var m = r.transform.localToWorldMatrix;
        foreach (var matrix in list.matrices)
            if (matrix == m) return true;
        return false;
    }

    [Fact]
    public void RepeatedMeshesAndMaterialsBecomeOneBatchEach()
    {
        var box = PrimitiveMeshes.Box(Vector3.One);
        var ball = PrimitiveMeshes.Sphere();
        var red = new Material("red");
        var blue = new Material("blue");
        var glass = new Material("glass") { shader = ShaderKind.Transparent };
        var fallback = new Material("fallback");
        list.fallbackMaterial = fallback;

        var redBoxes = new List<MeshRenderer>();
        // The half-unit shift puts the boxes at x = -4.5, -2.5, -0.5, 1.5, 3.5 and 5.5. Their
        // distances all differ, so nearest first has just one right answer; without it they would
        // tie in pairs.
        for (int i = 0; i < 6; i++) redBoxes.Add(Make(box, red, new Vector3(i * 2 + 0.5f - 5, 0, 20)));
        for (int i = 0; i < 3; i++) Make(box, blue, new Vector3(i * 2, 3, 25));
        Make(ball, red, new Vector3(0, -3, 30));
        Make(ball, red, new Vector3(2, -3, 30));
        // A renderer with no material is drawn with the list's fallback and forms a batch of its
        // own.
        Make(box, null, new Vector3(-3, 3, 30));
        // Blended: far, near, and a middle one with another mesh; drawn back to front after the opaque.
        var far = Make(box, glass, new Vector3(0, 0, 60), "far");
        var near = Make(box, glass, new Vector3(0, 0, 10), "near");
        var middle = Make(ball, glass, new Vector3(0, 0, 40), "middle");
        var behind = Make(box, red, new Vector3(0, 0, -20));
        var hidden = Make(box, red, new Vector3(1, 6, 22));
        // Well inside the view, so only the culling mask, which lacks bit 5, can keep this one
        // out.
        hidden.gameObject.layer = 5;
        cam.cullingMask = ~(1 << 5);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 15), new Vector3(1, 0, 15) });

        Build();

        // The glass box is listed twice on purpose: the ball at z = 40 lies between the boxes at
        // 60 and 10, so joining the boxes in one batch would break the back-to-front order.
        var expected = new (Mesh mesh, Material material, int count)[]
        {
            (box, red, 6), (box, blue, 3), (box, fallback, 1), (ball, red, 2), (box, glass, 1), (ball, glass, 1), (box, glass, 1),
        };
        var batches = list.batches;
        var opaque = new List<(Mesh, Material, int)>();
        for (int i = 0; i < 4; i++) opaque.Add((batches[i].mesh, batches[i].material, batches[i].count));
        // Opaque order between meshes and materials follows their ids; compare as a set, blended in order.
        Assert.Equal(expected.Length, batches.Length);
        Assert.Equal(expected[..4].OrderBy(e => e.count).ThenBy(e => e.material.name),
            opaque.Select(o => (o.Item1, o.Item2, o.Item3)).OrderBy(e => e.Item3).ThenBy(e => e.Item2.name));
        for (int i = 4; i < expected.Length; i++)
        {
            Assert.Same(expected[i].mesh, batches[i].mesh);
            Assert.Same(expected[i].material, batches[i].material);
        }
        var blendedOrder = new[] { far, middle, near };
        // Each blended batch holds one renderer, so the matrix at its first index identifies it.
        for (int i = 0; i < 3; i++) Assert.Equal(blendedOrder[i].transform.localToWorldMatrix, list.matrices[batches[4 + i].first]);

        // Batches tile the matrices; each batch's run is exactly its renderers, nearest first; opaque
        // batches come nearest first.
        int next = 0;
        // Going through the batches by start index, each must begin where the one before ended,
        // with no gap or overlap. The total is 6 + 3 + 1 + 2 opaque plus 3 blended, 15 matrices.
        foreach (var b in batches.ToArray().OrderBy(b => b.first))
        {
            Assert.Equal(next, b.first);
            next += b.count;
        }
        for (int i = 1; i < 4; i++) Assert.True(batches[i - 1].nearest <= batches[i].nearest);
        Assert.Equal(list.meshCount, next);
        var redBoxBatch = batches.ToArray().Single(b => b.mesh == box && b.material == red);
        var redBoxMatrices = list.matrices.Slice(redBoxBatch.first, redBoxBatch.count).ToArray();
        // The camera is at the origin, so the squared length of a position orders the boxes just
        // as their distance from the camera does.
        Assert.Equal(redBoxes.Select(r => r.transform.localToWorldMatrix.Translation).OrderBy(p => p.LengthSquared()),
            redBoxMatrices.Select(m => m.Translation));

        Assert.False(Drawn(behind));
        Assert.False(Drawn(hidden));
        Assert.Equal(new Renderer[] { line }, list.effects);
        // Distances are stored squared, so a line at z = 15 gives 225.
        Assert.Equal(15f * 15f, list.effectDistances[0], 0);
        Assert.True(list.culled >= 1);
    }

    [Fact]
    public void StillRenderersSettleIntoTheGridAndLeaveItWhenTheyMove()
    {
        var box = PrimitiveMeshes.Box(Vector3.One);
        var mat = new Material();
        var street = new GameObject("street").transform;
        var inView = Make(box, mat, new Vector3(0, 0, 20), "inView", street);
        var outOfView = Make(box, mat, new Vector3(200, 0, -200), "outOfView", street);
        var loose = Make(box, mat, new Vector3(5, 0, 30), "loose");

        // One frame more than the settling time, so renderers created just before the loop are in
        // the grid when it ends.
        for (int i = 0; i < RendererIndex.FramesToSettle + 1; i++) Build();
        Assert.Equal(3, RendererIndex.StillCount);
        Assert.Equal(0, RendererIndex.MovingCount);
        Assert.True(Drawn(inView) && Drawn(loose) && !Drawn(outOfView));

        // A still renderer moved from an unseen cell into view is drawn the same frame, and the one
        // moved out of view is gone the same frame.
        outOfView.transform.position = new Vector3(-5, 0, 40);
        inView.transform.position = new Vector3(0, 0, -50);
        Build();
        Assert.True(Drawn(outOfView));
        Assert.False(Drawn(inView));
        // Only the two moved renderers leave the grid; the loose one stays still.
        Assert.Equal(2, RendererIndex.MovingCount);

        // Moving a parent moves its still children out of the grid too.
        for (int i = 0; i < RendererIndex.FramesToSettle + 1; i++) Build();
        Assert.Equal(3, RendererIndex.StillCount);
        // The children go from z = -50 to 50 and from 40 to 140, so both are now ahead of the
        // camera. The loose box has no parent and does not move.
        street.position = new Vector3(0, 0, 100);
        Build();
        Assert.Equal(2, RendererIndex.MovingCount);
        Assert.True(Drawn(inView));
        Assert.True(Drawn(outOfView));

        // A still renderer switched off, destroyed or put on an unseen layer is not drawn.
        for (int i = 0; i < RendererIndex.FramesToSettle + 1; i++) Build();
        loose.enabled = false;
        inView.gameObject.layer = 3;
        cam.cullingMask = ~(1 << 3);
        Object.Destroy(outOfView.gameObject);
        Build();
        Assert.Equal(0, list.meshCount);
        // Nothing is drawn, yet one renderer is still counted, so being in the grid does not by
        // itself mean being drawn.
        Assert.Equal(1, RendererIndex.StillCount);
        loose.enabled = true;
        Build();
        Assert.True(Drawn(loose));

        // A still renderer out of sight whose transform is replaced (it became a UI rect) follows the
        // new one into view.
        loose.transform.position = new Vector3(200, 0, -200);
        for (int i = 0; i < RendererIndex.FramesToSettle + 1; i++) Build();
        Assert.Equal(2, RendererIndex.StillCount);
        Assert.False(Drawn(loose));
        // Drawn reads the renderer's current transform, so it finds a match only if the list took
        // its matrix from the replacement and not from the old transform.
        loose.gameObject.AddComponent<Engine.UI.RectTransform>().position = new Vector3(0, 0, 30);
        Build();
        Assert.True(Drawn(loose));
    }

    [Fact]
    public void AStillRendererWhoseMeshChangesIsCulledByItsNewBounds()
    {
        var small = PrimitiveMeshes.Box(Vector3.One);
        var r = Make(small, new Material(), new Vector3(0, 0, 20));
        // A neighbour in the same cell that stays, so the cell's box does not follow the edit.
        Make(PrimitiveMeshes.Box(Vector3.One), new Material(), new Vector3(0, 0, 21));
        for (int i = 0; i < RendererIndex.FramesToSettle + 1; i++) Build();
        Assert.Equal(2, RendererIndex.StillCount);

        // Edited in place so it lies wholly behind the camera: the cached bounds must not keep it.
        var verts = (Vector3[])small.vertices.Clone();
        // The transform stays at z = 20, but the vertices now lie around 20 - 60 = -40. Only the
        // bounds can tell that the renderer is out of view.
        for (int i = 0; i < verts.Length; i++) verts[i] += new Vector3(0, 0, -60);
        small.vertices = verts;
        Build();
        Assert.False(Drawn(r));
        // The edited renderer has left the grid, and its unchanged neighbour is the one that
        // remains.
        Assert.Equal(1, RendererIndex.StillCount);

        // Swapped for a mesh that reaches back into view.
        r.GetComponent<MeshFilter>()!.sharedMesh = PrimitiveMeshes.Box(new Vector3(1, 1, 30));
        // A box 30 long centred at z = -10 reaches from -25 to 5, so it is visible although its
        // centre is behind the camera.
        r.transform.position = new Vector3(0, 0, -10);
        Build();
        Assert.True(Drawn(r));
    }

    [Fact]
    public void BoundsFollowTheMeshAsWellAsTheTransform()
    {
        var mesh = PrimitiveMeshes.Box(Vector3.One);
        var r = Make(mesh, null, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), r.bounds.center);
        Assert.Equal(Vector3.One, r.bounds.size);

        var verts = (Vector3[])mesh.vertices.Clone();
        for (int i = 0; i < verts.Length; i++) verts[i] *= 4f;
        mesh.vertices = verts;
        // Read with no step in between, so the bounds must notice the new vertices by themselves:
        // a unit cube scaled by 4 about its centre.
        Assert.Equal(new Vector3(4, 4, 4), r.bounds.size);

        r.GetComponent<MeshFilter>()!.sharedMesh = PrimitiveMeshes.Box(new Vector3(2, 1, 1));
        Assert.Equal(new Vector3(2, 1, 1), r.bounds.size);
        r.transform.localScale = new Vector3(1, 3, 1);
        // The mesh size is multiplied by the scale on each axis: (2, 1, 1) by (1, 3, 1).
        Assert.Equal(new Vector3(2, 3, 1), r.bounds.size);
        r.GetComponent<MeshFilter>()!.sharedMesh = null;
        // Without a mesh the bounds shrink to a point at the object's position, and reading them
        // does not throw.
        Assert.Equal(Vector3.Zero, r.bounds.size);
        Assert.Equal(new Vector3(1, 2, 3), r.bounds.center);
    }

    [Fact]
    public void BuildingAWarmFrameAllocatesNothing()
    {
        var box = PrimitiveMeshes.Box(Vector3.One);
        var mats = new[] { new Material("a"), new Material("b") };
        // Integer division lays the boxes out in 15 rows of 20, with x from -15 to 13.5 and z from
        // 40 to 68.
        for (int i = 0; i < 300; i++) Make(box, mats[i % 2], new Vector3(i % 20 * 1.5f - 15, 0, 40 + i / 20 * 2));
        var mover = Make(box, mats[0], new Vector3(0, 0, 15));
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.positionCount = 4;

        long buildBytes = 0;
        void Frame(int i)
        {
            mover.transform.position = new Vector3(i % 7, 0, 15);
            game.Step();
            // Bytes are read on both sides of Build alone, so whatever the step allocates is not
            // charged to the list.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            list.Build(cam, cam.transform.position);
            buildBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }

        // Runs long enough for the 300 boxes to settle and for the list's buffers to reach their
        // working size.
        for (int i = 0; i < RendererIndex.FramesToSettle * 3; i++) Frame(i);
        Assert.Equal(0, Allocations.Quieter(() =>
        {
            // Drops the bytes counted during warm-up, so only the 30 frames below are returned.
            buildBytes = 0;
            for (int i = 0; i < 30; i++) Frame(i);
            return buildBytes;
        }));
        // The mover keeps changing place and stays out of the still count, but it is drawn: 300 +
        // 1.
        Assert.Equal((300, 301), (RendererIndex.StillCount, list.meshCount));
    }
}

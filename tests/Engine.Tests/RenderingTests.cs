/*
 * Tests camera conversions, frustum culling, generated meshes, materials, renderer bounds, the
 * static lists of active objects, and textures. Tests that need a scene build it with MakeCamera
 * and MakeBox, inside a HeadlessGame that lives as long as the test class instance. The screen
 * size and render settings are static, so the constructor sets them to known values and Dispose
 * puts the default screen size back. Mesh tests get shapes from Build and pass them to
 * CheckWindingAndData, which asserts the data of every triangle and returns the signed volume.
 * Several tests compare exact error or warning counts, so an added call that logs changes their
 * result.
 */
using Engine.Core;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests;

public class RenderingTests : IDisposable
{
    /// <summary>
    /// Expected values depend on this size: FrustumCases writes the aspect as 16f / 9f, and the
    /// camera rect test uses 800 and 900 directly.
    /// </summary>
    const int ScreenW = 1600, ScreenH = 900;

    readonly HeadlessGame game = new();

    /// <summary>
    /// xUnit makes a new instance for every test, and the field initialiser has created the game
    /// before this body runs, so these values replace whatever was set until then.
    /// </summary>
    public RenderingTests()
    {
        Screen.SetSize(ScreenW, ScreenH);
        RenderSettings.Reset();
    }

    public void Dispose()
    {
        // ActiveListsTrackEnableDisableAndDestroy disposes the game in its own body, so this can
        // be the second call on the same game and must accept that.
        game.Dispose();
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }

    /// <summary>
    /// The tolerance limits the length of the difference, not each component. A NaN in either
    /// vector fails too, because a comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Screen points are in pixels, so they get a pixel-sized tolerance.</summary>
    static void NearPixels(Vector3 expected, Vector3 actual) => Near(expected, actual, 0.01f);

    /// <summary>
    /// With the default tag, Camera.main does not find the camera; a test that needs a main camera
    /// has to pass "MainCamera".
    /// </summary>
    static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic = false, string tag = "Untagged")
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.SetPositionAndRotation(position, rotation);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        return cam;
    }

    static MeshRenderer MakeBox(Vector3 size, Vector3 position, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box(size);
        return go.AddComponent<MeshRenderer>();
    }

    // ---------------------------------------------------------------- camera conversions

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenPointsRoundTripThroughRaysAndWorldPoints(bool orthographic)
    {
        var cam = MakeCamera(new Vector3(3, 2, -10), Quaternion.Euler(10, 30, 5), orthographic);
        // The cast avoids integer division, where 1600 / 900 would be 1 instead of about 1.778.
        Assert.Equal(ScreenW / (float)ScreenH, cam.aspect, 5);

        Vector3[] points = { new(3, 2, 0), new(8, -1, 5), new(-2, 6, 12), new(4, 3, 40) };
        foreach (var p in points)
        {
            // The z of a screen point is the depth along the camera's forward axis. It is what
            // lets ScreenToWorldPoint pick one point on the pixel's ray and return to p.
            Vector3 s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0f, $"{p} should be in front, z = {s.Z}");
            Near(p, cam.ScreenToWorldPoint(s));

            Ray ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            Vector3 toPoint = p - ray.origin;
            // Projecting the point on the ray gives the parameter of the nearest ray point.
            // GetPoint lands back on p only if the ray passes through p and its direction has
            // length one.
            float along = Vector3.Dot(toPoint, ray.direction);
            Assert.True(along > 0f, "the point lies ahead of the ray");
            Near(p, ray.GetPoint(along));
            // Rays start on the near plane.
            Assert.Equal(cam.nearClipPlane, cam.WorldToScreenPoint(ray.origin).Z, 3);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenAxesPointRightAndUpFromTheBottomLeft(bool orthographic)
    {
        var cam = MakeCamera(new Vector3(1, 5, 2), Quaternion.Euler(20, -40, 0), orthographic);
        var t = cam.transform;
        Vector3 ahead = t.position + t.forward * 7f;

        // A point straight ahead must land in the middle, pixel (800, 450), whatever the camera's
        // position and rotation, and keep its distance of 7 as z.
        NearPixels(new Vector3(ScreenW / 2f, ScreenH / 2f, 7f), cam.WorldToScreenPoint(ahead));
        Near(new Vector3(0.5f, 0.5f, 7f), cam.WorldToViewportPoint(ahead), 1e-5f);

        // The top-right corner of the view at distance 7 lands on the top-right pixel corner.
        float halfH = orthographic ? cam.orthographicSize : 7f * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        // With a 60 degree field of view, halfH is 7 * tan(30°), about 4.04, and halfW is 4.04 *
        // 16 / 9, about 7.19. The orthographic extent does not depend on the distance.
        float halfW = halfH * cam.aspect;
        NearPixels(new Vector3(ScreenW, ScreenH, 7f), cam.WorldToScreenPoint(ahead + t.right * halfW + t.up * halfH));
        NearPixels(new Vector3(0, 0, 7f), cam.WorldToScreenPoint(ahead - t.right * halfW - t.up * halfH));
        Near(ahead + t.right * halfW + t.up * halfH, cam.ViewportToWorldPoint(new Vector3(1, 1, 7)));

        Assert.True(cam.WorldToScreenPoint(t.position - t.forward * 3f).Z < 0f, "behind the camera gives a negative z");
    }

    [Fact]
    public void ViewportAndScreenFollowTheCameraRect()
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The right half of the screen: 0.5 * 1600 gives both the width of 800 and the left edge
        // at x = 800. The aspect follows the pixel rect and not the whole screen, so it drops to
        // about 0.889.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(800, cam.pixelWidth);
        Assert.Equal(900, cam.pixelHeight);
        Assert.Equal(800f / 900f, cam.aspect, 5);

        NearPixels(new Vector3(800, 0, 4), cam.ViewportToScreenPoint(new Vector3(0, 0, 4)));
        // The viewport centre is 800 + 0.5 * 800 = 1200 across and 450 up; z passes through
        // unchanged.
        NearPixels(new Vector3(1200, 450, 4), cam.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 4)));
        Near(new Vector3(0.25f, 0.75f, 2), cam.ScreenToViewportPoint(cam.ViewportToScreenPoint(new Vector3(0.25f, 0.75f, 2))));
        NearPixels(new Vector3(1200, 450, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));

        // With a target texture the rect is a share of the texture instead of the screen, so 0.5 *
        // 300 = 150 is both the width and the left edge.
        cam.targetTexture = new RenderTexture(300, 200);
        Assert.Equal(150, cam.pixelWidth);
        NearPixels(new Vector3(150, 0, 1), cam.ViewportToScreenPoint(new Vector3(0, 0, 1)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProjectionMapsNearAndFarToMinusOneAndOne(bool orthographic)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity, orthographic);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200f;
        Matrix4x4 p = cam.projectionMatrix;
        // Both points sit exactly at the near and far distances but off the axis, since x and y
        // must not affect depth after the division by w. Vector4.Transform multiplies a row vector
        // by the matrix, so a transposed projection would fail here.
        Vector4 near = Vector4.Transform(new Vector4(0.1f, 0.1f, 0.5f, 1f), p);
        Vector4 far = Vector4.Transform(new Vector4(3f, -2f, 200f, 1f), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // A negative w would mirror x and y in the division while z / w could still look right, so
        // the sign is checked separately.
        Assert.True(near.W > 0f && far.W > 0f);
    }

    // ---------------------------------------------------------------- frustum and culling

    public static TheoryData<string, Vector3, Vector3, bool> FrustumCases()
    {
        // Camera at the origin looking along +Z, vertical fov 60, aspect 16:9, far 100.
        float edgeX = 10f * MathF.Tan(30f * Mathf.Deg2Rad) * (16f / 9f);
        // edgeX is 10 * 0.577 * 1.778, about 10.26, the half width of the view at z = 10. A unit
        // box centred there is cut by the left plane. Moved 2 further out, its nearest side is at
        // 11.76, while at the box's far side, z = 10.5, the plane has only reached about 10.78.
        return new TheoryData<string, Vector3, Vector3, bool>
        {
            { "in front", new Vector3(0, 0, 10), Vector3.One, true },
            { "behind", new Vector3(0, 0, -10), Vector3.One, false },
            { "far to the side", new Vector3(100, 0, 10), Vector3.One, false },
            { "past the far plane", new Vector3(0, 0, 150), Vector3.One, false },
            { "straddling the left plane", new Vector3(-edgeX, 0, 10), Vector3.One, true },
            { "just outside the left plane", new Vector3(-edgeX - 2f, 0, 10), Vector3.One, false },
            { "straddling the near plane", new Vector3(0, 0, 0.3f), new Vector3(0.2f), true },
            { "around the camera", Vector3.Zero, new Vector3(500), true },
        };
    }

    /// <summary>
    /// The box around the camera reaches 250 units each way and encloses the whole view, so none of
    /// its corners is inside the frustum. A test that only looked for corners in view would wrongly
    /// drop it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrustumCases))]
    public void FrustumTestKeepsWhatTouchesTheView(string label, Vector3 center, Vector3 size, bool inside)
    {
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.farClipPlane = 100f;
        var planes = new Plane[6]; // made once, outside the measured frames
        GeometryUtility.CalculateFrustumPlanes(cam, planes);
        // The box test depends on the sign of these planes: a flipped normal would keep what is
        // outside. The point (0, 0, 10) lies inside the view, so every plane must give it a
        // positive value.
        foreach (var plane in planes)
        {
            Assert.Equal(1f, plane.Normal.Length(), 4);
            Assert.True(Plane.DotCoordinate(plane, new Vector3(0, 0, 10)) > 0f, "normals point into the frustum");
        }
        Assert.True(inside == GeometryUtility.TestPlanesAABB(planes, new Bounds(center, size)), label);
    }

    [Fact]
    public void CullingSkipsMaskedLayersAndBoxesOutOfView()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        var seen = MakeBox(Vector3.One, Vector3.Zero, "seen");
        // It shares its place and size with the seen box, so only the layer can explain why one is
        // culled and the other kept.
        var masked = MakeBox(Vector3.One, Vector3.Zero, "masked");
        masked.gameObject.layer = 8;
        var behind = MakeBox(Vector3.One, new Vector3(0, 0, -20), "behind");
        // Every bit except bit 8 is set, so layer 8 alone is skipped.
        cam.cullingMask = ~(1 << 8);

        var visible = new List<Renderer>();
        cam.CullRenderers(visible);
        Assert.Equal(new Renderer[] { seen }, visible);

        cam.cullingMask = -1;
        // The same list is passed again. The count of 2 shows that the call replaces the earlier
        // content; appending would give 3.
        cam.CullRenderers(visible);
        Assert.Equal(2, visible.Count);
        Assert.Contains(masked, visible);
        Assert.DoesNotContain(behind, visible);
    }

    // ---------------------------------------------------------------- meshes

    public static TheoryData<string> ClosedMeshes() => new() { "box", "cube", "sphere", "capsule", "short capsule", "cylinder", "cone", "coarse sphere" };

    /// <summary>
    /// The open shapes, plane and quad, are built here but are missing from ClosedMeshes, because a
    /// signed volume and an outward direction need a closed surface. A new closed shape has to be
    /// added in both places to be tested.
    /// </summary>
    static Mesh Build(string kind) => kind switch
    {
        "box" => PrimitiveMeshes.Box(new Vector3(2, 4, 6)),
        "cube" => PrimitiveMeshes.Cube,
        "sphere" => PrimitiveMeshes.Sphere(1f, 16),
        "coarse sphere" => PrimitiveMeshes.Sphere(1f, 3),
        "capsule" => PrimitiveMeshes.Capsule(0.5f, 2f, 12),
        "short capsule" => PrimitiveMeshes.Capsule(0.5f, 1f, 8),
        "cylinder" => PrimitiveMeshes.Cylinder(0.5f, 2f, 16),
        "cone" => PrimitiveMeshes.Cone(0.5f, 1f, 16),
        "plane" => PrimitiveMeshes.Plane(4f, 6f, 3),
        "quad" => PrimitiveMeshes.Quad(2f, 3f),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Clockwise front faces: the winding normal Cross(b - a, c - a) must agree with the stored
    /// normals. Returns the signed volume (positive when every face winds outward on a closed mesh).
    /// </summary>
    static float CheckWindingAndData(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var tris = mesh.triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, uv.Length);
        Assert.True(tris.Length > 0 && tris.Length % 3 == 0);
        var b = mesh.bounds;
        // Leaves room for rounding, so that vertices lying exactly on the faces of the bounds
        // still count as contained.
        b.Expand(1e-4f);
        float volume = 0f;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], bb = v[tris[i + 1]], c = v[tris[i + 2]];
            // The length of this product is twice the triangle's area. A length near zero means
            // repeated or collinear corners, and it must be ruled out before normalising, which
            // would otherwise give no usable direction.
            Vector3 face = Vector3.Cross(bb - a, c - a);
            Assert.True(face.Length() > 1e-8f, $"triangle {i / 3} of {mesh.name} is degenerate");
            face = Vector3.Normalize(face);
            for (int k = 0; k < 3; k++)
            {
                int index = tris[i + k];
                // 0.999 allows about 2.6 degrees, so each corner must carry the normal of its own
                // face. Smooth normals shared by neighbouring faces would fail on the coarse
                // shapes.
                Assert.True(Vector3.Dot(face, n[index]) > 0.999f, $"{mesh.name} triangle {i / 3}: winding normal {face} vs stored {n[index]}");
                Assert.True(uv[index].X is >= 0f and <= 1f && uv[index].Y is >= 0f and <= 1f, $"uv {uv[index]} out of 0..1");
                Assert.True(b.Contains(v[index]));
            }
            // A sixth of the triple product is the signed volume of the tetrahedron between the
            // origin and this triangle. Over a closed mesh the parts outside the shape cancel, so
            // Box(2, 4, 6) adds up to 48.
            volume += Vector3.Dot(a, Vector3.Cross(bb, c)) / 6f;
        }
        return volume;
    }

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void ClosedMeshesWindClockwiseOutward(string kind)
    {
        var mesh = Build(kind);
        float volume = CheckWindingAndData(mesh);
        var size = mesh.bounds.size;
        // The volume is compared with that of the bounds so that one limit serves shapes of
        // different sizes. A smooth cone fills about 0.26 of its box, so 0.15 leaves room for
        // coarse facets.
        float boxVolume = size.X * size.Y * size.Z;
        // Outward winding on a closed surface gives a positive volume that fits inside the bounds.
        Assert.True(volume > 0.15f * boxVolume && volume <= boxVolume * 1.0001f, $"{kind}: volume {volume} for bounds volume {boxVolume}");
        Assert.Equal(0f, mesh.bounds.center.Y, 5);
        // Every face also points away from the centre (all these shapes are convex around it).
        var v = mesh.vertices;
        var tris = mesh.triangles;
        // The sum of volumes can hide a single flipped face, so each one is checked by itself. The
        // normal of the first corner is enough, since CheckWindingAndData has already matched all
        // three to the face.
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 centroid = (v[tris[i]] + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(mesh.normals[tris[i]], centroid) > 0f, $"{kind}: face {i / 3} points inward");
        }
    }

    [Fact]
    public void BoxHasExactSizeVolumeAndSplitFaces()
    {
        var box = PrimitiveMeshes.Box(new Vector3(2, 4, 6));
        Near(new Vector3(2, 4, 6), box.bounds.size);
        // Six faces with four vertices each give 24, because corners are not shared between faces
        // with different normals; two triangles per face give 6 * 2 * 3 = 36 indices.
        Assert.Equal(24, box.vertexCount);
        Assert.Equal(36, box.triangles.Length);
        Assert.Equal(48f, CheckWindingAndData(box), 3);
        Assert.Same(PrimitiveMeshes.Cube, PrimitiveMeshes.Cube);
        Near(Vector3.One, PrimitiveMeshes.Cube.bounds.size);
        // The cube is one shared mesh, so destroying it here would break later users if the
        // property kept returning the destroyed instance.
        Object.DestroyImmediate(PrimitiveMeshes.Cube);
        Assert.True(PrimitiveMeshes.Cube != null, "a destroyed shared cube is rebuilt");
    }

    [Fact]
    public void PlaneFacesUpAndQuadFacesMinusZ()
    {
        var plane = Build("plane");
        // The returned volume is ignored because an open surface encloses none; the call is made
        // for its assertions.
        CheckWindingAndData(plane);
        Assert.All(plane.normals, n => Near(Vector3.UnitY, n, 1e-6f));
        Near(new Vector3(4, 0, 6), plane.bounds.size);
        // Three cells along each side need 4 * 4 = 16 vertices, shared between cells, and 9 cells
        // with two triangles each need 9 * 6 indices.
        Assert.Equal(16, plane.vertexCount);
        Assert.Equal(9 * 6, plane.triangles.Length);

        var quad = Build("quad");
        CheckWindingAndData(quad);
        Assert.All(quad.normals, n => Near(-Vector3.UnitZ, n, 1e-6f));
        Near(new Vector3(2, 3, 0), quad.bounds.size);

        // A camera looking along +Z sees each triangle clockwise on screen (y up) with u growing to the right.
        var cam = MakeCamera(new Vector3(0, 0, -5), Quaternion.Identity);
        var v = quad.vertices;
        var t = quad.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = cam.WorldToScreenPoint(v[t[i]]), b = cam.WorldToScreenPoint(v[t[i + 1]]), c = cam.WorldToScreenPoint(v[t[i + 2]]);
            // This is twice the triangle's area on screen. With y pointing up, it is positive for
            // counter-clockwise corners and negative for clockwise ones.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(signedArea < 0f, "clockwise on screen");
        }
        // The vertex with uv (0, 0) must show up in the left half. If it were missing, FindIndex
        // would return -1 and the next line would throw.
        int left = Array.FindIndex(quad.uv, uv => uv == Vector2.Zero);
        Assert.True(cam.WorldToScreenPoint(v[left]).X < ScreenW / 2f);
    }

    [Fact]
    public void MeshSettersCheckTheirDataAndBumpTheVersion()
    {
        var mesh = new Mesh("m");
        int v0 = mesh.version;
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 2) };
        Assert.True(mesh.version > v0);
        // Setting the vertices also updates the bounds: the points span (0, 0, 0) to (1, 1, 2), so
        // the centre is (0.5, 0.5, 1).
        Near(new Vector3(0.5f, 0.5f, 1f), mesh.bounds.center);
        mesh.triangles = new[] { 0, 1, 2 };
        mesh.RecalculateNormals();
        Vector3 expected = Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), new Vector3(1, 0, 2)));
        Near(expected, mesh.normals[1]);

        int v1 = mesh.version;
        // Index 3 is out of range for three vertices, and two uvs do not match them. Each setter
        // logs one error and keeps the old data, and the version stays put.
        mesh.triangles = new[] { 0, 1, 3 };
        mesh.uv = new Vector2[2];
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
        Assert.Empty(mesh.uv);
        Assert.Equal(v1, mesh.version);
        Assert.Equal(2, Debug.errorCount);
    }

    // ---------------------------------------------------------------- materials

    [Fact]
    public void MaterialCopyIsIndependentAndChangesBumpTheVersion()
    {
        var texture = new Texture2D(2, 2);
        var source = new Material("paint") { color = Color.red, shader = ShaderKind.Unlit };
        source.SetFloat("_Gloss", 0.25f);
        source.SetTexture("_Detail", texture);
        int sourceVersion = source.version;

        // The copy takes over the colour, shader, floats and textures. The texture is the same
        // object in both materials, but a later change to a value in one does not reach the other.
        var copy = new Material(source);
        Assert.Equal(Color.red, copy.color);
        Assert.Equal(0.25f, copy.GetFloat("_Gloss"));
        Assert.Same(texture, copy.GetTexture("_Detail"));
        Assert.Equal(ShaderKind.Unlit, copy.shader);

        int copyVersion = copy.version;
        copy.color = Color.blue;
        copy.SetFloat("_Gloss", 0.9f);
        Assert.True(copy.version >= copyVersion + 2);
        Assert.Equal(Color.red, source.color);
        Assert.Equal(0.25f, source.GetFloat("_Gloss"));
        Assert.Equal(sourceVersion, source.version);

        int before = copy.version;
        // Writing the value that is already there is not a change, so the version stays and a
        // reader comparing versions has nothing to refresh.
        copy.color = Color.blue;
        Assert.Equal(before, copy.version);

        Assert.True(copy.HasProperty("_BaseColor") && copy.HasProperty("_BaseMap") && !copy.HasProperty("_Nope"));
        Assert.Equal(Color.clear, copy.GetColor("_Nope"));
        // The second read of the same missing property adds no warning, so the count below stays
        // at 1. A missing colour reads as clear.
        copy.GetColor("_Nope");
        Assert.Equal(1, Debug.warningCount);

        Assert.Equal(Material.GeometryQueue, copy.renderQueue);
        // The queue follows the shader kind when it has not been set explicitly, so this one
        // assignment moves the material from the geometry queue to the transparent one.
        copy.shader = ShaderKind.Transparent;
        Assert.Equal(Material.TransparentQueue, copy.renderQueue);
    }

    [Fact]
    public void RendererMaterialIsAPerRendererCopy()
    {
        var shared = new Material("shared") { color = Color.green };
        var a = MakeBox(Vector3.One, Vector3.Zero, "a");
        var b = MakeBox(Vector3.One, Vector3.Zero, "b");
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // Reading material puts a private copy in the renderer's slot, so later reads of material
        // and sharedMaterial both return that copy, while b keeps the shared one.
        var own = a.material;
        own.color = Color.yellow;
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.green, shared.color);
        Assert.Same(shared, b.sharedMaterial);

        b.sharedMaterials = new[] { shared, own };
        Assert.Equal(2, b.sharedMaterials.Length);
        Assert.Same(own, b.sharedMaterials[1]);
    }

    [Fact]
    public void OneSlotIsReplacedInPlaceOnlyOnThatRendererAndClone()
    {
        var red = new Material("red") { color = Color.red };
        var blue = new Material("blue") { color = Color.blue };
        var a = MakeBox(Vector3.One, Vector3.Zero, "a");
        a.sharedMaterials = new[] { red, red };
        // The clone is made before the slot changes, so it shows whether the two renderers have
        // separate material arrays.
        var copy = Object.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        var before = a.sharedMaterials;

        // The slot is written into the existing array, which is why the array fetched earlier is
        // still the same object and already holds the new material.
        Assert.True(a.SetSharedMaterial(1, blue));
        Assert.Same(before, a.sharedMaterials);
        Assert.Same(blue, a.sharedMaterials[1]);
        Assert.Same(red, a.sharedMaterials[0]);
        Assert.Same(red, copy.sharedMaterials[1]);
        // The renderer has two slots, 0 and 1. An index past the end is refused with false and
        // does not throw.
        Assert.False(a.SetSharedMaterial(2, blue));
        Assert.Equal(0, Allocations.Quieter(() => a.SetSharedMaterial(1, red)));
    }

    // ---------------------------------------------------------------- renderers

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        var parent = new GameObject("parent").transform;
        var r = MakeBox(new Vector3(2, 4, 6), Vector3.Zero);
        r.transform.SetParent(parent, false);
        r.transform.localPosition = new Vector3(10, 0, 0);
        Near(new Vector3(10, 0, 0), r.bounds.center);
        Near(new Vector3(2, 4, 6), r.bounds.size);

        // A quarter turn about y swaps the x and z sizes.
        r.transform.localRotation = Quaternion.Euler(0, 90, 0);
        Near(new Vector3(6, 4, 2), r.bounds.size);

        r.transform.localRotation = Quaternion.Euler(0, 45, 0);
        // At 45 degrees each horizontal side adds its length times the square root of 0.5 to both
        // axes, so x and z both become 8 * 0.707, about 5.66.
        float diagonal = (2f + 6f) * MathF.Sqrt(0.5f);
        Near(new Vector3(diagonal, 4, diagonal), r.bounds.size);

        parent.position = new Vector3(0, 5, 0);
        parent.localScale = new Vector3(2, 2, 2);
        // The parent's scale doubles the local offset, 10 * 2 = 20, and the sizes; its position
        // then adds the 5 in y.
        Near(new Vector3(20, 5, 0), r.bounds.center);
        Near(new Vector3(2 * diagonal, 8, 2 * diagonal), r.bounds.size);

        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(4, 2, 0) });
        line.startWidth = line.endWidth = 0.5f;
        // Half the width is added on every side, so 4 by 2 by 0 grows to 4.5 by 2.5 by 0.5.
        Near(new Vector3(4.5f, 2.5f, 0.5f), line.bounds.size);
        line.useWorldSpace = false;
        // In local space the points move with the transform: their middle (2, 1, 0) is shifted by
        // 10 in z.
        line.transform.position = new Vector3(0, 0, 10);
        Near(new Vector3(2, 1, 10), line.bounds.center);
    }

    [Fact]
    public void ActiveListsTrackEnableDisableAndDestroy()
    {
        var a = MakeBox(Vector3.One, Vector3.Zero, "a");
        var b = MakeBox(Vector3.One, Vector3.Zero, "b");
        var c = MakeBox(Vector3.One, Vector3.Zero, "c");
        Assert.Equal(3, Renderer.active.Count);

        b.enabled = false;
        Assert.Equal(new Renderer[] { a, c }, Sorted(Renderer.active));
        c.gameObject.SetActive(false);
        Assert.Equal(new Renderer[] { a }, Sorted(Renderer.active));
        b.enabled = true;
        c.gameObject.SetActive(true);
        Assert.Equal(3, Renderer.active.Count);

        Object.Destroy(a.gameObject);
        // Destroy is deferred, so the renderer stays listed until the frame has been stepped.
        Assert.Equal(3, Renderer.active.Count);
        game.Step();
        Assert.Equal(new Renderer[] { b, c }, Sorted(Renderer.active));
        // This destroys the component and not its game object, and the list loses it at once.
        Object.DestroyImmediate(c);
        Assert.Equal(new Renderer[] { b }, Sorted(Renderer.active));

        // Templates are never listed; their clones are.
        MeshRenderer template;
        using (game.Runtime.BeginTemplateBuild()) template = MakeBox(Vector3.One, Vector3.Zero, "template");
        Assert.Single(Renderer.active);
        var clone = Object.Instantiate(template);
        Assert.Equal(2, Renderer.active.Count);
        Assert.Contains(clone, Sorted(Renderer.active));
        var liveCopy = Object.Instantiate(b);
        Assert.Equal(3, Renderer.active.Count);
        Object.DestroyImmediate(liveCopy.gameObject);
        Assert.Equal(new Renderer[] { b, clone }, Sorted(Renderer.active));

        var first = MakeCamera(Vector3.Zero, Quaternion.Identity);
        first.depth = 5;
        var main = MakeCamera(Vector3.Zero, Quaternion.Identity, tag: "MainCamera");
        var light = new GameObject("sun").AddComponent<Light>();
        Assert.Same(main, Camera.main);
        var sorted = new List<Camera>();
        Camera.GetAllCamerasSorted(sorted);
        // Cameras are sorted by ascending depth, so the one raised to 5 comes last although it was
        // created first.
        Assert.Equal(new[] { main, first }, sorted);
        main.enabled = false;
        // The remaining camera is enabled but untagged, and Camera.main does not fall back to it.
        Assert.Null(Camera.main);
        Assert.Equal(new[] { first }, Camera.allCameras);
        Assert.Equal(new[] { light }, Light.active);

        RenderSettings.fog = true;
        RenderSettings.sun = light;
        // Disposing the game must empty the static lists and reset the render settings, or objects
        // from one test would show up in the next.
        game.Dispose();
        Assert.Empty(Renderer.active);
        Assert.Empty(Camera.allCameras);
        Assert.Empty(Light.active);
        Assert.False(RenderSettings.fog);
        Assert.Null(RenderSettings.sun);
    }

    /// <summary>
    /// Ordering by name makes the comparisons independent of the order in which the active list
    /// holds its entries.
    /// </summary>
    static Renderer[] Sorted(ActiveList<Renderer> list)
    {
        var result = new Renderer[list.Count];
        for (int i = 0; i < result.Length; i++) result[i] = list[i];
        Array.Sort(result, (x, y) => string.CompareOrdinal(x.name, y.name));
        return result;
    }

    [Fact]
    public void PerFrameReadsDoNotAllocate()
    {
        var cam = MakeCamera(new Vector3(0, 2, -10), Quaternion.Identity, tag: "MainCamera");
        for (int i = 0; i < 50; i++) MakeBox(Vector3.One, new Vector3(i, 0, i)).sharedMaterial = new Material();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.positionCount = 8;
        var visible = new List<Renderer>(256);
        var cameras = new List<Camera>(4);
        var planes = new Plane[6]; // made once, outside the measured frames

        float sink = 0f;
        // One frame's worth of reads. The results go into sink so that they are used, and the null
        // check covers the line renderer, which gets no material here.
        void Frame(Span<Plane> planes)
        {
            var main = Camera.main!;
            Camera.GetAllCamerasSorted(cameras);
            main.CullRenderers(visible);
            GeometryUtility.CalculateFrustumPlanes(main, planes);
            foreach (var r in Renderer.active)
            {
                var b = r.bounds;
                var m = r.sharedMaterial;
                sink += main.WorldToScreenPoint(b.center).X + (m != null ? m.color.r : 0f) + r.sharedMaterials.Length;
            }
            sink += main.ScreenPointToRay(new Vector2(10, 10)).direction.Z + main.projectionMatrix.M11;
        }

        // An unmeasured run comes first, so that one-time costs such as compiling the methods do
        // not count as per-frame allocations.
        Frame(planes);
        Assert.Equal(0, Allocations.Quieter(() =>
        {
            for (int i = 0; i < 10; i++) Frame(planes);
        }));
        // Fifty boxes and one line, with the list refilled on each frame and not grown.
        Assert.Equal(51, visible.Count);
        Assert.False(float.IsNaN(sink));
    }

    // ---------------------------------------------------------------- textures

    [Fact]
    public void TexturePixelsAreRowsFromTheBottomAndApplyBumpsTheVersion()
    {
        var tex = new Texture2D(4, 2);
        tex.SetPixel(1, 1, Color.red);
        // Rows have four pixels, so (1, 1) is stored at 1 * 4 + 1 = 5. Reading (5, 3) wraps to the
        // same pixel: 5 % 4 = 1 and 3 % 2 = 1.
        Assert.Equal(255, tex.pixels[1 * 4 + 1].r);
        Assert.Equal(Color.red, tex.GetPixel(5, 3)); // wraps by default
        int v = tex.version;
        tex.Apply();
        Assert.True(tex.version > v);

        tex.SetPixels32(new Color32[3]);
        // Unlike reads, writes do not wrap. Wrapped, (9, 9) would be pixel 5 and turn it blue,
        // which the check below rules out. The three bad calls log two errors, as the repeated
        // write is reported once.
        tex.SetPixel(9, 9, Color.blue);
        tex.SetPixel(9, 9, Color.blue);
        Assert.Equal(255, tex.pixels[5].r);
        Assert.Equal(2, Debug.errorCount);
    }
}

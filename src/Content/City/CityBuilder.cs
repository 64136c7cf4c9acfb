using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Shooter;

namespace Content.City;

/// <summary>
/// Turns a <see cref="CityLayout"/> into static objects under one "City" root: ground, roads and
/// junctions, lane markings, pavements, buildings and props. Every box is the shared unit cube
/// scaled by its transform and every colour is one material shared by all its users, so the
/// renderer can batch the whole city by mesh and material. The ground, roads, pavements and
/// buildings carry static box colliders, so bodies land on them and stop against walls. Each tree
/// and lamp post is one trigger volume on the scenery layer, which the cameras keep out of.
/// </summary>
public sealed class CityBuilder
{
    /// <summary>Side of the square ground plane; the fog hides its edge.</summary>
    public const float GroundSize = 800f;

    const float RoadThickness = 0.04f;
    const float MarkingThickness = 0.04f;
    const float MarkingRise = 0.02f;

    readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    readonly Mesh cube;
    Mesh? cylinder, cone, sphere;

    CityBuilder() => cube = PrimitiveMeshes.Cube;

    /// <summary>Depth of the ground's collider below y = 0, so fast bodies cannot tunnel through it.</summary>
    const float GroundColliderDepth = 2f;

    readonly int openBlock;

    CityBuilder(int openBlock) : this() => this.openBlock = openBlock;

    /// <summary>
    /// Builds the city into the scene being built (or under <paramref name="parent"/>) and returns its
    /// root. The block with index <paramref name="openBlock"/> (if any) gets no buildings: its lot is
    /// left open, with the pavement and street props still round it.
    /// </summary>
    public static GameObject Build(CityLayout layout, Transform? parent = null, int openBlock = -1)
        => new CityBuilder(openBlock).BuildCity(layout, parent);

    GameObject BuildCity(CityLayout layout, Transform? parent)
    {
        var root = new GameObject("City");
        if (parent != null) root.transform.SetParent(parent, false);
        // Scenery volumes are only for the cameras' queries: no body ever pairs with them.
        int scenery = KitLayers.Scenery;
        for (int i = 0; i < LayerMask.LayerCount; i++) Physics.IgnoreLayerCollision(scenery, i);
        var rt = root.transform;

        var ground = Group("Ground", rt);
        var plane = PrimitiveMeshes.Plane(GroundSize, GroundSize);
        var groundGo = Shape("Ground", ground, plane, Mat("Ground", CityPalette.Ground), new Vector3(layout.Center.X, 0f, layout.Center.Z), Vector3.Zero);
        var groundCollider = groundGo.AddComponent<BoxCollider>();
        // In the plane's own units, whatever scale the shape got.
        var groundScale = groundGo.transform.localScale;
        groundCollider.size = new Vector3(GroundSize / groundScale.X, GroundColliderDepth / groundScale.Y, GroundSize / groundScale.Z);
        groundCollider.center = plane.bounds.center + new Vector3(0f, -0.5f * GroundColliderDepth / groundScale.Y, 0f);

        BuildRoads(layout, Group("Roads", rt));
        BuildMarkings(layout, Group("Markings", rt));
        BuildBlocks(layout, Group("Blocks", rt));
        BuildBuildings(layout, Group("Buildings", rt));
        BuildProps(layout, Group("Props", rt));
        return root;
    }

    void BuildRoads(CityLayout layout, Transform group)
    {
        var asphalt = Mat("Asphalt", CityPalette.Asphalt);
        var junction = Mat("Junction", CityPalette.Junction);
        float centreY = layout.RoadHeight - RoadThickness * 0.5f;
        for (int i = 0; i < layout.Roads.Count; i++)
        {
            var r = layout.Roads[i].Surface;
            Solid("Road " + i, group, asphalt, new Vector3(r.Center.X, centreY, r.Center.Y), new Vector3(r.Width, RoadThickness, r.Depth));
        }
        for (int i = 0; i < layout.Junctions.Count; i++)
        {
            var a = layout.Junctions[i].Area;
            Solid("Junction " + i, group, junction, new Vector3(a.Center.X, centreY, a.Center.Y), new Vector3(a.Width, RoadThickness, a.Depth));
        }
    }

    void BuildMarkings(CityLayout layout, Transform group)
    {
        var white = Mat("Marking White", CityPalette.MarkingWhite);
        var yellow = Mat("Marking Yellow", CityPalette.MarkingYellow);
        for (int i = 0; i < layout.Markings.Count; i++)
        {
            var m = layout.Markings[i];
            var size = m.Axis == RoadAxis.X
                ? new Vector3(m.Length, MarkingThickness, m.Width)
                : new Vector3(m.Width, MarkingThickness, m.Length);
            var centre = m.Center + new Vector3(0f, MarkingRise - MarkingThickness * 0.5f, 0f);
            Box("Marking", group, m.Kind == MarkingKind.Centre ? yellow : white, centre, size);
        }
    }

    void BuildBlocks(CityLayout layout, Transform group)
    {
        var pavement = Mat("Pavement", CityPalette.Pavement);
        // The slab reaches a little below the ground so no gap shows at the kerb.
        const float bottom = -0.02f;
        float height = layout.PavementHeight - bottom;
        for (int i = 0; i < layout.Blocks.Count; i++)
        {
            var b = layout.Blocks[i].Bounds;
            Solid("Block " + i, group, pavement, new Vector3(b.Center.X, bottom + height * 0.5f, b.Center.Y), new Vector3(b.Width, height, b.Depth));
        }
    }

    void BuildBuildings(CityLayout layout, Transform group)
    {
        float baseY = layout.PavementHeight;
        for (int i = 0; i < layout.Buildings.Count; i++)
        {
            var b = layout.Buildings[i];
            if (b.Block == openBlock) continue;
            var f = b.Footprint;
            var building = new GameObject("Building " + i);
            var t = building.transform;
            t.SetParent(group, false);
            t.localPosition = new Vector3(f.Center.X, baseY, f.Center.Y);
            Solid("Body", t, Mat("Facade " + b.ColourIndex, CityPalette.Facade(b.ColourIndex)),
                new Vector3(0f, b.Height * 0.5f, 0f), new Vector3(f.Width, b.Height, f.Depth));
            if (b.Roof is CityRect roof)
            {
                var offset = roof.Center - f.Center;
                Solid("Roof", t, Mat("Roof " + b.RoofColourIndex, CityPalette.Roof(b.RoofColourIndex)),
                    new Vector3(offset.X, b.Height + b.RoofHeight * 0.5f, offset.Y), new Vector3(roof.Width, b.RoofHeight, roof.Depth));
            }
        }
    }

    void BuildProps(CityLayout layout, Transform group)
    {
        for (int i = 0; i < layout.Props.Count; i++)
        {
            var p = layout.Props[i];
            var prop = new GameObject(p.Kind == PropKind.Tree ? "Tree" : "Lamp Post");
            var t = prop.transform;
            t.SetParent(group, false);
            t.localPosition = p.Position;
            t.localRotation = Quaternion.Euler(0f, p.Yaw, 0f);
            if (p.Kind == PropKind.Tree) BuildTree(t, p);
            else BuildLampPost(t, p);
        }
    }

    void BuildTree(Transform t, PropPlacement p)
    {
        float s = p.Scale;
        float trunkHeight = 2.2f * s;
        Shape("Trunk", t, cylinder ??= PrimitiveMeshes.Cylinder(), Mat("Trunk", CityPalette.Trunk),
            new Vector3(0f, trunkHeight * 0.5f, 0f), new Vector3(0.36f * s, trunkHeight, 0.36f * s));
        if (p.Variant == 0)
        {
            float d = 2.8f * s;
            Shape("Crown", t, sphere ??= PrimitiveMeshes.Sphere(0.5f, 10), Mat("Leaves Round", CityPalette.LeavesRound),
                new Vector3(0f, trunkHeight + d * 0.35f, 0f), new Vector3(d, d, d));
            // Within the round crown's width, from the ground to its top.
            Scenery(t, trunkHeight + d * 0.85f, d * 0.85f);
        }
        else
        {
            float h = 4f * s, d = 2.6f * s;
            Shape("Crown", t, cone ??= PrimitiveMeshes.Cone(0.5f, 1f, 10), Mat("Leaves Pointed", CityPalette.LeavesPointed),
                new Vector3(0f, trunkHeight * 0.6f + h * 0.5f, 0f), new Vector3(d, h, d));
            // The cone's thick lower part sets the width.
            Scenery(t, trunkHeight * 0.6f + h, d * 0.85f);
        }
    }

    void BuildLampPost(Transform t, PropPlacement p)
    {
        const float height = 5.5f, reach = 1.4f;
        var pole = Mat("Lamp Pole", CityPalette.LampPole);
        Shape("Pole", t, cylinder ??= PrimitiveMeshes.Cylinder(), pole, new Vector3(0f, height * 0.5f, 0f), new Vector3(0.16f, height, 0.16f));
        Box("Arm", t, pole, new Vector3(0f, height - 0.05f, reach * 0.5f), new Vector3(0.08f, 0.08f, reach));
        var glow = Mat("Lamp Glow", CityPalette.LampGlow, ShaderKind.Unlit);
        Box("Lamp", t, glow, new Vector3(0f, height - 0.15f, reach - 0.1f), new Vector3(0.3f, 0.14f, 0.55f));
        Scenery(t, height, 0.3f);
    }

    /// <summary>
    /// Makes the prop at <paramref name="t"/> a scenery volume: one trigger box on the scenery layer,
    /// <paramref name="width"/> square and <paramref name="height"/> tall from its foot, which the
    /// cameras keep out of and nothing walks or drives into.
    /// </summary>
    internal static void Scenery(Transform t, float height, float width)
    {
        t.gameObject.layer = KitLayers.Scenery;
        var box = t.gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, height * 0.5f, 0f);
        box.size = new Vector3(width, height, width);
    }

    // ---------------------------------------------------------------- helpers

    static Transform Group(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    Material Mat(string name, Color colour, ShaderKind shader = ShaderKind.Lit)
    {
        if (materials.TryGetValue(name, out var m)) return m;
        m = new Material("City/" + name) { shader = shader, color = colour };
        materials.Add(name, m);
        return m;
    }

    GameObject Box(string name, Transform parent, Material material, Vector3 centre, Vector3 size)
        => Shape(name, parent, cube, material, centre, size);

    /// <summary>A box with a static collider of the same size (the unit collider scales with the shape).</summary>
    GameObject Solid(string name, Transform parent, Material material, Vector3 centre, Vector3 size)
    {
        var go = Box(name, parent, material, centre, size);
        var collider = go.AddComponent<BoxCollider>();
        collider.center = cube.bounds.center;
        collider.size = cube.bounds.size;
        return go;
    }

    /// <summary>
    /// A renderer showing <paramref name="mesh"/> stretched to <paramref name="size"/> (a zero axis
    /// keeps the mesh's own size) with its bounds centred on <paramref name="centre"/>, in the
    /// parent's space. Working from the mesh bounds keeps this right whatever the mesh's pivot.
    /// </summary>
    internal static GameObject Shape(string name, Transform parent, Mesh mesh, Material material, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        var t = go.transform;
        t.SetParent(parent, false);
        var b = mesh.bounds;
        var own = b.size;
        var scale = new Vector3(
            size.X > 0f && own.X > 0f ? size.X / own.X : 1f,
            size.Y > 0f && own.Y > 0f ? size.Y / own.Y : 1f,
            size.Z > 0f && own.Z > 0f ? size.Z / own.Z : 1f);
        t.localScale = scale;
        t.localPosition = centre - b.center * scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}

using Content.Animation;
using Content.City;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Content.Scenes;

/// <summary>
/// The open square in the middle of the demo city: stone paving over the lot, a fountain throwing
/// up spray with a figure walking round it, and a rain of coloured boxes that tumble onto the paving and settle
/// into a heap.
/// </summary>
public static class DemoPlaza
{
    public const int BoxCount = 24;
    public const float BasinRadius = 2.4f;
    const float BasinHeight = 0.7f;
    const float PillarHeight = 1.7f;
    const float PavingThickness = 0.04f;
    /// <summary>Boxes are released over a column this many metres across.</summary>
    const float DropSpread = 4.5f;
    /// <summary>Height of the lowest box above the paving, and how far the drop climbs when a box finds no room.</summary>
    const float LowestDrop = 3f;
    const float DropStep = 0.5f;

    static readonly Color Paving = new(0.64f, 0.60f, 0.54f);
    static readonly Color Stone = new(0.62f, 0.60f, 0.57f);
    static readonly Color Water = new(0.32f, 0.58f, 0.80f);
    static readonly Color[] BoxColours =
    {
        new(0.90f, 0.22f, 0.20f), // red
        new(0.98f, 0.72f, 0.12f), // amber
        new(0.20f, 0.62f, 0.30f), // green
        new(0.20f, 0.45f, 0.88f), // blue
        new(0.62f, 0.30f, 0.78f), // violet
        new(0.12f, 0.72f, 0.74f), // teal
    };

    /// <summary>Where the plaza's pieces stand; all heights are on the paving.</summary>
    public readonly struct Placement
    {
        public readonly Vector3 fountain, boxes;

        public Placement(Vector3 fountain, Vector3 boxes)
        {
            this.fountain = fountain;
            this.boxes = boxes;
        }
    }

    /// <summary>Top of the paving over a block of <paramref name="layout"/>.</summary>
    public static float SurfaceHeight(CityLayout layout) => layout.PavementHeight + PavingThickness * 0.5f;

    /// <summary>
    /// The index of the block nearest the middle of the city: the one left open for the plaza.
    /// </summary>
    public static int ChooseBlock(CityLayout layout)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        var centre = layout.Bounds.Center;
        for (int i = 0; i < layout.Blocks.Count; i++)
        {
            float d = Vector2.DistanceSquared(layout.Blocks[i].Bounds.Center, centre);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Builds the plaza on <paramref name="block"/>: the fountain and the walking figure go at
    /// <paramref name="placement"/>'s fountain, the boxes drop over its boxes point. The drop
    /// (positions, sizes, turns, colours) comes from <paramref name="seed"/> alone.
    /// </summary>
    public static GameObject Build(CityLayout layout, CityBlock block, in Placement placement, int seed)
    {
        var root = new GameObject("Plaza");
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        Material Mat(string name, Color colour)
        {
            if (materials.TryGetValue(name, out var m)) return m;
            m = new Material("Plaza/" + name) { color = colour };
            materials.Add(name, m);
            return m;
        }

        var lot = block.Lot;
        float top = SurfaceHeight(layout);
        var paving = CityBuilder.Shape("Paving", root.transform, PrimitiveMeshes.Cube, Mat("Paving", Paving),
            new Vector3(lot.Center.X, top - PavingThickness * 0.5f, lot.Center.Y), new Vector3(lot.Width, PavingThickness, lot.Depth));
        paving.AddComponent<BoxCollider>();

        BuildFountain(root.transform, new Vector3(placement.fountain.X, top, placement.fountain.Z), Mat("Stone", Stone), Mat("Water", Water));

        var figure = DemoFigure.Spawn(new Vector3(placement.fountain.X, top, placement.fountain.Z));
        figure.transform.SetParent(root.transform, true);

        var boxes = new GameObject("Falling Boxes");
        boxes.transform.SetParent(root.transform, false);
        var rng = new System.Random(unchecked(seed * 7919 + 17));
        // Each box is kept clear of those placed before it (by their bounding spheres), so none starts inside another.
        Span<Vector4> placed = stackalloc Vector4[BoxCount];
        float level = LowestDrop;
        for (int i = 0; i < BoxCount; i++)
        {
            var size = new Vector3(Range(rng, 0.8f, 1.5f), Range(rng, 0.7f, 1.3f), Range(rng, 0.8f, 1.5f));
            float reach = 0.5f * size.Length();
            var turn = Quaternion.Euler(Range(rng, 0f, 360f), Range(rng, 0f, 360f), Range(rng, 0f, 360f));
            int colour = rng.Next(BoxColours.Length);
            var spin = new Vector3(Range(rng, -2f, 2f), Range(rng, -2f, 2f), Range(rng, -2f, 2f));
            Vector3 centre;
            while (true)
            {
                centre = new Vector3(Range(rng, -0.5f, 0.5f) * DropSpread, level + Range(rng, 0f, DropStep), Range(rng, -0.5f, 0.5f) * DropSpread);
                if (IsClear(placed[..i], centre, reach)) break;
                level += DropStep;
            }
            placed[i] = new Vector4(centre, reach);

            var box = CityBuilder.Shape("Box " + i, boxes.transform, PrimitiveMeshes.Cube, Mat("Box " + colour, BoxColours[colour]),
                new Vector3(placement.boxes.X + centre.X, top + centre.Y, placement.boxes.Z + centre.Z), size);
            box.transform.rotation = turn;
            var body = box.AddComponent<Rigidbody>();
            body.mass = 40f * size.X * size.Y * size.Z;
            body.angularVelocity = spin;
            box.AddComponent<BoxCollider>();
        }
        return root;
    }

    static void BuildFountain(Transform parent, Vector3 foot, Material stone, Material water)
    {
        var fountain = new GameObject("Fountain");
        var t = fountain.transform;
        t.SetParent(parent, false);
        t.position = foot;
        var cylinder = PrimitiveMeshes.Cylinder(0.5f, 1f, 24);
        var basin = CityBuilder.Shape("Basin", t, cylinder, stone, new Vector3(0f, BasinHeight * 0.5f, 0f), new Vector3(BasinRadius * 2f, BasinHeight, BasinRadius * 2f));
        // A square collider round the round basin keeps boxes out of the water.
        var basinCollider = basin.AddComponent<BoxCollider>();
        basinCollider.center = cylinder.bounds.center;
        basinCollider.size = new Vector3(0.8f, 1f, 0.8f) * cylinder.bounds.size;
        // The water is a thin disc on the basin's top, inside a stone rim.
        float inner = BasinRadius * 2f - 0.5f;
        CityBuilder.Shape("Water", t, cylinder, water, new Vector3(0f, BasinHeight + 0.01f, 0f), new Vector3(inner, 0.04f, inner));
        CityBuilder.Shape("Pillar", t, cylinder, stone, new Vector3(0f, PillarHeight * 0.5f, 0f), new Vector3(0.5f, PillarHeight, 0.5f));
        CityBuilder.Shape("Bowl", t, cylinder, stone, new Vector3(0f, PillarHeight, 0f), new Vector3(1.3f, 0.18f, 1.3f));
        BuildSpray(t, new Vector3(0f, PillarHeight + 0.1f, 0f));
    }

    /// <summary>Water thrown up from the bowl in a narrow cone, arcing back down into the basin.</summary>
    static ParticleSystem BuildSpray(Transform parent, Vector3 localPosition)
    {
        var go = new GameObject("Spray");
        var t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = localPosition;
        // Particles leave along the emitter's forward: point it up.
        t.localRotation = Quaternion.Euler(-90f, 0f, 0f);
        var spray = go.AddComponent<ParticleSystem>();
        spray.sharedMaterial = new Material("Plaza/Spray") { shader = ShaderKind.Unlit, color = Color.white };
        var main = spray.main;
        main.duration = 1f;
        main.loop = true;
        main.startLifetime = new ParticleRange(1.3f, 1.6f);
        main.startSpeed = new ParticleRange(6.4f, 7.4f);
        main.startSize = new ParticleRange(0.22f, 0.36f);
        main.startColor = new ParticleColorRange(new Color(0.62f, 0.82f, 1f), new Color(0.92f, 0.97f, 1f));
        main.gravityModifier = 1f;
        main.maxParticles = 400;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        spray.emission.rateOverTime = 220f;
        spray.shape.shapeType = ParticleSystemShapeType.Cone;
        spray.shape.radius = 0.12f;
        spray.shape.angle = 9f;
        spray.colorOverLifetime.enabled = true;
        spray.colorOverLifetime.startColor = Color.white;
        spray.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0.35f);
        spray.sizeOverLifetime.enabled = true;
        spray.sizeOverLifetime.endMultiplier = 0.6f;
        return spray;
    }

    static bool IsClear(ReadOnlySpan<Vector4> placed, Vector3 centre, float reach)
    {
        for (int i = 0; i < placed.Length; i++)
        {
            var p = placed[i];
            float gap = reach + p.W + 0.05f;
            if (Vector3.DistanceSquared(centre, new Vector3(p.X, p.Y, p.Z)) < gap * gap) return false;
        }
        return true;
    }

    static float Range(System.Random rng, float min, float max) => min + (max - min) * (float)rng.NextDouble();
}

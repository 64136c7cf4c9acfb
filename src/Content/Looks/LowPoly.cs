using Content.City;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Content.Looks;

/// <summary>
/// The flat-shaded low-poly look every template shares, the kits' sandboxes and the game's alike: one
/// material per colour, the unit cube and a few shared meshes, a solid-box helper for scenery, and the
/// colours of gun metal and grips.
/// </summary>
public static class LowPoly
{
    public static readonly Color GunMetal = new(0.16f, 0.17f, 0.19f);
    public static readonly Color GunGrip = new(0.36f, 0.26f, 0.18f);

    static readonly Dictionary<Color, Material> materials = new();
    static readonly Dictionary<Color, Material> unlit = new();
    static Mesh? sphere, cylinder;

    public static Mesh Cube => PrimitiveMeshes.Cube;

    public static Mesh Sphere
    {
        get
        {
            if (sphere == null) sphere = PrimitiveMeshes.Sphere(0.5f, 12);
            return sphere;
        }
    }

    public static Mesh Cylinder
    {
        get
        {
            if (cylinder == null) cylinder = PrimitiveMeshes.Cylinder(0.5f, 1f, 12);
            return cylinder;
        }
    }

    /// <summary>The lit material of <paramref name="colour"/> (one per colour).</summary>
    public static Material Mat(Color colour)
    {
        if (!materials.TryGetValue(colour, out var m) || m == null)
        {
            m = new Material("LowPoly/" + Color.ToHtml(colour)) { color = colour };
            materials[colour] = m;
        }
        return m;
    }

    /// <summary>A material that ignores the lights, for glowing things (tracers, flashes).</summary>
    public static Material Glow(Color colour)
    {
        if (!unlit.TryGetValue(colour, out var m) || m == null)
        {
            m = new Material("LowPoly/Glow " + Color.ToHtml(colour)) { color = colour, shader = ShaderKind.Unlit };
            unlit[colour] = m;
        }
        return m;
    }

    /// <summary>A shape without a collider: <paramref name="mesh"/> stretched to <paramref name="size"/> around <paramref name="centre"/>.</summary>
    public static GameObject Part(string name, Transform parent, Mesh mesh, Color colour, Vector3 centre, Vector3 size)
        => CityBuilder.Shape(name, parent, mesh, Mat(colour), centre, size);

    /// <summary>A static box with a collider of its size, on <paramref name="layer"/>.</summary>
    public static GameObject Solid(string name, Transform parent, Color colour, Vector3 centre, Vector3 size, int layer = 0)
    {
        var go = CityBuilder.Shape(name, parent, Cube, Mat(colour), centre, size);
        go.layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.center = Cube.bounds.center;
        box.size = Cube.bounds.size;
        return go;
    }
}

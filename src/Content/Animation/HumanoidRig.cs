using Engine.Core;
using Engine.Rendering;

namespace Content.Animation;

/// <summary>
/// The shared humanoid: a hierarchy of bone transforms with low-poly boxes and capsules hung on them,
/// about 1.8 m tall with the feet at y = 0, facing +Z. Clips address the bones by the paths below
/// (relative to the rig's root, where the animator sits). Every bone starts with no rotation, so a
/// clip's Euler angles are turns away from the standing pose: +X swings a leg or arm backwards and
/// bends a knee, -X swings it forwards and bends an elbow.
/// </summary>
public static class HumanoidRig
{
    public const float Height = 1.8f;
    /// <summary>Local height of the hips above the feet in the standing pose.</summary>
    public const float HipsHeight = 0.95f;

    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Chest = "Hips/Spine/Chest";
    public const string Neck = "Hips/Spine/Chest/Neck";
    public const string Head = "Hips/Spine/Chest/Neck/Head";
    public const string LeftUpperArm = "Hips/Spine/Chest/LeftUpperArm";
    public const string LeftForearm = "Hips/Spine/Chest/LeftUpperArm/LeftForearm";
    public const string LeftHand = "Hips/Spine/Chest/LeftUpperArm/LeftForearm/LeftHand";
    public const string RightUpperArm = "Hips/Spine/Chest/RightUpperArm";
    public const string RightForearm = "Hips/Spine/Chest/RightUpperArm/RightForearm";
    public const string RightHand = "Hips/Spine/Chest/RightUpperArm/RightForearm/RightHand";
    public const string LeftThigh = "Hips/LeftThigh";
    public const string LeftShin = "Hips/LeftThigh/LeftShin";
    public const string LeftFoot = "Hips/LeftThigh/LeftShin/LeftFoot";
    public const string RightThigh = "Hips/RightThigh";
    public const string RightShin = "Hips/RightThigh/RightShin";
    public const string RightFoot = "Hips/RightThigh/RightShin/RightFoot";

    /// <summary>Every bone path, parents before children.</summary>
    public static readonly string[] BonePaths =
    {
        Hips, Spine, Chest, Neck, Head,
        LeftUpperArm, LeftForearm, LeftHand, RightUpperArm, RightForearm, RightHand,
        LeftThigh, LeftShin, LeftFoot, RightThigh, RightShin, RightFoot,
    };

    static readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    static readonly Dictionary<Color, Material> materials = new();

    /// <summary>
    /// Makes a standing figure: a root named <paramref name="name"/> with the bones under it. The torso
    /// and upper arms take <paramref name="bodyColor"/>; legs, skin and shoes have their own colours.
    /// </summary>
    public static GameObject Build(string name, Color bodyColor, Color? legColor = null, Color? skinColor = null, Transform? parent = null)
    {
        var root = new GameObject(name);
        if (parent != null) root.transform.SetParent(parent, false);
        BuildSkeleton(root.transform, bodyColor, legColor, skinColor);
        return root;
    }

    /// <summary>Builds the bones and parts under an existing root (a model swap under the same animator).</summary>
    public static Transform BuildSkeleton(Transform root, Color bodyColor, Color? legColor = null, Color? skinColor = null)
    {
        var body = Mat(bodyColor);
        var legs = Mat(legColor ?? new Color(0.22f, 0.24f, 0.30f));
        var skin = Mat(skinColor ?? new Color(0.86f, 0.68f, 0.55f));
        var shoes = Mat(new Color(0.12f, 0.11f, 0.10f));

        var hips = Bone("Hips", root, new Vector3(0f, HipsHeight, 0f));
        Part(hips, Box(0.32f, 0.16f, 0.20f), legs, Vector3.Zero);
        var spine = Bone("Spine", hips, new Vector3(0f, 0.10f, 0f));
        Part(spine, Box(0.29f, 0.20f, 0.18f), body, new Vector3(0f, 0.09f, 0f));
        var chest = Bone("Chest", spine, new Vector3(0f, 0.20f, 0f));
        Part(chest, Box(0.38f, 0.26f, 0.22f), body, new Vector3(0f, 0.12f, 0f));
        var neck = Bone("Neck", chest, new Vector3(0f, 0.27f, 0f));
        Part(neck, Capsule(0.05f, 0.12f), skin, new Vector3(0f, 0.03f, 0f));
        var head = Bone("Head", neck, new Vector3(0f, 0.08f, 0f));
        Part(head, Box(0.20f, 0.20f, 0.22f), skin, new Vector3(0f, 0.10f, 0.01f));

        for (int side = 0; side < 2; side++)
        {
            string s = side == 0 ? "Left" : "Right";
            float x = side == 0 ? -1f : 1f;

            var upper = Bone(s + "UpperArm", chest, new Vector3(0.23f * x, 0.22f, 0f));
            Part(upper, Capsule(0.055f, 0.30f), body, new Vector3(0f, -0.14f, 0f));
            var fore = Bone(s + "Forearm", upper, new Vector3(0f, -0.28f, 0f));
            Part(fore, Capsule(0.05f, 0.28f), skin, new Vector3(0f, -0.13f, 0f));
            var hand = Bone(s + "Hand", fore, new Vector3(0f, -0.26f, 0f));
            Part(hand, Box(0.07f, 0.12f, 0.09f), skin, new Vector3(0f, -0.06f, 0f));

            var thigh = Bone(s + "Thigh", hips, new Vector3(0.10f * x, -0.06f, 0f));
            Part(thigh, Capsule(0.075f, 0.44f), legs, new Vector3(0f, -0.21f, 0f));
            var shin = Bone(s + "Shin", thigh, new Vector3(0f, -0.42f, 0f));
            Part(shin, Capsule(0.06f, 0.42f), legs, new Vector3(0f, -0.20f, 0f));
            var foot = Bone(s + "Foot", shin, new Vector3(0f, -0.39f, 0f));
            Part(foot, Box(0.10f, 0.08f, 0.25f), shoes, new Vector3(0f, -0.04f, 0.06f));
        }
        return hips;
    }

    static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name);
        var t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = localPosition;
        return t;
    }

    static void Part(Transform bone, Mesh mesh, Material material, Vector3 localCentre)
    {
        var go = new GameObject("Mesh");
        go.transform.SetParent(bone, false);
        go.transform.localPosition = localCentre;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    // Every rig shares its meshes and one material per colour.

    static Mesh Box(float x, float y, float z)
    {
        string key = FormattableString.Invariant($"box {x} {y} {z}");
        if (!meshes.TryGetValue(key, out var mesh) || mesh == null)
        {
            mesh = PrimitiveMeshes.Box(new Vector3(x, y, z));
            mesh.name = "Rig/" + key;
            meshes[key] = mesh;
        }
        return mesh;
    }

    static Mesh Capsule(float radius, float height)
    {
        string key = FormattableString.Invariant($"capsule {radius} {height}");
        if (!meshes.TryGetValue(key, out var mesh) || mesh == null)
        {
            mesh = PrimitiveMeshes.Capsule(radius, height, 8);
            mesh.name = "Rig/" + key;
            meshes[key] = mesh;
        }
        return mesh;
    }

    static Material Mat(Color color)
    {
        if (!materials.TryGetValue(color, out var material) || material == null)
        {
            material = new Material("Rig/" + Color.ToHtml(color)) { color = color };
            materials[color] = material;
        }
        return material;
    }
}

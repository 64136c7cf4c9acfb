/*
 * Builds the rideable bugs from plain scaled shapes and gives them their riding components.
 * Register hands the build methods to the asset store under the keys. Each build method makes a
 * fresh root object, hangs its parts below it, calls Eyes and Legs for the mirrored pairs, and
 * ends with Body, which adds the components and their numbers. The class holds only constants and
 * colours, so one build leaves nothing behind for the next.
 */
using Content.Looks;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Korvel;

namespace Content.Player;

/// <summary>
/// The three mounts as simple bug models ("Mount/Beetle", "Mount/Mantis", "Mount/Moth"), facing +Z
/// with their feet at y = 0, big enough to sit on, each with its summon time, health and speed.
/// </summary>
public static class StageMounts
{
    public const string BeetleKey = "Mount/Beetle";
    public const string MantisKey = "Mount/Mantis";
    public const string MothKey = "Mount/Moth";

    static readonly Color BeetleShell = new(0.16f, 0.42f, 0.30f);
    static readonly Color BeetleBody = new(0.10f, 0.12f, 0.10f);
    static readonly Color MantisGreen = new(0.45f, 0.78f, 0.30f);
    static readonly Color MantisDark = new(0.28f, 0.52f, 0.20f);
    static readonly Color MothBody = new(0.52f, 0.42f, 0.32f);
    static readonly Color MothWing = new(0.86f, 0.80f, 0.64f);
    static readonly Color Eye = new(0.9f, 0.2f, 0.1f);

    /// <summary>
    /// Passes the build methods themselves, not finished models, so this method constructs no
    /// mount. A key must be registered before a lookup by that key can find its builder.
    /// </summary>
    public static void Register()
    {
        AssetStore.RegisterTemplate(BeetleKey, BuildBeetle);
        AssetStore.RegisterTemplate(MantisKey, BuildMantis);
        AssetStore.RegisterTemplate(MothKey, BuildMoth);
    }

    /// <summary>A wide, low beetle: a domed shell, a horn, six stout legs.</summary>
    public static GameObject BuildBeetle()
    {
        var root = new GameObject("Mount Beetle");
        var t = root.transform;
        LowPoly.Part("Shell", t, LowPoly.Sphere, BeetleShell, new Vector3(0f, 0.9f, 0f), new Vector3(1.5f, 0.8f, 2.2f));
        LowPoly.Part("Belly", t, LowPoly.Sphere, BeetleBody, new Vector3(0f, 0.7f, 0f), new Vector3(1.3f, 0.5f, 2f));
        LowPoly.Part("Head", t, LowPoly.Sphere, BeetleBody, new Vector3(0f, 0.75f, 1.15f), new Vector3(0.7f, 0.5f, 0.6f));
        // Part takes a position and a size but no rotation, so tilted pieces are turned afterwards
        // through the object it returns. The positive X angle tips the top of the horn forward,
        // towards +Z.
        LowPoly.Part("Horn", t, LowPoly.Cube, BeetleBody, new Vector3(0f, 1.05f, 1.45f), new Vector3(0.12f, 0.5f, 0.12f))
            .transform.localRotation = Quaternion.Euler(35f, 0f, 0f);
        Eyes(t, new Vector3(0.22f, 0.85f, 1.38f), 0.1f);
        Legs(t, BeetleBody, 0.8f, new Vector3(0.15f, 0.7f, 0.15f), 0.55f, -0.75f, 0.75f);
        Body(root, 70f, 700f, 7f);
        return root;
    }

    /// <summary>A tall, narrow mantis: a long abdomen, a raised thorax, folded forelegs, four walking legs.</summary>
    public static GameObject BuildMantis()
    {
        var root = new GameObject("Mount Mantis");
        var t = root.transform;
        LowPoly.Part("Abdomen", t, LowPoly.Sphere, MantisGreen, new Vector3(0f, 1f, -0.6f), new Vector3(0.7f, 0.55f, 1.8f));
        // The negative X angle lifts the front end. On a unit cube, half the length is 0.5, so the
        // front rises 0.25 to about y = 1.55, just under the head, and the rear drops to about
        // 1.05, inside the abdomen.
        LowPoly.Part("Thorax", t, LowPoly.Cube, MantisDark, new Vector3(0f, 1.3f, 0.5f), new Vector3(0.35f, 0.35f, 1f))
            .transform.localRotation = Quaternion.Euler(-30f, 0f, 0f);
        LowPoly.Part("Head", t, LowPoly.Sphere, MantisGreen, new Vector3(0f, 1.75f, 1.05f), new Vector3(0.5f, 0.35f, 0.35f));
        Eyes(t, new Vector3(0.2f, 1.8f, 1.15f), 0.12f);
        // Steps from -1 to 1, skipping 0, so multiplying X by side mirrors the pieces across the
        // body.
        for (int side = -1; side <= 1; side += 2)
        {
            // The foreleg and claw tilt in opposite directions to look folded: the foreleg's lower
            // end swings forward to about z = 1.33, close to the claw's centre at 1.35.
            LowPoly.Part("Foreleg", t, LowPoly.Cube, MantisDark, new Vector3(0.22f * side, 1.35f, 1.1f), new Vector3(0.1f, 0.7f, 0.1f))
                .transform.localRotation = Quaternion.Euler(-40f, 0f, 0f);
            LowPoly.Part("Claw", t, LowPoly.Cube, MantisGreen, new Vector3(0.22f * side, 1.1f, 1.35f), new Vector3(0.08f, 0.5f, 0.08f))
                .transform.localRotation = Quaternion.Euler(30f, 0f, 0f);
        }
        // Two pairs only, at z = -0.9 and z = 0, because the forelegs above take the place of the
        // front pair.
        Legs(t, MantisDark, 0.5f, new Vector3(0.08f, 1.1f, 0.08f), 0.45f, -0.9f, 0f, pairs: 2);
        Body(root, 55f, 480f, 10f);
        return root;
    }

    /// <summary>A furry moth: a round body, two broad wings spread to the sides, feathered antennae.</summary>
    public static GameObject BuildMoth()
    {
        var root = new GameObject("Mount Moth");
        var t = root.transform;
        LowPoly.Part("Body", t, LowPoly.Sphere, MothBody, new Vector3(0f, 1.1f, 0f), new Vector3(0.8f, 0.7f, 1.6f));
        LowPoly.Part("Head", t, LowPoly.Sphere, MothBody, new Vector3(0f, 1.2f, 0.95f), new Vector3(0.5f, 0.45f, 0.45f));
        Eyes(t, new Vector3(0.18f, 1.28f, 1.12f), 0.12f);
        for (int side = -1; side <= 1; side += 2)
        {
            LowPoly.Part("Wing", t, LowPoly.Cube, MothWing, new Vector3(1.1f * side, 1.35f, 0.1f), new Vector3(1.6f, 0.04f, 1.3f))
                .transform.localRotation = Quaternion.Euler(0f, 0f, 12f * side);
            // Uses the wing's own tilt and sits slightly higher, so the patch lies flat along the
            // upper face; change both angles together or it will cut through the wing.
            LowPoly.Part("Wing Spot", t, LowPoly.Cube, MothBody, new Vector3(1.2f * side, 1.39f, 0.1f), new Vector3(0.4f, 0.02f, 0.4f))
                .transform.localRotation = Quaternion.Euler(0f, 0f, 12f * side);
            // The Z angle has the opposite sign to the wings', which spreads the antenna tips
            // outwards while the X angle leans them forward.
            LowPoly.Part("Antenna", t, LowPoly.Cube, MothBody, new Vector3(0.15f * side, 1.55f, 1.15f), new Vector3(0.04f, 0.45f, 0.04f))
                .transform.localRotation = Quaternion.Euler(40f, 0f, -20f * side);
        }
        Legs(t, MothBody, 0.35f, new Vector3(0.07f, 0.85f, 0.07f), 0.4f, -0.4f, 0.4f);
        Body(root, 45f, 360f, 12.5f);
        return root;
    }

    /// <summary>The mount's summon time in seconds, and its body's health and speed.</summary>
    static void Body(GameObject root, float duration, float health, float speed)
    {
        // Across the three mounts speed is traded against endurance: the beetle gets 70 seconds,
        // 700 health and speed 7, the moth 45 seconds, 360 health and speed 12.5. The mount is
        // given this same controller, so both components act on one body.
        var body = root.AddComponent<BugController>();
        body.maxHealth = health;
        body._moveSpeed = speed;
        var mount = root.AddComponent<MountBase>();
        mount.duration = duration;
        mount.controller = body;
    }

    /// <summary>
    /// Takes the eye on the +X side and negates X for the other, so the caller's X should be
    /// positive and non-zero; at zero both eyes would coincide.
    /// </summary>
    static void Eyes(Transform t, Vector3 right, float size)
    {
        LowPoly.Part("Eye", t, LowPoly.Sphere, Eye, right, new Vector3(size, size, size));
        LowPoly.Part("Eye", t, LowPoly.Sphere, Eye, new Vector3(-right.X, right.Y, right.Z), new Vector3(size, size, size));
    }

    /// <summary>Pairs of legs splayed out from the body, from z = <paramref name="back"/> to <paramref name="front"/>.</summary>
    static void Legs(Transform t, Color colour, float spread, Vector3 size, float height, float back, float front, int pairs = 3)
    {
        for (int p = 0; p < pairs; p++)
        {
            // Spaces the pairs evenly with both ends included: three pairs from -0.75 to 0.75
            // stand at -0.75, 0 and 0.75. A single pair goes to the back, since the formula would
            // divide zero by zero and give NaN.
            float z = pairs == 1 ? back : back + (front - back) * p / (pairs - 1);
            for (int side = -1; side <= 1; side += 2)
            {
                var leg = LowPoly.Part("Leg", t, LowPoly.Cube, colour, new Vector3(spread * side, height, z), size);
                // The angle changes sign with the side, so the feet point outwards and the tops
                // lean in towards the body.
                leg.transform.localRotation = Quaternion.Euler(0f, 0f, 30f * side);
            }
        }
    }
}

using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Vehicles;

namespace Content.Vehicles.Templates;

/// <summary>
/// Shared pieces of the vehicle templates: boxes and wheels made of shared meshes, materials by colour,
/// sound sources, and the named points the game hangs its seat, door and camera logic on.
/// </summary>
public sealed class VehicleParts
{
    /// <summary>Names of the template children the game finds by name.</summary>
    public const string SitPointName = "SitPoint";
    public const string HandleTriggerName = "HandleTrigger";
    public const string RaycastPointName = "RaycastPoint";
    public const string DoorName = "Door";
    public const string LeanName = "Lean";
    /// <summary>Tag of the handle trigger the player walks into to get in.</summary>
    public const string VehicleTag = "Vehicle";

    public static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    public static readonly Color Hub = new(0.72f, 0.73f, 0.76f);
    public static readonly Color Glass = new(0.16f, 0.22f, 0.30f);
    public static readonly Color Trim = new(0.14f, 0.14f, 0.16f);
    public static readonly Color HeadLamp = new(1f, 0.96f, 0.78f);
    public static readonly Color TailLamp = new(0.85f, 0.08f, 0.06f);

    readonly Dictionary<Color, Material> materials = new();
    readonly Mesh cube = PrimitiveMeshes.Cube;
    readonly Mesh tyre;
    readonly Mesh hub;
    readonly float wheelRadius, wheelWidth;

    public VehicleParts(float wheelRadius, float wheelWidth)
    {
        this.wheelRadius = wheelRadius;
        this.wheelWidth = wheelWidth;
        tyre = PrimitiveMeshes.Cylinder(wheelRadius, wheelWidth, 14);
        hub = PrimitiveMeshes.Cylinder(wheelRadius * 0.55f, wheelWidth + 0.02f, 10);
    }

    public Material Mat(Color colour, ShaderKind shader = ShaderKind.Lit)
    {
        if (materials.TryGetValue(colour, out var m)) return m;
        m = new Material("Vehicle " + colour) { shader = shader, color = colour };
        materials.Add(colour, m);
        return m;
    }

    public static Transform Point(string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return go.transform;
    }

    /// <summary>A box of the given size centred at <paramref name="centre"/> in the parent's space.</summary>
    public GameObject Box(string name, Transform parent, Color colour, Vector3 centre, Vector3 size, ShaderKind shader = ShaderKind.Lit)
    {
        var go = new GameObject(name);
        var t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = centre;
        t.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = cube;
        go.AddComponent<MeshRenderer>().sharedMaterial = Mat(colour, shader);
        return go;
    }

    /// <summary>A box with a collider of its own size (joins the vehicle's body).</summary>
    public GameObject SolidBox(string name, Transform parent, Color colour, Vector3 centre, Vector3 size)
    {
        var go = Box(name, parent, colour, centre, size);
        var c = go.AddComponent<BoxCollider>();
        c.size = Vector3.One;
        return go;
    }

    /// <summary>A wheel object (the one the physics moves) with a tyre and hub turned to roll about the X axis.</summary>
    public Transform Wheel(string name, Transform parent, Vector3 position)
    {
        var pivot = Point(name, parent, position);
        var tyreGo = new GameObject("Tyre");
        tyreGo.transform.SetParent(pivot, false);
        tyreGo.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);
        tyreGo.AddComponent<MeshFilter>().sharedMesh = tyre;
        tyreGo.AddComponent<MeshRenderer>().sharedMaterial = Mat(Tyre);
        var hubGo = new GameObject("Hub");
        hubGo.transform.SetParent(tyreGo.transform, false);
        hubGo.AddComponent<MeshFilter>().sharedMesh = hub;
        hubGo.AddComponent<MeshRenderer>().sharedMaterial = Mat(Hub);
        // A light bar across the hub so the roll shows.
        var spoke = new GameObject("Spoke");
        spoke.transform.SetParent(tyreGo.transform, false);
        spoke.transform.localScale = new Vector3(wheelRadius * 1.6f, wheelWidth + 0.04f, 0.09f);
        spoke.AddComponent<MeshFilter>().sharedMesh = cube;
        spoke.AddComponent<MeshRenderer>().sharedMaterial = Mat(Hub);
        return pivot;
    }

    /// <summary>A 3D sound source that does not start on its own.</summary>
    public static AudioSource Source(GameObject go, AudioClip clip, bool loop, float volume)
    {
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.minDistance = 4f;
        s.maxDistance = 120f;
        return s;
    }

    /// <summary>The trigger at the door where the player gets in, tagged <see cref="VehicleTag"/>.</summary>
    public static Transform HandleTrigger(Transform parent, Vector3 position, Vector3 size)
    {
        Tags.Register(VehicleTag);
        var t = Point(HandleTriggerName, parent, position);
        t.gameObject.tag = VehicleTag;
        var box = t.gameObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        box.size = size;
        return t;
    }

    public static WheelSlot Slot(Transform wheel, Vector3 position, float radius, float travel, bool steer, bool drive, bool handbrake, AudioSource? skid)
        => new()
        {
            wheel = wheel,
            localPosition = position,
            radius = radius,
            suspensionDistance = travel,
            steer = steer,
            drive = drive,
            handbrake = handbrake,
            skidSound = skid,
        };
}

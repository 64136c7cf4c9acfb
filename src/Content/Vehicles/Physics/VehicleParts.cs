using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Vehicles;

namespace Content.Vehicles;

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
    /// <summary>The NPC driver: the sit point's first child while someone sits there.</summary>
    public const string DriverName = "Driver";
    /// <summary>The hidden wreck, shown and blown apart when the vehicle is destroyed.</summary>
    public const string WreckName = "Wreck";
    /// <summary>Tag of the handle trigger the player walks into to get in.</summary>
    public const string VehicleTag = "Vehicle";
    /// <summary>Tag (and name) of the direct child that aiming and markers lock on to, in the middle of the body.</summary>
    public const string LockOnPointTag = "LockOnPoint";

    public static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    public static readonly Color Hub = new(0.72f, 0.73f, 0.76f);
    public static readonly Color Glass = new(0.16f, 0.22f, 0.30f);
    public static readonly Color Trim = new(0.14f, 0.14f, 0.16f);
    public static readonly Color HeadLamp = new(1f, 0.96f, 0.78f);
    public static readonly Color TailLamp = new(0.85f, 0.08f, 0.06f);
    public static readonly Color Skin = new(0.80f, 0.62f, 0.48f);
    public static readonly Color Shirt = new(0.28f, 0.36f, 0.46f);
    public static readonly Color Trousers = new(0.16f, 0.17f, 0.22f);
    public static readonly Color Charred = new(0.10f, 0.09f, 0.09f);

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

    /// <summary>The engine and nitro loops on the vehicle's root, and the crash one-shot on a "Sounds" point above its floor.</summary>
    public static void Sounds(VehicleController vehicle, float engineVolume, float nitroVolume)
    {
        var root = vehicle.gameObject;
        vehicle.engineSound = Source(root, VehicleSounds.Engine, loop: true, volume: engineVolume);
        vehicle.nitroSound = Source(root, VehicleSounds.Nitro, loop: true, volume: nitroVolume);
        var sounds = Point("Sounds", vehicle.transform, new Vector3(0f, 0.8f, 0f)).gameObject;
        vehicle.crashSound = Source(sounds, VehicleSounds.Crash, loop: false, volume: 1f);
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

    /// <summary>
    /// A seated NPC driver as the first child of <paramref name="sitPoint"/> (see <see cref="DriverFigure"/>):
    /// one body for the whole figure, kinematic and without gravity while it sits, with its collider
    /// off so it neither weighs on the vehicle nor stops the wheels' rays. Throwing it out means making
    /// the body dynamic with gravity, enabling the collider and detaching it; it then falls limp and
    /// gets up.
    /// </summary>
    public GameObject Driver(Transform sitPoint, Color shirt, bool onBike = false) => DriverFigure.Build(sitPoint, shirt, Trousers, Skin, onBike);

    /// <summary>An inactive wreck under <paramref name="parent"/>; add its pieces with <see cref="WreckPiece"/>.</summary>
    public static Transform Wreck(Transform parent)
    {
        var t = Point(WreckName, parent, Vector3.Zero);
        t.gameObject.SetActive(false);
        return t;
    }

    /// <summary>A charred box piece of a wreck with a body of its own, so it flies apart from the rest.</summary>
    public GameObject WreckPiece(string name, Transform wreck, Vector3 centre, Vector3 size, float mass)
    {
        var go = SolidBox(name, wreck, Charred, centre, size);
        var body = go.AddComponent<Rigidbody>();
        body.mass = mass;
        body.angularDrag = 0.3f;
        return go;
    }

    /// <summary>A loose wheel of a wreck: the usual wheel with a body and a box collider round the tyre.</summary>
    public GameObject WreckWheel(string name, Transform wreck, Vector3 position, float mass)
    {
        var wheel = Wheel(name, wreck, position);
        var box = wheel.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(wheelWidth, wheelRadius * 2f, wheelRadius * 2f);
        var body = wheel.gameObject.AddComponent<Rigidbody>();
        body.mass = mass;
        body.angularDrag = 0.3f;
        return wheel.gameObject;
    }

    /// <summary>The lock-on point: a direct child of <paramref name="root"/> tagged <see cref="LockOnPointTag"/>.</summary>
    public static Transform LockOnPoint(Transform root, Vector3 position)
    {
        Tags.Register(LockOnPointTag);
        var t = Point(LockOnPointTag, root, position);
        t.gameObject.tag = LockOnPointTag;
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

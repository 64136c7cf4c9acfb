using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Vehicles;

namespace Content.Vehicles;

/// <summary>
/// A low-poly car: a body box with a glass cabin and a roof in the body colour, bumpers, lamps and four
/// wheels, on a 1300 kg body with rear-wheel drive. The police variant is white with a dark stripe and
/// a red and blue light bar. An NPC driver sits in the driver's seat (a uniformed one in the police car),
/// and a hidden wreck waits under the root. The origin sits on the ground under the middle of the car.
/// </summary>
public static class CarTemplate
{
    public const float WheelRadius = 0.34f;
    const float WheelWidth = 0.26f;
    const float Travel = 0.3f;
    static readonly Vector3[] WheelPositions =
    {
        new(-0.8f, 0.55f, 1.35f), new(0.8f, 0.55f, 1.35f),
        new(-0.8f, 0.55f, -1.35f), new(0.8f, 0.55f, -1.35f),
    };
    static readonly string[] WheelNames = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };

    static readonly Color PoliceWhite = new(0.94f, 0.95f, 0.97f);
    static readonly Color PoliceStripe = new(0.08f, 0.12f, 0.32f);
    static readonly Color SirenRed = new(1f, 0.1f, 0.1f);
    static readonly Color SirenBlue = new(0.15f, 0.35f, 1f);

    public static GameObject Build(string name, Color bodyColour) => Build(name, bodyColour, police: false);

    public static GameObject BuildPolice(string name) => Build(name, PoliceWhite, police: true);

    static GameObject Build(string name, Color bodyColour, bool police)
    {
        var parts = new VehicleParts(WheelRadius, WheelWidth);
        var root = new GameObject(name);
        var t = root.transform;

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1300f;
        rb.angularDrag = 0.6f;

        parts.SolidBox("Body", t, bodyColour, new Vector3(0f, 0.78f, 0f), new Vector3(1.84f, 0.62f, 4.3f));
        parts.SolidBox("Cabin", t, VehicleParts.Glass, new Vector3(0f, 1.33f, -0.25f), new Vector3(1.6f, 0.5f, 2.2f));
        parts.Box("Roof", t, bodyColour, new Vector3(0f, 1.62f, -0.3f), new Vector3(1.64f, 0.08f, 2.0f));
        parts.Box("Bumper Front", t, VehicleParts.Trim, new Vector3(0f, 0.58f, 2.18f), new Vector3(1.9f, 0.22f, 0.16f));
        parts.Box("Bumper Rear", t, VehicleParts.Trim, new Vector3(0f, 0.58f, -2.18f), new Vector3(1.9f, 0.22f, 0.16f));
        for (int side = -1; side <= 1; side += 2)
        {
            parts.Box(side < 0 ? "Headlight L" : "Headlight R", t, VehicleParts.HeadLamp, new Vector3(0.62f * side, 0.88f, 2.16f), new Vector3(0.36f, 0.14f, 0.04f), ShaderKind.Unlit);
            parts.Box(side < 0 ? "Taillight L" : "Taillight R", t, VehicleParts.TailLamp, new Vector3(0.66f * side, 0.88f, -2.16f), new Vector3(0.3f, 0.14f, 0.04f), ShaderKind.Unlit);
        }
        if (police)
        {
            parts.Box("Stripe", t, PoliceStripe, new Vector3(0f, 0.8f, 0f), new Vector3(1.86f, 0.22f, 3.2f));
            parts.Box("Siren Red", t, SirenRed, new Vector3(-0.3f, 1.73f, -0.2f), new Vector3(0.5f, 0.14f, 0.3f), ShaderKind.Unlit);
            parts.Box("Siren Blue", t, SirenBlue, new Vector3(0.3f, 1.73f, -0.2f), new Vector3(0.5f, 0.14f, 0.3f), ShaderKind.Unlit);
        }

        // The driver's door on the left, hinged at its front edge.
        var door = VehicleParts.Point(VehicleParts.DoorName, t, new Vector3(-0.93f, 0.5f, 0.45f));
        parts.Box("Door Panel", door, bodyColour, new Vector3(-0.01f, 0.32f, -0.55f), new Vector3(0.04f, 0.56f, 1.05f));

        var car = root.AddComponent<CarController>();
        car.centerOfMass = new Vector3(0f, 0.42f, 0.05f);
        VehicleParts.Sounds(car, engineVolume: 0.5f, nitroVolume: 0.6f);
        car.doorSource = VehicleParts.Source(door.gameObject, VehicleSounds.DoorOpen, loop: false, volume: 0.8f);
        car.doorOpenSound = VehicleSounds.DoorOpen;
        car.doorCloseSound = VehicleSounds.DoorClose;
        car.door = door;

        var wheels = new WheelSlot[4];
        for (int i = 0; i < 4; i++)
        {
            var pos = WheelPositions[i];
            var wheel = parts.Wheel(WheelNames[i], t, pos - new Vector3(0f, Travel, 0f));
            var skid = VehicleParts.Source(wheel.gameObject, VehicleSounds.Skid, loop: true, volume: 0.6f);
            bool front = i < 2;
            wheels[i] = VehicleParts.Slot(wheel, pos, WheelRadius, Travel, steer: front, drive: !front, handbrake: !front, skid);
        }
        car.wheels = wheels;

        // Just inside the front of the body: a ray that starts inside a collider never hits it, so a
        // driver's rays from here (the backward one included) see everything but their own car.
        car.raycastPoint = VehicleParts.Point(VehicleParts.RaycastPointName, t, new Vector3(0f, 0.8f, 2.08f));
        var seat = VehicleParts.Point(VehicleParts.SitPointName, t, new Vector3(-0.38f, 0.55f, -0.15f));
        parts.Driver(seat, police ? PoliceStripe : VehicleParts.Shirt);
        BuildWreck(parts, t);
        VehicleParts.LockOnPoint(t, new Vector3(0f, 1.05f, 0f));
        VehicleParts.HandleTrigger(t, new Vector3(-1.4f, 0f, 0f), new Vector3(0.9f, 1.6f, 1.6f));
        var hood = VehicleParts.Point("View Hood", t, new Vector3(0f, 1.3f, 0.95f));
        var cockpit = VehicleParts.Point("View Cockpit", t, new Vector3(-0.38f, 1.28f, -0.1f));
        car.cameraSettings.cameraViews.Add(hood);
        car.cameraSettings.cameraViews.Add(cockpit);
        car.cameraSettings.distance = 6.5f;
        car.cameraSettings.height = 2.3f;
        car.cameraSettings.angle = 12f;
        return root;
    }

    /// <summary>The hidden wreck: a charred shell, roof and hood and four loose wheels, laid out clear of each other.</summary>
    static void BuildWreck(VehicleParts parts, Transform root)
    {
        var wreck = VehicleParts.Wreck(root);
        parts.WreckPiece("Wreck Body", wreck, new Vector3(0f, 0.78f, 0f), new Vector3(1.8f, 0.56f, 4.2f), 700f);
        parts.WreckPiece("Wreck Roof", wreck, new Vector3(0f, 1.3f, -0.25f), new Vector3(1.5f, 0.4f, 2f), 120f);
        parts.WreckPiece("Wreck Hood", wreck, new Vector3(0f, 1.12f, 1.6f), new Vector3(1.6f, 0.06f, 0.9f), 40f);
        for (int i = 0; i < 4; i++)
        {
            var p = WheelPositions[i];
            parts.WreckWheel("Wreck " + WheelNames[i], wreck, new Vector3(MathF.Sign(p.X) * 1.05f, WheelRadius, p.Z), 25f);
        }
    }
}

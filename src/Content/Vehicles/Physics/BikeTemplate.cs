/*
 * Assembles a complete motorbike in code and returns its root object. Build creates one
 * VehicleParts for the bike's wheel size and uses it to add the boxes, wheels, rider and hidden
 * wreck. Two parents divide the result: what must tilt in a turn goes under the lean point, while
 * the rigidbody, hull, ray origin, door trigger and wreck stay on the root. The controller ties
 * these together through its lean root, wheel slots and camera points, so each of those must be
 * created before it is assigned.
 */
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Vehicles;

namespace Content.Vehicles;

/// <summary>
/// A low-poly motorbike: frame, tank in the bike's colour, seat, fork and bars on two wheels, on a
/// 230 kg body with rear-wheel drive. Everything visible hangs under the "Lean" object, which leans
/// into turns while the physics body stays level. An NPC rider sits on the seat and a hidden wreck waits
/// under the root. The origin sits on the ground under the bike.
/// </summary>
public static class BikeTemplate
{
    public const float WheelRadius = 0.33f;
    const float WheelWidth = 0.14f;
    const float Travel = 0.25f;
    /// <summary>
    /// Upper end of the suspension travel, not the resting wheel centre. With the root at ground
    /// level, a wheel touching the ground is centred at 0.33, so the suspension is compressed by
    /// 0.25 - (0.49 - 0.33) = 0.09.
    /// </summary>
    static readonly Vector3 FrontWheel = new(0f, 0.49f, 0.74f);
    static readonly Vector3 RearWheel = new(0f, 0.49f, -0.72f);

    public static GameObject Build(string name, Color colour)
    {
        // Materials are cached by colour in this instance, so tank, fairing and tail share one
        // material, separate from those of other bikes.
        var parts = new VehicleParts(WheelRadius, WheelWidth);
        var root = new GameObject(name);
        var t = root.transform;

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 230f;
        rb.angularDrag = 1.2f;
        // The visible boxes carry no colliders; this single hull stands in for them and, being on
        // the root, stays upright while they tilt.
        var hull = root.AddComponent<BoxCollider>();
        hull.center = new Vector3(0f, 0.8f, 0f);
        hull.size = new Vector3(0.5f, 0.7f, 1.8f);

        // Zero offset keeps positions under this point equal to root positions while the bike is
        // upright.
        var lean = VehicleParts.Point(VehicleParts.LeanName, t, Vector3.Zero);
        parts.Box("Frame", lean, VehicleParts.Trim, new Vector3(0f, 0.68f, 0f), new Vector3(0.26f, 0.32f, 1.1f));
        parts.Box("Tank", lean, colour, new Vector3(0f, 0.95f, 0.22f), new Vector3(0.38f, 0.26f, 0.55f));
        parts.Box("Fairing", lean, colour, new Vector3(0f, 1.0f, 0.66f), new Vector3(0.42f, 0.36f, 0.18f));
        parts.Box("Seat", lean, VehicleParts.Trim, new Vector3(0f, 0.97f, -0.3f), new Vector3(0.3f, 0.1f, 0.62f));
        parts.Box("Tail", lean, colour, new Vector3(0f, 0.93f, -0.68f), new Vector3(0.26f, 0.14f, 0.3f));
        parts.Box("Fork", lean, VehicleParts.Hub, new Vector3(0f, 0.78f, 0.72f), new Vector3(0.08f, 0.6f, 0.08f));
        parts.Box("Bars", lean, VehicleParts.Trim, new Vector3(0f, 1.14f, 0.58f), new Vector3(0.72f, 0.05f, 0.05f));
        parts.Box("Headlight", lean, VehicleParts.HeadLamp, new Vector3(0f, 1.0f, 0.76f), new Vector3(0.2f, 0.12f, 0.04f), ShaderKind.Unlit);
        parts.Box("Taillight", lean, VehicleParts.TailLamp, new Vector3(0f, 0.93f, -0.84f), new Vector3(0.16f, 0.08f, 0.03f), ShaderKind.Unlit);

        var bike = root.AddComponent<BikeController>();
        bike.leanRoot = lean;
        bike.centerOfMass = new Vector3(0f, 0.55f, 0f);
        var e = bike.engine;
        e.maxSpeed = 130f;
        e.aiMaxSpeed = 70f;
        e.torque = 110f;
        e.gearRatios = new[] { 2.9f, 2.0f, 1.5f, 1.2f, 1.0f };
        e.finalDrive = 6f;
        var h = bike.handling;
        h.brakeForce = 2600f;
        h.handbrakeForce = 700f;
        h.maxSteerAngle = 30f;
        h.highSpeedSteerAngle = 6f;
        h.suspensionSpring = 12000f;
        h.suspensionDamper = 1400f;
        // Both wheels lie on the centre line, so there is no left and right pair to balance.
        h.antiRoll = 0f;
        h.downforce = 0.25f;
        h.airDrag = 0.12f;
        bike.nitro.acceleration = 5f;

        VehicleParts.Sounds(bike, engineVolume: 0.45f, nitroVolume: 0.5f);

        // Placed at full extension, 0.49 - 0.25 = 0.24 high; the slots below receive the upper
        // mount instead.
        var front = parts.Wheel("Wheel Front", lean, FrontWheel - new Vector3(0f, Travel, 0f));
        var rear = parts.Wheel("Wheel Rear", lean, RearWheel - new Vector3(0f, Travel, 0f));
        var rearSkid = VehicleParts.Source(rear.gameObject, VehicleSounds.Skid, loop: true, volume: 0.5f);
        bike.wheels = new[]
        {
            VehicleParts.Slot(front, FrontWheel, WheelRadius, Travel, steer: true, drive: false, handbrake: false, null),
            VehicleParts.Slot(rear, RearWheel, WheelRadius, Travel, steer: false, drive: true, handbrake: true, rearSkid),
        };

        // Just inside the front of the hull, so the driver's rays never see the bike itself.
        bike.raycastPoint = VehicleParts.Point(VehicleParts.RaycastPointName, t, new Vector3(0f, 0.8f, 0.84f));
        // Parented to the lean point so the rider tilts with the bike.
        var seat = VehicleParts.Point(VehicleParts.SitPointName, lean, new Vector3(0f, 0.98f, -0.25f));
        parts.Driver(seat, VehicleParts.Shirt, onBike: true);
        VehicleParts.LockOnPoint(t, new Vector3(0f, 0.95f, 0f));
        var wreck = VehicleParts.Wreck(t);
        // The pieces must not overlap, as each has its own body: the frame ends at z 0.6 and the
        // wheels begin at 0.98 - 0.33 = 0.65, further out than the driving wheels.
        parts.WreckPiece("Wreck Frame", wreck, new Vector3(0f, 0.75f, 0f), new Vector3(0.3f, 0.4f, 1.2f), 120f);
        parts.WreckPiece("Wreck Tank", wreck, new Vector3(0f, 1.08f, 0.15f), new Vector3(0.36f, 0.22f, 0.5f), 15f);
        parts.WreckWheel("Wreck Wheel Front", wreck, new Vector3(0f, WheelRadius, 0.98f), 12f);
        parts.WreckWheel("Wreck Wheel Rear", wreck, new Vector3(0f, WheelRadius, -0.98f), 12f);
        // Spans x -1.2 to -0.4, clear of the hull's left side at -0.25; the helper raises the box
        // by half its height, so y 0 means ground level.
        VehicleParts.HandleTrigger(t, new Vector3(-0.8f, 0f, 0f), new Vector3(0.8f, 1.6f, 1.4f));
        var bars = VehicleParts.Point("View Bars", lean, new Vector3(0f, 1.4f, 0.3f));
        bike.cameraSettings.cameraViews.Add(bars);
        bike.cameraSettings.distance = 4.5f;
        bike.cameraSettings.height = 1.8f;
        bike.cameraSettings.angle = 12f;
        return root;
    }
}

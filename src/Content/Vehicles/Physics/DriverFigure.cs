using Content.Animation;
using Content.Shooter;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Kits.Vehicles;

namespace Content.Vehicles;

/// <summary>
/// The NPC driver of a car or bike: the shared humanoid, seated with its root on the seat, with a
/// body and a collider for when it is thrown out, and a small animator of its own: seated at the
/// wheel or on the bike, limp while it tumbles, getting up, standing idle.
/// </summary>
public static class DriverFigure
{
    public const string CarSeated = "Seated", BikeSeated = "Seated Bike", Fall = "Fall", GetUp = "GetUp", Idle = "Idle";

    const string Hips = HumanoidRig.Hips, Spine = HumanoidRig.Spine, Head = HumanoidRig.Head;
    const string LUpper = HumanoidRig.LeftUpperArm, LFore = HumanoidRig.LeftForearm, RUpper = HumanoidRig.RightUpperArm, RFore = HumanoidRig.RightForearm;
    const string LThigh = HumanoidRig.LeftThigh, LShin = HumanoidRig.LeftShin, LFoot = HumanoidRig.LeftFoot;
    const string RThigh = HumanoidRig.RightThigh, RShin = HumanoidRig.RightShin, RFoot = HumanoidRig.RightFoot;

    static AnimatorController? controller;

    /// <summary>The driver's controller, built once per run.</summary>
    public static AnimatorController Controller => controller ??= BuildController();

    /// <summary>A seated driver as the first child of <paramref name="sitPoint"/>, its root on the seat.</summary>
    public static GameObject Build(Transform sitPoint, Color shirt, Color trousers, Color skin, bool onBike)
    {
        var go = new GameObject(VehicleParts.DriverName);
        var t = go.transform;
        t.SetParent(sitPoint, false);
        t.SetAsFirstSibling();
        HumanoidRig.BuildSkeleton(t, shirt, trousers, skin);
        var body = go.AddComponent<Rigidbody>();
        body.mass = 70f;
        body.isKinematic = true;
        body.useGravity = false;
        body.angularDrag = 0.5f;
        // The standing figure's box: switched on only once it is out of the seat.
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.9f, 0f);
        box.size = new Vector3(0.46f, 1.78f, 0.3f);
        box.enabled = false;
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller;
        var driver = go.AddComponent<SeatedDriver>();
        driver.animator = animator;
        driver.body = body;
        driver.figureCollider = box;
        driver.seatedState = onBike ? BikeSeated : CarSeated;
        driver.fallState = Fall;
        driver.getUpState = GetUp;
        return go;
    }

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("Vehicle Driver");
        var l = c.AddLayer("Base Layer");
        l.AddState(CarSeated, Seated("Driver Seated", bike: false));
        l.AddState(BikeSeated, Seated("Rider Seated", bike: true));
        l.AddState(Fall, ShooterClips.Get("Ragdoll"));
        var getUp = l.AddState(GetUp, ShooterClips.Get("GetUp"));
        var idle = l.AddState(Idle, HumanoidClips.Idle);
        getUp.AddTransition(idle).ExitTime(0.95f).FixedDuration(0.2f);
        return c;
    }

    /// <summary>
    /// Sitting with the hips just above the root (the seat): at a car's wheel thighs level and shins
    /// down, leaning back a little with both hands forward; astride a bike legs apart and down to the
    /// pegs, leaning into the bars.
    /// </summary>
    static AnimationClip Seated(string name, bool bike)
    {
        var b = new ClipBuilder(name, 2f);
        // On the bike the lean and the nearly straight arms bring the hands to the bars.
        float thigh = bike ? -62f : -88f, shin = bike ? 70f : 88f, spread = bike ? 18f : 4f, lean = bike ? 38f : -6f;
        float arm = bike ? -92f : -50f, fore = bike ? -10f : -45f;
        for (int k = 0; k < 2; k++)
        {
            float t = k;
            b.Move(Hips, t, 0f, 0.08f, 0f);
            b.Rotate(Hips, t, 0f, 0f, 0f);
            b.Rotate(Spine, t, lean + k * 1.5f, 0f, 0f);
            b.Rotate(Head, t, bike ? -14f : 4f, k * 6f, 0f);
            b.Rotate(LThigh, t, thigh, 0f, -spread);
            b.Rotate(RThigh, t, thigh, 0f, spread);
            b.Rotate(LShin, t, shin, 0f, 0f);
            b.Rotate(RShin, t, shin, 0f, 0f);
            b.Rotate(LFoot, t, -thigh - shin, 0f, 0f);
            b.Rotate(RFoot, t, -thigh - shin, 0f, 0f);
            b.Rotate(LUpper, t, arm, 0f, -12f);
            b.Rotate(RUpper, t, arm, 0f, 12f);
            b.Rotate(LFore, t, fore, 0f, 0f);
            b.Rotate(RFore, t, fore, 0f, 0f);
        }
        return b.Build();
    }
}

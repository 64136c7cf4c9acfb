using Content.Vehicles;
using Engine.Core;
using Engine.Physics;
using Kits.Vehicles;
using TestSupport;

namespace Kits.Tests.Vehicles;

/// <summary>A headless game stepping one physics step per frame, with a wide flat static ground and vehicles from the real templates.</summary>
sealed class VehicleRig : IDisposable
{
    public readonly HeadlessGame game = new(delta: 0.02f);
    public readonly GameObject ground;

    public VehicleRig()
    {
        ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);
    }

    public static GameObject Template(Func<GameObject> build)
    {
        using (Engine.Runtime.Current!.BeginTemplateBuild()) return build();
    }

    public CarController Car(Vector3 position, float yaw = 0f, VehicleStatus status = VehicleStatus.Player)
    {
        var template = Template(() => CarTemplate.Build("Test Car", VehicleTemplates.Red));
        var go = Object.Instantiate(template, position, Quaternion.Euler(0f, yaw, 0f));
        var car = go.GetComponent<CarController>()!;
        car.status = status;
        return car;
    }

    public BikeController Bike(Vector3 position, float yaw = 0f, VehicleStatus status = VehicleStatus.Player)
    {
        var template = Template(() => BikeTemplate.Build("Test Bike", VehicleTemplates.Orange));
        var go = Object.Instantiate(template, position, Quaternion.Euler(0f, yaw, 0f));
        var bike = go.GetComponent<BikeController>()!;
        bike.status = status;
        return bike;
    }

    /// <summary>Runs physics for <paramref name="seconds"/> of game time.</summary>
    public void Seconds(float seconds) => game.Step((int)MathF.Round(seconds / 0.02f));

    /// <summary>Holds the player's accelerator until the vehicle reaches <paramref name="kmh"/>, then lets go.</summary>
    public void DriveUpTo(VehicleController v, float kmh)
    {
        DriveInputs.accelForward = 1f;
        Assert.True(game.RunUntil(() => v.vehicleSpeed >= kmh, 3000), $"never reached {kmh} km/h (at {v.vehicleSpeed:F1})");
        DriveInputs.accelForward = 0f;
    }

    /// <summary>Steps one frame at a time for <paramref name="seconds"/>, calling <paramref name="each"/> after every step.</summary>
    public void Watch(float seconds, Action each)
    {
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            game.Step(1);
            each();
        }
    }

    /// <summary>Heading in degrees about the up axis, 0 along +Z, positive toward +X (right).</summary>
    public static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    public void Dispose() => game.Dispose();
}

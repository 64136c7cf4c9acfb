/*
 * Checks that the vehicle templates can be loaded, grouped by label and copied into working
 * vehicles, and that a controller copes with a faulty set-up. The first tests go through
 * VehicleTemplates.Register and AssetStore, while the fault tests build a car template directly,
 * damage it and then instantiate it, so the copy starts out with the damage. Exact values of
 * Debug.errorCount tell a fault that is reported once from one that is missed or reported at every
 * step, which relies on the count being zero when a test begins.
 */
using Content.Vehicles;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Kits.Vehicles;

namespace Kits.Tests.Vehicles;

public class VehicleTemplateTests : IDisposable
{
    readonly VehicleRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The order matters: the first test uses positions in this list, with the five differently
    /// coloured cars at 0 to 4, the police car at 5 and a bike at 6.
    /// </summary>
    static readonly string[] AllKeys =
    {
        VehicleTemplates.CarRed, VehicleTemplates.CarBlue, VehicleTemplates.CarYellow, VehicleTemplates.CarGreen,
        VehicleTemplates.CarWhite, VehicleTemplates.PoliceCar, VehicleTemplates.BikeOrange, VehicleTemplates.BikeBlack,
    };

    [Fact]
    public void Every_template_loads_and_its_copy_settles_level_on_all_wheels_with_its_parts()
    {
        VehicleTemplates.Register();
        var copies = new List<VehicleController>();
        for (int i = 0; i < AllKeys.Length; i++)
        {
            var template = AssetStore.LoadAssetAsync<GameObject>(AllKeys[i]).WaitForCompletion();
            Assert.True(template != null, $"{AllKeys[i]} did not load");
            // Dropped from 0.5 m, so the level stance checked later is one the suspension has to
            // find, and 8 m apart so that the copies do not touch.
            var copy = Object.Instantiate(template!, new Vector3(i * 8f, 0.5f, 0f), Quaternion.Identity);
            copies.Add(copy.GetComponent<VehicleController>()!);
        }
        rig.Seconds(3f);

        Assert.Equal(0, Debug.errorCount);
        foreach (var v in copies)
        {
            Assert.Equal(VehicleStatus.EmptyOff, v.status);
            Assert.Equal(v.wheels.Length, v.groundedWheels);
            Assert.True(v.transform.up.Y > 0.999f, $"{v.name} stands tilted");
            Assert.InRange(v.transform.position.Y, -0.06f, 0.06f);
            // Stricter than standing still: a suspension that kept nudging the body would leave it
            // awake even if no movement could be seen.
            Assert.True(v.rbody!.IsSleeping(), $"{v.name} does not rest");
            Assert.NotNull(v.raycastPoint);
            Assert.NotEmpty(v.cameraSettings.cameraViews);
            Assert.NotNull(v.engineSound);
            Assert.NotNull(v.crashSound);
            var t = v.transform;
            // The seat may hang directly under the root or under the leaning part, and either is
            // accepted.
            Assert.NotNull(t.Find(VehicleParts.SitPointName) ?? t.Find(VehicleParts.LeanName + "/" + VehicleParts.SitPointName));
            var handle = t.Find(VehicleParts.HandleTriggerName)!;
            Assert.Equal(VehicleParts.VehicleTag, handle.gameObject.tag);
            Assert.True(handle.GetComponent<BoxCollider>()!.isTrigger);
            foreach (var w in v.wheels) Assert.NotNull(w.wheel);
        }
        var bodyColours = new HashSet<Color>();
        for (int i = 0; i < 5; i++) bodyColours.Add(copies[i].transform.Find("Body")!.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        // The set drops equal colours, so a size of 5 means no two of the first five cars share
        // one.
        Assert.Equal(5, bodyColours.Count);
        Assert.IsType<CarController>(copies[0]);
        Assert.NotNull(((CarController)copies[0]).door);
        Assert.NotNull(copies[5].transform.Find("Siren Blue"));
        Assert.IsType<BikeController>(copies[6]);
    }

    [Fact]
    public void Labels_group_traffic_cars_bikes_and_the_police_car()
    {
        VehicleTemplates.Register();
        // Compares the keys one by one in order, so a label that returns the right keys in another
        // order also fails.
        Assert.Equal(VehicleTemplates.TrafficCarKeys, AssetStore.KeysWithLabel(VehicleTemplates.TrafficCarLabel));
        Assert.Equal(VehicleTemplates.TrafficBikeKeys, AssetStore.KeysWithLabel(VehicleTemplates.TrafficBikeLabel));
        Assert.Equal(new[] { VehicleTemplates.PoliceCar }, AssetStore.KeysWithLabel(VehicleTemplates.PoliceCarLabel));
        Assert.Equal(AllKeys.Length, AssetStore.KeysWithLabel(VehicleTemplates.VehicleLabel).Count);
    }

    /// <summary>
    /// The object is left with nothing but a controller. Running on for 0.2 s matters, as a
    /// controller that failed to switch itself off could log the error again at later steps.
    /// </summary>
    [Fact]
    public void A_vehicle_without_a_rigidbody_logs_one_error_and_switches_itself_off()
    {
        var go = new GameObject("Broken");
        var car = go.AddComponent<CarController>();
        rig.Seconds(0.2f);
        Assert.Equal(1, Debug.errorCount);
        Assert.False(car.enabled);
    }

    /// <summary>
    /// Each case spoils one value that the driving sums depend on, such as a wheel radius of 0 or a
    /// NaN gear ratio. The car must then both report it and still get going.
    /// </summary>
    [Theory]
    [InlineData("no gears")]
    [InlineData("bad gear")]
    [InlineData("flat wheel")]
    [InlineData("no travel")]
    [InlineData("rev limit")]
    public void A_broken_set_up_is_logged_once_repaired_and_still_drives(string fault)
    {
        var template = VehicleRig.Template(() => CarTemplate.Build("Broken Car", VehicleTemplates.Red));
        // The damage is done to the template and not to the copy, so the controller meets it
        // during its own start-up.
        var set = template.GetComponent<CarController>()!;
        switch (fault)
        {
            case "no gears": set.engine.gearRatios = System.Array.Empty<float>(); break;
            case "bad gear": set.engine.gearRatios[1] = float.NaN; break;
            case "flat wheel": set.wheels[2].radius = 0f; break;
            case "no travel": set.wheels[0].suspensionDistance = -1f; break;
            case "rev limit": set.engine.maxRPM = 500f; break;
        }
        var car = Object.Instantiate(template, new Vector3(0f, 0.05f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        car.status = VehicleStatus.Player;
        // No step has been run yet, so the fault has to be found while the copy is being set up.
        // The same count at the end shows that driving adds no further errors.
        Assert.Equal(1, Debug.errorCount);

        rig.Seconds(0.5f);
        DriveInputs.accelForward = 1f;
        rig.Seconds(3f);
        // Distance is the proof of the repair: a NaN or a division by zero left in place would
        // spoil the car's motion.
        Assert.True(car.transform.position.Z > 15f, $"only got {car.transform.position.Z:F1} m with {fault}");
        Assert.True(car.transform.up.Y > 0.98f);
        Assert.Equal(1, Debug.errorCount);
    }

    [Fact]
    public void A_missing_wheel_slot_is_logged_once_and_the_empty_vehicle_still_comes_to_rest()
    {
        var template = VehicleRig.Template(() => CarTemplate.Build("Broken Car", VehicleTemplates.Red));
        var set = template.GetComponent<CarController>()!;
        // Keeps the four working wheels and adds an empty fifth slot, so the array is longer than
        // the number of wheels that can touch the ground.
        set.wheels = new[] { set.wheels[0], set.wheels[1], set.wheels[2], set.wheels[3], null! };
        var car = Object.Instantiate(template, new Vector3(0f, 0.05f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        Assert.Equal(1, Debug.errorCount);
        rig.Seconds(4f);
        Assert.Equal(4, car.groundedWheels);
        // Coming to rest must not depend on a grounded wheel for every slot: here wheels.Length is
        // 5 but groundedWheels can reach only 4.
        Assert.True(car.rbody!.IsSleeping(), "the empty car with a missing wheel slot never went to sleep");
        Assert.Equal(1, Debug.errorCount);
    }
}

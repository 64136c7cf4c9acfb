using Engine.Core;
using Engine.Rendering;

namespace Kits.Vehicles;

/// <summary>The lamp materials of traffic lights, shared by every light of a scene so the renderer can batch them.</summary>
public sealed class TrafficLampMaterials
{
    public Material greenOn = null!, yellowOn = null!, redOn = null!, off = null!, pole = null!;

    public static TrafficLampMaterials CreateDefault()
    {
        return new TrafficLampMaterials
        {
            greenOn = Lamp("Traffic Lamp Green", new Color(0.15f, 1f, 0.3f), ShaderKind.Unlit),
            yellowOn = Lamp("Traffic Lamp Yellow", new Color(1f, 0.8f, 0.1f), ShaderKind.Unlit),
            redOn = Lamp("Traffic Lamp Red", new Color(1f, 0.12f, 0.1f), ShaderKind.Unlit),
            off = Lamp("Traffic Lamp Off", new Color(0.12f, 0.12f, 0.13f), ShaderKind.Lit),
            pole = Lamp("Traffic Light Pole", new Color(0.22f, 0.24f, 0.26f), ShaderKind.Lit),
        };
    }

    static Material Lamp(string name, Color colour, ShaderKind shader) => new(name) { shader = shader, color = colour };
}

/// <summary>
/// A lamp set showing its node's light state: green for Go, yellow for Wait, red for Stop, by
/// swapping the lamps' materials when the state changes. While its node lies beyond
/// <see cref="sleepDistance"/> of <see cref="RoadGraph.focus"/> every lamp is off.
/// </summary>
public class TrafficLight : Behaviour
{
    public const float DefaultSleepDistance = 200f;

    public RoadNode? node;
    public Renderer? green, yellow, red;
    public Material? greenOn, yellowOn, redOn, lampOff;
    public float sleepDistance = DefaultSleepDistance;

    /// <summary>What the lamps show now: 0 all off, else the <see cref="LightState"/> number.</summary>
    public int shown { get; private set; } = -1;

    protected override void Update() => Refresh();

    /// <summary>Brings the lamps up to date with the node (or turns them off while asleep).</summary>
    public void Refresh()
    {
        int want = node != null && IsLit() ? (int)node.lightState : 0;
        if (want == shown) return;
        shown = want;
        SetLamp(green, want == (int)LightState.Go ? greenOn : lampOff);
        SetLamp(yellow, want == (int)LightState.Wait ? yellowOn : lampOff);
        SetLamp(red, want == (int)LightState.Stop ? redOn : lampOff);
    }

    /// <summary>True when the lamps should show the node's state. The default sleeps while the node lies beyond <see cref="sleepDistance"/> of the focus.</summary>
    protected virtual bool IsLit() => RoadGraph.NearFocus(node != null ? node.position : transform.position, sleepDistance);

    static void SetLamp(Renderer? lamp, Material? material)
    {
        if (lamp != null && material != null && lamp.sharedMaterial != material) lamp.sharedMaterial = material;
    }

    /// <summary>
    /// Builds a low-poly light at <paramref name="foot"/>: a pole with a head of three lamps (red on
    /// top) facing <paramref name="facing"/>, showing <paramref name="node"/>'s state.
    /// </summary>
    public static TrafficLight Create(RoadNode node, Vector3 foot, Vector3 facing, TrafficLampMaterials materials, Transform? parent = null)
    {
        var go = new GameObject("Traffic Light");
        var t = go.transform;
        if (parent != null) t.SetParent(parent, false);
        t.position = foot;
        facing.Y = 0f;
        if (facing.LengthSquared() > 1e-8f) t.rotation = Quaternion.LookRotation(Vector3.Normalize(facing), Vector3.UnitY);

        const float poleHeight = 3.2f;
        Part("Pole", t, materials.pole, new Vector3(0f, poleHeight * 0.5f, 0f), new Vector3(0.14f, poleHeight, 0.14f));
        Part("Head", t, materials.pole, new Vector3(0f, poleHeight + 0.5f, 0f), new Vector3(0.42f, 1.15f, 0.3f));
        var light = go.AddComponent<TrafficLight>();
        light.red = Part("Red", t, materials.off, new Vector3(0f, poleHeight + 0.85f, 0.16f), new Vector3(0.26f, 0.26f, 0.06f));
        light.yellow = Part("Yellow", t, materials.off, new Vector3(0f, poleHeight + 0.5f, 0.16f), new Vector3(0.26f, 0.26f, 0.06f));
        light.green = Part("Green", t, materials.off, new Vector3(0f, poleHeight + 0.15f, 0.16f), new Vector3(0.26f, 0.26f, 0.06f));
        light.node = node;
        light.greenOn = materials.greenOn;
        light.yellowOn = materials.yellowOn;
        light.redOn = materials.redOn;
        light.lampOff = materials.off;
        return light;
    }

    static MeshRenderer Part(string name, Transform parent, Material material, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        var t = go.transform;
        t.SetParent(parent, false);
        t.localPosition = centre;
        t.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }
}

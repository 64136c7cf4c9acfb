using Engine.Core;
using Engine.UI;

namespace Kits.Vehicles;

/// <summary>
/// The speed and gear panel. It shows <see cref="panel"/> while <see cref="vehicleCamera"/> is enabled
/// and follows a vehicle, and writes that vehicle's speed (whole km/h) and gear ("R" in reverse, "N" in
/// neutral, else the number) into its texts without allocating.
/// </summary>
public sealed class VehiclePanel : Behaviour
{
    public VehicleCamera? vehicleCamera;
    /// <summary>The object shown and hidden with the vehicle camera (usually the panel's own child).</summary>
    public GameObject? panel;
    public Text? speedText;
    public Text? gearText;

    readonly char[] speedBuffer = new char[12];
    readonly char[] gearBuffer = new char[12];
    int shownSpeed = int.MinValue;
    int shownGear = int.MinValue;
    Transform? cachedTarget;
    VehicleController? cachedVehicle;

    /// <summary>The vehicle the panel reads, or null.</summary>
    public VehicleController? vehicle => cachedVehicle;

    protected override void LateUpdate()
    {
        var cam = vehicleCamera;
        VehicleController? v = null;
        if (cam != null && cam.isActiveAndEnabled && cam.target != null)
        {
            if (cam.target != cachedTarget)
            {
                cachedTarget = cam.target;
                cachedVehicle = cam.target.GetComponentInParent<VehicleController>();
            }
            v = cachedVehicle;
        }
        bool show = v != null;
        if (panel != null && panel.activeSelf != show) panel.SetActive(show);
        if (v == null) return;

        int speed = (int)MathF.Round(v.vehicleSpeed);
        if (speed != shownSpeed && speedText != null)
        {
            shownSpeed = speed;
            speedText.SetText(speedBuffer, WriteInt(speed, speedBuffer));
        }
        int gear = v.currentGear;
        if (gear != shownGear && gearText != null)
        {
            shownGear = gear;
            gearText.SetText(gearBuffer, WriteGear(gear, gearBuffer));
        }
    }

    /// <summary>Writes the gear label into <paramref name="buffer"/>: "R" below 0, "N" at 0, else the number; returns the length.</summary>
    public static int WriteGear(int gear, char[] buffer)
    {
        if (gear < 0) { buffer[0] = 'R'; return 1; }
        if (gear == 0) { buffer[0] = 'N'; return 1; }
        return WriteInt(gear, buffer);
    }

    /// <summary>Writes a non-negative whole number in decimal; negative values write 0.</summary>
    public static int WriteInt(int value, char[] buffer)
    {
        if (value <= 0) { buffer[0] = '0'; return 1; }
        int len = 0;
        for (int v = value; v > 0 && len < buffer.Length; v /= 10) len++;
        int i = len;
        for (int v = value; v > 0 && i > 0; v /= 10) buffer[--i] = (char)('0' + v % 10);
        return len;
    }
}

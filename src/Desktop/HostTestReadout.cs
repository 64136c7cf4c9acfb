using System.Globalization;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Desktop;

/// <summary>
/// For the host test scene: shows what the input step saw this frame (pointer in engine pixels,
/// origin bottom-left; held mouse buttons; the movement and look axes the desktop mapping writes)
/// on a text label, formatted into a reused buffer so it allocates nothing.
/// </summary>
public sealed class HostTestReadout : Behaviour
{
    public Text? label;
    readonly char[] buffer = new char[160];
    int length;

    protected override void Update()
    {
        if (label == null) return;
        length = 0;
        var mouse = Mouse.current;
        Append("pointer ");
        Append(mouse.position.X, "0");
        Append(", ");
        Append(mouse.position.Y, "0");
        Append("  buttons ");
        Append(mouse.leftButton.isPressed ? "L" : "-");
        Append(mouse.rightButton.isPressed ? "R" : "-");
        Append(mouse.middleButton.isPressed ? "M" : "-");
        Append("  move ");
        Append(VirtualInput.GetAxis(DesktopControls.horizontalAxisName), "0.00");
        Append(", ");
        Append(VirtualInput.GetAxis(DesktopControls.verticalAxisName), "0.00");
        Append("  look ");
        Append(VirtualInput.GetAxis(DesktopControls.lookXAxisName), "0.00");
        Append(", ");
        Append(VirtualInput.GetAxis(DesktopControls.lookYAxisName), "0.00");
        if (Gamepad.current != null) Append("  pad");
        label.SetText(buffer, length);
    }

    void Append(string s)
    {
        int n = Math.Min(s.Length, buffer.Length - length);
        s.AsSpan(0, n).CopyTo(buffer.AsSpan(length));
        length += n;
    }

    void Append(float value, string format)
    {
        if (value.TryFormat(buffer.AsSpan(length), out int written, format, CultureInfo.InvariantCulture)) length += written;
    }
}

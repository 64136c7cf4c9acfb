using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Checks that a window can be opened before asking raylib to, because raylib's window set-up does
/// not survive a missing display on Linux (it crashes instead of failing). Raylib's windowing talks
/// to X11 (directly or through XWayland), so the check opens and closes an X11 connection.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>Null when a display is reachable (or the platform is not Linux); otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return "the X11 client library (libX11.so.6) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
                return "the X11 client library lacks XOpenDisplay";
            var openDisplay = (delegate* unmanaged[Cdecl]<sbyte*, IntPtr>)open;
            var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
            IntPtr connection = openDisplay(null);
            if (connection == IntPtr.Zero) return $"cannot open the display '{display}'";
            closeDisplay(connection);
            return null;
        }
        finally { NativeLibrary.Free(x11); }
    }
}

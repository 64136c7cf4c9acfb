using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Checks that a window can be opened before asking raylib to, because raylib's window set-up does
/// not survive a failure on Linux (it goes on into OpenGL calls and crashes instead of returning).
/// Raylib's windowing talks to X11 (directly or through XWayland), so the check opens an X11
/// connection and asks the server for its OpenGL (GLX) extension.
///
/// The connection is kept open until raylib's own one stands (<see cref="Dispose"/> after the window
/// opens): an X server started without "-noreset" (as xvfb-run starts Xvfb) resets itself when its
/// last client leaves, and a connection made while it resets is refused. Closing the check's
/// connection first would leave raylib racing that reset, and losing it crashes the process.
/// </summary>
public sealed unsafe class DisplayProbe : IDisposable
{
    IntPtr connection;
    readonly delegate* unmanaged[Cdecl]<IntPtr, int> closeDisplay;

    DisplayProbe(IntPtr connection, delegate* unmanaged[Cdecl]<IntPtr, int> closeDisplay)
    {
        this.connection = connection;
        this.closeDisplay = closeDisplay;
    }

    /// <summary>
    /// Opens and holds a connection to the display; null with <paramref name="problem"/> saying why when
    /// no window can be opened. Off Linux there is nothing to hold and the result is a probe that does nothing.
    /// </summary>
    public static DisplayProbe? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero, null);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
            return null;
        }
        // The libraries stay loaded: the window library loads the same ones and uses them next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
        {
            problem = "the X11 client library lacks XOpenDisplay";
            return null;
        }
        var openDisplay = (delegate* unmanaged[Cdecl]<sbyte*, IntPtr>)open;
        var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
        IntPtr connection = openDisplay(null);
        if (connection == IntPtr.Zero)
        {
            problem = $"cannot open the display '{display}'";
            return null;
        }
        problem = OpenGlProblem(connection, display);
        if (problem != null)
        {
            closeDisplay(connection);
            return null;
        }
        return new DisplayProbe(connection, closeDisplay);
    }

    /// <summary>Null when the display offers OpenGL windows; otherwise why not.</summary>
    static string? OpenGlProblem(IntPtr connection, string display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) && !NativeLibrary.TryLoad("libGLX.so.0", out gl))
            return "the OpenGL library (libGL.so.1) is not installed";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out IntPtr query))
            return "the OpenGL library lacks glXQueryExtension";
        var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)query;
        int errorBase, eventBase;
        if (queryExtension(connection, &errorBase, &eventBase) == 0)
            return $"the display '{display}' does not offer OpenGL (no GLX extension)";
        return null;
    }

    /// <summary>Closes the held connection (once the window library has its own).</summary>
    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        closeDisplay(connection);
        connection = IntPtr.Zero;
    }
}

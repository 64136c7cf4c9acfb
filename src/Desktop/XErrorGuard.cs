using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Desktop;

/// <summary>
/// Keeps an X11 protocol error from ending the game. Xlib's default error handler prints the error and
/// exits the process, and some errors are the server's answer to a request the game cannot hold back:
/// a window grown past the server's limits between two frames (nothing holds it to its size limits
/// without a window manager) makes the software GL's next present fail with BadValue before the host
/// can bring the window back. The handler logs each kind of error once and lets the game go on; the
/// host then restores the window and the next presents succeed.
/// </summary>
public static unsafe class XErrorGuard
{
    // One line per kind of error (code and request) keeps a repeated refusal from flooding the log.
    static readonly HashSet<int> reported = new();

    /// <summary>Installs the handler. Off Linux, or without libX11, there is nothing to guard.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out IntPtr set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int>, IntPtr>)set;
        setHandler(&OnError);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnError(IntPtr display, XErrorEvent* e)
    {
        try
        {
            int key = e->error_code << 16 | e->request_code << 8 | e->minor_code;
            if (reported.Add(key))
                Debug.LogWarning($"Desktop: the X server refused a request (error {e->error_code}, request {e->request_code}.{e->minor_code}); the game goes on.");
        }
        catch
        {
            // Nothing may unwind into Xlib.
        }
        return 0;
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Routes Raylib's own log into ours: its warnings become warning lines, its errors (failed loads and
/// the like) error lines; its normal information chatter is not asked for at all.
/// </summary>
public static unsafe class RaylibLog
{
    static int quiet;

    /// <summary>The last message raylib sent while quiet (for a caller to fold into its own line).</summary>
    public static string? LastQuietMessage { get; private set; }

    /// <summary>
    /// Until disposed, raylib's warnings and errors are kept out of the log (the caller reports the
    /// outcome itself, e.g. that there is no sound device); the last one is in <see cref="LastQuietMessage"/>.
    /// </summary>
    public static QuietScope Quiet()
    {
        quiet++;
        LastQuietMessage = null;
        return new QuietScope(true);
    }

    public readonly struct QuietScope : IDisposable
    {
        readonly bool active;

        public QuietScope(bool active) => this.active = active;

        public void Dispose()
        {
            if (active && quiet > 0) quiet--;
        }
    }

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (quiet > 0)
            {
                LastQuietMessage = message;
                return;
            }
            if (level >= (int)TraceLogLevel.Error) Debug.LogError("raylib: " + message);
            else Debug.LogWarning("raylib: " + message);
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine("[warn] raylib log message could not be read: " + e.Message);
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Desktop.Audio;

/// <summary>
/// On Linux, ALSA prints its own complaints to the terminal while the sound device is being looked
/// for (a build machine has no sound card, so there are many). While a <see cref="Silence"/> scope is
/// open those are dropped; our log says in one line whether sound works.
/// </summary>
public static unsafe class AlsaErrors
{
    public static Scope Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return default;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr set))
        {
            NativeLibrary.Free(alsa);
            return default;
        }
        var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)set;
        setHandler((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore);
        return new Scope(set);
    }

    // ALSA's handler is variadic; one that reads only the fixed arguments (here none) is safe to call.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public readonly struct Scope : IDisposable
    {
        readonly IntPtr setHandler;

        public Scope(IntPtr setHandler) => this.setHandler = setHandler;

        /// <summary>Puts ALSA's default handler back. The library stays loaded: the sound device may use it.</summary>
        public void Dispose()
        {
            if (setHandler == IntPtr.Zero) return;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)(IntPtr.Zero);
        }
    }
}

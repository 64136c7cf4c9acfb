using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Desktop.Input;

/// <summary>
/// Counts the mouse button presses the window system reports between two frames. Raylib only keeps
/// each button's latest state, so a press and release that arrive together (a touchpad tap) leave
/// no trace in it; this listens to the window's button events ahead of raylib and passes each on.
/// The window library lives inside raylib's own binary without exported names, so its functions are
/// found through the binary's symbol table, checked against two exported functions; where that is
/// not possible (another platform, a stripped build) the host reads button states alone, as before.
/// </summary>
static unsafe class MouseButtonEvents
{
    const int ButtonCount = 8;
    const int Press = 1;

    static readonly int[] presses = new int[ButtonCount];
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> chained;
    static bool tried;

    /// <summary>True once the button events are being counted.</summary>
    public static bool installed { get; private set; }

    /// <summary>Hooks the button events of raylib's window (once; call after the window is open).</summary>
    public static void TryInstall()
    {
        if (tried) return;
        tried = true;
        string? problem;
        try { problem = Install(); }
        catch (Exception e) { problem = e.Message; }
        if (problem != null)
            Debug.LogAlways($"Desktop input: quick clicks between two frames are not tracked ({problem}); mouse buttons are read once per frame.");
    }

    /// <summary>Presses of <paramref name="button"/> since the last call.</summary>
    public static int TakePresses(int button)
    {
        if ((uint)button >= ButtonCount) return 0;
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == Press && (uint)button < ButtonCount) presses[button]++;
        if (chained != null) chained(window, button, action, mods);
    }

    /// <summary>Null when hooked, else why not.</summary>
    static string? Install()
    {
        if (!OperatingSystem.IsLinux()) return "only read on Linux";
        string? path = LoadedLibraryPath("libraylib");
        if (path == null) return "raylib's library is not mapped";
        if (!NativeLibrary.TryLoad(path, out var handle)) return "raylib's library cannot be opened";
        var symbols = ElfSymbols.Read(path, "SetGesturesEnabled", "IsMouseButtonDown", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
        if (symbols == null) return "raylib's library has no symbol table";
        if (!NativeLibrary.TryGetExport(handle, "SetGesturesEnabled", out var anchorA) || !NativeLibrary.TryGetExport(handle, "IsMouseButtonDown", out var anchorB))
            return "raylib's exports are missing";
        if (!symbols.TryGetValue("SetGesturesEnabled", out ulong symA) || !symbols.TryGetValue("IsMouseButtonDown", out ulong symB)
            || !symbols.TryGetValue("glfwGetCurrentContext", out ulong symContext) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong symCallback))
            return "the window library's functions are not in raylib's symbol table";
        long baseA = (long)anchorA - (long)symA, baseB = (long)anchorB - (long)symB;
        // Both exports must sit where the table says, or the table is not the binary that is loaded.
        if (baseA != baseB) return "raylib's symbol table does not match the loaded library";

        var getContext = (delegate* unmanaged[Cdecl]<nint>)(nint)(baseA + (long)symContext);
        var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(nint)(baseA + (long)symCallback);
        nint window = getContext();
        if (window == 0) return "no window is open";
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnMouseButton;
        nint previous = setCallback(window, (nint)ours);
        chained = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        installed = true;
        return null;
    }

    /// <summary>The file of the first mapped library whose name starts with <paramref name="name"/>.</summary>
    static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string file = line.Substring(slash);
            if (Path.GetFileName(file).StartsWith(name, StringComparison.Ordinal)) return file;
        }
        return null;
    }
}

/// <summary>Reads chosen names from the full symbol table (.symtab) of a 64-bit little-endian ELF file.</summary>
static class ElfSymbols
{
    const uint SymTab = 2;

    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F') return null;
        // 64-bit, little-endian only.
        if (data[4] != 2 || data[5] != 1) return null;
        var span = data.AsSpan();
        ulong sectionOffset = U64(span, 0x28);
        int sectionSize = U16(span, 0x3a), sectionCount = U16(span, 0x3c);
        if (sectionSize < 64 || sectionOffset + (ulong)sectionSize * (ulong)sectionCount > (ulong)data.Length) return null;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < sectionCount; i++)
        {
            int header = (int)sectionOffset + i * sectionSize;
            if (U32(span, header + 4) != SymTab) continue;
            ulong offset = U64(span, header + 0x18), size = U64(span, header + 0x20), entry = U64(span, header + 0x38);
            int link = (int)U32(span, header + 0x28);
            if (entry < 24 || offset + size > (ulong)data.Length || link >= sectionCount) return null;
            int strHeader = (int)sectionOffset + link * sectionSize;
            ulong strOffset = U64(span, strHeader + 0x18), strSize = U64(span, strHeader + 0x20);
            if (strOffset + strSize > (ulong)data.Length) return null;
            var strings = span.Slice((int)strOffset, (int)strSize);
            for (ulong at = offset; at + entry <= offset + size; at += entry)
            {
                uint nameAt = U32(span, (int)at);
                ulong value = U64(span, (int)at + 8);
                if (nameAt >= strSize || value == 0) continue;
                var rest = strings.Slice((int)nameAt);
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest.Slice(0, end));
                if (wanted.Contains(name) && !found.ContainsKey(name)) found[name] = value;
            }
        }
        return found.Count > 0 ? found : null;
    }

    static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(at));
    static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(at));
    static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s.Slice(at));
}

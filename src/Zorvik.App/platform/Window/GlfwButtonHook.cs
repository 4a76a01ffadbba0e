using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorvik.App.Platform.Input;

namespace Zorvik.App.Platform.Window;

/// <summary>
/// Hears the left mouse button's presses and releases one by one from the window library inside raylib, ahead
/// of raylib's own handler (which still runs). Raylib keeps only the button's state at each frame, so a press and
/// its release between two frames would vanish. The window library's setter is not exported; on Linux it is
/// found by name in the library's symbol table. Where it cannot be found the host goes on with raylib's states.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    public static readonly ButtonLatch Latch = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static bool _installed;

    /// <summary>Installs the hook on raylib's window; false when this platform's library does not allow it.</summary>
    public static bool TryInstall(nint window)
    {
        if (_installed) return true;
        if (window == 0 || !OperatingSystem.IsLinux()) return false;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return false;
            Dl_info info;
            if (dladdr(initWindow, &info) == 0 || info.dli_fname == 0) return false;
            var file = Marshal.PtrToStringUTF8(info.dli_fname);
            if (file is null || !File.Exists(file)) return false;
            var symbols = ElfSymbols.Read(file, "InitWindow", "glfwSetMouseButtonCallback");
            if (!symbols.TryGetValue("InitWindow", out var initValue) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setValue)) return false;
            // The symbol table and the loaded library must agree, or the address would be a guess.
            if ((nint)((ulong)info.dli_fbase + initValue) != initWindow) return false;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                ((ulong)info.dli_fbase + setValue);
            _previous = set(window, &OnButton);
            _installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: button 0 is the left one; action 1 a press, 0 a release (2 would be a repeat).
        if (button == 0 && action is 0 or 1) Latch.Record(action == 1);
        if (_previous != null) _previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public nint dli_fname;
        public nint dli_fbase;
        public nint dli_sname;
        public nint dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, Dl_info* info);
}

/// <summary>Values of named symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return found;
        var shoff = (long)BitConverter.ToUInt64(b, 0x28);
        int shentsize = BitConverter.ToUInt16(b, 0x3A), shnum = BitConverter.ToUInt16(b, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < shnum; i++)
        {
            var sh = shoff + (long)i * shentsize;
            if (sh + 64 > b.Length || BitConverter.ToUInt32(b, (int)sh + 4) != 2) continue; // SHT_SYMTAB
            var off = (long)BitConverter.ToUInt64(b, (int)sh + 0x18);
            var size = (long)BitConverter.ToUInt64(b, (int)sh + 0x20);
            var link = (int)BitConverter.ToUInt32(b, (int)sh + 0x28);
            var strSh = shoff + (long)link * shentsize;
            if (strSh + 64 > b.Length) continue;
            var strOff = (long)BitConverter.ToUInt64(b, (int)strSh + 0x18);
            for (var s = off; s + 24 <= off + size && s + 24 <= b.Length; s += 24)
            {
                var nameAt = strOff + BitConverter.ToUInt32(b, (int)s);
                if (nameAt >= b.Length) continue;
                var end = Array.IndexOf(b, (byte)0, (int)nameAt);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(b, (int)nameAt, end - (int)nameAt);
                if (wanted.Contains(name)) found[name] = BitConverter.ToUInt64(b, (int)s + 8);
            }
        }
        return found;
    }
}

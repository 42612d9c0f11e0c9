using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Backends;

/// <summary>
/// Puts the game's own key and mouse-button callbacks in front of Raylib's, on the window
/// system's events themselves, so every press and release reaches a <see cref="RawInputQueue"/>
/// however short it was. Raylib's library keeps its window system's functions to itself; they are
/// found through its symbol table beside one function it does export. Where that cannot be done
/// (another system, a stripped library) the caller keeps polling.
/// </summary>
internal static unsafe class GlfwEvents
{
    private const int Release = 0, Press = 1;

    private static RawInputQueue? _queue;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibButton;

    /// <summary>Hooks the open window's events into <paramref name="queue"/>; false (and a log line) when it cannot.</summary>
    public static bool TryHook(RawInputQueue queue, Log log)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            string? path = LoadedLibrary("libraylib.so");
            if (path is null) return Fail(log, "Raylib's library is not among the loaded ones");
            var found = ElfSymbols.Find(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetKeyCallback", "glfwSetMouseButtonCallback");
            if (found.Count < 3) return Fail(log, "Raylib's library lists no window-system symbols");

            nint library = NativeLibrary.Load("raylib", typeof(RL.Raylib).Assembly, null);
            nint bias = NativeLibrary.GetExport(library, "GetWindowHandle") - (nint)found["GetWindowHandle"];
            var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(bias + (nint)found["glfwSetKeyCallback"]);
            var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(bias + (nint)found["glfwSetMouseButtonCallback"]);

            nint window = (nint)RL.Raylib.GetWindowHandle();
            if (window == 0) return Fail(log, "no window");
            _queue = queue;
            _raylibKey = setKey(window, &OnKey);
            _raylibButton = setButton(window, &OnButton);
            return true;
        }
        catch (Exception e)
        {
            return Fail(log, e.Message);
        }
    }

    private static bool Fail(Log log, string why)
    {
        log.Info($"input: keys and buttons are polled once a frame ({why})");
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (action is Press or Release) _queue?.Key((RL.KeyboardKey)key, action == Press);
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Inside the event poll Raylib's pointer is where the moves before this change left it.
        if (action is Press or Release) _queue?.Button((RL.MouseButton)button, action == Press, RL.Raylib.GetMousePosition());
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
    }

    internal static string? LoadedLibrary(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Find(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var span = elf.AsSpan();
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        var wanted = new HashSet<string>(names);
        for (int s = 0; s < shnum; s++)
        {
            int sh = checked((int)shoff + s * shentsize);
            if (U32(span, sh + 4) != 2) continue; // the full symbol table, not the exported one
            int symOff = (int)U64(span, sh + 0x18), symSize = (int)U64(span, sh + 0x20);
            int link = (int)U32(span, sh + 0x28);
            int strSh = checked((int)shoff + link * shentsize);
            int strOff = (int)U64(span, strSh + 0x18);
            for (int e = symOff; e + 24 <= symOff + symSize; e += 24)
            {
                int nameAt = strOff + (int)U32(span, e);
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                ulong value = U64(span, e + 8);
                if (value != 0 && wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Backends;

/// <summary>
/// Tries the window system before Raylib opens the window: Raylib carries on after its window
/// system fails to start (no display) or gives no OpenGL 3.3 context, and then dies on the first
/// drawing call. Here the same start is tried on a hidden window, and what failed is told.
/// Raylib keeps its window system's functions to itself; they are found through its symbol table
/// (see <see cref="GlfwEvents"/>). Where they cannot be found, no check is made.
/// </summary>
internal static unsafe class WindowCheck
{
    private const int Visible = 0x00020004, ContextMajor = 0x00022002, ContextMinor = 0x00022003, Profile = 0x00022008, CoreProfile = 0x00032001;

    private static string? _lastError;

    /// <summary>Null when a window can be opened (or the check cannot be made), else why it cannot.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string[] names = { "GetWindowHandle", "glfwSetErrorCallback", "glfwInit", "glfwTerminate", "glfwDefaultWindowHints", "glfwWindowHint", "glfwCreateWindow", "glfwDestroyWindow" };
        Dictionary<string, ulong> found;
        nint bias;
        try
        {
            nint library = NativeLibrary.Load("raylib", typeof(RL.Raylib).Assembly, null);
            string? path = GlfwEvents.LoadedLibrary("libraylib.so");
            if (path is null) return null;
            found = ElfSymbols.Find(File.ReadAllBytes(path), names);
            if (found.Count < names.Length) return null;
            bias = NativeLibrary.GetExport(library, "GetWindowHandle") - (nint)found["GetWindowHandle"];
        }
        catch (Exception)
        {
            return null;
        }

        var setErrorCallback = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, byte*, void>, delegate* unmanaged[Cdecl]<int, byte*, void>>)(bias + (nint)found["glfwSetErrorCallback"]);
        var init = (delegate* unmanaged[Cdecl]<int>)(bias + (nint)found["glfwInit"]);
        var terminate = (delegate* unmanaged[Cdecl]<void>)(bias + (nint)found["glfwTerminate"]);
        var defaultHints = (delegate* unmanaged[Cdecl]<void>)(bias + (nint)found["glfwDefaultWindowHints"]);
        var hint = (delegate* unmanaged[Cdecl]<int, int, void>)(bias + (nint)found["glfwWindowHint"]);
        var create = (delegate* unmanaged[Cdecl]<int, int, byte*, nint, nint, nint>)(bias + (nint)found["glfwCreateWindow"]);
        var destroy = (delegate* unmanaged[Cdecl]<nint, void>)(bias + (nint)found["glfwDestroyWindow"]);

        _lastError = null;
        var before = setErrorCallback(&OnError);
        try
        {
            if (init() == 0) return $"the window system did not start ({_lastError ?? "no reason given"}); is there a display?";
            // The context Raylib asks for.
            hint(Visible, 0);
            hint(ContextMajor, 3);
            hint(ContextMinor, 3);
            hint(Profile, CoreProfile);
            byte title = 0;
            nint window = create(1, 1, &title, 0, 0);
            defaultHints();
            if (window == 0)
            {
                terminate();
                return $"no OpenGL 3.3 window could be made ({_lastError ?? "no reason given"})";
            }
            destroy(window);
            // The window system stays started for Raylib, which takes it as it is: closing the
            // only connection would make a fresh X server reset under the window about to open.
            return null;
        }
        finally
        {
            setErrorCallback(before);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(int code, byte* description) =>
        _lastError = Marshal.PtrToStringUTF8((nint)description);
}

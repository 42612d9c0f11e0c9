using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the GL driver to work on. Software GL's rasterising
/// threads only start on a flush (or the frame's swap), so a flush after the world lets them
/// fill its pixels while this thread goes on with the rest of the frame. Raylib has no call
/// for it; its own GL loader's pointer to glFlush is used, the one bound to its context.
/// </summary>
internal static unsafe class GlFlush
{
    // Where the loader keeps the pointer; it is filled when the window's context is made.
    private static readonly IntPtr Slot = FindSlot();

    /// <summary>False until a window's context is made, or where the loader was not found: then the swap alone flushes.</summary>
    public static bool Available => Slot != IntPtr.Zero && *(IntPtr*)Slot != IntPtr.Zero;

    /// <summary>Sends Raylib's pending batch and then everything to the driver; returns at once.</summary>
    public static void Now()
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (!Available) return;
        ((delegate* unmanaged<void>)*(IntPtr*)Slot)();
    }

    private static IntPtr FindSlot()
    {
        try
        {
            return NativeLibrary.TryLoad("raylib", typeof(RL.Raylib).Assembly, null, out var raylib)
                   && NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var slot) ? slot : IntPtr.Zero;
        }
        catch (DllNotFoundException)
        {
            return IntPtr.Zero;
        }
    }
}

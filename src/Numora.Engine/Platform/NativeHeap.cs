using System.Runtime.InteropServices;

namespace Numora.Engine.Platform;

/// <summary>The C library's heap, which the window's libraries and the font's drawing allocate from.</summary>
public static class NativeHeap
{
    /// <summary>
    /// Hands the free pages of the C heap back to the system (glibc's malloc_trim): what start-up allocated and
    /// freed (decoded images, glyphs drawn once to be measured, the driver's set-up) otherwise stays resident,
    /// since a still screen allocates nothing that would reuse it. Does nothing where there is no glibc.
    /// </summary>
    public static void GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}

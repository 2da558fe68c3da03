using System.Runtime.InteropServices;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>How the C library's allocator treats memory the graphics driver frees. A software rasteriser allocates and
/// frees its vertex and bin buffers many times a frame; by default the allocator hands the freed top of its heap back to the
/// system each time and takes it again moments later, and every page taken again is a page fault: on a plain scene without
/// a shadow pass that was half of the drawing thread's time. Keeping up to <see cref="KeptBytes"/> of freed memory ends
/// that. Only the GNU C library on Linux has the setting; elsewhere this does nothing.</summary>
internal static unsafe class NativeHeap
{
    /// <summary>Freed memory at the top of the heap the allocator keeps instead of giving back.</summary>
    public const int KeptBytes = 32 << 20;

    const int TrimThreshold = -1; // M_TRIM_THRESHOLD

    static bool applied;

    /// <summary>Sets the allocator to keep freed memory (once per process). True when the setting took.</summary>
    public static bool KeepFreedMemory()
    {
        if (applied) return true;
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var f)) return false;
        applied = ((delegate* unmanaged<int, int, int>)f)(TrimThreshold, KeptBytes) == 1;
        return applied;
    }
}

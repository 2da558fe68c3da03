using System.Runtime.InteropServices;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>The few OpenGL calls raylib does not offer, looked up in the system's GL library on first use. Where the library
/// or a call cannot be found the calls do nothing: they only help speed, never what is drawn.</summary>
internal static unsafe class GlNative
{
    static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Lookup("glFlush");
    static readonly delegate* unmanaged<int, uint, void> bindTexture = (delegate* unmanaged<int, uint, void>)Lookup("glBindTexture");
    static readonly delegate* unmanaged<int, int, int, void> texParameteri = (delegate* unmanaged<int, int, int, void>)Lookup("glTexParameteri");
    static readonly delegate* unmanaged<int, uint, void> bindFramebuffer = (delegate* unmanaged<int, uint, void>)Lookup("glBindFramebuffer");
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Lookup("glBlitFramebuffer");

    const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const uint DepthBufferBit = 0x100;
    const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Nearest = 0x2600, Linear = 0x2601,
              CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    /// <summary>True when depth textures can be set to compare in the sampler (see <see cref="CompareDepth"/>).</summary>
    public static bool CanCompareDepth => bindTexture != null && texParameteri != null;

    /// <summary>Sets a depth texture to answer lookups with "is this depth nearer than the stored one" (1 or 0), blending
    /// the four nearest answers when smooth. Shaders then read it through a shadow sampler.</summary>
    public static void CompareDepth(uint texture, bool smooth)
    {
        if (!CanCompareDepth || texture == 0) return;
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, LessOrEqual);
        texParameteri(Texture2D, MinFilter, smooth ? Linear : Nearest);
        texParameteri(Texture2D, MagFilter, smooth ? Linear : Nearest);
        bindTexture(Texture2D, 0);
    }

    /// <summary>True when one framebuffer's depth can be copied into another's (see <see cref="CopyDepth"/>).</summary>
    public static bool CanCopyDepth => bindFramebuffer != null && blitFramebuffer != null;

    /// <summary>Copies the depth of a square of size texels from one framebuffer into another of the same size and depth
    /// format (the driver copies the texels as they are), and leaves the window's framebuffer bound.</summary>
    public static void CopyDepth(uint from, uint into, int size)
    {
        if (!CanCopyDepth) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, into);
        blitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Hands the commands so far to the graphics driver without waiting for them: a software rasteriser then fills
    /// those pixels on its worker threads while this thread goes on preparing the rest of the frame.</summary>
    public static void Flush()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (flush != null) flush();
    }

    static void* Lookup(string name)
    {
        foreach (var lib in Libraries())
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, name, out var f))
                return (void*)f;
        return null;
    }

    static IEnumerable<string> Libraries()
    {
        if (OperatingSystem.IsWindows()) yield return "opengl32.dll";
        else if (OperatingSystem.IsMacOS()) yield return "/System/Library/Frameworks/OpenGL.framework/OpenGL";
        else { yield return "libGL.so.1"; yield return "libGL.so"; yield return "libOpenGL.so.0"; }
    }
}

using System.Runtime.InteropServices;

namespace Terminus.Rendering;

/// <summary>The few OpenGL calls raylib does not wrap, looked up in the system's GL library.</summary>
public static unsafe class GlCalls
{
    private const uint Texture2D = 0x0DE1;
    private const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    private const uint TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D, Lequal = 0x0203;

    private const uint Multisample = 0x809D;

    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, void> disable;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<uint, void> enable;
    private static delegate* unmanaged<uint, uint, int, void> texParameteri;
    private static delegate* unmanaged<int, uint*, void> genQueries;
    private static delegate* unmanaged<int, uint*, void> deleteQueries;
    private static delegate* unmanaged<uint, uint, void> beginQuery;
    private static delegate* unmanaged<uint, void> endQuery;
    private static delegate* unmanaged<uint, uint, ulong*, void> getQueryResult;
    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;
    private static delegate* unmanaged<int, uint*, void> genTextures;
    private static delegate* unmanaged<int, uint*, void> deleteTextures;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage2D;
    private static delegate* unmanaged<uint, uint, void> bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, DepthBufferBit = 0x100, ColorBufferBit = 0x4000, Nearest = 0x2600;
    private const uint DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403, TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;
    private static bool looked;

    private static bool Resolve()
    {
        if (looked) return bindTexture != null && texParameteri != null;
        looked = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var b) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var p))
            {
                bindTexture = (delegate* unmanaged<uint, uint, void>)b;
                texParameteri = (delegate* unmanaged<uint, uint, int, void>)p;
                if (NativeLibrary.TryGetExport(lib, "glDisable", out var d)) disable = (delegate* unmanaged<uint, void>)d;
                if (NativeLibrary.TryGetExport(lib, "glEnable", out var e)) enable = (delegate* unmanaged<uint, void>)e;
                if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) flush = (delegate* unmanaged<void>)f;
                if (NativeLibrary.TryGetExport(lib, "glGenQueries", out var gq)) genQueries = (delegate* unmanaged<int, uint*, void>)gq;
                if (NativeLibrary.TryGetExport(lib, "glDeleteQueries", out var dq)) deleteQueries = (delegate* unmanaged<int, uint*, void>)dq;
                if (NativeLibrary.TryGetExport(lib, "glBeginQuery", out var bq)) beginQuery = (delegate* unmanaged<uint, uint, void>)bq;
                if (NativeLibrary.TryGetExport(lib, "glEndQuery", out var eq)) endQuery = (delegate* unmanaged<uint, void>)eq;
                if (NativeLibrary.TryGetExport(lib, "glGetQueryObjectui64v", out var rq)) getQueryResult = (delegate* unmanaged<uint, uint, ulong*, void>)rq;
                if (NativeLibrary.TryGetExport(lib, "glGenTextures", out var gt)) genTextures = (delegate* unmanaged<int, uint*, void>)gt;
                if (NativeLibrary.TryGetExport(lib, "glDeleteTextures", out var dt)) deleteTextures = (delegate* unmanaged<int, uint*, void>)dt;
                if (NativeLibrary.TryGetExport(lib, "glTexImage2D", out var ti)) texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)ti;
                if (NativeLibrary.TryGetExport(lib, "glBindFramebuffer", out var bf)) bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bf;
                if (NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out var bl)) blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)bl;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Turns multisampled rasterising on or off. Off where the window's multisampling only costs time without
    /// smoothing anything (the renderer smooths edges itself then).
    /// </summary>
    public static void SetMultisample(bool on)
    {
        if (!Resolve()) return;
        if (on && enable != null) enable(Multisample);
        else if (!on && disable != null) disable(Multisample);
    }

    /// <summary>Makes a depth texture compare in the sampler with bilinear filtering; false when GL cannot be reached.</summary>
    internal static bool TryEnableDepthCompare(uint texture)
    {
        if (!Resolve()) return false;
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, TextureCompareMode, (int)CompareRefToTexture);
        texParameteri(Texture2D, TextureCompareFunc, (int)Lequal);
        texParameteri(Texture2D, TextureMinFilter, (int)Linear);
        texParameteri(Texture2D, TextureMagFilter, (int)Linear);
        bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>
    /// Hands what is drawn so far to the rasteriser now. A software GL otherwise bins the whole frame first; flushed
    /// in parts, its threads draw one part while this thread prepares the next, and no part outgrows its bin memory.
    /// </summary>
    internal static void Flush()
    {
        if (!Resolve() || flush == null) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        flush();
    }

    /// <summary>True when depth can be copied between frame buffers and 16-bit depth textures made.</summary>
    internal static bool CanCopyDepth => Resolve() && genTextures != null && deleteTextures != null && texImage2D != null && bindFramebuffer != null && blitFramebuffer != null;

    /// <summary>A square 16-bit depth texture, nearest-filtered (0 when GL cannot be reached).</summary>
    internal static uint LoadDepthTexture16(int size)
    {
        if (!CanCopyDepth) return 0;
        uint t;
        genTextures(1, &t);
        bindTexture(Texture2D, t);
        texImage2D(Texture2D, 0, (int)DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        texParameteri(Texture2D, TextureMinFilter, (int)Nearest);
        texParameteri(Texture2D, TextureMagFilter, (int)Nearest);
        texParameteri(Texture2D, TextureWrapS, (int)ClampToEdge);
        texParameteri(Texture2D, TextureWrapT, (int)ClampToEdge);
        bindTexture(Texture2D, 0);
        return t;
    }

    internal static void DeleteTexture(uint texture)
    {
        if (texture == 0 || !CanCopyDepth) return;
        deleteTextures(1, &texture);
    }

    /// <summary>
    /// Copies a square of depth from one frame buffer to the whole of another of the same format: with no scaling
    /// the GL copies memory rather than drawing.
    /// </summary>
    internal static void CopyDepth(uint fromFramebuffer, int x, int y, uint toFramebuffer, int size)
    {
        if (!CanCopyDepth) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        bindFramebuffer(ReadFramebuffer, fromFramebuffer);
        bindFramebuffer(DrawFramebuffer, toFramebuffer);
        blitFramebuffer(x, y, x + size, y + size, 0, 0, size, size, DepthBufferBit, Nearest);
        bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Stretches a frame buffer's colour over the window's, filtered: the GL's own stretch, one filtered fetch a
    /// pixel and no blending. False when GL cannot be reached.
    /// </summary>
    internal static bool StretchColorToWindow(uint fromFramebuffer, int w, int h, int windowW, int windowH)
    {
        if (!CanCopyDepth) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        bindFramebuffer(ReadFramebuffer, fromFramebuffer);
        bindFramebuffer(DrawFramebuffer, 0);
        blitFramebuffer(0, 0, w, h, 0, 0, windowW, windowH, ColorBufferBit, Linear);
        bindFramebuffer(Framebuffer, 0);
        return true;
    }

    private static bool HasQueries => Resolve() && genQueries != null && beginQuery != null && endQuery != null && getQueryResult != null;

    /// <summary>Starts counting the samples that pass the depth test (made on first use).</summary>
    internal static void BeginSamplesPassed(ref uint query)
    {
        if (!HasQueries) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (query == 0)
        {
            uint q;
            genQueries(1, &q);
            query = q;
        }
        beginQuery(SamplesPassed, query);
    }

    /// <summary>Ends the count and waits for it: a stall, so only for measuring.</summary>
    internal static long EndSamplesPassed(uint query)
    {
        if (!HasQueries || query == 0) return 0;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        endQuery(SamplesPassed);
        ulong n;
        getQueryResult(query, QueryResult, &n);
        return (long)n;
    }

    internal static void DeleteQuery(uint query)
    {
        if (query == 0 || !Resolve() || deleteQueries == null) return;
        deleteQueries(1, &query);
    }
}

using System.Runtime.InteropServices;

namespace Terminus.Rendering;

/// <summary>The few OpenGL calls raylib does not wrap, looked up in the system's GL library.</summary>
internal static unsafe class GlCalls
{
    private const uint Texture2D = 0x0DE1;
    private const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    private const uint TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D, Lequal = 0x0203;

    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> texParameteri;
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
                return true;
            }
        }
        return false;
    }

    /// <summary>Makes a depth texture compare in the sampler with bilinear filtering; false when GL cannot be reached.</summary>
    public static bool TryEnableDepthCompare(uint texture)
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
}

using System.Runtime.InteropServices;

namespace TimberHaul.Engine.Desktop;

/// <summary>The few OpenGL 1.1 calls rlgl does not wrap (depth offset, a depth texture's compare mode, flush), taken
/// straight from the system's GL library, which exports every 1.1 entry point on Linux, Windows and macOS.
/// Where they cannot be found, <see cref="Available"/> is false and the renderer keeps to rlgl alone.</summary>
internal static unsafe class GlExtras
{
    private const int Texture2D = 0x0DE1;
    private const int PolygonOffsetFill = 0x8037;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int Lequal = 0x0203;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int Linear = 0x2601;
    private const int TextureBinding2D = 0x8069;

    private static readonly delegate* unmanaged<float, float, void> s_polygonOffset;
    private static readonly delegate* unmanaged<int, void> s_enable, s_disable;
    private static readonly delegate* unmanaged<int, int, int, void> s_texParameteri;
    private static readonly delegate* unmanaged<int, uint, void> s_bindTexture;
    private static readonly delegate* unmanaged<int, int*, void> s_getIntegerv;
    private static readonly delegate* unmanaged<void> s_flush;

    public static bool Available { get; }

    static GlExtras()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glPolygonOffset", out IntPtr po)
                || !NativeLibrary.TryGetExport(lib, "glEnable", out IntPtr en)
                || !NativeLibrary.TryGetExport(lib, "glDisable", out IntPtr di)
                || !NativeLibrary.TryGetExport(lib, "glTexParameteri", out IntPtr tp)
                || !NativeLibrary.TryGetExport(lib, "glBindTexture", out IntPtr bt)
                || !NativeLibrary.TryGetExport(lib, "glGetIntegerv", out IntPtr gi)
                || !NativeLibrary.TryGetExport(lib, "glFlush", out IntPtr fl)) continue;
            s_polygonOffset = (delegate* unmanaged<float, float, void>)po;
            s_enable = (delegate* unmanaged<int, void>)en;
            s_disable = (delegate* unmanaged<int, void>)di;
            s_texParameteri = (delegate* unmanaged<int, int, int, void>)tp;
            s_bindTexture = (delegate* unmanaged<int, uint, void>)bt;
            s_getIntegerv = (delegate* unmanaged<int, int*, void>)gi;
            s_flush = (delegate* unmanaged<void>)fl;
            Available = true;
            return;
        }
    }

    /// <summary>Pushes what is drawn next a little deeper, so surfaces lying on it win a tie of depths whatever
    /// the order they are drawn in; <paramref name="on"/> false ends it.</summary>
    public static void DepthOffset(bool on)
    {
        if (!Available) return;
        if (on)
        {
            s_polygonOffset(1f, 1f);
            s_enable(PolygonOffsetFill);
        }
        else s_disable(PolygonOffsetFill);
    }

    /// <summary>Hands what was drawn so far to the GL to carry out, without waiting for it. A software renderer
    /// then fills those pixels on its worker threads while this thread goes on sending the rest of the frame;
    /// otherwise it starts only at the buffer swap.</summary>
    public static void Flush()
    {
        if (Available) s_flush();
    }

    /// <summary>Makes a depth texture answer a shadow sampler's depth comparison, filtered over the four nearest
    /// texels: one lookup gives what took four.</summary>
    public static void MakeShadowCompare(uint texture)
    {
        if (!Available) return;
        int bound;
        s_getIntegerv(TextureBinding2D, &bound);
        s_bindTexture(Texture2D, texture);
        s_texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        s_texParameteri(Texture2D, TextureCompareFunc, Lequal);
        s_texParameteri(Texture2D, TextureMinFilter, Linear);
        s_texParameteri(Texture2D, TextureMagFilter, Linear);
        s_bindTexture(Texture2D, (uint)bound);
    }
}

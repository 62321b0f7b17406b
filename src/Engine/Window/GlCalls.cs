using System.Runtime.InteropServices;
using Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>The few GL calls raylib does not wrap, taken from the GL library itself (GL 1.x entry points every one exports).</summary>
internal static unsafe class GlCalls
{
    private const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;

    private static bool looked;
    private static IntPtr library;
    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;
    private const int Rgba = 0x1908, UnsignedByte = 0x1401;

    private static void Look()
    {
        if (looked) return;
        looked = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out library)) return;
        texParameteri = (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");
        readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Export("glReadPixels");
    }

    /// <summary>A GL entry point by name from the GL library; zero when there is none.</summary>
    public static IntPtr Export(string name)
    {
        Look();
        return library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var f) ? f : IntPtr.Zero;
    }

    /// <summary>One RGBA pixel of the framebuffer being drawn (origin bottom left); false when the call is not to be had.</summary>
    public static bool ReadPixel(int x, int y, out byte[] rgba)
    {
        Look();
        rgba = new byte[4];
        if (readPixels == null) return false;
        fixed (byte* p = rgba) readPixels(x, y, 1, 1, Rgba, UnsignedByte, p);
        return true;
    }

    /// <summary>Turns on depth compare with bilinear filtering for a depth texture; false when the call is not to be had.</summary>
    public static bool SetDepthCompare(uint texture)
    {
        Look();
        if (texParameteri == null) return false;
        Rlgl.EnableTexture(texture);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, LessOrEqual);
        texParameteri(Texture2D, MinFilter, Linear);
        texParameteri(Texture2D, MagFilter, Linear);
        Rlgl.DisableTexture();
        return true;
    }
}

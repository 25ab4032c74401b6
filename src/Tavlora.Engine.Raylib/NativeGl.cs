using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavlora.Engine.Raylib;

/// <summary>The drawing library's functions that the binding does not carry with their full arguments.</summary>
internal static partial class NativeGl
{
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;

    /// <summary>Copies a rectangle of the bound read framebuffer into the bound draw framebuffer (x1/y1 are end corners, not sizes).</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private const int Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const int Bgra = 0x80E1;
    private const int UnsignedByte = 0x1401;

    /// <summary>
    /// Gives a texture new, empty storage laid out blue-green-red-alpha, as a software renderer's
    /// window is: a copy between the two can then be a plain copy of rows instead of a conversion
    /// of every pixel. Only where the window's renderer is a software one on X (libGL).
    /// </summary>
    public static unsafe void StoreAsBgra(uint texture, int width, int height)
    {
        Rlgl.EnableTexture(texture);
        TexImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        Rlgl.DisableTexture();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static unsafe partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);
}

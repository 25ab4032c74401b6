using System.Runtime.InteropServices;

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
}

using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Tavlora.Engine.Raylib;

/// <summary>
/// Copies parts of the window's back buffer to the screen, where a software renderer on X offers
/// it (GLX_MESA_copy_sub_buffer). Swapping makes the renderer copy every pixel of the window to
/// the window system each frame; with this, the back buffer is never swapped, keeps the whole
/// picture, and a frame copies to the screen only the rectangles that changed. Not used with a
/// hardware renderer, where a swap costs next to nothing and may wait for the display.
/// </summary>
internal sealed unsafe partial class WindowSubCopy
{
    private const int GlRenderer = 0x1F01;

    private readonly nint display;
    private readonly nint drawable;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copySubBuffer;

    private WindowSubCopy(nint display, nint drawable, delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> copySubBuffer)
    {
        this.display = display;
        this.drawable = drawable;
        this.copySubBuffer = copySubBuffer;
    }

    /// <summary>The copier for the window whose drawing context is current, or null where it cannot be used.</summary>
    public static WindowSubCopy? TryCreate(ILogger logger)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var renderer = Marshal.PtrToStringUTF8(GetString(GlRenderer)) ?? "";
            if (!IsSoftware(renderer))
                return null;
            var display = GetCurrentDisplay();
            var drawable = GetCurrentDrawable();
            if (display == 0 || drawable == 0)
                return null;
            var extensions = Marshal.PtrToStringUTF8(QueryExtensionsString(display, DefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
                return null;
            nint address;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                address = GetProcAddress(name);
            if (address == 0)
                return null;
            logger.LogInformation("Presenting only what changed ({Renderer})", renderer);
            return new WindowSubCopy(display, drawable, (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)address);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether a renderer's name is one of the software rasterisers, which draw on the CPU.</summary>
    internal static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>Shows a rectangle of the back buffer (window pixels, rows counted from the bottom).</summary>
    public void Copy(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0)
            copySubBuffer(display, drawable, x, y, width, height);
    }

    /// <summary>
    /// Swaps once, the way a window's new size reaches the renderer: it sizes its back buffer anew
    /// at the next drawing after a swap (what that buffer then holds is to be drawn again).
    /// </summary>
    public void Swap() => SwapBuffers(display, drawable);

    /// <summary>The window's size as the window system has it (the size the renderer's back buffer takes after a swap).</summary>
    public (int Width, int Height) WindowSize()
    {
        uint width = 0, height = 0;
        QueryDrawable(display, drawable, GlxWidth, &width);
        QueryDrawable(display, drawable, GlxHeight, &height);
        return ((int)width, (int)height);
    }

    private const int GlxWidth = 0x801D;
    private const int GlxHeight = 0x801E;

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryDrawable")]
    private static partial void QueryDrawable(nint display, nint drawable, int attribute, uint* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glXSwapBuffers")]
    private static partial void SwapBuffers(nint display, nint drawable);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nint GetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial nint QueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddress(byte* name);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int DefaultScreen(nint display);
}

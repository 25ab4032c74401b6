using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavlora.Engine.Raylib;

// Saving the presented frame as a PNG, for automation and the game's own screenshot requests.
public sealed partial class RaylibHost
{
    /// <summary>Writes the last presented frame as a PNG (through a temporary file, so a reader never sees half of one).</summary>
    private unsafe bool SaveScreenshot(string path)
    {
        if (present.Id == 0)
        {
            logger.LogError("No frame has been drawn yet; screenshot {Path} not saved", path);
            return false;
        }
        var image = RL.LoadImageFromTexture(present.Texture);
        try
        {
            // A drawing target's rows run bottom up, unless the picture is kept in the window's layout.
            if (!windowLayout)
                RL.ImageFlipVertical(&image);
            RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
            var size = 0;
            byte[] png;
            fixed (byte* ext = ".png\0"u8)
            {
                var data = RL.ExportImageToMemory(image, (sbyte*)ext, &size);
                if (data == null || size <= 0)
                {
                    logger.LogError("The frame could not be encoded as PNG");
                    return false;
                }
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                RL.MemFree(data);
            }
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, full, overwrite: true);
            logger.LogInformation("Screenshot saved to {Path} ({Width}x{Height})", full, image.Width, image.Height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Screenshot {Path} could not be written: {Reason}", path, e.Message);
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}

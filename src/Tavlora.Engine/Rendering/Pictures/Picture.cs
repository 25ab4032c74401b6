using Tavlora.Engine.Core;

namespace Tavlora.Engine.Rendering.Pictures;

/// <summary>A decoded bitmap: rows top to bottom, four bytes a pixel (red, green, blue, alpha, not premultiplied).</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The colour of one pixel.</summary>
    public Color At(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>A sprite that draws this picture stretched over its rectangle.</summary>
    public Sprite AsSprite(string name) => new(name, (p, r, tint) => p.DrawPicture(this, r, tint));

    /// <summary>
    /// The middle square of the picture scaled to at most <paramref name="size"/> pixels a side, with
    /// everything outside the inscribed circle transparent and a soft edge: a round avatar.
    /// </summary>
    public Picture Round(int size = 256)
    {
        var side = Math.Min(Width, Height);
        var n = Math.Clamp(Math.Min(size, side), 1, 4096);
        var x0 = (Width - side) / 2;
        var y0 = (Height - side) / 2;
        var scale = side / (float)n;
        var o = new byte[n * n * 4];
        var radius = n / 2f;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // The average of the source pixels this pixel covers.
                var sx0 = x0 + (int)(x * scale);
                var sy0 = y0 + (int)(y * scale);
                var sx1 = Math.Max(sx0 + 1, x0 + (int)((x + 1) * scale));
                var sy1 = Math.Max(sy0 + 1, y0 + (int)((y + 1) * scale));
                int r = 0, g = 0, b = 0, a = 0, count = 0;
                for (var sy = sy0; sy < sy1; sy++)
                {
                    for (var sx = sx0; sx < sx1; sx++)
                    {
                        var i = ((sy * Width) + sx) * 4;
                        r += Rgba[i];
                        g += Rgba[i + 1];
                        b += Rgba[i + 2];
                        a += Rgba[i + 3];
                        count++;
                    }
                }
                var dx = x + 0.5f - radius;
                var dy = y + 0.5f - radius;
                var edge = Math.Clamp(radius - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                var j = ((y * n) + x) * 4;
                o[j] = (byte)(r / count);
                o[j + 1] = (byte)(g / count);
                o[j + 2] = (byte)(b / count);
                o[j + 3] = (byte)(a / count * edge);
            }
        }
        return new Picture(n, n, o);
    }
}

/// <summary>Reads PNG and baseline JPEG pictures.</summary>
public static class PictureDecoder
{
    /// <summary>Pictures larger than this many pixels a side are refused (a hostile file cannot ask for gigabytes).</summary>
    public const int MaxSide = 4096;

    /// <summary>The picture in <paramref name="data"/>, or null when it is not a PNG or baseline JPEG this decoder reads, or is damaged.</summary>
    public static Picture? Decode(ReadOnlySpan<byte> data)
    {
        try
        {
            if (PngDecoder.IsPng(data))
                return PngDecoder.Decode(data);
            if (JpegDecoder.IsJpeg(data))
                return JpegDecoder.Decode(data);
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException or EndOfStreamException)
        {
            return null;
        }
    }
}

/*
 * Turns the bytes of a PNG into a Picture holding four bytes per pixel: red, green, blue and
 * alpha. Decode first walks the chunks to gather the header, palette, transparency and compressed
 * data, and only then inflates and reads the pixels. Rows must be restored in order, because
 * Unfilter may predict a row from the one above it. Put then converts each pixel, reading its
 * stored values through Sample. Decode starts after the eight signature bytes without comparing
 * them, so IsPng is the check to make first.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavlora.Engine.Rendering.Pictures;

/// <summary>PNG: every colour type and bit depth, palettes with transparency, interlaced or not.</summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length > 8 && data[..8].SequenceEqual(Signature);

    public static Picture Decode(ReadOnlySpan<byte> data)
    {
        int width = 0, height = 0, depth = 0, type = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? alphas = null;
        // The one colour drawn as transparent, as stored samples: one value for grey, three for
        // RGB.
        int[]? key = null;
        using var compressed = new MemoryStream();
        var at = 8;
        var ended = false;
        // Twelve bytes is the smallest chunk: length, kind and checksum, four each, around an
        // empty body. The checksum is stepped over, not compared.
        while (at + 12 <= data.Length && !ended)
        {
            // A length of 2^31 or more turns negative in the cast and is refused below.
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            if (length < 0 || at + 12 + length > data.Length)
                throw new InvalidDataException("a chunk runs past the end");
            var kind = System.Text.Encoding.ASCII.GetString(data.Slice(at + 4, 4));
            var body = data.Slice(at + 8, length);
            switch (kind)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    depth = body[8];
                    type = body[9];
                    interlace = body[12];
                    if (width <= 0 || height <= 0 || width > PictureDecoder.MaxSide || height > PictureDecoder.MaxSide)
                        throw new InvalidDataException("unsupported size");
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // How this chunk reads depends on the colour type, so it only makes sense
                    // after IHDR. Types 4 and 6 carry their own alpha and ignore it.
                    if (type == 3)
                        alphas = body.ToArray();
                    else if (type == 0 && length >= 2)
                        key = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                    else if (type == 2 && length >= 6)
                        key = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                    break;
                case "IDAT":
                    // The IDAT bodies are slices of a single zlib stream, cut at arbitrary points,
                    // so they are joined before inflating.
                    compressed.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            at += 12 + length;
        }
        var channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("unknown colour type") };
        // The width is still 0 here only if no IHDR was read, since a header with a zero side has
        // already thrown.
        if (width == 0 || depth is not (1 or 2 or 4 or 8 or 16) || (type == 3 && palette is null))
            throw new InvalidDataException("no usable header");
        compressed.Position = 0;
        byte[] raw;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        using (var output = new MemoryStream())
        {
            z.CopyTo(output);
            raw = output.ToArray();
        }
        var rgba = new byte[width * height * 4];
        var bitsPerPixel = channels * depth;
        // The distance back to the byte that filters treat as the left neighbour: 3 for 8-bit RGB,
        // and 1 when several pixels share a byte.
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        var offset = 0;
        // Adam7: seven passes over a sparse grid; a plain picture is one pass over every pixel.
        (int X, int Y, int Dx, int Dy)[] passes = interlace == 1
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        foreach (var (px, py, dx, dy) in passes)
        {
            // Rounds up the count of grid columns from px. In the second Adam7 pass (px 4, dx 8) a
            // width of 5 gives (5 - 4 + 7) / 8 = 1, and a width of 4 gives 0. An empty pass has no
            // bytes in the data, not even filter bytes, so it is skipped whole.
            var pw = (width - px + dx - 1) / dx;
            var ph = (height - py + dy - 1) / dy;
            if (pw <= 0 || ph <= 0)
                continue;
            // Rows are padded to whole bytes: 10 pixels of 1 bit take 17 / 8 = 2 bytes.
            var stride = ((pw * bitsPerPixel) + 7) / 8;
            // New for each pass, because the first row of a pass is predicted from zeros and not
            // from the pass before.
            var previous = new byte[stride];
            var line = new byte[stride];
            for (var row = 0; row < ph; row++)
            {
                if (offset + 1 + stride > raw.Length)
                    throw new InvalidDataException("the pixels end early");
                var filter = raw[offset];
                Array.Copy(raw, offset + 1, line, 0, stride);
                offset += 1 + stride;
                // Restores the row in place. The buffers are swapped after the pixels are read, so
                // previous holds finished bytes for the next row.
                Unfilter(filter, line, previous, bytesPerPixel);
                for (var col = 0; col < pw; col++)
                    Put(rgba, width, px + (col * dx), py + (row * dy), line, col, type, depth, palette, alphas, key);
                (previous, line) = (line, previous);
            }
        }
        return new Picture(width, height, rgba);
    }

    private static void Unfilter(byte filter, byte[] line, byte[] up, int bpp)
    {
        // Must run left to right, as line[i - bpp] has to be restored already. Sums wrap at 256:
        // 200 + 100 gives 44.
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0;
            int b = up[i];
            int c = i >= bpp ? up[i - bpp] : 0;
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) >> 1)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException("unknown filter"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b, as the format
        // demands. For a 10, b 20, c 15, p is 15 and c wins.
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Sample <paramref name="n"/> of a row, as stored (not scaled).</summary>
    private static int Sample(byte[] line, int n, int depth) => depth switch
    {
        8 => line[n],
        16 => (line[n * 2] << 8) | line[(n * 2) + 1],
        _ => (line[n * depth / 8] >> (8 - depth - (n * depth % 8))) & ((1 << depth) - 1),
    };

    private static void Put(byte[] rgba, int width, int x, int y, byte[] line, int col, int type, int depth, byte[]? palette, byte[]? alphas, int[]? key)
    {
        // Below 8 bits Sample counts from the high end of a byte: at depth 2, sample 5 is in byte
        // 10 / 8 = 1, shifted right by 8 - 2 - 2 = 4.
        var o = ((y * width) + x) * 4;
        var max = (1 << depth) - 1;
        // Shallow depths stretch to the full range, so 2 at depth 2 becomes 2 * 255 / 3 = 170;
        // 16-bit values keep their high byte.
        byte Scale(int v) => depth == 8 ? (byte)v : depth == 16 ? (byte)(v >> 8) : (byte)(v * 255 / max);
        switch (type)
        {
            case 0:
                {
                    var v = Sample(line, col, depth);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = Scale(v);
                    // Compared before scaling, so 16-bit greys that share a high byte stay
                    // distinct.
                    rgba[o + 3] = key is { } k && k[0] == v ? (byte)0 : (byte)255;
                    break;
                }
            case 2:
                {
                    int r = Sample(line, col * 3, depth), g = Sample(line, (col * 3) + 1, depth), b = Sample(line, (col * 3) + 2, depth);
                    (rgba[o], rgba[o + 1], rgba[o + 2]) = (Scale(r), Scale(g), Scale(b));
                    rgba[o + 3] = key is { Length: 3 } k && k[0] == r && k[1] == g && k[2] == b ? (byte)0 : (byte)255;
                    break;
                }
            case 3:
                {
                    var i = Sample(line, col, depth);
                    if ((i * 3) + 2 >= palette!.Length)
                        throw new InvalidDataException("a colour outside the palette");
                    (rgba[o], rgba[o + 1], rgba[o + 2]) = (palette[i * 3], palette[(i * 3) + 1], palette[(i * 3) + 2]);
                    // The alpha table may be shorter than the palette; the remaining entries are
                    // opaque.
                    rgba[o + 3] = alphas is not null && i < alphas.Length ? alphas[i] : (byte)255;
                    break;
                }
            case 4:
                rgba[o] = rgba[o + 1] = rgba[o + 2] = Scale(Sample(line, col * 2, depth));
                rgba[o + 3] = Scale(Sample(line, (col * 2) + 1, depth));
                break;
            default:
                // Only type 6 gets here, since Decode refuses unknown types.
                for (var c = 0; c < 4; c++)
                    rgba[o + c] = Scale(Sample(line, (col * 4) + c, depth));
                break;
        }
    }
}

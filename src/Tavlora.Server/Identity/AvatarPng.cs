/*
 * Produces the badge pictures as PNG bytes without an imaging library. Design picks a palette and
 * returns the cached bytes, calling Render when that slot is still empty. Render computes the
 * pixels and hands them to Encode, which compresses the rows and frames the result with Chunk, and
 * Chunk gets its checksums from Crc. Cache takes its length from Palettes, so Palettes must stay
 * declared above it: static fields initialise in textual order.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavlora.Server.Identity;

/// <summary>
/// The pictures people pick at the local provider: a round badge with a symmetric five-by-five pattern,
/// each of the designs in its own colours, drawn in code and encoded as PNG.
/// </summary>
internal static class AvatarPng
{
    private static readonly (uint Bg, uint Fg)[] Palettes =
    [
        (0x5B3CC4, 0xF4D35E), (0x1F7A8C, 0xF6F7EB), (0xE4572E, 0xFFE8D6), (0x17A398, 0x0B3142),
        (0x3D348B, 0xF7B801), (0xC0392B, 0xFDEBD0), (0x2E86AB, 0xF6F5AE), (0x6A994E, 0xF2E8CF),
    ];

    private static readonly byte[][] Cache = new byte[Palettes.Length][];

    /// <summary>
    /// Wraps an index of either sign into the palette range: 9 gives 1, and -1 gives -1 + 8 = 7,
    /// where a single remainder would stay negative. The returned array is the cached one itself,
    /// so callers must not write to it.
    /// </summary>
    public static byte[] Design(int index)
    {
        index = ((index % Palettes.Length) + Palettes.Length) % Palettes.Length;
        return Cache[index] ??= Render(index, 128);
    }

    private static byte[] Render(int design, int size)
    {
        var (bg, fg) = Palettes[design];
        var rgba = new byte[size * size * 4];
        // The pattern: bits of a fixed per-design number, mirrored left to right.
        var bits = (uint)(0x9E3779B9u * (uint)(design + 1)) ^ 0x5A5A1234u;
        // At size 128 a cell is 16 pixels and the origin 24, so the pattern covers pixels 24 to
        // 103 and its corners stay inside the circle.
        var cell = size / 8.0;
        var origin = (size - cell * 5) / 2;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5 - size / 2.0;
                var dy = y + 0.5 - size / 2.0;
                var r = Math.Sqrt(dx * dx + dy * dy);
                // Fades the rim over one pixel: a distance of 63 is opaque, 63.5 gives alpha 127
                // and 64 is transparent.
                var alpha = Math.Clamp(size / 2.0 - r, 0, 1);
                var shade = 1 - 0.18 * (y / (double)size);
                var color = bg;
                // Floor matters left of the pattern: x = 23 gives -1 and is rejected, where a
                // plain cast would give 0 and widen the first column.
                var cx = (int)Math.Floor((x - origin) / cell);
                var cy = (int)Math.Floor((y - origin) / cell);
                if (cx is >= 0 and < 5 && cy is >= 0 and < 5)
                {
                    // Columns 3 and 4 reuse 1 and 0, so three bits make a row and the low 15 bits
                    // make the pattern.
                    var col = cx < 3 ? cx : 4 - cx;
                    if (((bits >> (cy * 3 + col)) & 1) == 1)
                        color = fg;
                }
                var i = (y * size + x) * 4;
                rgba[i] = (byte)(((color >> 16) & 0xFF) * shade);
                rgba[i + 1] = (byte)(((color >> 8) & 0xFF) * shade);
                rgba[i + 2] = (byte)((color & 0xFF) * shade);
                rgba[i + 3] = (byte)(alpha * 255);
            }
        }
        return Encode(rgba, size, size);
    }

    private static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since closing it writes the last
        // block and checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // PNG wants a filter byte before each row; 0 means the row is stored unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The length counts the data alone, but the checksum covers type and data. Crc neither
        // seeds nor inverts, which lets the two calls chain.
        BinaryPrimitives.WriteUInt32BigEndian(len, ~Crc(Crc(0xFFFFFFFFu, typeBytes), data));
        s.Write(len);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

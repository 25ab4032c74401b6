/*
 * Builds PNG and JPEG files in memory, so that picture tests need no files on disk. Png filters
 * the caller's rows, packs them with zlib and wraps everything in chunks. Jpeg writes its header
 * segments and then, unit by unit, samples the pixels, converts them to luma and chroma, and
 * passes each 8 by 8 block through Transform and Block to a BitWriter. The BitWriter shares the
 * output stream with Jpeg, so it must be padded to a whole byte before any marker is written
 * directly.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavlora.Engine.Tests.Rendering;

/// <summary>Small picture files made for the tests: PNG in its colour types, and a baseline JPEG encoder.</summary>
public static class PictureFiles
{
    /// <summary>A PNG of raw rows (each row's bytes as the colour type stores them), every row with the given filter.</summary>
    public static byte[] Png(int width, int height, int type, int depth, Func<int, byte[]> row, byte filter = 0, byte[]? palette = null, byte[]? transparency = null)
    {
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Only the first ten bytes are set. The last three stay zero, which selects the standard
        // compression and filter methods and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)type;
        Chunk(file, "IHDR", header);
        if (palette is not null)
            Chunk(file, "PLTE", palette);
        if (transparency is not null)
            Chunk(file, "tRNS", transparency);
        using var raw = new MemoryStream();
        // The distance in bytes to the same channel of the pixel on the left, as the filters need
        // it. RGB at 16 bits gives 3 * 16 / 8 = 6, and grey at 1 bit gives 0, which is raised to
        // 1.
        var bpp = Math.Max(1, type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 } * depth / 8);
        var previous = Array.Empty<byte>();
        for (var y = 0; y < height; y++)
        {
            var line = row(y);
            raw.WriteByte(filter);
            // The row above is passed unfiltered, because a reader has already restored it when it
            // undoes this one. The first row has none above, so zeros take its place.
            raw.Write(Filter(filter, line, previous.Length == 0 ? new byte[line.Length] : previous, bpp));
            previous = line;
        }
        using var packed = new MemoryStream();
        // The inner block disposes the zlib stream before the bytes are read, since only then is
        // the end of the compressed data written. leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        // Split over two chunks: a reader must join them.
        var data = packed.ToArray();
        Chunk(file, "IDAT", data[..(data.Length / 2)]);
        Chunk(file, "IDAT", data[(data.Length / 2)..]);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Stores each byte as its difference from a prediction made from the left (a), upper (b) and
    /// upper-left (c) bytes, which count as 0 to the left of the row's first pixel. Filter 4 takes
    /// the neighbour closest to a + b - c and on a tie prefers a, then b: a = 10, b = 20, c = 10
    /// gives p = 20 and picks b.
    /// </summary>
    private static byte[] Filter(byte filter, byte[] line, byte[] up, int bpp)
    {
        var o = new byte[line.Length];
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            var p = a + b - c;
            var predictor = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c,
                _ => 0,
            };
            // The cast wraps modulo 256, and the reader's addition wraps back: 10 - 250 is stored
            // as 16, and 16 + 250 gives 10 again.
            o[i] = (byte)(line[i] - predictor);
        }
        return o;
    }

    private static void Chunk(Stream s, string kind, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        // The length counts the body alone, without the four letters of the kind, so an empty IEND
        // has length 0.
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        s.Write(System.Text.Encoding.ASCII.GetBytes(kind));
        s.Write(body);
        s.Write([0, 0, 0, 0]);
    }

    // ---- JPEG ---------------------------------------------------------------------------------

    private static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21,
        28, 35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61,
        54, 47, 55, 62, 63,
    ];

    // The example tables of the JPEG standard (Annex K).
    private static readonly byte[] DcCounts = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    /// <summary>
    /// Entry l - 1 says how many codes are l bits long. Codes takes that many values in order, so
    /// the counts must add up to the length of the value table.
    /// </summary>
    private static readonly byte[] AcCounts = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    /// <summary>
    /// Collects bits, highest first, and writes them out as whole bytes.
    /// </summary>
    private sealed class BitWriter(Stream s)
    {
        private int buffer;
        private int count;

        public void Write(int code, int length)
        {
            // A length of 0 writes nothing. Block relies on that when a DC difference is zero and
            // has no extra bits.
            for (var i = length - 1; i >= 0; i--)
            {
                buffer = (buffer << 1) | ((code >> i) & 1);
                if (++count == 8)
                    Flush8();
            }
        }

        private void Flush8()
        {
            s.WriteByte((byte)buffer);
            // In JPEG data 0xFF starts a marker, so a data byte of that value is followed by a
            // zero that tells the reader it is only data.
            if (buffer == 0xFF)
                s.WriteByte(0);
            buffer = 0;
            count = 0;
        }

        /// <summary>
        /// Fills the current byte with ones, so pending bits 101 become 10111111. On a byte
        /// boundary it writes nothing.
        /// </summary>
        public void Pad()
        {
            while (count != 0)
                Write(1, 1);
        }
    }

    /// <summary>
    /// Numbers the Huffman codes in order: one up for each value, and a doubling at each step to
    /// the next length. For the DC table, value 0 gets 00, values 1 to 5 get 010 to 110, and value
    /// 6 gets 1110. Both arrays are indexed by symbol; a symbol not in the table keeps length 0, so
    /// callers may only ask for listed ones.
    /// </summary>
    private static (int[] Code, int[] Length) Codes(byte[] counts, byte[] values)
    {
        var code = new int[256];
        var length = new int[256];
        int c = 0, k = 0;
        for (var l = 1; l <= 16; l++)
        {
            for (var i = 0; i < counts[l - 1]; i++)
            {
                code[values[k]] = c++;
                length[values[k]] = l;
                k++;
            }
            c <<= 1;
        }
        return (code, length);
    }

    /// <summary>
    /// A baseline JPEG of an RGB picture: one flat quantisation table of <paramref name="q"/> for every
    /// component, the standard's Huffman tables, chroma at half size each way when <paramref name="subsample"/>,
    /// grey when <paramref name="grey"/>, a restart marker every <paramref name="restart"/> units.
    /// </summary>
    public static byte[] Jpeg(int width, int height, Func<int, int, (int R, int G, int B)> pixel, bool subsample, bool grey = false, int q = 2, int restart = 0)
    {
        using var s = new MemoryStream();
        s.Write([0xFF, 0xD8]);
        var table = new byte[64];
        // The file stores q as one byte while Block divides by the full int, so q must lie between
        // 1 and 255 for the two to agree.
        Array.Fill(table, (byte)q);
        Segment(s, 0xDB, [0, .. table]);
        var n = grey ? 1 : 3;
        // The luma sampling factor each way. Grey ignores subsample, since it has no chroma to
        // halve.
        var h = subsample && !grey ? 2 : 1;
        var frame = new List<byte> { 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, (byte)n };
        for (var i = 0; i < n; i++)
            frame.AddRange([(byte)(i + 1), (byte)(i == 0 ? (h << 4) | h : 0x11), 0]);
        Segment(s, 0xC0, [.. frame]);
        Segment(s, 0xC4, [0x00, .. DcCounts, .. DcValues]);
        // The upper half of the first byte marks an AC table and the lower half is its number.
        // Every component uses table 0 of both kinds.
        Segment(s, 0xC4, [0x10, .. AcCounts, .. AcValues]);
        if (restart > 0)
            Segment(s, 0xDD, [(byte)(restart >> 8), (byte)restart]);
        var scan = new List<byte> { (byte)n };
        for (var i = 0; i < n; i++)
            scan.AddRange([(byte)(i + 1), 0x00]);
        scan.AddRange([0, 63, 0]);
        Segment(s, 0xDA, [.. scan]);
        var dc = Codes(DcCounts, DcValues);
        var ac = Codes(AcCounts, AcValues);
        var bits = new BitWriter(s);
        var preds = new int[n];
        // A unit covers 8 by 8 pixels, or 16 by 16 when subsampled. The loops round up, so a width
        // of 17 takes two units of 16.
        var mcuW = 8 * h;
        var units = 0;
        var marker = 0;
        for (var my = 0; my < (height + mcuW - 1) / mcuW; my++)
        {
            for (var mx = 0; mx < (width + mcuW - 1) / mcuW; mx++)
            {
                // A marker goes between units only, never before the first or after the last. The
                // bits are padded first, the markers cycle through eight numbers, and the DC
                // predictions return to zero because the reader resets its own there.
                if (restart > 0 && units > 0 && units % restart == 0)
                {
                    bits.Pad();
                    s.Write([0xFF, (byte)(0xD0 + (marker++ % 8))]);
                    Array.Clear(preds);
                }
                units++;
                for (var c = 0; c < n; c++)
                {
                    // A subsampled unit holds four luma blocks, row by row, and then one block for
                    // each chroma component.
                    var blocks = c == 0 ? h : 1;
                    for (var by = 0; by < blocks; by++)
                    {
                        for (var bx = 0; bx < blocks; bx++)
                        {
                            var samples = new float[64];
                            for (var y = 0; y < 8; y++)
                            {
                                for (var x = 0; x < 8; x++)
                                {
                                    // Chroma of a subsampled picture: one sample per two-by-two pixels.
                                    var scale = c == 0 ? 1 : h;
                                    // Past the right or lower edge the last pixel is repeated, so
                                    // pixel is never called outside the picture. With a scale of
                                    // 2, chroma sample 3 reads pixel 6 of its unit: one pixel of
                                    // each pair is taken, not an average.
                                    var px = Math.Min(width - 1, (mx * mcuW) + (((bx * 8) + x) * scale));
                                    var py = Math.Min(height - 1, (my * mcuW) + (((by * 8) + y) * scale));
                                    var (r, g, b) = pixel(px, py);
                                    // Samples are centred on zero before the transform, so white
                                    // luma becomes 127. For chroma the added and subtracted 128
                                    // cancel out.
                                    samples[(y * 8) + x] = (c switch
                                    {
                                        0 => (0.299f * r) + (0.587f * g) + (0.114f * b),
                                        1 => (-0.168736f * r) - (0.331264f * g) + (0.5f * b) + 128,
                                        _ => (0.5f * r) - (0.418688f * g) - (0.081312f * b) + 128,
                                    }) - 128;
                                }
                            }
                            Block(bits, Transform(samples), q, ref preds[c], dc, ac);
                        }
                    }
                }
            }
        }
        bits.Pad();
        s.Write([0xFF, 0xD9]);
        return s.ToArray();
    }

    /// <summary>
    /// The forward cosine transform, summed directly over all 64 samples for each coefficient,
    /// which is slow but enough for small pictures. Row v and column u hold the vertical and
    /// horizontal frequency. A flat block of value 100 gives 800 at index 0 and nearly zero
    /// elsewhere.
    /// </summary>
    private static float[] Transform(float[] f)
    {
        var o = new float[64];
        for (var v = 0; v < 8; v++)
        {
            for (var u = 0; u < 8; u++)
            {
                var sum = 0f;
                for (var y = 0; y < 8; y++)
                {
                    for (var x = 0; x < 8; x++)
                        sum += f[(y * 8) + x] * MathF.Cos(((2 * x) + 1) * u * MathF.PI / 16) * MathF.Cos(((2 * y) + 1) * v * MathF.PI / 16);
                }
                var cu = u == 0 ? 1 / MathF.Sqrt(2) : 1;
                var cv = v == 0 ? 1 / MathF.Sqrt(2) : 1;
                o[(v * 8) + u] = sum * cu * cv / 4;
            }
        }
        return o;
    }

    /// <summary>
    /// The number of bits the magnitude needs: 0 for 0, and 3 for both 5 and -5.
    /// </summary>
    private static int Size(int v)
    {
        v = Math.Abs(v);
        var n = 0;
        while (v > 0)
        {
            n++;
            v >>= 1;
        }
        return n;
    }

    /// <summary>
    /// Negative values are shifted up so that their top bit is 0, which is how a reader tells the
    /// sign. With size 3, 5 is written as 101 and -5 as -5 + 8 - 1 = 2, or 010.
    /// </summary>
    private static int Bits(int v, int size) => v >= 0 ? v : v + (1 << size) - 1;

    private static void Block(BitWriter w, float[] coefficients, int q, ref int pred, (int[] Code, int[] Length) dc, (int[] Code, int[] Length) ac)
    {
        var z = new int[64];
        for (var k = 0; k < 64; k++)
            z[k] = (int)MathF.Round(coefficients[ZigZag[k]] / q);
        // Only the difference from the same component's previous block is stored. The prediction
        // is the quantised value, the one a reader also has, so rounding errors do not build up.
        var diff = z[0] - pred;
        pred = z[0];
        var size = Size(diff);
        w.Write(dc.Code[size], dc.Length[size]);
        w.Write(Bits(diff, size), size);
        var run = 0;
        for (var k = 1; k < 64; k++)
        {
            if (z[k] == 0)
            {
                run++;
                continue;
            }
            // A symbol has room for a run of at most 15, so each 0xF0 stands for 16 zeros. Twenty
            // zeros before a 3 give one 0xF0, then run 4 with size 2, which is symbol 0x42.
            while (run > 15)
            {
                w.Write(ac.Code[0xF0], ac.Length[0xF0]);
                run -= 16;
            }
            var s = Size(z[k]);
            var symbol = (run << 4) | s;
            w.Write(ac.Code[symbol], ac.Length[symbol]);
            w.Write(Bits(z[k], s), s);
            run = 0;
        }
        // Symbol 0 ends the block and stands for all remaining zeros. It is left out when the last
        // coefficient is not zero, because the block is then already full.
        if (run > 0)
            w.Write(ac.Code[0], ac.Length[0]);
    }

    private static void Segment(Stream s, byte marker, byte[] body)
    {
        // The length is big-endian and counts its own two bytes but not the marker: the 65-byte
        // quantisation body gives 67. A body can therefore hold at most 65533 bytes.
        s.Write([0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
        s.Write(body);
    }
}

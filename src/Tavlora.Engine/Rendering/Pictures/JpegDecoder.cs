namespace Tavlora.Engine.Rendering.Pictures;

/// <summary>
/// Baseline (sequential, Huffman-coded, 8-bit) JPEG in grey or YCbCr with any sampling factors and
/// restart intervals. Progressive and arithmetic-coded files are refused; the caller falls back.
/// </summary>
internal static class JpegDecoder
{
    private static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21,
        28, 35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61,
        54, 47, 55, 62, 63,
    ];

    // cos((2x + 1) u π / 16) × C(u) / 2, for the inverse transform.
    private static readonly float[] Basis = MakeBasis();

    private static float[] MakeBasis()
    {
        var b = new float[64];
        for (var x = 0; x < 8; x++)
        {
            for (var u = 0; u < 8; u++)
                b[(x * 8) + u] = (u == 0 ? 1f / MathF.Sqrt(2) : 1f) * MathF.Cos(((2 * x) + 1) * u * MathF.PI / 16) / 2;
        }
        return b;
    }

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length > 4 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    private sealed class Huffman
    {
        public readonly int[] MaxCode = new int[18];
        public readonly int[] ValPtr = new int[17];
        public readonly int[] MinCode = new int[17];
        public byte[] Values = [];
    }

    private sealed class Component
    {
        public int Id, H, V, Tq, Td, Ta, Pred;
        public int BlocksWide, BlocksHigh;
        public byte[] Samples = [];
        public int Stride => BlocksWide * 8;
    }

    private ref struct Bits
    {
        private readonly ReadOnlySpan<byte> data;
        public int At;
        private int buffer;
        private int count;

        public Bits(ReadOnlySpan<byte> data, int at)
        {
            this.data = data;
            At = at;
        }

        public int Bit()
        {
            if (count == 0)
            {
                if (At >= data.Length)
                    throw new InvalidDataException("the coded data ends early");
                int b;
                if (data[At] == 0xFF && At + 1 < data.Length && data[At + 1] != 0)
                {
                    // A marker where data should be: ones, as decoders pad, and the marker stays.
                    b = 0xFF;
                }
                else
                {
                    b = data[At];
                    // 0xFF in the data is followed by a stuffed zero.
                    At += b == 0xFF ? 2 : 1;
                }
                buffer = b;
                count = 8;
            }
            count--;
            return (buffer >> count) & 1;
        }

        public int Receive(int n)
        {
            var v = 0;
            for (var i = 0; i < n; i++)
                v = (v << 1) | Bit();
            return v;
        }

        /// <summary>Skips to the next restart marker and past it.</summary>
        public void Restart()
        {
            count = 0;
            while (At + 1 < data.Length && !(data[At] == 0xFF && data[At + 1] >= 0xD0 && data[At + 1] <= 0xD7))
                At++;
            At += 2;
        }
    }

    public static Picture Decode(ReadOnlySpan<byte> data)
    {
        var quant = new int[4][];
        var dc = new Huffman?[4];
        var ac = new Huffman?[4];
        Component[] components = [];
        int width = 0, height = 0, restart = 0, hMax = 1, vMax = 1, mcusX = 0, mcusY = 0;
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
            {
                at++;
                continue;
            }
            var marker = data[at + 1];
            if (marker is 0xFF or 0x00 or 0x01 || (marker >= 0xD0 && marker <= 0xD7))
            {
                at++;
                continue;
            }
            if (marker == 0xD9)
                break;
            var length = (data[at + 2] << 8) | data[at + 3];
            var body = data.Slice(at + 4, length - 2);
            switch (marker)
            {
                case 0xDB:
                    for (var p = 0; p < body.Length;)
                    {
                        var precision = body[p] >> 4;
                        var id = body[p] & 3;
                        var table = new int[64];
                        for (var k = 0; k < 64; k++)
                            table[ZigZag[k]] = precision == 0 ? body[p + 1 + k] : (body[p + 1 + (2 * k)] << 8) | body[p + 2 + (2 * k)];
                        quant[id] = table;
                        p += 1 + (precision == 0 ? 64 : 128);
                    }
                    break;
                case 0xC0 or 0xC1:
                    if (body[0] != 8)
                        throw new InvalidDataException("only 8-bit samples");
                    height = (body[1] << 8) | body[2];
                    width = (body[3] << 8) | body[4];
                    if (width <= 0 || height <= 0 || width > PictureDecoder.MaxSide || height > PictureDecoder.MaxSide)
                        throw new InvalidDataException("unsupported size");
                    components = new Component[body[5]];
                    if (components.Length is not (1 or 3))
                        throw new InvalidDataException("only grey or colour");
                    for (var i = 0; i < components.Length; i++)
                    {
                        var c = body.Slice(6 + (i * 3), 3);
                        components[i] = new Component { Id = c[0], H = Math.Max(1, c[1] >> 4), V = Math.Max(1, c[1] & 15), Tq = c[2] & 3 };
                    }
                    hMax = components.Max(c => c.H);
                    vMax = components.Max(c => c.V);
                    mcusX = (width + (8 * hMax) - 1) / (8 * hMax);
                    mcusY = (height + (8 * vMax) - 1) / (8 * vMax);
                    foreach (var c in components)
                    {
                        c.BlocksWide = mcusX * c.H;
                        c.BlocksHigh = mcusY * c.V;
                        c.Samples = new byte[c.BlocksWide * c.BlocksHigh * 64];
                    }
                    break;
                case >= 0xC2 and <= 0xCF when marker is not (0xC4 or 0xC8 or 0xCC):
                    throw new InvalidDataException("only baseline pictures");
                case 0xC4:
                    for (var p = 0; p < body.Length;)
                    {
                        var klass = body[p] >> 4;
                        var id = body[p] & 3;
                        var counts = body.Slice(p + 1, 16);
                        var total = 0;
                        foreach (var n in counts)
                            total += n;
                        var h = new Huffman { Values = body.Slice(p + 17, total).ToArray() };
                        var code = 0;
                        var k = 0;
                        for (var l = 1; l <= 16; l++)
                        {
                            h.ValPtr[l] = k;
                            h.MinCode[l] = code;
                            code += counts[l - 1];
                            k += counts[l - 1];
                            h.MaxCode[l] = counts[l - 1] > 0 ? code - 1 : -1;
                            code <<= 1;
                        }
                        h.MaxCode[17] = int.MaxValue;
                        (klass == 0 ? dc : ac)[id] = h;
                        p += 17 + total;
                    }
                    break;
                case 0xDD:
                    restart = (body[0] << 8) | body[1];
                    break;
                case 0xDA:
                    {
                        var n = body[0];
                        var scan = new Component[n];
                        for (var i = 0; i < n; i++)
                        {
                            var id = body[1 + (i * 2)];
                            var c = components.FirstOrDefault(x => x.Id == id) ?? throw new InvalidDataException("a scan of an unknown component");
                            c.Td = body[2 + (i * 2)] >> 4;
                            c.Ta = body[2 + (i * 2)] & 15;
                            c.Pred = 0;
                            scan[i] = c;
                        }
                        at = DecodeScan(data, at + 2 + length, scan, quant, dc, ac, restart, mcusX, mcusY, width, height, hMax, vMax);
                        continue;
                    }
            }
            at += 2 + length;
        }
        if (components.Length == 0)
            throw new InvalidDataException("no frame");
        return ToRgba(components, width, height, hMax, vMax);
    }

    private static int DecodeScan(ReadOnlySpan<byte> data, int start, Component[] scan, int[][] quant, Huffman?[] dc, Huffman?[] ac, int restart, int mcusX, int mcusY, int width, int height, int hMax, int vMax)
    {
        var bits = new Bits(data, start);
        var block = new int[64];
        var done = 0;
        void Next(ref Bits b)
        {
            done++;
            if (restart > 0 && done % restart == 0)
            {
                b.Restart();
                foreach (var c in scan)
                    c.Pred = 0;
            }
        }
        if (scan.Length == 1)
        {
            // A scan of one component walks its own blocks, not whole units of every component.
            var c = scan[0];
            var wide = ((width * c.H / hMax) + 7) / 8;
            var high = ((height * c.V / vMax) + 7) / 8;
            for (var by = 0; by < high; by++)
            {
                for (var bx = 0; bx < wide; bx++)
                {
                    DecodeBlock(ref bits, c, quant, dc, ac, block);
                    Store(c, bx, by, block);
                    Next(ref bits);
                }
            }
        }
        else
        {
            for (var my = 0; my < mcusY; my++)
            {
                for (var mx = 0; mx < mcusX; mx++)
                {
                    foreach (var c in scan)
                    {
                        for (var v = 0; v < c.V; v++)
                        {
                            for (var h = 0; h < c.H; h++)
                            {
                                DecodeBlock(ref bits, c, quant, dc, ac, block);
                                Store(c, (mx * c.H) + h, (my * c.V) + v, block);
                            }
                        }
                    }
                    Next(ref bits);
                }
            }
        }
        return bits.At;
    }

    private static int DecodeSymbol(ref Bits bits, Huffman h)
    {
        var code = bits.Bit();
        var l = 1;
        while (code > h.MaxCode[l])
        {
            code = (code << 1) | bits.Bit();
            if (++l > 16)
                throw new InvalidDataException("a bad code");
        }
        return h.Values[h.ValPtr[l] + code - h.MinCode[l]];
    }

    private static int Extend(int v, int n) => n == 0 ? 0 : v < (1 << (n - 1)) ? v - (1 << n) + 1 : v;

    private static void DecodeBlock(ref Bits bits, Component c, int[][] quant, Huffman?[] dcs, Huffman?[] acs, int[] block)
    {
        var q = quant[c.Tq] ?? throw new InvalidDataException("a missing quantisation table");
        var dc = dcs[c.Td] ?? throw new InvalidDataException("a missing code table");
        var ac = acs[c.Ta] ?? throw new InvalidDataException("a missing code table");
        Array.Clear(block);
        var t = DecodeSymbol(ref bits, dc);
        c.Pred += Extend(bits.Receive(t), t);
        block[0] = c.Pred * q[0];
        for (var k = 1; k < 64;)
        {
            var rs = DecodeSymbol(ref bits, ac);
            var run = rs >> 4;
            var size = rs & 15;
            if (size == 0)
            {
                if (run != 15)
                    break;
                k += 16;
                continue;
            }
            k += run;
            if (k > 63)
                throw new InvalidDataException("a block runs long");
            var z = ZigZag[k];
            block[z] = Extend(bits.Receive(size), size) * q[z];
            k++;
        }
    }

    /// <summary>The inverse transform of a block into the component's samples at block (bx, by).</summary>
    private static void Store(Component c, int bx, int by, int[] block)
    {
        if (bx >= c.BlocksWide || by >= c.BlocksHigh)
            return;
        Span<float> rows = stackalloc float[64];
        for (var y = 0; y < 8; y++)
        {
            for (var u = 0; u < 8; u++)
            {
                var s = 0f;
                for (var v = 0; v < 8; v++)
                    s += Basis[(y * 8) + v] * block[(v * 8) + u];
                rows[(y * 8) + u] = s;
            }
        }
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var s = 0f;
                for (var u = 0; u < 8; u++)
                    s += Basis[(x * 8) + u] * rows[(y * 8) + u];
                var value = (int)MathF.Round(s + 128);
                c.Samples[((by * 8) + y) * c.Stride + (bx * 8) + x] = (byte)Math.Clamp(value, 0, 255);
            }
        }
    }

    private static Picture ToRgba(Component[] components, int width, int height, int hMax, int vMax)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                rgba[o + 3] = 255;
                if (components.Length == 1)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = Sample(components[0], x, y, hMax, vMax);
                    continue;
                }
                float yy = Sample(components[0], x, y, hMax, vMax);
                float cb = Sample(components[1], x, y, hMax, vMax) - 128f;
                float cr = Sample(components[2], x, y, hMax, vMax) - 128f;
                rgba[o] = Clamp(yy + (1.402f * cr));
                rgba[o + 1] = Clamp(yy - (0.344136f * cb) - (0.714136f * cr));
                rgba[o + 2] = Clamp(yy + (1.772f * cb));
            }
        }
        return new Picture(width, height, rgba);
    }

    private static byte Sample(Component c, int x, int y, int hMax, int vMax) => c.Samples[(y * c.V / vMax * c.Stride) + (x * c.H / hMax)];

    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}

/*
 * Feeds PNG and JPEG bytes built in memory by PictureFiles to PictureDecoder and compares the
 * pixels with the formula that made them, exactly for PNG and within a tolerance for JPEG. Broken
 * or cut-off input must come back as null, not as an exception. The cache tests then follow a
 * picture through PictureCache: Decode takes a key, bytes and a callback, and the callback for a
 * new key runs when the test drains the MainThreadQueue.
 */
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering.Pictures;

namespace Tavlora.Engine.Tests.Rendering;

public class PictureDecoderTests
{
    /// <summary>
    /// Spans the full range over a 32 by 24 picture: (0, 0) gives (0, 0, 128) and (31, 23) gives
    /// (255, 255, 128). A larger picture would push the values past 255.
    /// </summary>
    private static (int R, int G, int B) Gradient(int x, int y) => (x * 255 / 31, y * 255 / 23, 128);

    [Theory]
    [InlineData((byte)0)]
    [InlineData((byte)1)]
    [InlineData((byte)2)]
    [InlineData((byte)3)]
    [InlineData((byte)4)]
    public void A_truecolour_png_with_alpha_reads_back_exactly_under_every_filter(byte filter)
    {
        // Each channel follows its own formula, so swapped channels or a wrongly undone filter
        // change the result. At x = 6, y = 4 the pixel is (180, 200, 2, 195), and no value
        // overflows a byte at this size.
        var png = PictureFiles.Png(7, 5, 6, 8, y => [.. Enumerable.Range(0, 7).SelectMany(x => new[] { (byte)(x * 30), (byte)(y * 50), (byte)(x ^ y), (byte)(255 - (x * 10)) })], filter);
        var picture = PictureDecoder.Decode(png)!;
        Assert.Equal((7, 5), (picture.Width, picture.Height));
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 7; x++)
                Assert.Equal(new Color((byte)(x * 30), (byte)(y * 50), (byte)(x ^ y), (byte)(255 - (x * 10))), picture.At(x, y));
        }
    }

    [Fact]
    public void Palette_grey_and_sixteen_bit_pngs_become_rgba()
    {
        // Two-bit palette with a transparent entry: four pixels a byte.
        var palette = PictureFiles.Png(5, 1, 3, 2, _ => [0b00_01_10_11, 0b00_000000], palette: [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9], transparency: [255, 0]);
        // The indices read 0, 1, 2, 3 from the first byte and 0 from the top bits of the second.
        // The transparency table covers just entries 0 and 1, so entries 2 and 3 must come out
        // opaque.
        var p = PictureDecoder.Decode(palette)!;
        Assert.Equal([new Color(255, 0, 0), new Color(0, 255, 0, 0), new Color(0, 0, 255), new Color(9, 9, 9), new Color(255, 0, 0)], Enumerable.Range(0, 5).Select(x => p.At(x, 0)));
        // One-bit grey: eight pixels a byte, 1 is white.
        var grey = PictureDecoder.Decode(PictureFiles.Png(9, 1, 0, 1, _ => [0b1010_0000, 0b1000_0000]))!;
        // The ninth pixel is the top bit of the second byte, so this also checks the step across a
        // byte boundary; the seven bits left over are padding.
        Assert.Equal([255, 0, 255, 0, 0, 0, 0, 0, 255], Enumerable.Range(0, 9).Select(x => (int)grey.At(x, 0).R));
        // Sixteen-bit truecolour keeps the high byte.
        var deep = PictureDecoder.Decode(PictureFiles.Png(1, 1, 2, 16, _ => [0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x00]))!;
        // Samples are stored high byte first: 0x1234 becomes 0x12, 0xABCD becomes 0xAB and 0xFF00
        // becomes 0xFF.
        Assert.Equal(new Color(0x12, 0xAB, 0xFF), deep.At(0, 0));
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, false, 3)]
    [InlineData(false, true, 2)]
    public void A_baseline_jpeg_reads_back_close_to_what_was_encoded(bool subsample, bool grey, int restart)
    {
        const int w = 32, h = 24;
        var jpeg = PictureFiles.Jpeg(w, h, Gradient, subsample, grey, q: 2, restart: restart);
        var picture = PictureDecoder.Decode(jpeg)!;
        Assert.Equal((w, h), (picture.Width, picture.Height));
        var worst = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = Gradient(x, y);
                // A grey file holds brightness alone, so the expected value is the weighted sum of
                // the channels: (31, 23) gives 76.2 + 149.7 + 14.6, rounded to 241. The two zeros
                // just fill the tuple, since green and blue are not compared for grey.
                var want = grey ? ((int)MathF.Round((0.299f * r) + (0.587f * g) + (0.114f * b)), 0, 0) : (r, g, b);
                var got = picture.At(x, y);
                // Keeps the largest error of any compared channel over the whole picture, so one
                // bad pixel is enough to fail the range check at the end.
                worst = Math.Max(worst, Math.Abs(got.R - want.Item1));
                if (!grey)
                    worst = Math.Max(worst, Math.Max(Math.Abs(got.G - want.Item2), Math.Abs(got.B - want.Item3)));
            }
        }
        // Lossy, but a smooth gradient at a fine quantiser stays within a few levels (chroma at half size a little more).
        Assert.InRange(worst, 0, subsample ? 14 : 6);
    }

    /// <summary>
    /// The cases are no bytes, bytes without a known signature, a PNG that ends after its first
    /// chunk length, and a JPEG whose frame header is too short to hold a size. An exception would
    /// fail the test as surely as a picture would.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC2, 0, 4, 8, 0 })]
    public void What_is_not_a_readable_picture_gives_nothing_and_never_throws(byte[] data) =>
        Assert.Null(PictureDecoder.Decode(data));

    [Fact]
    public void A_cut_off_file_gives_nothing()
    {
        var jpeg = PictureFiles.Jpeg(32, 24, Gradient, subsample: true);
        // Half a file still has a valid start, so the decoder must notice that the data runs out
        // and not hand back a partly filled picture.
        Assert.Null(PictureDecoder.Decode(jpeg.AsSpan(0, jpeg.Length / 2)));
        var png = PictureFiles.Png(7, 5, 6, 8, _ => new byte[28]);
        // A PNG's closing chunk takes 12 bytes, so cutting 30 reaches into what stands before it.
        Assert.Null(PictureDecoder.Decode(png.AsSpan(0, png.Length - 30)));
    }

    [Fact]
    public void A_round_picture_is_the_middle_square_with_the_corners_clear()
    {
        // Columns 10 to 29 are red and the rest black, which is exactly the centred 20 by 20
        // square of a 40 by 20 picture. Round then scales that square to 16 by 16.
        var png = PictureFiles.Png(40, 20, 2, 8, _ => [.. Enumerable.Range(0, 40).SelectMany(x => new[] { (byte)(x < 10 || x >= 30 ? 0 : 200), (byte)0, (byte)0 })]);
        var round = PictureDecoder.Decode(png)!.Round(16);
        Assert.Equal((16, 16), (round.Width, round.Height));
        Assert.Equal(0, round.At(0, 0).A);
        Assert.Equal(new Color(200, 0, 0), round.At(8, 8));
    }
}

public class PictureCacheTests
{
    [Fact]
    public void A_picture_is_decoded_off_the_main_thread_answered_on_it_and_kept()
    {
        var queue = new MainThreadQueue();
        var cache = new PictureCache(queue);
        var png = PictureFiles.Png(4, 4, 6, 8, _ => new byte[16]);
        var answers = new List<(string Key, Engine.Rendering.Sprite? Sprite)>();
        // The same key is asked for twice before any answer has been delivered; both callbacks
        // must still be called, and with one shared sprite.
        cache.Decode("http://a/1.png", png, s => answers.Add(("1", s)));
        cache.Decode("http://a/1.png", png, s => answers.Add(("1", s)));
        cache.Decode("http://a/bad", [1, 2, 3], s => answers.Add(("bad", s)));
        // Nothing is answered outside the main thread's turn.
        Assert.Empty(answers);
        // The decoding runs on another thread, so the test drains repeatedly until three answers
        // are in. The ten-second limit turns a lost answer into a failed count instead of an
        // endless loop.
        var deadline = Environment.TickCount64 + 10_000;
        while (answers.Count < 3 && Environment.TickCount64 < deadline)
        {
            queue.Drain();
            Thread.Yield();
        }
        Assert.Equal(3, answers.Count);
        var good = answers.Where(a => a.Key == "1").Select(a => a.Sprite).ToList();
        Assert.Equal(2, good.Count);
        Assert.NotNull(good[0]);
        Assert.Same(good[0], good[1]);
        Assert.Null(answers.Single(a => a.Key == "bad").Sprite);
        // Known since: answered at once, from the cache.
        Engine.Rendering.Sprite? again = null;
        // Empty bytes could not be decoded, so getting the sprite shows that the key alone finds
        // it. There is no Drain before the check, so the callback has to run inside this call.
        cache.Decode("http://a/1.png", [], s => again = s);
        Assert.Same(good[0], again);
        // Three early requests used two keys, and the one that failed to decode is counted as
        // well.
        Assert.Equal(2, cache.Count);
    }
}

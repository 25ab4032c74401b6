/*
 * Checks the parts of the drawing layer that can be computed without opening a window: fitting the
 * canvas into a window, breaking and aligning text, reading a font's scale and accepting web
 * addresses. The cases give plain numbers and expect plain results, so no font or graphics device
 * is needed; Mono stands in for a real text measure, and the font is a small byte array built in
 * the test. Empty, damaged and far too small input is covered beside the normal cases.
 */
using System.Numerics;
using Tavlora.Engine.Raylib;
using Tavlora.Engine.Rendering;

namespace Tavlora.Engine.Raylib.Tests;

public class CanvasAndTextLayoutTests
{
    private static readonly Vector2 Reference = new(1280, 720);

    /// <summary>
    /// The scale is the smaller of the two ratios, and the rest is split evenly. For 1000 by 800:
    /// 1000/1280 = 0.78125 and 800/720 = 1.11, so the canvas becomes 562.5 high and (800 - 562.5) /
    /// 2 = 118.75 is left above it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(1000, 800, 0.78125, 0, 118.75)] // taller: bars above and below
    [InlineData(2000, 720, 1, 360, 0)] // wider: bars left and right
    public void The_canvas_fits_uniformly_and_centred(float w, float h, float scale, float ox, float oy)
    {
        var fit = CanvasFit.Compute(Reference, new Vector2(w, h));

        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), fit.Offset);
        // A window point maps back onto the canvas: the window's centre is the canvas's centre.
        Assert.Equal(new Vector2(640, 360), fit.ToCanvas(new Vector2(w / 2, h / 2)));
        var p = new Vector2(123, 456);
        // Going to the window and back must give the same point, so that drawing and pointer input
        // agree on where things are.
        var round = fit.ToCanvas(Vector2.Transform(p, fit.ToSurface));
        Assert.Equal(p.X, round.X, 3);
        Assert.Equal(p.Y, round.Y, 3);
    }

    [Fact]
    public void A_minimised_window_gives_no_scale_and_no_nan()
    {
        var fit = CanvasFit.Compute(Reference, Vector2.Zero);

        Assert.Equal(0, fit.Scale);
        // With a scale of 0 the way back would divide by zero, so a fixed point is expected
        // instead of NaN.
        Assert.Equal(Vector2.Zero, fit.ToCanvas(new Vector2(10, 10)));
    }

    /// <summary>
    /// Ten units per character make widths easy to count: a line of 100 holds ten characters, so
    /// "the quick" (90) fits and "the quick brown" (150) does not.
    /// </summary>
    private static float Mono(string s) => s.Length * 10f;

    [Theory]
    [InlineData("the quick brown fox", 100, true, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 100, false, new[] { "the quick brown fox" })]
    [InlineData("one\ntwo three\r\nfour", 1000, false, new[] { "one", "two three", "four" })]
    [InlineData("abcdefghijkl", 50, true, new[] { "abcde", "fghij", "kl" })]
    [InlineData("go abcdefghijkl end", 50, true, new[] { "go", "abcde", "fghij", "kl", "end" })]
    [InlineData("a\n\nb", 1000, true, new[] { "a", "", "b" })]
    [InlineData("", 100, true, new string[0])]
    public void Lines_break_at_newlines_and_wrap_at_words_splitting_only_words_wider_than_the_line(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, TextLayout.BreakLines(text, width, wrap, Mono));
    }

    [Fact]
    public void A_box_narrower_than_one_character_still_makes_progress()
    {
        // A width of 1 can't hold a character of 10. One is placed per line regardless, or the
        // loop that splits words would never end.
        Assert.Equal(["a", "b", "c"], TextLayout.BreakLines("abc", 1, true, Mono));
    }

    [Theory]
    [InlineData(TextAlign.Left, 10)]
    [InlineData(TextAlign.Center, 35)]
    [InlineData(TextAlign.Right, 60)]
    public void Lines_align_in_their_box(TextAlign align, float x)
    {
        Assert.Equal(x, TextLayout.AlignX(align, 10, 100, 50));
    }

    [Fact]
    public void The_em_scale_comes_from_the_font_tables_and_falls_back_to_one_on_damaged_data()
    {
        // A minimal TrueType table directory with 'head' (units per em) and 'hhea' (ascent, descent).
        var ttf = new byte[12 + 32 + 54 + 36];
        // TrueType numbers are big-endian, so the high byte goes first.
        void U16(int at, int v) => (ttf[at], ttf[at + 1]) = ((byte)(v >> 8), (byte)v);
        void U32(int at, int v) { U16(at, v >> 16); U16(at + 2, v & 0xFFFF); }
        void Tag(int at, string t) { for (var i = 0; i < 4; i++) ttf[at + i] = (byte)t[i]; }
        const int head = 44, hhea = 98;
        U16(4, 2);
        Tag(12, "head");
        U32(20, head);
        Tag(28, "hhea");
        U32(36, hhea);
        U16(head + 18, 2048);
        U16(hhea + 4, 1901);
        // The descent is a signed 16-bit value below the baseline, stored as its two's complement
        // bits.
        U16(hhea + 6, unchecked((ushort)-483));

        // Ascent minus the negative descent is 1901 + 483 = 2384, and divided by 2048 units that
        // gives about 1.164.
        Assert.Equal((1901 + 483) / 2048f, FontFace.ReadEmScale(ttf), 5);
        // Cut at 60 bytes, the directory is whole but the units per em at 44 + 18 = 62 are gone;
        // the reader must notice this instead of running past the end.
        Assert.Equal(1f, FontFace.ReadEmScale(ttf.AsSpan(0, 60)));
        Assert.Equal(1f, FontFace.ReadEmScale([1, 2, 3]));
    }

    [Theory]
    [InlineData("https://tavlora.example/help?x=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("/relative/path", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_open_in_the_browser(string url, bool ok)
    {
        // The scheme decides, but not alone: the address with a line break starts with https and
        // is still refused.
        Assert.Equal(ok, RaylibPlatform.TryParseWebAddress(url, out _));
    }
}

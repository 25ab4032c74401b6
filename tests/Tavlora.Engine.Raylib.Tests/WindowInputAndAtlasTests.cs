/*
 * Tests glyph packing, pointer clicks, symbol lookup in the native window library, and recognition
 * of software renderers by name, without opening a window. The click tests drive a whole
 * GameRuntime: they build a button inside Context.Run, queue ButtonEvents in window coordinates,
 * feed them into the runtime's input through a CanvasFit, and count clicks after a Step. The
 * packing tests check the layout's geometry over seeded random sizes, so a failure repeats with
 * the same numbers.
 */
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Raylib;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Raylib.Tests;

public class GlyphPackerTests
{
    /// <summary>Glyph sizes like a face's at one pixel size: mostly narrow, some wide, a few taller than the size itself.</summary>
    private static (int, int)[] Glyphs(int count, int pixelSize, int seed)
    {
        var random = new Random(seed);
        // Every 17th glyph, starting with index 0, is empty like a space, so the packer must also
        // give a place to a size of (0, 0). At 224 pixels the others are 37 to 224 wide and 56 to
        // 280 high; the + 1 is there because Next excludes its upper bound.
        return [.. Enumerable.Range(0, count).Select(i => i % 17 == 0
            ? (0, 0)
            : (random.Next(pixelSize / 6, pixelSize + 1), random.Next(pixelSize / 4, pixelSize * 5 / 4 + 1)))];
    }

    // The sizes that lost letters (few large glyphs of a title, the whole set at odd sizes) and the extremes.
    [Theory]
    [InlineData(8, 224)]
    [InlineData(9, 208)]
    [InlineData(250, 44)]
    [InlineData(250, 96)]
    [InlineData(250, 128)]
    [InlineData(1, 320)]
    [InlineData(250, 8)]
    public void Every_glyph_gets_its_own_place_inside_the_atlas_with_its_padding_clear(int count, int pixelSize)
    {
        const int padding = 4;
        for (var seed = 0; seed < 5; seed++)
        {
            var sizes = Glyphs(count, pixelSize, seed);
            var layout = GlyphPacker.Pack(sizes, padding);
            Assert.NotNull(layout);
            Assert.True(int.IsPow2(layout!.Width) && int.IsPow2(layout.Height));
            // Places holds the glyph's own corner, in the order of sizes, so the padded box starts
            // one padding up and left and is two paddings larger each way. An empty glyph still
            // owns an 8 by 8 box.
            var boxes = sizes.Select((s, i) => (X: layout.Places[i].X - padding, Y: layout.Places[i].Y - padding, W: s.Item1 + 2 * padding, H: s.Item2 + 2 * padding)).ToArray();
            Assert.All(boxes, b => Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.W <= layout.Width && b.Y + b.H <= layout.Height));
            for (var i = 0; i < boxes.Length; i++)
            {
                for (var j = i + 1; j < boxes.Length; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    // The comparisons are strict, so padded boxes may touch. Glyphs that are side
                    // by side therefore stay at least 8 pixels apart.
                    Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"glyphs {i} and {j} overlap");
                }
            }
        }
    }

    [Fact]
    public void Glyphs_too_big_for_the_largest_atlas_are_reported_not_dropped_silently()
    {
        // With padding each box is 308 wide, and two need 616, so a 512 atlas holds just one of
        // the five. Null is how the packer reports this.
        Assert.Null(GlyphPacker.Pack([(300, 300), (300, 300), (300, 300), (300, 300), (300, 300)], 4, maxSide: 512));
        // Three padded boxes in a row take 924 pixels, which fits within 1024.
        Assert.NotNull(GlyphPacker.Pack([(300, 300), (300, 300), (300, 300)], 4, maxSide: 1024));
    }
}

public class PointerEventTests
{
    private static readonly Vector2 Reference = new(1280, 720);

    [Fact]
    public void A_press_and_release_between_two_frames_is_one_click_and_two_such_taps_are_two()
    {
        var rt = new GameRuntime();
        Button button = null!;
        rt.Context.Run(() => button = Ui.Panel("play", null, Vector2.Zero, new Vector2(200, 80), Color.White).AddComponent<Button>());
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A window twice the canvas: the centre of the window is the centre of the button.
        var fit = CanvasFit.Compute(Reference, Reference * 2);
        var events = new PointerEvents();
        var centre = Reference;

        events.Add(new ButtonEvent(true, centre));
        events.Add(new ButtonEvent(false, centre));
        events.FeedInto(rt.Input, fit, new Vector2(float.NaN));
        Assert.Equal(0, events.Count);
        rt.Step(1 / 60f);
        Assert.Equal(1, clicks);

        // The offset is in window pixels and halves to (10, 5) on the canvas, well inside the 200
        // by 80 button, so these two taps raise the count from 1 to 3.
        foreach (var down in new[] { true, false, true, false })
            events.Add(new ButtonEvent(down, centre + new Vector2(20, 10)));
        events.FeedInto(rt.Input, fit, centre);
        rt.Step(1 / 60f);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Each_change_arrives_where_it_happened_in_order_so_a_press_dragged_off_the_button_does_not_click()
    {
        var rt = new GameRuntime();
        Button button = null!;
        rt.Context.Run(() => button = Ui.Panel("play", null, Vector2.Zero, new Vector2(200, 80), Color.White).AddComponent<Button>());
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Window and canvas have the same size here, so (40, 40) reads the same in both and can be
        // compared with the returned position and the input's pointer alike.
        var fit = CanvasFit.Compute(Reference, Reference);
        var events = new PointerEvents();
        events.Add(new ButtonEvent(true, Reference / 2));
        events.Add(new ButtonEvent(false, new Vector2(40, 40)));
        var last = events.FeedInto(rt.Input, fit, new Vector2(float.NaN));
        rt.Step(1 / 60f);
        Assert.Equal(0, clicks);
        Assert.Equal(new Vector2(40, 40), last);
        Assert.Equal(new Vector2(40, 40), rt.Input.PointerPosition);
    }

    [Fact]
    public void The_window_library_s_button_callback_is_found_in_its_symbol_table()
    {
        // On other systems the test passes without checking anything, since the path below names
        // the Linux library.
        if (!OperatingSystem.IsLinux())
            return;
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), library);
        var symbols = GlfwButtonHook.ReadSymbols(library, ["glfwSetMouseButtonCallback", "glfwGetCursorPos", "InitWindow", "NoSuchFunction"]);
        Assert.Equal(["InitWindow", "glfwGetCursorPos", "glfwSetMouseButtonCallback"], symbols.Keys.Order(StringComparer.Ordinal));
        Assert.All(symbols.Values, v => Assert.NotEqual(0ul, v));
        // A managed assembly is not an ELF library, and reading it must give an empty result, not
        // an exception.
        Assert.Empty(GlfwButtonHook.ReadSymbols(typeof(GlyphPackerTests).Assembly.Location, ["InitWindow"]));
    }
}

public class WindowSubCopyTests
{
    /// <summary>
    /// LLVM alone proves nothing: the hardware driver's name in the fourth case contains it too and
    /// must still give false.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("AMD Radeon RX 580 Series (radeonsi, polaris10, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Only_a_software_renderer_shows_just_what_changed(string renderer, bool software) =>
        Assert.Equal(software, WindowSubCopy.IsSoftware(renderer));
}

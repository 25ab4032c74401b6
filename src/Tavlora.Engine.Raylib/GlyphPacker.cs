namespace Tavlora.Engine.Raylib;

/// <summary>Where one glyph's bitmap sits in an atlas (its top-left corner, padding excluded).</summary>
internal readonly record struct PackedGlyph(int X, int Y);

/// <summary>An atlas layout: its size and the place of every glyph, in the order they were given.</summary>
internal sealed record AtlasLayout(int Width, int Height, PackedGlyph[] Places);

/// <summary>
/// Lays glyph bitmaps out in an atlas by shelves, tallest first, and makes the atlas as large as
/// they need: the width is the smallest power of two whose shelves fit in a square of that side,
/// the height only what the shelves use (rounded up to a power of two for the GPU). Every glyph
/// gets a place unless even <see cref="MaxSide"/> cannot hold them all.
/// </summary>
internal static class GlyphPacker
{
    /// <summary>The largest atlas side asked of the GPU (every desktop GPU of the last decade has it).</summary>
    public const int MaxSide = 8192;

    /// <summary>The layout of <paramref name="sizes"/> with <paramref name="padding"/> clear pixels round each glyph, or null when they do not fit at <see cref="MaxSide"/>.</summary>
    public static AtlasLayout? Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int maxSide = MaxSide)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        if (sizes.Count == 0)
            return new AtlasLayout(1, 1, []);
        long area = 0;
        var widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }
        var side = 16;
        while (side < widest || (long)side * side < area)
            side *= 2;
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToArray();
        for (; side <= maxSide; side *= 2)
        {
            if (TryShelves(sizes, order, padding, side) is { } layout)
                return layout;
        }
        return null;
    }

    private static AtlasLayout? TryShelves(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int padding, int side)
    {
        var places = new PackedGlyph[sizes.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            var pw = w + 2 * padding;
            var ph = h + 2 * padding;
            if (pw > side)
                return null;
            if (x + pw > side)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (y + ph > side)
                return null;
            places[i] = new PackedGlyph(x + padding, y + padding);
            x += pw;
            shelf = Math.Max(shelf, ph);
        }
        var used = y + shelf;
        var height = 1;
        while (height < used)
            height *= 2;
        return new AtlasLayout(side, height, places);
    }
}

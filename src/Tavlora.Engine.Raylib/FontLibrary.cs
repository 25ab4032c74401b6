using System.Buffers.Binary;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavlora.Engine.Raylib;

/// <summary>One glyph atlas: a face rasterised at one pixel size.</summary>
internal sealed unsafe class FontAtlas
{
    private readonly Dictionary<int, int> index = [];
    private readonly int fallback;

    public FontAtlas(Font font, int pixelSize, bool owned)
    {
        Font = font;
        PixelSize = pixelSize;
        Owned = owned;
        for (var i = 0; i < font.GlyphCount; i++)
            index.TryAdd(font.Glyphs[i].Value, i);
        fallback = index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }
    public int PixelSize { get; }
    public bool Owned { get; }
    public long LastUsedFrame { get; set; }

    public int GlyphIndex(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : fallback;

    public bool Has(int codepoint) => index.ContainsKey(codepoint);

    public IEnumerable<int> Codepoints => index.Keys;
}

/// <summary>
/// A typeface: its TrueType data and metrics, with atlases rendered at the pixel sizes text is
/// actually drawn at (bucketed), so text is crisp at any window size instead of stretched.
/// </summary>
internal sealed unsafe class FontFace
{
    /// <summary>The size whose advances lay out text: fixed, so layout does not shift with the window size.</summary>
    private const int MetricsSize = 128;

    /// <summary>Atlases up to this pixel size carry the whole character set.</summary>
    private const int FullSetLimit = 96;

    private readonly byte[]? data;
    private readonly ILogger logger;
    private readonly Dictionary<int, float> advances = [];
    private readonly Dictionary<int, FontAtlas> atlases = [];
    private float fallbackAdvance;

    private FontFace(string name, byte[]? data, float emScale, bool fakeBold, ILogger logger)
    {
        this.logger = logger;
        Name = name;
        this.data = data;
        EmScale = emScale;
        FakeBold = fakeBold;
    }

    public string Name { get; }

    /// <summary>Line height (ascent + descent) per unit of font size: sizes are em sizes, as designers give them.</summary>
    public float EmScale { get; }

    /// <summary>Set when no bold file exists: bold is then drawn twice, slightly apart.</summary>
    public bool FakeBold { get; }

    public IEnumerable<FontAtlas> Atlases => atlases.Values;

    public static FontFace? Load(string path, bool fakeBold, ILogger logger)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var face = new FontFace(Path.GetFileName(path), bytes, ReadEmScale(bytes), fakeBold, logger);
            var metrics = face.Rasterise(MetricsSize, Codepoints.All);
            if (metrics is null)
                return null;
            face.ReadAdvances(metrics);
            return face;
        }
        catch (IOException e)
        {
            logger.LogWarning("Font file {Path} could not be read: {Reason}", path, e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            logger.LogWarning("Font file {Path} could not be read: {Reason}", path, e.Message);
            return null;
        }
    }

    /// <summary>Raylib's built-in bitmap font, the last resort.</summary>
    public static FontFace BuiltIn(bool fakeBold)
    {
        var font = RL.GetFontDefault();
        var face = new FontFace("built-in", null, 1f, fakeBold, NullLogger.Instance);
        var atlas = new FontAtlas(font, font.BaseSize, owned: false);
        face.atlases[font.BaseSize] = atlas;
        face.ReadAdvances(atlas);
        return face;
    }

    private void ReadAdvances(FontAtlas atlas)
    {
        var f = atlas.Font;
        for (var i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            var adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
            advances[g.Value] = adv / f.BaseSize;
        }
        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : 0.5f;
    }

    /// <summary>Width of a run in local units for a line height of <paramref name="pixelHeight"/>.</summary>
    public float Measure(ReadOnlySpan<char> text, float pixelHeight)
    {
        float w = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += Advance(cp);
        }
        return w * pixelHeight;
    }

    /// <summary>Advance of a codepoint per unit of line height.</summary>
    public float Advance(int codepoint) => advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance;

    /// <summary>
    /// The atlas for a pixel size that holds every character of <paramref name="text"/>,
    /// rasterising it on first use. Up to <see cref="FullSetLimit"/> an atlas carries the whole
    /// character set; larger ones (titles, big numbers) carry only the characters drawn at that
    /// size, so a 200-pixel title costs a small texture instead of a 4096² one.
    /// </summary>
    public FontAtlas Atlas(int pixelSize, long frame, string text)
    {
        if (data is null)
        {
            var only = atlases.Values.First();
            only.LastUsedFrame = frame;
            return only;
        }
        atlases.TryGetValue(pixelSize, out var atlas);
        if (pixelSize > FullSetLimit && pixelSize != MetricsSize)
        {
            var wanted = Missing(atlas, text);
            if (wanted is not null)
            {
                if (atlas is not null)
                {
                    // Its texture may still be referenced by draws not yet sent to the GPU.
                    Rlgl.DrawRenderBatchActive();
                    atlases.Remove(pixelSize);
                    RL.UnloadFont(atlas.Font);
                }
                atlas = Rasterise(pixelSize, wanted.ToArray());
            }
        }
        else if (atlas is null)
        {
            atlas = Rasterise(pixelSize, Codepoints.All);
        }
        atlas ??= atlases[MetricsSize];
        atlas.LastUsedFrame = frame;
        return atlas;
    }

    /// <summary>The character set a partial atlas needs to draw <paramref name="text"/>, or null when it already has it.</summary>
    private static SortedSet<int>? Missing(FontAtlas? atlas, string text)
    {
        SortedSet<int>? wanted = null;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp == ' ' || !Codepoints.Known.Contains(cp) || (atlas is not null && atlas.Has(cp)))
                continue;
            wanted ??= new SortedSet<int>(atlas?.Codepoints ?? []) { '?' };
            wanted.Add(cp);
        }
        return wanted;
    }

    /// <summary>
    /// Renders the glyphs at <paramref name="pixelSize"/> and packs them into an atlas sized to
    /// hold them all (the rasteriser's own packing guesses the size and drops glyphs that do not
    /// fit, which lost letters at some window sizes).
    /// </summary>
    private FontAtlas? Rasterise(int pixelSize, int[] cps)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            glyphs = RL.LoadFontData(d, data!.Length, pixelSize, c, cps.Length, FontType.Default);
        }
        if (glyphs == null)
            return null;
        var count = cps.Length;
        var sizes = new (int Width, int Height)[count];
        for (var i = 0; i < count; i++)
            sizes[i] = glyphs[i].Image.Data == null ? (0, 0) : (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var layout = GlyphPacker.Pack(sizes, GlyphPadding);
        if (layout is null)
        {
            MissingGlyphs += count;
            logger.LogWarning("{Count} glyphs of {Font} at {Size} px do not fit in one atlas", count, Name, pixelSize);
            RL.UnloadFontData(glyphs, count);
            return null;
        }
        var (w, h) = (layout.Width, layout.Height);
        // Two channels as the rasteriser's own atlases: white, with the coverage as alpha.
        var pixels = (byte*)RL.MemAlloc((uint)(w * h * 2));
        for (var k = 0; k < w * h; k++)
            pixels[2 * k] = 255;
        var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var (gw, gh) = sizes[i];
            var place = layout.Places[i];
            var src = (byte*)glyphs[i].Image.Data;
            for (var y = 0; y < gh; y++)
            {
                for (var x = 0; x < gw; x++)
                    pixels[2 * ((place.Y + y) * w + place.X + x) + 1] = src[y * gw + x];
            }
            recs[i] = new Rectangle(place.X, place.Y, gw, gh);
            // The atlas holds the pixels now; the glyph's own copy is not needed for drawing.
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (texture.Id == 0)
        {
            MissingGlyphs += count;
            logger.LogWarning("A {Width}x{Height} atlas for {Font} at {Size} px could not be made", w, h, Name, pixelSize);
            RL.UnloadFontData(glyphs, count);
            RL.MemFree(recs);
            return null;
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font { BaseSize = pixelSize, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        var atlas = new FontAtlas(font, pixelSize, owned: true);
        atlases[pixelSize] = atlas;
        return atlas;
    }

    /// <summary>Clear pixels round every glyph, so filtering never bleeds a neighbour in.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Glyphs that could not be put in an atlas since the face was loaded: zero unless the GPU refused a texture.</summary>
    public int MissingGlyphs { get; private set; }

    /// <summary>Unloads one atlas; the metrics atlas and the built-in font stay.</summary>
    public void Forget(FontAtlas atlas)
    {
        if (!atlas.Owned || atlas.PixelSize == MetricsSize)
            return;
        atlases.Remove(atlas.PixelSize);
        RL.UnloadFont(atlas.Font);
    }

    public void Unload()
    {
        foreach (var a in atlases.Values.Where(a => a.Owned))
            RL.UnloadFont(a.Font);
        atlases.Clear();
    }

    public bool IsPinned(FontAtlas atlas) => !atlas.Owned || atlas.PixelSize == MetricsSize;

    /// <summary>
    /// (ascent − descent) / unitsPerEm from the 'hhea' and 'head' tables: the factor between an em
    /// size and the pixel height the rasteriser is asked for. 1 when the tables cannot be read.
    /// </summary>
    internal static float ReadEmScale(ReadOnlySpan<byte> ttf)
    {
        try
        {
            if (ttf.Length < 12)
                return 1f;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
            int head = -1, hhea = -1;
            for (var i = 0; i < tables; i++)
            {
                var rec = ttf.Slice(12 + 16 * i, 16);
                var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (tag == "head")
                    head = offset;
                else if (tag == "hhea")
                    hhea = offset;
            }
            if (head < 0 || hhea < 0)
                return 1f;
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
            int ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
            int descent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
            if (unitsPerEm <= 0 || ascent - descent <= 0)
                return 1f;
            var scale = (ascent - descent) / (float)unitsPerEm;
            return scale is > 0.8f and < 2f ? scale : 1f;
        }
        catch (ArgumentOutOfRangeException)
        {
            return 1f;
        }
    }
}

/// <summary>The characters every atlas carries: Latin-1, typographic punctuation, and the symbols the game draws as text.</summary>
internal static class Codepoints
{
    public static readonly int[] All = Build();
    public static readonly HashSet<int> Known = [.. All];

    private static int[] Build()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        for (var c = 160; c <= 255; c++)
            list.Add(c);
        list.AddRange([
            0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E, 0x0192, 0x02C6, 0x02DC,
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021,
            0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2212,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x2195, 0x21BB,
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x2716,
            0x2680, 0x2681, 0x2682, 0x2683, 0x2684, 0x2685,
        ]);
        return list.ToArray();
    }
}

/// <summary>
/// The regular and bold faces and their atlases. Atlases are rendered at the pixel size text is
/// drawn at, bucketed so a slowly resizing window does not rasterise every size, and the least
/// recently used ones are dropped between frames.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private const int MaxAtlases = 14;
    private const int MaxPixelSize = 320;

    public FontLibrary(ILogger logger)
    {
        var regularPath = FontLocator.Find(bold: false, logger);
        var boldPath = FontLocator.Find(bold: true, logger);
        var regular = regularPath is null ? null : FontFace.Load(regularPath, fakeBold: false, logger);
        if (regular is null)
        {
            logger.LogWarning("No TrueType font was found; text uses the built-in bitmap font");
            Regular = FontFace.BuiltIn(fakeBold: false);
            Bold = FontFace.BuiltIn(fakeBold: true);
            return;
        }
        Regular = regular;
        var bold = boldPath is null ? null : FontFace.Load(boldPath, fakeBold: false, logger);
        if (bold is null)
            logger.LogInformation("No bold font file was found; bold text is emboldened from {Font}", regular.Name);
        Bold = bold ?? FontFace.Load(regularPath!, fakeBold: true, logger)!;
        logger.LogInformation("Fonts: {Regular} and {Bold}", Regular.Name, Bold.Name);
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>The pixel size an atlas is rendered at for text wanted at <paramref name="pixels"/>.</summary>
    public static int Bucket(float pixels)
    {
        var p = Math.Max(8f, pixels);
        var step = p <= 64 ? 4 : p <= 128 ? 8 : 16;
        return Math.Min(MaxPixelSize, (int)MathF.Ceiling(p / step) * step);
    }

    /// <summary>Drops least recently used atlases beyond the budget; never one used in <paramref name="frame"/>.</summary>
    public void Trim(long frame)
    {
        var all = Regular.Atlases.Select(a => (Face: Regular, Atlas: a))
            .Concat(ReferenceEquals(Bold, Regular) ? [] : Bold.Atlases.Select(a => (Face: Bold, Atlas: a)))
            .ToList();
        var extra = all.Count - MaxAtlases;
        if (extra <= 0)
            return;
        foreach (var (face, atlas) in all.Where(x => !x.Face.IsPinned(x.Atlas) && x.Atlas.LastUsedFrame < frame).OrderBy(x => x.Atlas.LastUsedFrame).Take(extra))
            face.Forget(atlas);
    }

    /// <summary>Glyphs that could not be drawn since the fonts were loaded.</summary>
    public int MissingGlyphs => Regular.MissingGlyphs + (ReferenceEquals(Bold, Regular) ? 0 : Bold.MissingGlyphs);

    public void Dispose()
    {
        Regular.Unload();
        Bold.Unload();
    }
}

/*
 * Turns shapes, text and pictures given in an object's local units into rlgl vertices on the
 * render target. The host numbers a frame with BeginFrame, then Draw or DrawIn loads a matrix,
 * records its scale in pixelScale and hands the painter to the drawing code, which calls the
 * shape, text and picture methods back. Those methods read pixelScale to choose segment counts and
 * font atlas sizes, so they depend on the matrix set just before. Outlines are gathered in two
 * shared point lists and emitted through Vertex between BeginTriangles and Rlgl.End. Font atlases
 * are trimmed between frames, while picture textures stay until Dispose.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Color = Tavlora.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Tavlora.Engine.Raylib;

/// <summary>
/// Draws with rlgl in the local space of the object being drawn: the host sets the object's
/// matrix, and every shape is built from triangles whose count follows the size the shape has on
/// the render target, so curves stay round at any window size. Needs an open window.
/// </summary>
public sealed unsafe class RaylibPainter : IPainter, IDisposable
{
    /// <summary>Largest distance, in target pixels, between a true curve and its polygon.</summary>
    private const float CurveTolerance = 0.2f;

    private readonly FontLibrary fonts;
    /// <summary>
    /// Keyed by object identity, so two Picture objects with equal pixels get a texture each, and
    /// pixels changed after the first draw are not uploaded again.
    /// </summary>
    private readonly Dictionary<Tavlora.Engine.Rendering.Pictures.Picture, Texture2D> pictures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch outlines reused from shape to shape to avoid allocating. Each method that uses them
    /// refills them first, so nothing in them outlives one call.
    /// </summary>
    private readonly List<Vector2> outer = [];
    private readonly List<Vector2> inner = [];
    /// <summary>
    /// Set by PushMatrix and not restored when the matrix is popped; it is meaningful only while a
    /// Draw or DrawIn call is running.
    /// </summary>
    private float pixelScale = 1f;
    private long frame;

    public RaylibPainter(ILogger? logger = null)
    {
        fonts = new FontLibrary(logger ?? NullLogger.Instance);
    }

    /// <summary>Glyphs that could not be drawn since the painter was made: zero when every letter showed.</summary>
    public int MissingGlyphs => fonts.MissingGlyphs + RaylibLog.DroppedGlyphs;

    /// <summary>Target pixels per local unit under the current matrix (the larger axis).</summary>
    public float PixelScale => pixelScale;

    /// <summary>
    /// Call before the frame's drawing: Text passes this number along with each atlas request, and
    /// EndFrame trims against it.
    /// </summary>
    internal void BeginFrame(long frameNumber) => frame = frameNumber;

    /// <summary>Between frames: drops font atlases that have not been used lately.</summary>
    internal void EndFrame() => fonts.Trim(frame);

    /// <summary>Draws one graphic with its local→target matrix.</summary>
    internal void Draw(DrawItem item, Matrix3x2 canvasToTarget)
    {
        // With row vectors the left matrix applies first: local to canvas, then canvas to target.
        // On false nothing was pushed, so returning without a pop keeps the matrix stack balanced.
        if (!PushMatrix(item.World * canvasToTarget))
            return;
        try
        {
            item.Graphic.Draw(this, item.LocalRect);
        }
        finally
        {
            // Popped even when a graphic throws, otherwise its matrix would stay on the stack for
            // whatever is drawn next.
            Rlgl.PopMatrix();
        }
    }

    /// <summary>Runs <paramref name="draw"/> with <paramref name="localToTarget"/> as the current matrix (the host's own overlays).</summary>
    internal void DrawIn(Matrix3x2 localToTarget, Action<IPainter> draw)
    {
        if (!PushMatrix(localToTarget))
            return;
        try
        {
            draw(this);
        }
        finally
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// Makes m the current matrix and records its scale. Answers false, with nothing pushed, when
    /// the matrix collapses to a point or holds non-finite scales; the caller pops only after true.
    /// </summary>
    private bool PushMatrix(Matrix3x2 m)
    {
        // The lengths of the transformed x and y unit vectors, so rotation does not change the
        // result. A matrix scaling by 2 across and 1 down gives 2, which picks detail for the more
        // magnified axis.
        pixelScale = MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        if (pixelScale <= 0 || !float.IsFinite(pixelScale))
            return false;
        // System.Numerics' row-vector 3x2 laid out as OpenGL's column-major 4x4.
        var f = stackalloc float[16]
        {
            m.M11, m.M12, 0, 0,
            m.M21, m.M22, 0, 0,
            0, 0, 1, 0,
            m.M31, m.M32, 0, 1,
        };
        Rlgl.PushMatrix();
        // Clears what the pushed matrix inherited, so m stands alone instead of being combined
        // with an enclosing transform.
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(f);
        return true;
    }

    // ---- pictures -------------------------------------------------------------------------

    /// <summary>Draws a decoded picture; its texture is made on first use and kept while the painter lives.</summary>
    public void DrawPicture(Tavlora.Engine.Rendering.Pictures.Picture picture, RectF r, Color tint)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (r.Width <= 0 || r.Height <= 0 || tint.A == 0)
            return;
        if (!pictures.TryGetValue(picture, out var texture))
        {
            // The image only points at the managed pixels, so they must stay pinned until the
            // upload to the texture has returned.
            fixed (byte* pixels = picture.Rgba)
            {
                var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
            // Mipmaps keep a large photo smooth in a small avatar.
            Raylib_cs.Raylib.GenTextureMipmaps(&texture);
            // Trilinear filtering blends between mipmap levels, so the levels have to be generated
            // first.
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            pictures[picture] = texture;
        }
        // The whole texture is stretched to the rectangle, so the caller must choose a rectangle
        // with the picture's proportions to avoid distortion.
        Raylib_cs.Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, ToRl(tint));
    }

    // ---- shapes ---------------------------------------------------------------------------

    public void FillRect(RectF r, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0)
            return;
        var k = ToRl(c);
        BeginTriangles(6);
        Quad(new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Bottom), new(r.X, r.Bottom), k, k, k, k);
        Rlgl.End();
    }

    /// <summary>
    /// Colours sit on the corners and the GPU blends between them: both top corners get one, both
    /// bottom corners the other.
    /// </summary>
    public void FillRectGradientV(RectF r, Color top, Color bottom)
    {
        if (r.Width <= 0 || r.Height <= 0)
            return;
        var t = ToRl(top);
        var b = ToRl(bottom);
        BeginTriangles(6);
        Quad(new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Bottom), new(r.X, r.Bottom), t, t, b, b);
        Rlgl.End();
    }

    public void FillRoundedRect(RectF r, float radius, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0)
            return;
        // Opposite corners may meet but not overlap: a 100 by 40 rectangle asked for radius 30
        // gets 20.
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2f);
        // A corner under half a target pixel would not show, so the plain two-triangle rectangle
        // does.
        if (radius * pixelScale < 0.5f)
        {
            FillRect(r, c);
            return;
        }
        var seg = Segments(radius, 90);
        RoundedPath(outer, r, radius, seg);
        var k = ToRl(c);
        var centre = r.Center;
        // One triangle per outline point, fanned from the centre; this works because a rounded
        // rectangle is convex. The modulo joins the last point back to the first.
        BeginTriangles(outer.Count * 3);
        for (var i = 0; i < outer.Count; i++)
        {
            Vertex(centre, k);
            Vertex(outer[(i + 1) % outer.Count], k);
            Vertex(outer[i], k);
        }
        Rlgl.End();
    }

    /// <summary>An outline lying inside the rectangle's edge, so an outlined shape keeps its size.</summary>
    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || thickness <= 0 || c.A == 0)
            return;
        // Beyond half the shorter side the inner outline would turn inside out.
        thickness = MathF.Min(thickness, MathF.Min(r.Width, r.Height) / 2f);
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2f);
        // One segment count serves both outlines, since Band pairs their points by index. Zero
        // gives one point per corner.
        var seg = radius * pixelScale < 0.5f ? 0 : Segments(radius, 90);
        RoundedPath(outer, r, radius, seg);
        // Radius 10 with thickness 4 leaves an inner radius of 6, keeping the band even around the
        // corner. When the thickness exceeds the radius, the inner corner's points coincide and
        // its quads shrink to triangles.
        RoundedPath(inner, r.Inflate(-thickness), MathF.Max(0, radius - thickness), seg);
        Band(ToRl(c));
    }

    public void FillCircle(Vector2 center, float radius, Color c) => FillCircleGradient(center, radius, c, c);

    /// <summary>
    /// A fan of triangles with one colour at the centre and the other on the rim. The parameters
    /// inner and outer are colours here and hide the point lists of the same names.
    /// </summary>
    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer)
    {
        if (radius <= 0 || (inner.A == 0 && outer.A == 0))
            return;
        var n = Segments(radius, 360);
        var ki = ToRl(inner);
        var ko = ToRl(outer);
        BeginTriangles(n * 3);
        var prev = Polar(center, radius, 0);
        for (var i = 1; i <= n; i++)
        {
            var next = Polar(center, radius, 360f * i / n);
            Vertex(center, ki);
            Vertex(next, ko);
            Vertex(prev, ko);
            prev = next;
        }
        Rlgl.End();
    }

    /// <summary>A ring centred on <paramref name="radius"/>.</summary>
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color c) =>
        FillArc(center, MathF.Max(0, radius - thickness / 2f), radius + thickness / 2f, 0, 360, c);

    /// <summary>
    /// Angles follow Polar: 0 is up and they grow clockwise. They may come in either order, and a
    /// sweep over 360 is cut to one full turn. An inner radius of zero or less fills a pie slice
    /// instead of a band.
    /// </summary>
    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c)
    {
        if (endDeg < startDeg)
            (startDeg, endDeg) = (endDeg, startDeg);
        var sweep = MathF.Min(endDeg - startDeg, 360f);
        if (sweep <= 0 || outerRadius <= 0 || outerRadius <= innerRadius || c.A == 0)
            return;
        var n = Math.Max(1, Segments(outerRadius, sweep));
        var k = ToRl(c);
        if (innerRadius <= 0)
        {
            BeginTriangles(n * 3);
            var prev = Polar(center, outerRadius, startDeg);
            for (var i = 1; i <= n; i++)
            {
                var next = Polar(center, outerRadius, startDeg + sweep * i / n);
                Vertex(center, k);
                Vertex(next, k);
                Vertex(prev, k);
                prev = next;
            }
            Rlgl.End();
            return;
        }
        outer.Clear();
        inner.Clear();
        for (var i = 0; i <= n; i++)
        {
            var a = startDeg + sweep * i / n;
            outer.Add(Polar(center, outerRadius, a));
            inner.Add(Polar(center, innerRadius, a));
        }
        // Left open because n segments have n + 1 points. For a full ring the last point already
        // falls on the first, so no closing quad is needed.
        Band(k, closed: false);
    }

    /// <summary>
    /// Fans every triangle from the first point, so the outline should be convex; a concave one can
    /// be filled outside its edge. Five points give three triangles, 9 vertices.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3 || c.A == 0)
            return;
        var k = ToRl(c);
        BeginTriangles((points.Length - 2) * 3);
        for (var i = 1; i < points.Length - 1; i++)
        {
            Vertex(points[0], k);
            Vertex(points[i + 1], k);
            Vertex(points[i], k);
        }
        Rlgl.End();
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        var d = b - a;
        var len = d.Length();
        if (len <= 0 || thickness <= 0 || c.A == 0)
            return;
        // Half the thickness, at right angles to the line. From (0,0) to (10,0) with thickness 2
        // this is (0,1), so the quad spans y from -1 to 1 and ends flat at both points.
        var n = new Vector2(-d.Y, d.X) / len * (thickness / 2f);
        var k = ToRl(c);
        BeginTriangles(6);
        Quad(a + n, b + n, b - n, a - n, k, k, k, k);
        Rlgl.End();
    }

    // ---- text -----------------------------------------------------------------------------

    public void Text(string text, RectF r, float size, Color c, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || c.A == 0)
            return;
        var face = fonts.Face(bold);
        var lineHeight = size * face.EmScale;
        text = text.Replace('\t', ' ');
        var lines = TextLayout.BreakLines(text, r.Width, wrap, s => face.Measure(s, lineHeight));
        if (lines.Count == 0)
            return;
        // The atlas is chosen by the line's height in target pixels, while breaking and alignment
        // use local units, so zooming changes sharpness but not the layout.
        var atlas = face.Atlas(FontLibrary.Bucket(lineHeight * pixelScale), frame, text);
        // Centres the block: three lines of 20 in a height of 100 start 20 down. Text taller than
        // the rectangle spills equally above and below.
        var y = r.Y + (r.Height - lines.Count * lineHeight) / 2f;
        var k = ToRl(c);
        foreach (var line in lines)
        {
            var x = TextLayout.AlignX(align, r.X, r.Width, face.Measure(line, lineHeight));
            DrawRun(face, atlas, line, x, y, lineHeight, k);
            // Thickens a face flagged this way by drawing the run twice, the second time 3% of the
            // line height to the right.
            if (face.FakeBold)
                DrawRun(face, atlas, line, x + lineHeight * 0.03f, y, lineHeight, k);
            y += lineHeight;
        }
    }

    /// <summary>
    /// Breaks only at newlines and never wraps, so a trailing newline adds an empty line to the
    /// height. It needs no current matrix.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
            return Vector2.Zero;
        var face = fonts.Face(bold);
        var lineHeight = size * face.EmScale;
        var width = 0f;
        var lines = 0;
        foreach (var line in text.Replace('\t', ' ').Split('\n'))
        {
            width = MathF.Max(width, face.Measure(line.AsSpan().TrimEnd('\r'), lineHeight));
            lines++;
        }
        return new Vector2(width, lines * lineHeight);
    }

    private static void DrawRun(FontFace face, FontAtlas atlas, string line, float x, float top, float lineHeight, RlColor k)
    {
        var font = atlas.Font;
        // Converts atlas pixels to local units, so one atlas can serve line heights other than its
        // own.
        var scale = lineHeight / font.BaseSize;
        var pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var pen = x;
        var i = 0;
        while (i < line.Length)
        {
            // Chunks keep one rlBegin within a single render batch.
            var glyphs = Math.Min(512, line.Length - i);
            Rlgl.CheckRenderBatchLimit(glyphs * 4);
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(k.R, k.G, k.B, k.A);
            var end = i + glyphs;
            for (; i < end; i++)
            {
                int cp = line[i];
                if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
                {
                    cp = char.ConvertToUtf32(line[i], line[i + 1]);
                    i++;
                    // A surrogate pair uses two chars for one glyph; moving the end along keeps
                    // the chunk's glyph count within the space reserved above.
                    end = Math.Min(end + 1, line.Length);
                }
                // Spaces and no-break spaces emit no quad, but the pen still advances below.
                if (cp != ' ' && cp != 0xA0)
                {
                    var gi = atlas.GlyphIndex(cp);
                    var g = font.Glyphs[gi];
                    var rec = font.Recs[gi];
                    var sx = rec.X - pad;
                    var sy = rec.Y - pad;
                    var sw = rec.Width + 2 * pad;
                    var sh = rec.Height + 2 * pad;
                    // The source was widened by the padding on each side, so the quad starts that
                    // much earlier to keep the glyph in place. With padding 4 and scale 0.5, a
                    // glyph 10 wide becomes 18 atlas pixels, drawn 9 wide.
                    var dx = pen + (g.OffsetX - pad) * scale;
                    var dy = top + (g.OffsetY - pad) * scale;
                    var dw = sw * scale;
                    var dh = sh * scale;
                    Rlgl.TexCoord2f(sx / tw, sy / th);
                    Rlgl.Vertex2f(dx, dy);
                    Rlgl.TexCoord2f(sx / tw, (sy + sh) / th);
                    Rlgl.Vertex2f(dx, dy + dh);
                    Rlgl.TexCoord2f((sx + sw) / tw, (sy + sh) / th);
                    Rlgl.Vertex2f(dx + dw, dy + dh);
                    Rlgl.TexCoord2f((sx + sw) / tw, sy / th);
                    Rlgl.Vertex2f(dx + dw, dy);
                }
                pen += face.Advance(cp) * lineHeight;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    // ---- geometry helpers -----------------------------------------------------------------

    /// <summary>Segments for an arc so the polygon stays within <see cref="CurveTolerance"/> of the curve on the target.</summary>
    private int Segments(float radius, float sweepDeg)
    {
        var px = radius * pixelScale;
        var minimum = Math.Max(2, (int)MathF.Ceiling(sweepDeg / 45f));
        // Also keeps the acos argument below at 0.5 or more; for tiny radii it would drop under -1
        // and give NaN.
        if (px <= CurveTolerance * 2)
            return minimum;
        // A chord spanning angle s strays r(1 - cos(s/2)) from its arc; this solves for s at the
        // tolerance. At 100 pixels it is about 0.127 radians, so a full circle takes 50 segments
        // and a quarter 13.
        var step = 2f * MathF.Acos(1f - CurveTolerance / px);
        var n = (int)MathF.Ceiling(sweepDeg * MathF.PI / 180f / step);
        return Math.Clamp(n, minimum, 720);
    }

    /// <summary>A point at an angle in degrees, 0 pointing up, growing clockwise (y points down).</summary>
    private static Vector2 Polar(Vector2 c, float r, float deg)
    {
        var a = deg * MathF.PI / 180f;
        return new Vector2(c.X + MathF.Sin(a) * r, c.Y - MathF.Cos(a) * r);
    }

    /// <summary>The outline of a rounded rectangle, clockwise from the top-left corner, the same count of points for any radius.</summary>
    private static void RoundedPath(List<Vector2> pts, RectF r, float radius, int segPerCorner)
    {
        pts.Clear();
        Span<Vector2> centres =
        [
            new(r.X + radius, r.Y + radius),
            new(r.Right - radius, r.Y + radius),
            new(r.Right - radius, r.Bottom - radius),
            new(r.X + radius, r.Bottom - radius),
        ];
        for (var k = 0; k < 4; k++)
        {
            // Each corner sweeps a quarter turn, the first from pointing left (270) to pointing up
            // (360). Six segments per corner give 28 points; the straight sides are the gaps
            // between corners. The zero case below avoids 0/0.
            var start = 270f + 90f * k;
            for (var i = 0; i <= segPerCorner; i++)
                pts.Add(Polar(centres[k], radius, start + (segPerCorner == 0 ? 0 : 90f * i / segPerCorner)));
        }
    }

    /// <summary>Fills between the <see cref="outer"/> and <see cref="inner"/> outlines (same point counts).</summary>
    private void Band(RlColor k, bool closed = true)
    {
        var n = outer.Count;
        var quads = closed ? n : n - 1;
        BeginTriangles(quads * 6);
        for (var i = 0; i < quads; i++)
        {
            var j = (i + 1) % n;
            Quad(outer[i], outer[j], inner[j], inner[i], k, k, k, k);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Opens a triangle list that the caller must close with Rlgl.End. The count must cover all
    /// vertices up to then, because the batch has to be flushed before Begin rather than in the
    /// middle of a shape. The default texture lets plain vertex colours through.
    /// </summary>
    private static void BeginTriangles(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
    }

    /// <summary>
    /// Takes corners in order around the shape and splits it along a–c into a, d, c and a, c, b.
    /// Both halves wind the same way.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor ka, RlColor kb, RlColor kc, RlColor kd)
    {
        Vertex(a, ka);
        Vertex(d, kd);
        Vertex(c, kc);
        Vertex(a, ka);
        Vertex(c, kc);
        Vertex(b, kb);
    }

    /// <summary>
    /// The colour must be set first, since rlgl stores the current colour with each vertex as it is
    /// added.
    /// </summary>
    private static void Vertex(Vector2 p, RlColor k)
    {
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static RlColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Must run while the window is still open, as unloading textures needs its GL context; the
    /// host disposes the painter before closing. Clearing the map keeps a second call from
    /// unloading the same textures again.
    /// </summary>
    public void Dispose()
    {
        fonts.Dispose();
        foreach (var texture in pictures.Values)
            Raylib_cs.Raylib.UnloadTexture(texture);
        pictures.Clear();
    }
}

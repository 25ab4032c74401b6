using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// Works out which parts of the canvas a frame must draw anew. It walks the scene as a painter
/// that draws nothing: every graphic's drawing calls are folded into a fingerprint, and the
/// canvas area they cover is measured. A graphic whose fingerprint, area, clip or place in the
/// drawing order changed damages its old and its new area; a host then draws only there (every
/// graphic touching the area, in order, so overlaps stay right) and keeps the rest of the last
/// picture. A screen at rest draws nothing; a countdown ring redraws its own square.
/// </summary>
public sealed class FrameDamage(Func<string, float, bool, Vector2> measure) : IPainter
{
    private readonly record struct Seen(long Fingerprint, RectF Area, Graphic? Before, int Index, RectF Opaque, RectF OpaqueToo);

    private Dictionary<Graphic, Seen> last = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Graphic, Seen> current = new(ReferenceEqualityComparer.Instance);
    private readonly List<RectF> damage = [];
    private Vector2 lastSurface;
    private bool primed;
    private HashCode hash;
    private Vector2 min, max;
    private Matrix3x2 world;
    private float worldScale;
    private RectF opaque, opaqueToo;
    private readonly List<(Seen Now, Seen Before)> covers = [];

    /// <summary>The most separate areas answered; more are merged into their common bounds.</summary>
    public int MaxAreas { get; init; } = 4;

    /// <summary>Set when the last <see cref="Update"/> asked for the whole canvas.</summary>
    public bool Full { get; private set; }

    /// <summary>The canvas area a graphic covered in the last frame walked; empty for one not drawn.</summary>
    public RectF AreaOf(Graphic graphic) => last.TryGetValue(graphic, out var seen) ? seen.Area : default;

    /// <summary>A graphic's place in the drawing order of the last frame walked; -1 for one not drawn.</summary>
    public int IndexOf(Graphic graphic) => last.TryGetValue(graphic, out var seen) ? seen.Index : -1;

    /// <summary>
    /// The place in the drawing order of the first graphic whose drawing changed in the last
    /// <see cref="Update"/>: everything drawn before it looks exactly as in the frame before.
    /// A graphic that went away counts at its old place. 0 when the frame is drawn whole; <see cref="int.MaxValue"/> when nothing changed.
    /// </summary>
    public int FirstChanged { get; private set; } = int.MaxValue;

    /// <summary>
    /// Changes no one can see, left out of the damage and of <see cref="FirstChanged"/>: graphics
    /// wholly under an opaque one drawn later that did not change. The earliest such graphic's
    /// place and the latest cover's (in the last <see cref="Update"/>); a copy of what lies under
    /// a place between the two, made before, no longer holds what is there now.
    /// <see cref="int.MaxValue"/> and -1 when there were none.
    /// </summary>
    public int HiddenFrom { get; private set; } = int.MaxValue;

    /// <inheritdoc cref="HiddenFrom"/>
    public int HiddenCover { get; private set; } = -1;

    /// <summary>Forgets the last frame, so the next one is drawn whole.</summary>
    public void Reset() => primed = false;

    /// <summary>
    /// Walks the scene and answers the canvas areas to draw anew since the last call: empty when
    /// nothing changed, the whole <paramref name="canvas"/> (and <see cref="Full"/> set) after a
    /// reset or a change of <paramref name="surfaceSize"/>.
    /// </summary>
    public IReadOnlyList<RectF> Update(IReadOnlyList<GameObject> roots, RectF canvas, Vector2 surfaceSize)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return Walk(draw => DrawWalker.Walk(roots, draw), canvas, surfaceSize);
    }

    /// <summary>
    /// As <see cref="Update(IReadOnlyList{GameObject}, RectF, Vector2)"/> for one object and what lies
    /// under it, measured in that object's own space (see <see cref="DrawWalker.WalkLocal"/>): moving,
    /// turning or scaling the object as a whole changes nothing here.
    /// </summary>
    public IReadOnlyList<RectF> UpdateLocal(GameObject root, RectF bounds, Vector2 surfaceSize)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Walk(draw => DrawWalker.WalkLocal(root, draw), bounds, surfaceSize);
    }

    /// <summary>The bounds of everything drawn in the last frame walked (in the walk's space); empty when nothing was.</summary>
    public RectF DrawnBounds { get; private set; }

    private IReadOnlyList<RectF> Walk(Action<Action<DrawItem>> walk, RectF canvas, Vector2 surfaceSize)
    {
        damage.Clear();
        current.Clear();
        Graphic? before = null;
        var index = 0;
        var drawn = default(RectF);
        walk(item =>
        {
            hash = default;
            min = new Vector2(float.PositiveInfinity);
            max = new Vector2(float.NegativeInfinity);
            world = item.World;
            worldScale = MathF.Max(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
            hash.Add(item.World);
            hash.Add(item.LocalRect);
            hash.Add(item.Clip);
            opaque = opaqueToo = default;
            item.Graphic.Draw(this, item.LocalRect);
            var area = min.X <= max.X ? new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y) : default;
            if (item.Clip is { } clip)
            {
                area = DrawWalker.Intersect(area, clip);
                opaque = DrawWalker.Intersect(opaque, clip);
                opaqueToo = DrawWalker.Intersect(opaqueToo, clip);
            }
            // A graphic drawn twice in one frame (never in practice) counts once, at its last place.
            current[item.Graphic] = new Seen(hash.ToHashCode(), area, before, index++, opaque, opaqueToo);
            before = item.Graphic;
            if (area.Width > 0 && area.Height > 0)
                drawn = drawn.Width > 0 ? Union(drawn, area) : area;
        });
        DrawnBounds = drawn;
        Full = !primed || surfaceSize != lastSurface;
        FirstChanged = int.MaxValue;
        HiddenFrom = int.MaxValue;
        HiddenCover = -1;
        if (Full)
        {
            damage.Add(canvas);
            FirstChanged = 0;
        }
        else
        {
            FindCovers();
            foreach (var (graphic, now) in current)
            {
                var isNew = !last.TryGetValue(graphic, out var was);
                if (!isNew && Unchanged(was, now))
                    continue;
                if (Hidden(isNew ? null : was, now))
                    continue;
                if (!isNew)
                    Add(was.Area);
                Add(now.Area);
                FirstChanged = Math.Min(FirstChanged, now.Index);
            }
            foreach (var (graphic, was) in last)
            {
                if (!current.ContainsKey(graphic) && !Hidden(was, null))
                {
                    Add(was.Area);
                    // Everything before its old place is still drawn as it was (the graphic after
                    // it has a new predecessor, so counts as changed from there).
                    FirstChanged = Math.Min(FirstChanged, was.Index);
                }
            }
            for (var i = 0; i < damage.Count; i++)
                damage[i] = DrawWalker.Intersect(damage[i], canvas);
            damage.RemoveAll(r => r.Width <= 0 || r.Height <= 0);
        }
        (last, current) = (current, last);
        lastSurface = surfaceSize;
        primed = true;
        return damage;
    }

    /// <summary>
    /// Whether a graphic draws as in the frame before: the same calls over the same area, and the
    /// same place among the graphics drawn in both frames (one going or coming next to it moves nothing).
    /// </summary>
    private bool Unchanged(Seen was, Seen now)
    {
        if (was.Fingerprint != now.Fingerprint || was.Area != now.Area)
            return false;
        if (ReferenceEquals(was.Before, now.Before))
            return true;
        var before = was.Before;
        while (before is not null && !current.ContainsKey(before))
            before = last[before].Before;
        var after = now.Before;
        while (after is not null && !last.ContainsKey(after))
            after = current[after].Before;
        return ReferenceEquals(before, after);
    }

    /// <summary>The graphics that did not change and fill part of their area opaquely.</summary>
    private void FindCovers()
    {
        covers.Clear();
        foreach (var (graphic, now) in current)
        {
            if (now.Opaque.Width > 0 && last.TryGetValue(graphic, out var was) && Unchanged(was, now))
                covers.Add((now, was));
        }
    }

    /// <summary>
    /// Whether a change is out of sight: where the graphic was and where it is both lie under a
    /// cover drawn after it, in the frame before and in this one.
    /// </summary>
    private bool Hidden(Seen? was, Seen? now)
    {
        foreach (var (c, before) in covers)
        {
            if (was is { } w && (before.Index <= w.Index || !Covers(c, w.Area)))
                continue;
            if (now is { } n && (c.Index <= n.Index || !Covers(c, n.Area)))
                continue;
            HiddenFrom = Math.Min(HiddenFrom, Math.Min(was?.Index ?? int.MaxValue, now?.Index ?? int.MaxValue));
            HiddenCover = Math.Max(HiddenCover, c.Index);
            return true;
        }
        return false;
    }

    // The damage's margin and an edge pixel's coverage kept clear of the cover's border.
    private static bool Covers(Seen cover, RectF area) =>
        area.Width <= 0 || area.Height <= 0 || Contains(cover.Opaque.Inflate(-3), area) || Contains(cover.OpaqueToo.Inflate(-3), area);

    private static bool Contains(RectF outer, RectF inner) =>
        outer.Width > 0 && outer.Height > 0 && inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    /// <summary>
    /// Keeps the largest opaque rectangles a graphic fills (with <paramref name="alsoInset"/>
    /// a second one, as a rounded rectangle's two straight bands), when drawn without turning.
    /// </summary>
    private void Opaque(RectF r, Color c, RectF? alsoInset = null)
    {
        if (c.A != 255 || world.M12 != 0 || world.M21 != 0)
            return;
        Keep(DrawWalker.Bounds(r, world));
        if (alsoInset is { } second)
            Keep(DrawWalker.Bounds(second, world));
    }

    private void Keep(RectF r)
    {
        if (r.Width <= 0 || r.Height <= 0)
            return;
        var size = r.Width * r.Height;
        if (size > opaque.Width * opaque.Height)
        {
            opaqueToo = opaque;
            opaque = r;
        }
        else if (size > opaqueToo.Width * opaqueToo.Height)
        {
            opaqueToo = r;
        }
    }

    /// <summary>Adds an area, merging it with any it overlaps, and everything into one when there are too many.</summary>
    private void Add(RectF area)
    {
        if (area.Width <= 0 || area.Height <= 0)
            return;
        // Anti-aliased edges reach a little past the geometry (once: merged areas are not grown again).
        Merge(area.Inflate(2));
    }

    private void Merge(RectF area)
    {
        for (var i = 0; i < damage.Count; i++)
        {
            if (Overlaps(damage[i], area))
            {
                var merged = Union(damage[i], area);
                damage.RemoveAt(i);
                Merge(merged);
                return;
            }
        }
        damage.Add(area);
        if (damage.Count > MaxAreas)
        {
            var all = damage.Aggregate(Union);
            damage.Clear();
            damage.Add(all);
        }
    }

    private static bool Overlaps(RectF a, RectF b) => a.X <= b.Right && b.X <= a.Right && a.Y <= b.Bottom && b.Y <= a.Bottom;

    private static RectF Union(RectF a, RectF b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    private void Cover(RectF r) => Cover(r.Min, r.Min + r.Size);

    // Areas are gathered on the canvas, so a turning drawing covers the same area at every angle
    // where its shapes do (a wheel's circles), and its damage stays in one place.
    private void Cover(Vector2 a, Vector2 b)
    {
        var box = DrawWalker.Bounds(new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), world);
        CoverCanvas(box.Min, box.Min + box.Size);
    }

    private void CoverCanvas(Vector2 a, Vector2 b)
    {
        min = Vector2.Min(min, a);
        max = Vector2.Max(max, b);
    }

    private void CoverCircle(Vector2 c, float r)
    {
        var at = Vector2.Transform(c, world);
        var reach = new Vector2(r * worldScale);
        CoverCanvas(at - reach, at + reach);
    }

    private void Add(int kind, RectF r, Color c)
    {
        hash.Add(kind);
        hash.Add(r);
        hash.Add(c);
        Cover(r);
    }

    public void FillRect(RectF r, Color c)
    {
        Add(1, r, c);
        Opaque(r, c);
    }

    public void FillRectGradientV(RectF r, Color top, Color bottom)
    {
        Add(2, r, top);
        hash.Add(bottom);
        if (bottom.A == 255)
            Opaque(r, top);
    }

    public void FillRoundedRect(RectF r, float radius, Color c)
    {
        Add(3, r, c);
        hash.Add(radius);
        // The corners are round: the bands between them are filled whole.
        var k = MathF.Min(MathF.Max(0, radius), MathF.Min(r.Width, r.Height) / 2);
        Opaque(new RectF(r.X + k, r.Y, r.Width - 2 * k, r.Height), c, new RectF(r.X, r.Y + k, r.Width, r.Height - 2 * k));
    }

    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c)
    {
        Add(4, r, c);
        hash.Add(radius);
        hash.Add(thickness);
    }

    public void FillCircle(Vector2 center, float radius, Color c) => Circle(5, center, radius, c, c, 0);

    public void FillCircleGradient(Vector2 center, float radius, Color inner, Color outer) => Circle(6, center, radius, inner, outer, 0);

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color c) => Circle(7, center, radius + thickness / 2, c, c, thickness);

    private void Circle(int kind, Vector2 center, float radius, Color a, Color b, float thickness)
    {
        hash.Add(kind);
        hash.Add(center);
        hash.Add(radius);
        hash.Add(a);
        hash.Add(b);
        hash.Add(thickness);
        CoverCircle(center, radius);
    }

    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color c)
    {
        Circle(8, center, outerRadius, c, c, innerRadius);
        hash.Add(startDeg);
        hash.Add(endDeg);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color c)
    {
        hash.Add(9);
        hash.Add(c);
        foreach (var p in points)
        {
            hash.Add(p);
            var at = Vector2.Transform(p, world);
            CoverCanvas(at, at);
        }
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        Circle(10, a, thickness / 2, c, c, thickness);
        hash.Add(b);
        CoverCircle(b, thickness / 2);
    }

    public void Text(string text, RectF r, float size, Color c, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false)
    {
        Add(11, r, c);
        hash.Add(text, StringComparer.Ordinal);
        hash.Add(size);
        hash.Add(align);
        hash.Add(bold);
        hash.Add(wrap);
        // Lines past the rectangle's height and descenders spill over it; an unwrapped line past its width too.
        var measured = measure(text, size, bold);
        var spill = new Vector2(MathF.Max(0, (measured.X - r.Width) / 2), MathF.Max(0, (measured.Y - r.Height) / 2)) + new Vector2(size * 0.3f);
        Cover(r.Min - spill, r.Min + r.Size + spill);
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => measure(text, size, bold);

    public void DrawPicture(Pictures.Picture picture, RectF r, Color tint)
    {
        Add(12, r, tint);
        hash.Add(picture);
    }
}

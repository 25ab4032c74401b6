/*
 * Tests when a cached layer's picture has to be drawn again. LayerCache.Update compares the
 * layer's content and its scale on the target with what it saw last, and returns true when a
 * redraw is due; Redraws counts those. The tests take the first picture with one Update, change
 * the scene, and update again: moving the layer as a whole must keep the picture, while a change
 * inside it must cost exactly one redraw.
 */
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Tests.Rendering;

public class LayerCacheTests
{
    private const float Scale = 2f;

    /// <summary>A turning disc with a label on it, on a card that can move.</summary>
    private static (GameRuntime Runtime, GameObject Card, GameObject Disc, Text Label, Image Face) Wheel()
    {
        var rt = new GameRuntime();
        GameObject card = null!, disc = null!;
        Text label = null!;
        rt.Context.Run(() =>
        {
            card = Ui.Panel("card", null, Vector2.Zero, new Vector2(800, 600), new Color(30, 26, 84));
            disc = Ui.Panel("disc", card, Vector2.Zero, new Vector2(400, 400), Color.White, ImageShape.Circle);
            // The disc is the layer, so the label, its child, belongs to the picture, while the
            // card above it only carries the layer around.
            disc.AddComponent<CachedLayer>();
            label = Ui.Label("value", disc, "100", new Vector2(0, -120), new Vector2(120, 40), 30, Color.White, bold: true);
        });
        return (rt, card, disc, label, disc.GetComponent<Image>()!);
    }

    /// <summary>
    /// Runs the cache's update inside the runtime's context and passes on whether the picture must
    /// be redrawn. Each call also becomes the baseline for the next one.
    /// </summary>
    private static bool Update(LayerCache cache, GameRuntime rt, GameObject layer, float scale = Scale)
    {
        var redraw = false;
        rt.Context.Run(() => redraw = cache.Update(layer, scale));
        return redraw;
    }

    /// <summary>
    /// A formula stands in for a font, so text sizes are the same on every machine: "100" at 30
    /// measures 54 by 30.
    /// </summary>
    private static LayerCache NewCache() => new((t, s, _) => new Vector2(t.Length * s * 0.6f, s));

    [Fact]
    public void Turning_moving_or_scaling_the_layer_as_a_whole_keeps_its_picture()
    {
        var (rt, card, disc, _, _) = Wheel();
        var cache = NewCache();
        Assert.True(Update(cache, rt, disc));
        Assert.False(Update(cache, rt, disc));
        foreach (var angle in new[] { 0.5f, 45f, 170f, 359f })
        {
            disc.Rect.Rotation = angle;
            Assert.False(Update(cache, rt, disc));
        }
        disc.Rect.AnchoredPosition += new Vector2(30, -10);
        // Moving the parent changes the disc's place on the canvas but nothing within the disc, so
        // this must not count as a change either.
        card.Rect.AnchoredPosition += new Vector2(100, 0);
        Assert.False(Update(cache, rt, disc));
        // A size on the target that differs only by rounding, as a turning matrix gives.
        Assert.False(Update(cache, rt, disc, Scale * 1.0001f));
        // The one redraw is the first picture; none of the seven later updates added another.
        Assert.Equal(1, cache.Redraws);
    }

    public static TheoryData<string> Changes => ["text", "colour", "a part moved within it", "a part hidden", "a part added", "a new size on the target"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_it_holds_or_of_its_size_draws_it_again_once(string change)
    {
        var (rt, _, disc, label, face) = Wheel();
        var cache = NewCache();
        Update(cache, rt, disc);
        // The layer is turned together with the change, so the cache must pick out the real change
        // from a transform it is meant to ignore.
        disc.Rect.Rotation = 30;
        var scale = Scale;
        switch (change)
        {
            case "text":
                label.Value = "2 500";
                break;
            case "colour":
                face.Color = new Color(255, 163, 0);
                break;
            case "a part moved within it":
                label.Rect.AnchoredPosition += new Vector2(0, 8);
                break;
            case "a part hidden":
                label.GameObject.SetActive(false);
                break;
            case "a part added":
                rt.Context.Run(() => Ui.Panel("coin", disc, new Vector2(0, 120), new Vector2(30, 30), new Color(255, 200, 0), ImageShape.Circle));
                break;
            case "a new size on the target":
                // Goes from 2 to 3, far beyond the rounding difference that the cache tolerates,
                // so the picture would no longer match its size on the target.
                scale = Scale * 1.5f;
                break;
        }
        Assert.True(Update(cache, rt, disc, scale));
        // A further turn after the redraw must find the new picture valid. This shows that the
        // change was stored as the baseline and is not reported again.
        disc.Rect.Rotation = 60;
        Assert.False(Update(cache, rt, disc, scale));
        Assert.Equal(2, cache.Redraws);
    }

    [Fact]
    public void Its_bounds_hold_what_it_draws_in_its_own_space_at_any_turn()
    {
        var (rt, _, disc, _, _) = Wheel();
        var cache = NewCache();
        Update(cache, rt, disc);
        var upright = cache.Bounds;
        Assert.True(upright.Width >= 400 && upright.Height >= 400);
        Assert.True(upright.Contains(disc.Rect.LocalRect.Center));
        disc.Rect.Rotation = 73;
        Update(cache, rt, disc);
        // Exact equality holds only if the bounds are worked out in the layer's own space; a box
        // around the turned content would change with the angle.
        Assert.Equal(upright, cache.Bounds);
    }

    [Fact]
    public void A_reset_draws_it_again()
    {
        var (rt, _, disc, _, _) = Wheel();
        var cache = NewCache();
        Update(cache, rt, disc);
        cache.Reset();
        // Nothing in the scene changed, so the redraw can only come from the reset having
        // discarded the earlier state.
        Assert.True(Update(cache, rt, disc));
    }
}

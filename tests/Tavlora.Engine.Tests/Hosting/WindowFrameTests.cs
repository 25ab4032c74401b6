/*
 * Tests how the runtime paces, redraws and closes its window. FramePacer turns elapsed real time
 * into bounded steps that the caller passes to GameRuntime.Step. FrameDamage compares the scene
 * with what its previous Update saw and returns the canvas areas to redraw, so each damage test
 * first calls Update once to take in the whole frame, and every later Update becomes the baseline
 * for the next. The last class covers close requests, stopping and timed notices.
 */
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Tests.Hosting;

public class FramePacerTests
{
    /// <summary>
    /// The longest step is 0.2 seconds, so 0.6 gives three steps. Zero or negative time still gives
    /// one step of length 0, not an empty list.
    /// </summary>
    [Theory]
    [InlineData(0.016, new[] { 0.016f })]
    [InlineData(0.2, new[] { 0.2f })]
    [InlineData(0.6, new[] { 0.2f, 0.2f, 0.2f })]
    [InlineData(0, new[] { 0f })]
    [InlineData(-1, new[] { 0f })]
    public void Real_time_becomes_steps_no_longer_than_the_longest_step(double elapsed, float[] steps)
    {
        var got = new FramePacer().Steps(elapsed);
        // Zip stops at the shorter list, so without this count check missing or extra steps would
        // go unnoticed.
        Assert.Equal(steps.Length, got.Count);
        Assert.All(steps.Zip(got), p => Assert.Equal(p.First, p.Second, 5));
    }

    [Fact]
    public void A_gap_past_the_catch_up_limit_is_dropped_not_made_up()
    {
        // Of an hour's gap, 10 seconds are stepped and the other 3590 are counted in Dropped.
        var pacer = new FramePacer { MaxCatchUp = 10 };
        Assert.Equal(10, pacer.Steps(3600).Sum(s => (double)s), 3);
        Assert.Equal(3590, pacer.Dropped, 3);
    }

    /// <summary>
    /// At 5 frames a second a frame is exactly one longest step. At 2 a frame lasts 0.5 seconds and
    /// has to be split, and at 60 it is far below the limit.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    [InlineData(60)]
    public void A_twenty_second_countdown_takes_twenty_real_seconds_at_any_frame_rate(int fps)
    {
        var rt = new GameRuntime();
        var pacer = new FramePacer();
        double? firedAt = null;
        var realTime = 0.0;
        rt.Scheduler.After(20, () => firedAt = realTime);
        // The limit of 60 seconds ends the loop if the countdown never fires, so the test fails on
        // the null check instead of hanging.
        while (firedAt is null && realTime < 60)
        {
            // Real time moves on before the steps run, so firedAt holds the end of the frame in
            // which the countdown fired. That is why the range below allows one frame of lateness,
            // 0.5 seconds at 2 frames a second.
            realTime += 1.0 / fps;
            foreach (var step in pacer.Steps(1.0 / fps))
                rt.Step(step);
        }
        Assert.NotNull(firedAt);
        Assert.InRange(firedAt!.Value, 20 - 1e-6, 20 + 1.0 / fps + 1e-6);
        // The steps must add up to the real time that passed, so splitting a frame neither loses
        // nor adds time.
        Assert.Equal(realTime, rt.Time, 3);
    }
}

public class FrameDamageTests
{
    private static readonly RectF Canvas = new(0, 0, 1280, 720);
    private static readonly Vector2 Surface = new(2560, 1440);

    /// <summary>
    /// Creation order is drawing order here: background 0, card 1, pawn 2, label 3. The
    /// FirstChanged test relies on these indices, so a panel added in between would shift its
    /// expected numbers.
    /// </summary>
    private static (GameRuntime Runtime, GameObject Moving, Text Label) Scene()
    {
        var rt = new GameRuntime();
        GameObject moving = null!;
        Text label = null!;
        rt.Context.Run(() =>
        {
            Ui.Panel("background", null, Vector2.Zero, new Vector2(1280, 720), new Color(10, 10, 40));
            Ui.Panel("card", null, new Vector2(-400, 0), new Vector2(200, 100), Color.White);
            moving = Ui.Panel("pawn", null, new Vector2(300, 0), new Vector2(40, 40), new Color(200, 0, 0), ImageShape.Circle);
            label = Ui.Label("label", null, "Ready", new Vector2(0, 300), new Vector2(300, 40), 24, Color.White);
        });
        return (rt, moving, label);
    }

    /// <summary>
    /// Runs the update inside the runtime's context and copies the areas into a new list, so a
    /// later update cannot alter a result that a test still holds. Without a surface argument the
    /// size stays the same from call to call, which matters because a new size forces a whole
    /// frame.
    /// </summary>
    private static IReadOnlyList<RectF> Update(FrameDamage damage, GameRuntime rt, Vector2? surface = null)
    {
        IReadOnlyList<RectF> areas = [];
        rt.Context.Run(() => areas = [.. damage.Update(rt.Roots, Canvas, surface ?? Surface)]);
        return areas;
    }

    /// <summary>
    /// Text is measured by a plain formula instead of a font: each character is 0.6 of the size
    /// wide and the line one size high. "Ready" at 24 measures 72 by 24.
    /// </summary>
    private static FrameDamage NewDamage() => new((t, s, _) => new Vector2(t.Length * s * 0.6f, s));

    [Fact]
    public void The_first_frame_and_a_new_surface_are_drawn_whole_and_a_frame_at_rest_not_at_all()
    {
        var (rt, _, _) = Scene();
        var damage = NewDamage();
        Assert.Equal([Canvas], Update(damage, rt));
        Assert.True(damage.Full);
        Assert.Empty(Update(damage, rt));
        Assert.False(damage.Full);
        // The scene has not changed, only the surface size, and that alone must bring back the
        // whole canvas. The second call at the same size is at rest again.
        Assert.Equal([Canvas], Update(damage, rt, new Vector2(1600, 900)));
        Assert.Empty(Update(damage, rt, new Vector2(1600, 900)));
        damage.Reset();
        Assert.Equal([Canvas], Update(damage, rt, new Vector2(1600, 900)));
    }

    [Fact]
    public void A_moving_object_damages_where_it_was_and_where_it_is_and_nothing_else()
    {
        var (rt, pawn, _) = Scene();
        var damage = NewDamage();
        Update(damage, rt);
        // The old area must be read before the move is taken in, because after the next Update
        // AreaOf gives the new place.
        var before = damage.AreaOf(pawn.GetComponent<Graphic>()!);
        pawn.Rect.AnchoredPosition += new Vector2(200, 0);
        var areas = Update(damage, rt);
        var after = damage.AreaOf(pawn.GetComponent<Graphic>()!);
        Assert.Equal(2, areas.Count);
        // The pawn is 40 wide and moves 200, so its old and new places lie apart. A width below 60
        // shows that each has its own area; a merged one would be at least 240 wide.
        Assert.Contains(areas, a => a.X <= before.X && a.Right >= before.Right && a.Width < 60);
        Assert.Contains(areas, a => a.X <= after.X && a.Right >= after.Right && a.Width < 60);
        Assert.Equal(200, after.X - before.X, 2);
    }

    [Fact]
    public void New_text_a_colour_change_a_hidden_object_and_a_destroyed_one_all_damage_their_area()
    {
        var (rt, pawn, label) = Scene();
        var damage = NewDamage();
        Update(damage, rt);
        var labelArea = damage.AreaOf(label);
        var pawnArea = damage.AreaOf(pawn.GetComponent<Graphic>()!);

        label.Value = "Your turn";
        // Single with a condition demands exactly one matching area. The area must reach the old
        // label's left and lower edges, so that the old text is wiped as well.
        Assert.Single(Update(damage, rt), a => a.X <= labelArea.X && a.Bottom >= labelArea.Bottom);

        pawn.GetComponent<Image>()!.Color = new Color(0, 200, 0);
        Assert.Single(Update(damage, rt), a => a.X <= pawnArea.X && a.Right >= pawnArea.Right);

        pawn.SetActive(false);
        // A hidden pawn has no current place, so the damage has to come from the area remembered
        // from the previous frame.
        Assert.Single(Update(damage, rt), a => a.X <= pawnArea.X && a.Right >= pawnArea.Right);
        pawn.SetActive(true);
        // Takes in the pawn's return. Without this update the pawn would still count as hidden in
        // the baseline, and destroying it would change nothing.
        Update(damage, rt);

        rt.Context.Run(() => pawn.Destroy());
        Assert.Single(Update(damage, rt), a => a.X <= pawnArea.X && a.Right >= pawnArea.Right);
        // A removal is reported once; by the next frame the pawn is no longer part of the
        // baseline.
        Assert.Empty(Update(damage, rt));
    }

    [Fact]
    public void Many_scattered_changes_merge_into_their_common_bounds()
    {
        var rt = new GameRuntime();
        var dots = new List<GameObject>();
        rt.Context.Run(() =>
        {
            for (var i = 0; i < 8; i++)
                dots.Add(Ui.Panel("dot" + i, null, new Vector2(-560 + 160 * i, 0), new Vector2(10, 10), Color.White));
        });
        // Eight dots 160 apart would give eight separate areas, twice the limit of 4, so some have
        // to be merged.
        var damage = new FrameDamage((t, s, _) => new Vector2(t.Length * s, s)) { MaxAreas = 4 };
        Update(damage, rt);
        foreach (var d in dots)
            d.Rect.AnchoredPosition += new Vector2(0, 5);
        var areas = Update(damage, rt);
        Assert.True(areas.Count <= 4);
        // Whichever way the areas are merged, each dot's new centre must be covered by at least
        // one of them.
        Assert.All(dots, d => Assert.Contains(areas, a => a.Contains(DrawWalker.Bounds(d.Rect.LocalRect, d.Rect.WorldMatrix).Center)));
    }

    [Fact]
    public void The_first_changed_graphic_is_the_earliest_in_drawing_order_a_removal_counts_at_its_old_place_and_a_whole_frame_starts_at_zero()
    {
        var (rt, pawn, label) = Scene();
        var damage = NewDamage();
        Update(damage, rt);
        Assert.Equal(0, damage.FirstChanged);
        Update(damage, rt);
        // int.MaxValue means that no graphic changed, so a test of "index at or after
        // FirstChanged" finds nothing to draw.
        Assert.Equal(int.MaxValue, damage.FirstChanged);
        label.Value = "Go";
        pawn.Rect.AnchoredPosition += new Vector2(0, 10);
        Update(damage, rt);
        // Label (3) and pawn (2) changed in the same frame, and the lower index wins although the
        // label was changed first.
        Assert.Equal(damage.IndexOf(pawn.GetComponent<Graphic>()!), damage.FirstChanged);
        Assert.Equal(2, damage.FirstChanged);
        label.Value = "Now";
        Update(damage, rt);
        Assert.Equal(3, damage.FirstChanged);
        rt.Context.Run(() => pawn.SetActive(false));
        Update(damage, rt);
        // The hidden pawn has no index any more, so its former index 2 is reported. The label
        // moves down from 3 to 2.
        Assert.Equal(2, damage.FirstChanged);
        // The last graphic going: nothing after it, so only its own place says where drawing changed.
        rt.Context.Run(() => label.GameObject.SetActive(false));
        Update(damage, rt);
        // Only indices 0 and 1 are left now, yet the result is 2, the place the label held before
        // it went.
        Assert.Equal(2, damage.FirstChanged);
    }

    [Fact]
    public void Overlapping_changes_merge_into_their_bounds_grown_once_for_the_edges()
    {
        var rt = new GameRuntime();
        var tiles = new List<GameObject>();
        rt.Context.Run(() =>
        {
            // A row of touching tiles: each merges with the area of those before it.
            for (var i = 0; i < 20; i++)
                tiles.Add(Ui.Panel("tile" + i, null, new Vector2(-400 + 40 * i, 0), new Vector2(40, 40), Color.White));
        });
        var damage = NewDamage();
        Update(damage, rt);
        foreach (var t in tiles)
            t.GetComponent<Image>()!.Color = new Color(200, 0, 0);
        var area = Assert.Single(Update(damage, rt));
        var first = damage.AreaOf(tiles[0].GetComponent<Graphic>()!);
        var last = damage.AreaOf(tiles[^1].GetComponent<Graphic>()!);
        // The margin of 2 is added to the merged bounds once. If it were added at every merge, it
        // would grow along the row of 20 tiles and these equalities would fail.
        Assert.Equal(first.X - 2, area.X, 2);
        Assert.Equal(last.Right + 2, area.Right, 2);
        Assert.Equal(first.Height + 4, area.Height, 2);
    }

    /// <summary>
    /// Follows one scene through a series of states, so the order matters: each Update whose result
    /// is ignored takes in a change to the card, so that the next check sees only the change it is
    /// about.
    /// </summary>
    [Fact]
    public void A_change_wholly_under_an_unchanged_opaque_card_damages_nothing_until_the_card_lets_it_show()
    {
        var rt = new GameRuntime();
        GameObject card = null!;
        Text behind = null!, beside = null!;
        rt.Context.Run(() =>
        {
            Ui.Panel("background", null, Vector2.Zero, new Vector2(1280, 720), new Color(10, 10, 40));
            behind = Ui.Label("behind", null, "10", new Vector2(-100, 0), new Vector2(120, 40), 24, Color.White);
            // Measured from the canvas centre, this label spans -440 to -320 and the card -300 to
            // 100, so the card does not cover it. The label named behind spans -160 to -40 and
            // lies wholly under the card.
            beside = Ui.Label("beside", null, "10", new Vector2(-380, 0), new Vector2(120, 40), 24, Color.White);
            card = Ui.Panel("card", null, new Vector2(-100, 0), new Vector2(400, 300), new Color(30, 26, 84), ImageShape.RoundedRect, 24);
        });
        var damage = NewDamage();
        Update(damage, rt);
        var cardIndex = damage.IndexOf(card.GetComponent<Graphic>()!);

        behind.Value = "20";
        Assert.Empty(Update(damage, rt));
        Assert.Equal(int.MaxValue, damage.FirstChanged);
        // The change is not drawn but is still recorded: HiddenFrom gives the index of the changed
        // graphic and HiddenCover that of the card over it.
        Assert.Equal(damage.IndexOf(behind), damage.HiddenFrom);
        Assert.Equal(cardIndex, damage.HiddenCover);

        // Half out from under the card: it shows.
        beside.Value = "20";
        Assert.Single(Update(damage, rt));
        Assert.Equal(damage.IndexOf(beside), damage.FirstChanged);

        // A card that lets light through hides nothing, nor does one that moves in the same frame.
        card.GetComponent<Image>()!.Color = new Color(30, 26, 84, 200);
        // Takes in the card's new transparency first. Otherwise the single area below could come
        // from the card's own change and would say nothing about the label.
        Update(damage, rt);
        behind.Value = "30";
        Assert.Single(Update(damage, rt));
        card.GetComponent<Image>()!.Color = new Color(30, 26, 84);
        Update(damage, rt);
        behind.Value = "40";
        card.Rect.AnchoredPosition += new Vector2(4, 0);
        Update(damage, rt);
        // The label comes before the card in drawing order, so its index is reported only if the
        // moving card did not count as cover.
        Assert.Equal(damage.IndexOf(behind), damage.FirstChanged);

        // Going away under the card is out of sight too; the card going shows what was under it.
        rt.Context.Run(() => behind.GameObject.SetActive(false));
        Assert.Empty(Update(damage, rt));
        rt.Context.Run(() => card.SetActive(false));
        Assert.Single(Update(damage, rt));
        // With the card gone nothing is hidden, and HiddenFrom returns to int.MaxValue.
        Assert.Equal(int.MaxValue, damage.HiddenFrom);
    }

    /// <summary>
    /// The box around a 400 by 400 square turned by 45 degrees would be about 566 wide. A circle
    /// keeps its 400, so its area must not come from the turned corners.
    /// </summary>
    [Fact]
    public void A_turning_circle_keeps_one_area_at_every_angle()
    {
        var rt = new GameRuntime();
        GameObject wheel = null!;
        rt.Context.Run(() => wheel = Ui.Panel("wheel", null, Vector2.Zero, new Vector2(400, 400), Color.White, ImageShape.Circle));
        var damage = NewDamage();
        Update(damage, rt);
        var graphic = wheel.GetComponent<Graphic>()!;
        var upright = damage.AreaOf(graphic);
        foreach (var angle in new[] { 10f, 45f, 80f })
        {
            wheel.Rect.Rotation = angle;
            Update(damage, rt);
            var turned = damage.AreaOf(graphic);
            Assert.Equal(upright.Width, turned.Width, 1);
            Assert.Equal(upright.Center.X, turned.Center.X, 1);
        }
    }
}

public class CloseRequestTests
{
    [Fact]
    public void A_close_request_closes_unless_the_scene_keeps_the_window_open_and_a_scene_load_forgets_the_handler()
    {
        var rt = new GameRuntime(new RuntimeOptions { RecordLog = true });
        rt.RegisterScene("match", r => r.CloseRequestHandler = () => true);
        rt.RegisterScene("title", _ => { });
        // RequestClose returns true when the window is to stay open. Without a handler nothing
        // objects, so the answer is false.
        Assert.False(rt.RequestClose());

        rt.LoadScene("match");
        Assert.True(rt.RequestClose());

        // Loading a scene clears the handler of the one before, so the match scene's refusal
        // cannot keep the title screen open.
        rt.LoadScene("title");
        Assert.Null(rt.CloseRequestHandler);
        Assert.False(rt.RequestClose());

        // A handler that throws must not trap the player: the exception stays inside RequestClose
        // and the window may close.
        rt.CloseRequestHandler = () => throw new InvalidOperationException("broken dialog");
        Assert.False(rt.RequestClose());
    }

    [Fact]
    public void Stopping_is_raised_once_and_a_notice_shows_for_its_time()
    {
        var rt = new GameRuntime();
        var saved = 0;
        rt.Stopping += () => saved++;
        rt.Stop();
        rt.Stop();
        Assert.Equal(1, saved);

        rt.ShowNotice("Cannot write the settings", 2);
        Assert.Equal("Cannot write the settings", rt.Notice);
        // Notices run on stepped time, even after Stop: 1.5 of the 2 seconds leave the text in
        // place, and 0.6 more makes 2.1 and clears it.
        rt.Step(1.5f);
        Assert.NotNull(rt.Notice);
        rt.Step(0.6f);
        Assert.Null(rt.Notice);
    }
}

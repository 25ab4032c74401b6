/*
 * Steps a runtime with two registered scenes through a scene change with and without a fade, and
 * checks how time scale affects its clock. Device builds the runtime and logs each scene it
 * builds, while Cover looks up the root object that hides the scene during a fade. The tests read
 * the cover's strength, the active scene and hit tests between steps to see the order of
 * darkening, swap and clearing.
 */
using System.Numerics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Tests.Core;

public sealed class SceneFadeTests
{
    private static GameRuntime Device(float fade, List<string> built)
    {
        var rt = new GameRuntime(new RuntimeOptions { SceneFadeSeconds = fade });
        foreach (var name in new[] { "A", "B" })
        {
            rt.RegisterScene(name, r =>
            {
                // Written when the builder runs, so a scene built twice would show up twice. The
                // root fills the reference area and carries a button, so a hit test at the centre
                // finds the scene unless something lies above it.
                built.Add(name);
                var root = new GameObject(name, null, r);
                root.Rect.SizeDelta = r.ReferenceSize;
                root.AddComponent<Button>();
                root.AddComponent<Image>();
            });
        }
        return rt;
    }

    private static GameObject? Cover(GameRuntime rt) => rt.Roots.FirstOrDefault(r => r.Name == "SceneFade");

    [Fact]
    public void A_scene_change_darkens_the_old_scene_then_builds_the_new_one_under_cover_and_clears()
    {
        var built = new List<string>();
        var rt = Device(0.2f, built);
        rt.LoadScene("A");
        // The first scene only fades in.
        Assert.Equal("A", rt.ActiveScene);
        Assert.Equal(1f, rt.Fade.Cover, 3);
        rt.Step(0.2f);
        Assert.False(rt.Fade.Running);
        Assert.False(Cover(rt)!.ActiveSelf);

        rt.Step(0.016f);
        rt.LoadScene("B");
        var covers = new List<float>();
        var scenes = new List<string?>();
        // Sixteen steps of 0.02 cover 0.32 s, longer than the 0.2 s change, so the last entries
        // show the state after it.
        for (var i = 0; i < 16; i++)
        {
            rt.Step(0.02f);
            covers.Add(rt.Fade.Cover);
            scenes.Add(rt.ActiveScene);
            // While it shows, the cover is the topmost root.
            if (rt.Fade.Running)
                Assert.Same(Cover(rt), rt.Roots[^1]);
        }
        // A stays until the cover is full, B is built once, and the whole change takes 0.2 s.
        var swap = scenes.IndexOf("B");
        // Half of 0.2 s is five steps, index 4; one index either way is allowed for rounding.
        Assert.InRange(swap, 3, 5);
        Assert.All(covers.Take(swap), c => Assert.InRange(c, 0f, 1f));
        Assert.True(covers[swap - 1] > 0.6f);
        // After the swap the cover may only get lighter. The loop ends at the first zero.
        for (var i = swap + 1; i < covers.Count && covers[i] > 0; i++)
            Assert.True(covers[i] <= covers[i - 1]);
        Assert.Equal(0f, covers[^1]);
        Assert.Equal(["A", "B"], built);
        Assert.False(Cover(rt)!.ActiveSelf);
    }

    [Fact]
    public void A_tap_during_a_fade_lands_on_the_cover_and_one_after_it_reaches_the_scene()
    {
        var built = new List<string>();
        var rt = Device(0.2f, built);
        rt.LoadScene("A");
        var centre = rt.ReferenceSize / 2;
        Assert.Equal("SceneFade", rt.Ui.HitTest(centre)?.Name);
        rt.Step(0.25f);
        Assert.Equal("A", rt.Ui.HitTest(centre)?.Name);
    }

    [Fact]
    public void Without_a_fade_a_scene_change_is_a_cut()
    {
        var built = new List<string>();
        var rt = Device(0f, built);
        rt.LoadScene("A");
        rt.LoadScene("B");
        Assert.Equal("B", rt.ActiveScene);
        // With a fade time of 0 the cover object isn't even created.
        Assert.Null(Cover(rt));
    }

    [Theory]
    [InlineData(1f, 0.5, 0.5)]
    [InlineData(4f, 0.5, 2.0)]
    [InlineData(0f, 0.5, 0.0)]
    public void Time_scale_runs_game_time_against_frame_time_and_a_scene_load_resets_it(float scale, double frame, double expected)
    {
        var rt = Device(0f, []);
        rt.LoadScene("A");
        var due = new List<double>();
        rt.Scheduler.After(1.5, () => due.Add(rt.Time));
        // Set after LoadScene, because a load puts the scale back to 1.
        rt.TimeScale = scale;
        var start = rt.Time;
        rt.Step((float)frame);
        Assert.Equal(expected, rt.Time - start, 6);
        Assert.Equal((float)expected, rt.DeltaTime, 5);
        // Only scale 4 gets past the timer: 0.5 s of frame time becomes 2 s of game time, and the
        // callback reads 1.5, its due time. Scale 1 reaches 0.5 and scale 0 stands still.
        Assert.Equal(scale == 4f ? [1.5] : [], due);
        rt.LoadScene("B");
        Assert.Equal(1f, rt.TimeScale);
    }
}

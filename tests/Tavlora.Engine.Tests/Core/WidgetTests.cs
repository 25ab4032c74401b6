/*
 * Taps toggles, buttons and a scroll view through the runtime's UI and checks the events and
 * positions that result. Widgets are built inside Context.Run so that they belong to the test's
 * runtime. A tap takes effect during the next Step, so each check on a tap follows one.
 */
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Tests.Core;

public class WidgetTests
{
    [Fact]
    public void Toggles_flip_on_tap_and_handlers_can_be_removed_or_replaced_while_running()
    {
        var rt = new GameRuntime();
        Toggle toggle = null!;
        Button button = null!;
        var seen = new List<string>();
        rt.Context.Run(() =>
        {
            toggle = Ui.Panel("toggle", null, new Vector2(-200, 0), new Vector2(80, 40), Color.White).AddComponent<Toggle>();
            button = Ui.Panel("button", null, new Vector2(200, 0), new Vector2(80, 40), Color.White).AddComponent<Button>();
        });
        toggle.OnValueChanged.AddListener(v => seen.Add("toggle " + v));
        // Changes the listener list while that list is being raised. The first click must log
        // "once" alone, as a listener added during a click waits for the next one, and the second
        // click must log "then" alone.
        void Once()
        {
            seen.Add("once");
            button.OnClick.RemoveListener(Once);
            button.OnClick.AddListener(() => seen.Add("then"));
        }
        button.OnClick.AddListener(Once);
        rt.Ui.TapObject(toggle.GameObject);
        rt.Ui.TapObject(button.GameObject);
        rt.Step(0.016f);
        rt.Ui.TapObject(button.GameObject);
        // The first tap turned the toggle on. This turns it off silently, so no "toggle False" may
        // appear in the list.
        toggle.SetIsOnWithoutNotify(false);
        rt.Step(0.016f);
        Assert.Equal(["toggle True", "once", "then"], seen);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_within_bounds_and_its_mask_clips_taps()
    {
        var rt = new GameRuntime();
        ScrollView view = null!;
        GameObject content = null!;
        var tapped = 0;
        rt.Context.Run(() =>
        {
            var viewport = Ui.Panel("viewport", null, Vector2.Zero, new Vector2(200, 100), Color.White);
            viewport.AddComponent<Mask>();
            content = new GameObject("content", viewport);
            // Anchor and pivot both at the top centre make a position of 0 line the content's top
            // up with the viewport's, and scrolling down gives a negative Y.
            content.Rect.AnchorAt(new Vector2(0.5f, 0));
            content.Rect.Pivot = new Vector2(0.5f, 0);
            content.Rect.SizeDelta = new Vector2(200, 300);
            view = viewport.AddComponent<ScrollView>();
            view.Content = content;
            view.ContentHeight = 300;
            // Placed 250 below the content's top, while the viewport shows 0 to 100. At scroll 200
            // it shows 200 to 300, which brings the row into reach.
            var below = Ui.Panel("below", content, new Vector2(0, 250), new Vector2(180, 40), Color.White);
            below.Rect.AnchorAt(new Vector2(0.5f, 0));
            below.AddComponent<Button>().OnClick.AddListener(() => tapped++);
        });
        // The furthest scroll is content height less viewport height, 300 - 100 = 200; larger
        // requests stop there and negative ones at 0.
        view.ScrollBy(1000);
        Assert.Equal(200, view.Scroll);
        Assert.Equal(-200, content.Rect.AnchoredPosition.Y);
        view.ScrollBy(-5000);
        Assert.Equal(0, view.Scroll);

        // Out of the viewport the row cannot be tapped; scrolled into view it can.
        rt.Ui.TapObject(rt.Find("below")!);
        rt.Step(0.016f);
        Assert.Equal(0, tapped);
        view.Scroll = 200;
        rt.Ui.TapObject(rt.Find("below")!);
        rt.Step(0.016f);
        Assert.Equal(1, tapped);
    }
}

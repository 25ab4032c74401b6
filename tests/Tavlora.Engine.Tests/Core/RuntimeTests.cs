/*
 * Drives a GameRuntime through timers, coroutines, behaviour hooks, tweens, animator events, scene
 * loads, per-device state, seeded random numbers and UI input. Time moves by calls to Step or
 * JumpToNextTimer, so the expected times follow from step sizes and not from a wall clock.
 * Callbacks append to local lists or set flags, which are then compared with exact expectations.
 * Probe supplies the hook log and the coroutine for the behaviour and routine tests. Objects find
 * their runtime through an explicit argument, or through the current context inside Context.Run.
 */
using System.Collections;
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Tests.Core;

public class RuntimeTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> Events { get; } = [];

        protected override void Awake() => Events.Add("awake");
        /// <summary>
        /// The clock in the text shows which step ran Start. The invariant culture keeps the
        /// decimal point, so the comparison holds under any locale.
        /// </summary>
        protected override void Start() => Events.Add("start@" + Runtime.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        protected override void OnEnable() => Events.Add("enable");
        protected override void OnDisable() => Events.Add("disable");
        protected override void OnDestroy() => Events.Add("destroy");
        protected override void Update() => Events.Add("update");

        /// <summary>
        /// Records the clock at each resumption. Started at 0 with steps of 0.05 it gives 0, then
        /// 0.5 after the first wait, 1.75 from Nested (0.5 + 1.25), and 1.8 because yielding null
        /// resumes one step later. Yielding the enumerator of Nested holds this routine until that
        /// one has ended.
        /// </summary>
        public IEnumerator Waits(List<double> at)
        {
            at.Add(Runtime.Time);
            yield return new WaitForSeconds(0.5f);
            at.Add(Runtime.Time);
            yield return Nested(at);
            yield return null;
            at.Add(Runtime.Time);
        }

        private IEnumerator Nested(List<double> at)
        {
            yield return new WaitForSeconds(1.25f);
            at.Add(Runtime.Time);
        }
    }

    private static GameRuntime NewRuntime(string name = "d") => new(new RuntimeOptions { DeviceName = name, Random = new SeededRandom(3) });

    [Fact]
    public void Timers_fire_at_their_due_time_in_order_whatever_the_frame_length()
    {
        // The 3 s frame makes all the timers due within one step, yet each callback must still
        // read its own due time from rt.Time. That holds only if the clock stops at every due
        // timer on its way through a step.
        foreach (var frame in new[] { 0.016f, 0.25f, 3f })
        {
            var rt = NewRuntime();
            var fired = new List<(string, double)>();
            // Scheduled before the earlier "a" and level with "c": the expected order is by due
            // time, then by order of scheduling.
            rt.Scheduler.After(1.0, () => fired.Add(("b", rt.Time)));
            rt.Scheduler.After(0.3, () => fired.Add(("a", rt.Time)));
            rt.Scheduler.After(1.0, () => fired.Add(("c", rt.Time)));
            var cancelled = rt.Scheduler.After(0.5, () => fired.Add(("x", rt.Time)));
            cancelled.Cancel();
            for (var t = 0f; t < 3f; t += frame)
                rt.Step(frame);
            Assert.Equal([("a", 0.3), ("b", 1.0), ("c", 1.0)], fired.Select(f => (f.Item1, Math.Round(f.Item2, 6))));
        }
    }

    [Fact]
    public void Routines_resume_after_their_waits_and_stop_with_their_behaviour()
    {
        var rt = NewRuntime();
        var probe = rt.Context.Get(() => new GameObject("p", runtime: rt)).AddComponent<Probe>();
        var at = new List<double>();
        probe.StartCoroutine(probe.Waits(at));
        // Sixty steps of 0.05 make 3 s, well past the last expected resumption at 1.8.
        for (var i = 0; i < 60; i++)
            rt.Step(0.05f);
        Assert.Equal(new[] { 0.0, 0.5, 1.75, 1.8 }, at.Select(t => Math.Round(t, 3)));

        var late = new List<double>();
        probe.StartCoroutine(probe.Waits(late));
        var invoked = false;
        probe.Invoke(() => invoked = true, 0.2f);
        // Destroying before any step leaves one entry in the list, the one StartCoroutine wrote by
        // running the routine up to its first yield. The 2 s step then passes both the 0.5 s wait
        // and the 0.2 s Invoke, and neither may come back.
        probe.GameObject.Destroy();
        rt.Step(2f);
        Assert.Single(late);
        Assert.False(invoked);
    }

    [Fact]
    public void Behaviour_hooks_follow_activation_and_destruction()
    {
        var rt = NewRuntime();
        GameObject parent = null!;
        Probe probe = null!;
        rt.Context.Run(() =>
        {
            parent = new GameObject("parent");
            // The parent is switched off before the child gets its Probe, so the component begins
            // life inactive in the hierarchy and even Awake is held back.
            parent.SetActive(false);
            probe = new GameObject("child", parent).AddComponent<Probe>();
        });
        rt.Step(0.1f);
        Assert.Empty(probe.Events);
        parent.SetActive(true);
        rt.Step(0.1f);
        parent.SetActive(false);
        rt.Step(0.1f);
        // The log is compared without another step, so the destroy hook must reach the child
        // within this call. Disable appears once: it came from the deactivation, and destroying an
        // already inactive object adds no second one.
        parent.Destroy();
        // The first step brought the clock to 0.1 with no hooks. Start carries 0.20 because it
        // runs in the second step, after the activation, and the third step adds no update.
        Assert.Equal(["awake", "enable", "start@0.20", "update", "disable", "destroy"], probe.Events);
    }

    [Fact]
    public void Tweens_interpolate_each_frame_and_complete_exactly_once_at_their_end()
    {
        var rt = NewRuntime();
        var go = new GameObject("t", runtime: rt);
        var completed = new List<double>();
        rt.Tweens.Move(go.Rect, new Vector2(100, 0), 1f).OnComplete(() => completed.Add(rt.Time));
        // Without an ease the move is linear: 100 units in 1 s gives 25 at 0.25 s and 75 at 0.75
        // s.
        rt.Step(0.25f);
        Assert.Equal(25f, go.Rect.AnchoredPosition.X, 3);
        rt.Step(0.5f);
        Assert.Equal(75f, go.Rect.AnchoredPosition.X, 3);
        // This step runs to 10.75, far beyond the end. The position must stop at 100 and the
        // completion must see the clock at 1.0, the tween's end, not at the end of the step.
        rt.Step(10f);
        Assert.Equal(100f, go.Rect.AnchoredPosition.X, 3);
        Assert.Equal([1.0], completed);

        var value = 0f;
        // OutQuad is 1 - (1 - t)², so half way through the value is 1 - 0.25 = 0.75. Kill then
        // leaves the last value as it is, without jumping to the end.
        var eased = rt.Tweens.Value(0, 1, 1, v => value = v, Ease.OutQuad);
        rt.Step(0.5f);
        Assert.Equal(0.75f, value, 3);
        eased.Kill();
        rt.Step(1f);
        Assert.Equal(0.75f, value, 3);
    }

    [Fact]
    public void Animator_states_fire_their_events_at_their_times_and_replaying_drops_pending_ones()
    {
        var rt = NewRuntime();
        var anim = new GameObject("a", runtime: rt).AddComponent<Animator>();
        var fired = new List<(string, double)>();
        var roll = anim.AddState("Roll", 0.6f);
        // Added out of time order on purpose: firing follows the event times, not the order of the
        // AddEvent calls.
        roll.AddEvent(0.6f, () => fired.Add(("end", rt.Time)));
        roll.AddEvent(0.2f, () => fired.Add(("mid", rt.Time)));
        anim.Play("Roll");
        rt.Step(0.1f);
        // Replaying at 0.1 restarts the state, so the events fall at 0.1 + 0.2 = 0.3 and 0.1 + 0.6
        // = 0.7. If the first play's events were still pending, extra entries at 0.2 and 0.6 would
        // appear.
        anim.Play("Roll");
        for (var i = 0; i < 20; i++)
            rt.Step(0.1f);
        Assert.Equal([("mid", 0.3), ("end", 0.7)], fired.Select(f => (f.Item1, Math.Round(f.Item2, 6))));
        Assert.Throws<ArgumentException>(() => anim.Play("Missing"));
    }

    [Fact]
    public void Loading_a_scene_keeps_only_the_objects_marked_to_survive()
    {
        var rt = NewRuntime();
        rt.RegisterScene("One", r =>
        {
            var keep = new GameObject("Session", runtime: r) { Tag = "Keep" };
            r.DontDestroyOnLoad(keep);
            new GameObject("Button", new GameObject("Menu", runtime: r)) { Tag = "Ui" }.SetActive(true);
        });
        rt.RegisterScene("Two", r => new GameObject("Board", runtime: r) { Tag = "Ui" });
        // LoadScene runs the registered builder before it returns, so the lookups need no step in
        // between.
        rt.LoadScene("One");
        Assert.NotNull(rt.Find("Button"));
        // Button is a child of Menu, so the name and tag searches have to go below the root
        // objects.
        Assert.Equal("Button", rt.FindWithTag("Ui")!.Name);
        rt.LoadScene("Two");
        Assert.Null(rt.Find("Button"));
        Assert.NotNull(rt.Find("Session"));
        Assert.Equal(["Board"], rt.FindObjectsWithTag("Ui").Select(o => o.Name));
        Assert.Equal("Two", rt.ActiveScene);
        // Find and FindIncludingInactive differ here: an inactive object is invisible to the first
        // and still found by the second.
        rt.Find("Board")!.SetActive(false);
        Assert.Null(rt.Find("Board"));
        Assert.NotNull(rt.FindIncludingInactive("Board"));
        Assert.Throws<ArgumentException>(() => rt.LoadScene("Nowhere"));
    }

    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void Two_devices_keep_their_own_class_level_state()
    {
        var host = new HeadlessHost();
        var a = host.AddDevice();
        var b = host.AddDevice();
        // Get creates a value on the first request for its type and returns that same one later.
        // The factories in the assertions therefore don't run, and b counts from its own fresh 0
        // to 1 while a holds 5.
        a.Context.Run(() => DeviceContext.Current.Get(() => new Counter()).Value = 5);
        b.Context.Run(() => DeviceContext.Current.Get(() => new Counter()).Value++);
        Assert.Equal(5, a.Context.Get(() => new Counter()).Value);
        Assert.Equal(1, b.Context.Get(() => new Counter()).Value);
        Assert.Same(a, a.Context.Find<GameRuntime>());
    }

    [Fact]
    public void Headless_host_jumps_straight_to_the_next_timer()
    {
        var host = new HeadlessHost();
        var rt = host.AddDevice();
        var fired = false;
        rt.Scheduler.After(120, () => fired = true);
        Assert.True(host.JumpToNextTimer());
        Assert.True(fired);
        Assert.Equal(120, rt.Time, 3);
        // With no timer left there is nothing to jump to, which is reported as false.
        Assert.False(host.JumpToNextTimer());
    }

    [Fact]
    public void Seeded_random_replays_and_stays_in_range()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        // The upper bound is exclusive, so Range(1, 7) gives 1 to 6. Over 6000 rolls each face is
        // expected 1000 times, and the seed makes the counts the same on every run, so the 150
        // margin can't fail at random.
        var rolls = Enumerable.Range(0, 6000).Select(_ => a.Range(1, 7)).ToArray();
        Assert.Equal(rolls, Enumerable.Range(0, 6000).Select(_ => b.Range(1, 7)));
        Assert.All(rolls, r => Assert.InRange(r, 1, 6));
        Assert.All(Enumerable.Range(1, 6), v => Assert.InRange(rolls.Count(r => r == v), 850, 1150));
    }

    [Fact]
    public void Taps_reach_the_topmost_interactable_button_and_typing_reaches_the_focused_field()
    {
        var rt = NewRuntime();
        var clicks = new List<string>();
        GameObject under = null!, over = null!, field = null!;
        rt.Context.Run(() =>
        {
            under = Ui.Panel("under", null, Vector2.Zero, new Vector2(200, 200), Color.White);
            under.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("under"));
            // Shares its position with the larger panel and is created after it, so it lies on top
            // where they overlap.
            over = Ui.Panel("over", null, Vector2.Zero, new Vector2(100, 100), Color.White);
            var b = over.AddComponent<Button>();
            b.OnClick.AddListener(() => clicks.Add("over"));
            field = Ui.Panel("field", null, new Vector2(0, 200), new Vector2(200, 40), Color.White);
            field.AddComponent<InputField>().CharacterLimit = 5;
        });
        rt.Ui.TapObject(over);
        rt.Step(0.016f);
        over.GetComponent<Button>()!.Interactable = false;
        rt.Ui.TapObject(over);
        // An offset of 90 is within the lower panel's half size of 100 but beyond the upper one's
        // 50. The expected list leaves room for one click from this tap and the tap on the
        // disabled button together.
        rt.Input.Tap(under.Rect.WorldPosition + new Vector2(90, 90));
        rt.Step(0.016f);
        Assert.Equal(["over", "under"], clicks);

        // The tap must come before the typing, since it gives the field its focus; all of it is
        // handled in the one step below. The limit of 5 cuts the text to "hello", Backspace leaves
        // "hell", and the Space key press adds no character.
        rt.Ui.TapObject(field);
        rt.Input.Type("hello world");
        rt.Input.KeyDown(Key.Backspace);
        rt.Input.KeyDown(Key.Space);
        rt.Step(0.016f);
        Assert.Equal("hell", field.GetComponent<InputField>()!.Text);
        Assert.False(rt.Input.WasPressed(Key.Space));
    }
}

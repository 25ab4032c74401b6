/*
 * Plays a finished match back on its own board. Open stores the request in the device context and
 * loads the scene by name; the builder given to Register takes it out again and Build puts a
 * ReplayView on the root object. ReplayView.Set has to run before the view is used: it verifies
 * the record, turns it into timeline frames and lays out the board, controls and side column. From
 * then on Update advances the timeline, whose Moved event makes OnMoved give the pawns new
 * targets, and Update glides them there. The drawing callbacks read the timeline's current frame
 * as they paint, so a step, a seek or a play needs no separate refresh of the seats.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Contracts.Match;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Ludo;
using Tavlora.Game.Menu;
using Tavlora.Rules;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Match.Replay;

/// <summary>A finished match to replay: its record, the players' names by id, and a line about it (date, table, bid).</summary>
public sealed record ReplayRequest(MatchRecord Record, IReadOnlyDictionary<string, string> Names, string Subtitle);

/// <summary>
/// "Replay": a finished server-run match played again from its record through the rules core, on the
/// match's own board, with the dice and places of every seat, a control bar (step back, play and pause,
/// step, ×1/×4/×16, a scrubber marked at captures and finishes) and, before anything plays, the dice
/// commitment checked, shown as a shield.
/// </summary>
public static class ReplayScene
{
    public const string Name = "Replay";

    /// <summary>A replay of a record changed after the match: the shield says what failed (for screenshots).</summary>
    public const string TamperedView = "Replay.Tampered";

    /// <summary>
    /// The other columns are measured from these three: the control bar starts at 16 + 596 + 14 =
    /// 626 down, and the side column at 30 + 596 + 36 = 662 across.
    /// </summary>
    private const float BoardSize = 596;
    private const float BoardX = 30;
    private const float BoardY = 16;

    /// <summary>
    /// Carries the request across the scene load, because the registered builder is handed only the
    /// runtime.
    /// </summary>
    private sealed class Pending
    {
        public ReplayRequest? Request;
    }

    /// <summary>The replay shown last on this device.</summary>
    public static ReplayView? Current => DeviceContext.Current.Find<Holder>()?.View;

    /// <summary>
    /// Keeps the view Build made last; Current looks it up without creating a holder, so it is null
    /// until a replay has been built on this device.
    /// </summary>
    private sealed class Holder
    {
        public ReplayView? View;
    }

    /// <summary>Loads the replay scene with a record.</summary>
    public static void Open(GameRuntime runtime, ReplayRequest request)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Stored before the load, since the scene's builder reads it from here.
        DeviceContext.Current.Get(() => new Pending()).Request = request;
        runtime.LoadScene(Name);
    }

    /// <summary>
    /// Registers both scenes. Open loads by name, so this must have run on the runtime first.
    /// </summary>
    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterScene(Name, rt =>
        {
            var pending = DeviceContext.Current.Get(() => new Pending());
            var request = pending.Request;
            // Taken once: a later load of the scene without Open finds null and shows the demo
            // record, not the match of the time before.
            pending.Request = null;
            var view = Build(rt, request ?? ReplayDemo.Request(tampered: false));
            if (request is null)
                view.ShowForScreenshot();
        });
        // Leaves the pending request alone and builds from the altered demo record, so the failing
        // shield can be shown without Open.
        runtime.RegisterScene(TamperedView, rt => Build(rt, ReplayDemo.Request(tampered: true)).ShowForScreenshot());
    }

    /// <summary>Builds the replay into the current graph.</summary>
    public static ReplayView Build(GameRuntime runtime, ReplayRequest request)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(request);
        var root = new GameObject("Replay", null, runtime);
        root.Rect.Stretch();
        root.AddComponent<CustomGraphic>().OnDraw = MatchArt.DrawBackground;
        var view = root.AddComponent<ReplayView>();
        view.Set(request, BoardX, BoardY, BoardSize);
        DeviceContext.Current.Get(() => new Holder()).View = view;
        return view;
    }

    /// <summary>
    /// Only 1 to 3 have endings of their own; 4 gives "4th". Callers pass a place above 0, as 0
    /// means the seat has none yet.
    /// </summary>
    internal static string Ordinal(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place.ToString(CultureInfo.InvariantCulture) + "th",
    };
}

/// <summary>The replay's behaviour: the timeline, the board's pawns, the seats, the dice, the callouts and the controls.</summary>
public sealed class ReplayView : Behaviour
{
    private static readonly Sprite[] PlaceBadges = MatchArt.PlaceBadges();
    /// <summary>
    /// The null! fields are filled by Set. layout stays null when the record gives no frames, and
    /// Update uses that as its sign to do nothing.
    /// </summary>
    private ReplayTimeline timeline = null!;
    private ReplayRequest request = null!;
    private LudoBoardLayout layout = null!;
    private GameObject[][] pawns = [];
    /// <summary>
    /// Where each pawn is heading, as [seat][pawn], in offsets from the board's centre. PlaceAll
    /// writes it and Update moves the pawns towards it.
    /// </summary>
    private Vector2[][] targets = [];
    private float boardSize;
    /// <summary>
    /// Seconds of dice animation left, counted down from 0.35 at the replay's speed; 0 means the
    /// die lies still.
    /// </summary>
    private float tumble;
    /// <summary>
    /// Seconds the callout stays on screen, counted down from 0.9 without regard to the replay's
    /// speed.
    /// </summary>
    private float callout;
    private string calloutText = "";
    private Color calloutColour = Color.White;

    public ReplayTimeline Timeline => timeline;

    /// <summary>What checking the record found as it loaded.</summary>
    public MatchVerification Verification { get; private set; } = new(null, 0);

    /// <summary>The shield's line: "Dice verified" or what failed.</summary>
    public Text ShieldText { get; private set; } = null!;

    /// <summary>
    /// The number of rolls checked when the dice verified, otherwise the fault that was found.
    /// </summary>
    public Text ShieldDetail { get; private set; } = null!;

    /// <summary>
    /// Starts and pauses the replay; in a record without frames this and StepButton are the same
    /// object as BackButton.
    /// </summary>
    public Button PlayButton { get; private set; } = null!;

    public Button StepButton { get; private set; } = null!;

    public Button BackButton { get; private set; } = null!;

    /// <summary>
    /// One button for each entry of ReplayTimeline.Speeds, in that order; empty when the record has
    /// no frames.
    /// </summary>
    public IReadOnlyList<Button> SpeedButtons { get; private set; } = [];

    /// <summary>The places the replay shows for each seat now (0 while a seat has none).</summary>
    public IReadOnlyList<int> ShownPlaces => [.. Enumerable.Range(0, State.SeatCount).Select(State.PlaceOf)];

    /// <summary>
    /// Looked up from the current frame at each call, never kept, so callers see the state after
    /// whatever step or seek came last.
    /// </summary>
    private MatchState State => timeline.Current.State;

    private MatchRecord Record => request.Record;

    /// <summary>
    /// The order matters: the side card and the empty card read Verification, the button listeners
    /// bind to the timeline, and the board needs the layout. Moved is attached only once the pawns
    /// exist, because OnMoved places them. A record that fails the check is still played as long as
    /// it has frames; the shield then carries the fault.
    /// </summary>
    internal void Set(ReplayRequest r, float x, float y, float size)
    {
        request = r;
        boardSize = size;
        Verification = MatchReplay.Verify(r.Record);
        var replay = MatchReplay.Of(r.Record);
        timeline = new ReplayTimeline(replay);
        // With nothing to step through, only the "cannot be replayed" card is built, and its
        // button is the way back.
        if (replay.Frames.Count == 0)
        {
            BuildEmpty();
            return;
        }
        layout = new LudoBoardLayout(size);
        BuildBoard(x, y, size);
        BuildControls(x, y + size + 14, size);
        BuildSide(x + size + 36, y);
        timeline.Moved += OnMoved;
        // The pawns are created at the board's centre, so the first placement jumps; otherwise
        // they would glide out from there.
        PlaceAll(jump: true);
    }

    /// <summary>Screens for looking at: paused a little before the middle, where the board is busy.</summary>
    internal void ShowForScreenshot()
    {
        if (timeline.Replay.Frames.Count == 0)
            return;
        // Integer arithmetic at 45% of the frames: 200 frames seek to index 90.
        timeline.Seek(timeline.Replay.Frames.Count * 9 / 20);
        if (timeline.Playing)
            timeline.TogglePlay();
        // Puts the pawns straight on their squares and clears the callout, so that the picture
        // holds no half-finished glide or message from the seek.
        PlaceAll(jump: true);
        callout = 0;
    }

    protected override void Update()
    {
        // No layout means Set found no frames: there are no pawns to move and no timeline to
        // steer.
        if (layout is null)
            return;
        var input = Runtime.Input;
        if (input.WasPressed(Key.Space))
            timeline.TogglePlay();
        if (input.WasPressed(Key.Right))
            timeline.Step();
        if (input.WasPressed(Key.Left))
            timeline.StepBack();
        // Keys 1, 2 and 3 set fixed speeds, while the buttons take theirs from
        // ReplayTimeline.Speeds; change the two together.
        if (input.WasPressed(Key.D1))
            timeline.SetSpeed(1);
        if (input.WasPressed(Key.D2))
            timeline.SetSpeed(4);
        if (input.WasPressed(Key.D3))
            timeline.SetSpeed(16);
        if (input.WasPressed(Key.Escape))
            Leave();
        // Runs after the keys so that a pause or a new speed counts in this frame already, and
        // before the glide so that pawns head for fresh targets.
        timeline.Advance(Runtime.DeltaTime);
        // Pawns glide to their squares; quicker at higher speeds so they keep up.
        var follow = 1 - MathF.Exp(-Runtime.DeltaTime * 14 * MathF.Sqrt(timeline.Speed));
        // follow is the share of the remaining way covered in this frame. The exponential makes
        // the glide look alike at different frame rates: at 60 frames a second it is about 0.21 at
        // ×1, 0.37 at ×4 and 0.61 at ×16.
        for (var seat = 0; seat < pawns.Length; seat++)
        {
            for (var p = 0; p < pawns[seat].Length; p++)
            {
                var rect = pawns[seat][p].Rect;
                rect.AnchoredPosition = Vector2.Lerp(rect.AnchoredPosition, targets[seat][p], follow);
            }
        }
        // The tumble shrinks with the replay's speed, so at ×16 its 0.35 seconds pass in about
        // 0.02. The callout keeps its own pace so it can still be read.
        tumble = MathF.Max(0, tumble - Runtime.DeltaTime * timeline.Speed);
        callout = MathF.Max(0, callout - Runtime.DeltaTime);
    }

    private void Leave() => HistoryCards.ReturnToHistory(Runtime);

    /// <summary>
    /// Handles the timeline's Moved event. One callout at most is raised, and the first matching
    /// case wins, so a capture is announced ahead of anything else in the same frame. A frame that
    /// matches no case lets the callout already showing fade out.
    /// </summary>
    private void OnMoved()
    {
        var frame = timeline.Current;
        PlaceAll(jump: false);
        if (frame.Event.Code == MatchWire.DiceRoll)
            tumble = 0.35f;
        var who = NameOf(frame.Seat);
        if (frame.Captures > 0)
            Callout("Captured!", Palette.Red);
        else if (frame.Event.Code == MatchWire.FinishedGame && State.PlaceOf(frame.Seat) > 0)
            Callout(who + " finishes " + ReplayScene.Ordinal(State.PlaceOf(frame.Seat)), Palette.Gold);
        else if (frame.Event.Code == MatchWire.SeatLeft)
            Callout(who + " left", new Color(200, 206, 230));
        else if (frame.Event.Code == MatchWire.AutoPlay)
            Callout("Time-out", new Color(255, 170, 90));
        else if (frame.Event.Code == MatchWire.DiceRoll && frame.State.Phase == MatchPhase.TurnOver)
            Callout("No move", new Color(200, 206, 230));
        else if (frame.Event.Code == MatchWire.MatchEnd)
            Callout("Match over", Palette.Gold);
    }

    /// <summary>
    /// Replaces a callout still showing and restarts its time. The drawing in BuildBoard divides by
    /// the same 0.9 to find how far along it is, so both numbers must change together.
    /// </summary>
    private void Callout(string text, Color colour)
    {
        calloutText = text;
        calloutColour = colour;
        callout = 0.9f;
    }

    /// <summary>
    /// Gives "" for a seat outside the record, so events that belong to no seat can be passed in as
    /// they are.
    /// </summary>
    private string NameOf(int seat)
    {
        if (seat < 0 || seat >= Record.Seats.Count)
            return "";
        var id = Record.Seats[seat];
        // An empty name counts as missing and falls through to the one made from the id.
        if (request.Names.TryGetValue(id, out var name) && name.Length > 0)
            return name;
        // "_BOT1" becomes "Bot 1" by dropping its first four characters, and "MIRA00000000000B"
        // becomes "Player MIRA"; the Min keeps ids shorter than four characters from overrunning.
        return MatchReplay.IsBot(id) ? "Bot " + id[4..] : "Player " + id[..Math.Min(4, id.Length)];
    }

    /// <summary>
    /// The colour follows the seat's position on the board, not its number in the record.
    /// </summary>
    private Color ColourOf(int seat) => Palette.Cycle[State.Board.SeatPositions[seat]];

    // ---- the board --------------------------------------------------------------------------

    private void BuildBoard(float x, float y, float size)
    {
        var board = Drawing(GameObject, "Board", x, y, size, size, (p, r) => BoardArt.DrawBoard(p, r, layout));
        var seats = Record.Seats.Count;
        pawns = new GameObject[seats][];
        targets = new Vector2[seats][];
        var pawnSize = layout.Cell * 0.8f;
        for (var seat = 0; seat < seats; seat++)
        {
            pawns[seat] = new GameObject[4];
            targets[seat] = new Vector2[4];
            for (var p = 0; p < 4; p++)
            {
                var go = new GameObject("Pawn" + seat + "_" + p, board);
                // Anchored to the board's centre, which is why the layout's positions can be used
                // as anchored positions without conversion.
                go.Rect.AnchorAt(new Vector2(0.5f, 0.5f));
                go.Rect.SizeDelta = new Vector2(pawnSize, pawnSize);
                var g = go.AddComponent<PawnGraphic>();
                g.Color = Palette.Cycle[timeline.Current.State.Board.SeatPositions[seat]];
                g.RaycastTarget = false;
                pawns[seat][p] = go;
            }
        }
        // The callout rises over the board's middle and fades.
        var over = Drawing(GameObject, "Callout", x, y + size / 2 - 40, size, 80, (p, r) =>
        {
            if (callout <= 0)
                return;
            // t runs from 0 to 1 over the callout's life. Opacity climbs during the first fifth
            // (0.18 seconds), stays full, then falls over the last 0.35 seconds: with 0.175 left
            // it is 0.5. The box rises 18 units meanwhile.
            var t = 1 - callout / 0.9f;
            var a = t < 0.2f ? t / 0.2f : MathF.Min(1, callout / 0.35f);
            var box = RectF.FromCenter(r.Center - new Vector2(0, 18 * t), new Vector2(p.MeasureText(calloutText, 30, true).X + 56, 58));
            MenuArt.Shadow(p, box, 29, 10, (byte)(90 * a));
            p.FillRoundedRect(box, 29, new Color(20, 24, 64).WithAlpha(0.9f * a));
            p.StrokeRoundedRect(box, 29, 2, calloutColour.WithAlpha(0.85f * a));
            p.Text(calloutText, box, 30, calloutColour.Lighter(0.25f).WithAlpha(a), TextAlign.Center, bold: true);
        });
        over.Rect.SetAsLastSibling();
    }

    /// <summary>Where every pawn of the shown state stands; pawns sharing a square stand beside each other.</summary>
    private void PlaceAll(bool jump)
    {
        // Works in two passes: first each pawn gets its spot and is noted under its square, then
        // crowded squares are spread out. The second pass needs the first complete, since the
        // offset depends on how many pawns share the square.
        var state = State;
        var shared = new Dictionary<int, List<(int Seat, int Pawn)>>();
        for (var seat = 0; seat < pawns.Length; seat++)
        {
            var pos = state.Board.SeatPositions[seat];
            for (var p = 0; p < 4; p++)
            {
                var index = state.PathIndex(seat, p);
                Vector2 at;
                if (index < 0)
                {
                    // A negative path index means the pawn is still in its yard, where each pawn
                    // has a spot of its own and nothing needs sharing.
                    at = layout.YardSpots[pos][p];
                }
                else
                {
                    // Grouped by square and not by path index, because pawns of different seats
                    // can reach the same square at different indexes along their own paths.
                    var square = layout.Paths[pos][index];
                    at = layout.Positions[square];
                    if (!shared.TryGetValue(square, out var here))
                        shared[square] = here = [];
                    here.Add((seat, p));
                }
                targets[seat][p] = at;
                // Back to full size on each placement, or a pawn that leaves a shared square would
                // stay shrunk.
                pawns[seat][p].Rect.LocalScale = Vector2.One;
            }
        }
        foreach (var (_, here) in shared)
        {
            if (here.Count < 2)
                continue;
            // Two pawns stand left and right of the centre at 0.8 size. Three or four take the
            // corners of a small grid at 0.62: the first two in one row, the next two in the
            // other. With a cell of 40 the shifts are 8 and 9.6.
            var spread = layout.Cell * (here.Count == 2 ? 0.2f : 0.24f);
            for (var i = 0; i < here.Count; i++)
            {
                var (seat, p) = here[i];
                var offset = here.Count == 2 ? new Vector2(i == 0 ? -spread : spread, 0) : new Vector2(i % 2 == 0 ? -spread : spread, i < 2 ? -spread : spread);
                targets[seat][p] += offset;
                pawns[seat][p].Rect.LocalScale = new Vector2(here.Count == 2 ? 0.8f : 0.62f);
            }
        }
        // Without a jump only the targets change, and Update brings the pawns there; the size
        // changes at once either way.
        if (!jump)
            return;
        for (var seat = 0; seat < pawns.Length; seat++)
        {
            for (var p = 0; p < 4; p++)
                pawns[seat][p].Rect.AnchoredPosition = targets[seat][p];
        }
    }

    // ---- the control bar --------------------------------------------------------------------

    private void BuildControls(float x, float y, float w)
    {
        // Positions are inside the bar. The speed buttons start at 186 and are 56 apart, so three
        // end at 348, just before the scrubber at 364; a fourth would run into it.
        var bar = Card(GameObject, "Controls", x, y, w, 64, new Color(255, 255, 255, 30), 32, 0).GameObject;
        var img = bar.GetComponent<Image>()!;
        img.Outline = new Color(255, 255, 255, 70);
        img.OutlineThickness = 1.5f;
        var back = RoundButton(bar, "StepBack", 10, 8, 48, (p, r) => StepIcon(p, r, back: true));
        back.OnClick.AddListener(timeline.StepBack);
        PlayButton = RoundButton(bar, "Play", 64, 4, 56, (p, r) =>
        {
            var c = r.Center;
            if (timeline.Playing)
            {
                p.FillRoundedRect(RectF.FromCenter(c - new Vector2(7, 0), new Vector2(8, 24)), 2, MenuArt.Navy);
                p.FillRoundedRect(RectF.FromCenter(c + new Vector2(7, 0), new Vector2(8, 24)), 2, MenuArt.Navy);
            }
            else
            {
                MenuArt.PlayIcon(p, c + new Vector2(2, 0), 13, MenuArt.Navy);
            }
        }, gold: true);
        PlayButton.OnClick.AddListener(timeline.TogglePlay);
        StepButton = RoundButton(bar, "Step", 126, 8, 48, (p, r) => StepIcon(p, r, back: false));
        StepButton.OnClick.AddListener(timeline.Step);
        var speeds = new List<Button>();
        for (var i = 0; i < ReplayTimeline.Speeds.Count; i++)
        {
            // A copy for each round, so that the click and style callbacks keep their own speed.
            var speed = ReplayTimeline.Speeds[i];
            var b = PillButton(bar, "Speed" + speed, "×" + speed.ToString(CultureInfo.InvariantCulture), 186 + i * 56, 14, 50, 36, ButtonStyle.Outline, 16);
            var look = b.GetComponent<Image>()!;
            b.OnClick.AddListener(() => timeline.SetSpeed(speed));
            b.GameObject.AddComponent<LiveStyle>().Apply = () =>
            {
                // Asks the timeline and not the last click, so a speed set from the keyboard
                // lights its button too.
                var on = timeline.Speed == speed;
                look.Color = on ? MenuArt.Gold : new Color(255, 255, 255, 26);
                b.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Color = on ? MenuArt.Navy : Color.White;
            };
            speeds.Add(b);
        }
        SpeedButtons = speeds;
        // The scrubber: progress, marks at captures (red) and finishes (gold); a click seeks.
        var frames = timeline.Replay.Frames;
        var scrub = Node("Scrubber", bar, 364, 14, w - 380, 36);
        var seek = scrub.AddComponent<Button>();
        seek.FadeWhenDisabled = false;
        seek.OnClick.AddListener(() =>
        {
            // A transform that cannot be inverted, such as one scaled to zero, gives no place on
            // the track, so the click is ignored.
            if (!Matrix3x2.Invert(scrub.Rect.WorldMatrix, out var inverse))
                return;
            var local = Vector2.Transform(Runtime.Input.PointerPosition, inverse);
            var box = scrub.Rect.LocalRect;
            // The 6 and 12 are the track's insets in the drawing below; keep them equal or clicks
            // will miss the knob. With a width of 216 the track is 204 long: a click 108 from the
            // left gives 0.5, which in 101 frames seeks to index 50. Clicks past either end go to
            // the first or last frame.
            timeline.Seek((int)MathF.Round(Math.Clamp((local.X - box.X - 6) / (box.Width - 12), 0, 1) * (frames.Count - 1)));
        });
        scrub.AddComponent<FocusStop>();
        var g = scrub.AddComponent<CustomGraphic>();
        g.OnDraw = (p, r) =>
        {
            var track = new RectF(r.X + 6, r.Center.Y - 4, r.Width - 12, 8);
            p.FillRoundedRect(track, 4, new Color(255, 255, 255, 40));
            // A single frame counts as fully played, which also avoids dividing zero by zero.
            var share = frames.Count <= 1 ? 1 : (float)timeline.Index / (frames.Count - 1);
            // Never narrower than the track is high, so the rounded bar keeps its shape at the
            // start.
            p.FillRoundedRect(new RectF(track.X, track.Y, MathF.Max(8, track.Width * share), track.Height), 4, MenuArt.Gold);
            for (var i = 0; i < frames.Count; i++)
            {
                // Marks are drawn only for captures and finishes; a frame that is both gets the
                // red capture mark.
                if (frames[i].Captures == 0 && !frames[i].Finished)
                    continue;
                var mx = track.X + track.Width * i / Math.Max(1, frames.Count - 1);
                p.FillCircle(new Vector2(mx, track.Y - 7), 3, frames[i].Captures > 0 ? new Color(255, 90, 90) : MenuArt.Gold);
            }
            var knob = new Vector2(track.X + track.Width * share, track.Center.Y);
            p.FillCircle(knob + new Vector2(0, 1.5f), 10, new Color(0, 0, 30, 70));
            p.FillCircle(knob, 9, Color.White);
            p.FillCircle(knob, 4, MenuArt.GoldDeep);
        };
    }

    private static void StepIcon(IPainter p, RectF r, bool back)
    {
        var c = r.Center;
        // Puts the bar on the side the triangle points to: the tip is 7 from the centre and the
        // bar 9.
        var d = back ? -1 : 1;
        p.FillPolygon(back
            ? [c + new Vector2(6, -9), c + new Vector2(6, 9), c + new Vector2(-7, 0)]
            : [c + new Vector2(-6, -9), c + new Vector2(7, 0), c + new Vector2(-6, 9)], Color.White);
        p.FillRoundedRect(RectF.FromCenter(c + new Vector2(d * 9, 0), new Vector2(4, 18)), 1.5f, Color.White);
    }

    private static Button RoundButton(GameObject parent, string name, float x, float y, float size, Action<IPainter, RectF> icon, bool gold = false)
    {
        var b = IconButton(parent, name, "", x, y, size, (p, r, _) => icon(p, r.Inflate(size * 0.16f)));
        var img = b.GetComponent<Image>()!;
        if (gold)
        {
            img.Color = MenuArt.Gold;
            img.Outline = null;
            img.Shadow = 8;
        }
        return b;
    }

    // ---- the side: the match, the shield, the seats -----------------------------------------

    private void BuildSide(float x, float y)
    {
        // Takes what is left of a 1280-wide screen after a margin of 28: 590 when x is 662.
        var w = 1280 - x - 28;
        var head = Card(GameObject, "Match", x, y, w, 186, MenuArt.Card, 18, 16).GameObject;
        Label(head, "Title", "Replay", 22, 14, w - 44, 40, 30, MenuArt.Ink, bold: true);
        Label(head, "Subtitle", request.Subtitle, 22, 52, w - 44, 24, 16, MenuArt.InkSoft);
        // Read once, since the record is checked only in Set; the shield's colours, icon and texts
        // all hang on it.
        var ok = Verification.Ok;
        var shield = Card(head, "Shield", 16, 88, w - 32, 82, ok ? new Color(230, 248, 237) : new Color(255, 236, 238), 14, 0).GameObject;
        Drawing(shield, "Icon", 14, 13, 48, 56, (p, r) => DrawShield(p, r, ok));
        ShieldText = Label(shield, "Line", ok ? "Dice verified" : "Dice check failed", 74, 10, w - 120, 28, 21, ok ? MenuArt.Ok : MenuArt.Error, bold: true);
        ShieldDetail = Label(shield, "Detail", ok
            ? Verification.Rolls.ToString(CultureInfo.InvariantCulture) + " rolls match the server's commitment; the rules reach the recorded places."
            : Verification.Fault ?? "", 74, 38, w - 120, 40, 14, ok ? new Color(40, 110, 70) : new Color(150, 40, 48), wrap: true);

        var rowsTop = y + 200;
        var seats = Record.Seats.Count;
        for (var seat = 0; seat < seats; seat++)
        {
            // A copy for the drawing callback, which runs after the loop has ended and would
            // otherwise see the final seat number.
            var s = seat;
            var row = Node("Seat" + s, GameObject, x, rowsTop + s * 84, w, 74);
            // Made once here and handed to the callback, so painting does not create an avatar
            // each time.
            var avatar = MatchArt.SeatAvatar(Record.Seats[s], ColourOf(s));
            var g = row.AddComponent<CustomGraphic>();
            g.RaycastTarget = false;
            g.OnDraw = (p, r) => DrawSeat(p, r, s, avatar);
        }
        // With y at 16 and four seats this is 216 + 336 + 4 = 556, so the line ends at 586, above
        // the key hints fixed at 622. The column has no room for a fifth seat.
        var footY = rowsTop + seats * 84 + 4;
        Drawing(GameObject, "Progress", x, footY, w, 30, (p, r) =>
        {
            var text = "Event " + (timeline.Index + 1).ToString(CultureInfo.InvariantCulture) + " of " + timeline.Replay.Frames.Count.ToString(CultureInfo.InvariantCulture)
                + " · turn " + State.TurnNumber.ToString(CultureInfo.InvariantCulture) + (timeline.Playing ? " · playing ×" + timeline.Speed.ToString(CultureInfo.InvariantCulture) : " · paused");
            p.Text(text, r, 15, MenuArt.TextSoft, TextAlign.Left);
        });
        BackButton = PillButton(GameObject, "Back", "Back to my matches", x, 654, w, 50, ButtonStyle.Outline, 18);
        BackButton.OnClick.AddListener(Leave);
        Label(GameObject, "Keys", "Space plays or pauses · arrows step · 1 2 3 set the speed · Esc goes back", x, 622, w, 22, 13, MenuArt.TextMuted, align: TextAlign.Center);
    }

    /// <summary>
    /// Paints one seat from the state of the moment. The seat to move gets a larger white card with
    /// a gold edge, until the match is over.
    /// </summary>
    private void DrawSeat(IPainter p, RectF r, int seat, Sprite avatar)
    {
        var state = State;
        var current = state.CurrentSeat == seat && !state.IsOver;
        var colour = ColourOf(seat);
        var card = current ? new RectF(r.X - 4, r.Y - 3, r.Width + 8, r.Height + 4) : r;
        MenuArt.Shadow(p, card, 16, current ? 14 : 8, (byte)(current ? 110 : 60));
        p.FillRoundedRect(card, 16, current ? Color.White : new Color(244, 244, 252));
        if (current)
            p.StrokeRoundedRect(card, 16, 3, MenuArt.Gold);
        p.FillRoundedRect(new RectF(card.X, card.Y + 14, 6, card.Height - 28), 3, colour);
        var face = new RectF(card.X + 18, card.Center.Y - 26, 52, 52);
        p.FillCircle(face.Center, 28, colour);
        avatar.Draw(p, face.Inflate(-2), Color.White);
        var status = state.Status(seat);
        var left = status == SeatStatus.Left;
        p.Text(NameOf(seat), new RectF(card.X + 84, card.Y + 10, card.Width - 200, 30), 20, left ? MenuArt.InkSoft : MenuArt.Ink, TextAlign.Left, bold: true);
        var home = state.PawnsHome(seat);
        var line = left ? "Left the match" : MatchReplay.IsBot(Record.Seats[seat]) ? "Bot · " + home.ToString(CultureInfo.InvariantCulture) + " home" : home.ToString(CultureInfo.InvariantCulture) + " of 4 pawns home";
        p.Text(line, new RectF(card.X + 84, card.Y + 40, card.Width - 200, 22), 15, MenuArt.InkSoft, TextAlign.Left);
        var place = state.PlaceOf(seat);
        var right = new RectF(card.Right - 64, card.Center.Y - 24, 48, 48);
        // The right end holds one thing at a time: a place comes before the left mark, and the die
        // shows only for the current seat with neither. A seat that has a place and then leaves
        // thus keeps its badge, while its text says it left.
        if (place > 0)
        {
            // Place 1 uses element 0; the Min gives any place beyond 4 the fourth badge.
            PlaceBadges[Math.Min(place, 4) - 1].Draw(p, right, Color.White);
            if (place == 1)
                MatchArt.DrawCrown(p, new RectF(right.X + 8, right.Y - 20, 32, 22));
        }
        else if (left)
        {
            MatchArt.DrawLeftMark(p, right.Inflate(-6));
        }
        else if (current && timeline.Current.Dice > 0)
        {
            // Half a sine wave: the die swells from 44 to about 52 midway and is back at 44 when
            // the tumble ends. Until 0.08 seconds remain its face comes from the countdown, so
            // 0.21 left shows 1 + 8 % 6 = 3; after that it shows the real roll.
            var bounce = tumble > 0 ? 1 + 0.18f * MathF.Sin(tumble / 0.35f * MathF.PI) : 1;
            var die = RectF.FromCenter(right.Center, new Vector2(44 * bounce, 44 * bounce));
            // While it tumbles it shows passing faces, then lands on the roll.
            var face2 = tumble > 0.08f ? 1 + (int)(tumble * 40) % 6 : timeline.Current.Dice;
            BoardArt.DrawDiceBody(p, die);
            BoardArt.DrawPips(p, die, face2, Palette.Ink);
        }
    }

    /// <summary>The dice check's shield, drawn for a 48 × 56 box: a tick when the dice verified, a cross when not.</summary>
    internal static void DrawShield(IPainter p, RectF r, bool ok)
    {
        var c = r.Center;
        var colour = ok ? MenuArt.Ok : MenuArt.Error;
        Vector2[] outline = [c + new Vector2(0, -27), c + new Vector2(23, -18), c + new Vector2(21, 6), c + new Vector2(0, 27), c + new Vector2(-21, 6), c + new Vector2(-23, -18)];
        p.FillPolygon(outline, colour);
        // The same outline drawn in towards the centre to 0.8 in a lighter tint, which leaves the
        // first one showing as a rim.
        p.FillPolygon([.. outline.Select(v => c + (v - c) * 0.8f)], colour.Lighter(0.2f));
        if (ok)
        {
            p.Line(c + new Vector2(-9, 1), c + new Vector2(-2, 8), 4.5f, Color.White);
            p.Line(c + new Vector2(-2, 8), c + new Vector2(11, -8), 4.5f, Color.White);
        }
        else
        {
            p.Line(c + new Vector2(-7, -7), c + new Vector2(7, 7), 4.5f, Color.White);
            p.Line(c + new Vector2(-7, 7), c + new Vector2(7, -7), 4.5f, Color.White);
        }
    }

    /// <summary>
    /// Stands in for the whole view when the record yields no frames. It uses only Verification,
    /// never State, as there is no frame to take a state from.
    /// </summary>
    private void BuildEmpty()
    {
        var card = Card(GameObject, "Broken", 340, 220, 600, 240, MenuArt.Card, 18, 16).GameObject;
        Label(card, "Title", "This match cannot be replayed", 28, 24, 544, 40, 26, MenuArt.Ink, bold: true);
        ShieldText = Label(card, "Line", "Dice check failed", 28, 72, 544, 28, 19, MenuArt.Error, bold: true);
        ShieldDetail = Label(card, "Detail", Verification.Fault ?? "", 28, 102, 544, 50, 15, MenuArt.InkSoft, wrap: true);
        BackButton = PillButton(card, "Back", "Back to my matches", 28, 166, 544, 50, ButtonStyle.Primary, 18);
        BackButton.OnClick.AddListener(Leave);
        // Both point at the back button so that they are not null here; pressing either one leaves
        // the replay.
        PlayButton = BackButton;
        StepButton = BackButton;
    }
}

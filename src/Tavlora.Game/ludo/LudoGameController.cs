using System.Collections;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Ludo;

/// <summary>
/// The board controller: holds the match (<see cref="MatchModel"/>) and shows each step of a turn —
/// the pawns the rules offer after a roll, a forced move made at once, a turn that ends when nothing
/// can move or after a third six, bot pacing — and sends the in-game room events that keep the other
/// devices in step. Every roll and move goes through the match first; the animations only show it.
/// </summary>
public sealed class LudoGameController : Behaviour, IMiniGame
{
    public GameDiceController[] dice = [];
    public GameObject? GameGui;
    public IBoardHost? gUIController;
    public LudoPawnController[] Pawns1 = [];
    public LudoPawnController[] Pawns2 = [];
    public LudoPawnController[] Pawns3 = [];
    public LudoPawnController[] Pawns4 = [];

    /// <summary>The roll being shown (the dice face and a move's walk).</summary>
    public int steps = 5;

    /// <summary>The local player's pawns waiting for a tap, as the rules offered them.</summary>
    public List<LudoPawnController> botPawns = [];

    private IRoomService? room;
    private int walksInFlight;

    // The move a countdown expiry made with the roll it made: shown once that roll's dice has landed.
    private IReadOnlyList<MatchEvent>? moveAfterRoll;

    /// <summary>The match this board shows; null before the scene has set one up.</summary>
    public MatchModel? Match { get; set; }

    /// <summary>What the board is now, as the rules hold it.</summary>
    public MatchState? State => Match?.State;

    /// <summary>
    /// Who runs the match when this device does not (a server-run match): null while the scene applies
    /// its own player's actions, plays the bots and the countdown and passes the turns.
    /// </summary>
    public IMatchRunner? Runner { get; set; }

    /// <summary>This device decides what happens next in the match (no runner elsewhere).</summary>
    public bool RunsMatch => Runner is null;

    /// <summary>The move being shown: what the rules made of it, and which arrivals show and conclude it.</summary>
    public MoveUnderWay? MoveUnderWay { get; set; }

    /// <summary>Watches rolls, candidates and moves (the simulator's trace); null in normal play.</summary>
    public IBoardObserver? Observer { get; set; }

    /// <summary>Moments the players are shown: a roll that moves nothing, another roll, a capture.</summary>
    public event Action<BoardMomentArgs>? Moment;

    /// <summary>Pawn walks and jumps under way; 0 when the board is at rest.</summary>
    public int WalksInFlight => walksInFlight;

    /// <summary>Nothing is being shown: no walk, no move waiting to conclude, no dice rolling.</summary>
    public bool AtRest => walksInFlight == 0 && MoveUnderWay is null && afterSettled.Count == 0 && !dice.Any(d => d.Rolling)
        && !Session.playerObjects.Any(p => p.dice is { Rolling: true });

    private static GameManager Session => GameManager.Instance;

    protected override void Awake()
    {
        Session.miniGame = this;
        room = GameServices.Current.Room;
        RoomEventGate.Current.EventReceived += OnEvent;
        RoomEventGate.Current.Attach(this);
    }

    protected override void Start()
    {
        gUIController ??= GameGui?.GetComponent<IBoardHost>();
    }

    protected override void OnDestroy()
    {
        RoomEventGate.Current.EventReceived -= OnEvent;
        RoomEventGate.Current.Detach(this);
        if (ReferenceEquals(Session.miniGame, this))
            Session.miniGame = null;
    }

    private IEnumerable<LudoPawnController> AllPawns => Pawns1.Concat(Pawns2).Concat(Pawns3).Concat(Pawns4);

    private int CurrentSeat => State?.CurrentSeat ?? gUIController?.GetCurrentPlayerIndex() ?? -1;

    /// <summary>The values bots play from: the session's pre-drawn dice and waits.</summary>
    private static BotDraws? Draws()
    {
        var values = Session.botDiceValues;
        var delays = Session.botDelays;
        return delays.Count == 0 || values.Count < delays.Count || values.Any(v => v is < 1 or > 6) ? null : new BotDraws(values, [.. delays.Select(d => (double)d)]);
    }

    // ---- the one way the board changes ------------------------------------------------------

    /// <summary>
    /// Applies an action to the match; its events, or null (with a warning) when the rules refuse it
    /// or there is no match.
    /// </summary>
    public IReadOnlyList<MatchEvent>? Perform(MatchAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Match is null)
            return null;
        var events = Match.TryApply(action, out var reason);
        if (events is null)
            GameLog.Warn("The rules refused " + action + ": " + reason);
        return events;
    }

    /// <summary>
    /// Sets the board to <paramref name="state"/> at once, with nothing walking: every pawn on its square
    /// (joints joined, the others in their yards), the last roll on the dice of the seat to play, what
    /// was under way dropped. A match taken up where it stands (back after a drop, or far behind the
    /// events) shows this way; what follows animates as usual.
    /// </summary>
    public void ShowNow(MatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Match is null)
            return;
        Match.Load(state);
        MoveUnderWay = null;
        moveAfterRoll = null;
        afterSettled.Clear();
        CancelInvokes();
        StopAllCoroutines();
        Unhighlight();
        botPawns = [];
        var seats = Session.playerObjects;
        foreach (var pawn in AllPawns)
            pawn.Leave();
        for (var seat = 0; seat < seats.Count && seat < state.SeatCount; seat++)
        {
            var pawns = seats[seat].pawns;
            for (var p = 0; p < pawns.Length; p++)
                pawns[p].StandAt(state.PathIndex(seat, p), state.JointPartner(seat, p) is var partner and >= 0 ? pawns[partner] : null, state.IsMainInJoint(seat, p));
            seats[seat].homeLockObjects?.SetActive(state.HomeLocked && !state.HomeOpened(seat));
            // A tumble for a roll asked before the match was taken up comes to rest: the roll is due again, or made.
            if (seats[seat].dice is { TumblingForRunner: true } tumbling)
                tumbling.StopTumbling();
            if (seat == state.CurrentSeat && state.Phase != MatchPhase.AwaitingRoll && state.Roll is >= 1 and <= 6)
                seats[seat].dice?.ShowFace(state.Roll);
        }
        foreach (var pawn in AllPawns.Where(p => p.currentPosition >= 0 && p.pawnInJoint is null))
            pawn.RepositionPawns(pawn.path[pawn.currentPosition].pawns.Count, pawn.currentPosition);
        steps = state.Roll > 0 ? state.Roll : steps;
    }

    // ---- IMiniGame ----------------------------------------------------------------------------

    public void setMyTurn()
    {
        Session.diceShot = false;
        if (dice.Length > 0)
            dice[0].EnableShot();
    }

    public void setOpponentTurn()
    {
        Session.diceShot = false;
        if (dice.Length > 0)
            dice[0].DisableShot();
        Unhighlight();
    }

    /// <summary>Schedules a bot's roll after its next pre-drawn wait.</summary>
    public void BotTurn(bool first)
    {
        _ = first;
        // A match run elsewhere plays its bots there.
        if (!RunsMatch)
            return;
        if (Draws() is not { } draws || State is not { } state)
        {
            GameLog.Log("Bot turn without pre-drawn values");
            return;
        }
        Invoke(RollDiceWithDelay, (float)draws.RollDelay(state));
    }

    /// <summary>The bot to play rolls its pre-drawn value; every device rolls it, without an event.</summary>
    public void RollDiceWithDelay()
    {
        if (Draws() is not { } draws || State is not { Phase: MatchPhase.AwaitingRoll } state || !state.IsBot(state.CurrentSeat))
            return;
        var seat = state.CurrentSeat;
        var value = draws.RollValue(state);
        if (Perform(new RollAction(seat, value)) is null)
            return;
        Session.playerObjects[seat].dice?.RollDiceBot(value);
    }

    /// <summary>The local player rolls <paramref name="value"/> (a tap on its dice): applied, sent to the room, shown.</summary>
    public bool RollForLocalPlayer(int value)
    {
        var seat = CurrentSeat;
        if (Runner is { } runner)
        {
            // The runner rolls; its roll comes back to be followed, and the dice tumbles until it does.
            if (Match?.Refusal(new RollAction(seat, 1)) is null && runner.Roll(seat) && seat < Session.playerObjects.Count)
                Session.playerObjects[seat].dice?.TumbleUntilRolled();
            return false;
        }
        if (Perform(new RollAction(seat, value)) is null)
            return false;
        SendEvent(EnumGame.DiceRoll, Payload.Join(value, seat));
        Observer?.OnRoll(seat, value);
        return true;
    }

    /// <summary>
    /// The local player's countdown ran out: the rules play it (a roll made for it and its
    /// highest-numbered movable pawn, or that pawn with the roll it has). The roll and the move go to
    /// the room as if made by hand. Answers the events, or null when no countdown was running.
    /// </summary>
    public IReadOnlyList<MatchEvent>? TimeOutForLocalPlayer(int seat)
    {
        // A match run elsewhere runs its countdowns there.
        if (!RunsMatch || State is not { } state || state.CurrentSeat != seat)
            return null;
        var rolling = state.Phase == MatchPhase.AwaitingRoll && state.TimeOuts(seat) < MatchRules.MaxTimeOuts;
        var value = rolling ? Runtime.Random.Range(1, 7) : (int?)null;
        if (Perform(new TimeOutAction(seat, value)) is not { } events)
            return null;
        if (events.Any(e => e is SeatLeft))
            return events;
        var moved = events.TakeWhile(e => e is not PawnMoved).Count();
        var move = moved < events.Count ? events.Skip(moved).ToList() : null;
        if (value is { } v)
        {
            SendEvent(EnumGame.DiceRoll, Payload.Join(v, seat));
            Observer?.OnRoll(seat, v);
            gUIController?.PauseTimers();
            moveAfterRoll = move;
            Session.playerObjects[seat].dice?.RollDiceStart(v);
        }
        else if (move is not null)
        {
            GameLog.Log("Time ran out: moving the last movable pawn with the roll made");
            ShowLocalMove(move);
        }
        return events;
    }

    // ---- move selection ---------------------------------------------------------------------

    /// <summary>The roll's dice has landed where this device plays the seat: shows what the rules offer, or ends the turn.</summary>
    public void HighlightPawnsToMove(int player, int steps)
    {
        _ = player;
        botPawns = [];
        gUIController?.restartTimer();
        this.steps = steps;
        if (State is not { } state)
            return;
        var seat = state.CurrentSeat;
        var current = Session.playerObjects[seat];
        if (moveAfterRoll is { } timedOut)
        {
            moveAfterRoll = null;
            GameLog.Log(steps == 6 ? "Dice shows 6 and we are making bot move now!" : "Dice shows 6 and we are making bot move without 6 now!");
            ShowLocalMove(timedOut);
            return;
        }
        if (state.Phase == MatchPhase.TurnOver)
        {
            // A third six moves nothing; neither does a roll no pawn can take. The turn passes.
            var thirdSix = state.SixesInRow == 3;
            if (!thirdSix)
                Observer?.OnCandidates(seat, []);
            Announce(BoardMoment.NoMove);
            if (GameGui is not null)
            {
                if (!thirdSix)
                    gUIController?.PauseTimers();
                sendFinishTurnWithDelay();
            }
            return;
        }
        if (state.Phase != MatchPhase.AwaitingMove)
            return;
        HighlightOffered(state);
        Observer?.OnCandidates(seat, state.Offered);
        if (state.IsBot(seat))
        {
            if (!RunsMatch)
                return;
            if (Bot.ThinksBeforeMove(state) && Draws() is { } draws)
                StartCoroutine(BotMove(draws.MoveDelay(state)));
            else
                BotMoveNow();
            return;
        }
        if (MatchRules.ForcedMove(state) is { } forced)
        {
            // A match run elsewhere makes the forced move there; it comes back to be followed.
            if (!RunsMatch)
                return;
            GameLog.Log("When only one pawn is on board: This is called");
            current.pawns[forced].MakeMove();
        }
    }

    /// <summary>The local player's pawns the roll on the board offers, highlighted for a tap (a move the rules force is the runner's or this device's to make).</summary>
    public void OfferChoice()
    {
        botPawns = [];
        if (State is not { Phase: MatchPhase.AwaitingMove } state || state.IsBot(state.CurrentSeat) || MatchRules.ForcedMove(state) is not null)
            return;
        HighlightOffered(state);
    }

    private void HighlightOffered(MatchState state)
    {
        var current = Session.playerObjects[state.CurrentSeat];
        foreach (var p in state.Offered)
        {
            current.pawns[p].Highlight(true);
            botPawns.Add(current.pawns[p]);
        }
    }

    private IEnumerator BotMove(double delay)
    {
        yield return new WaitForSeconds((float)delay);
        BotMoveNow();
    }

    private void BotMoveNow()
    {
        if (State is not { Phase: MatchPhase.AwaitingMove } state || !state.IsBot(state.CurrentSeat))
            return;
        Session.playerObjects[state.CurrentSeat].pawns[Bot.ChoosePawn(state)].MakeMovePC();
    }

    /// <summary>
    /// A move of the local player's seat (a tap, a forced move, or one the countdown made), already
    /// applied: sent to the room, then shown.
    /// </summary>
    internal void ShowLocalMove(IReadOnlyList<MatchEvent> events)
    {
        if (events.FirstOrDefault(e => e is PawnMoved) is not PawnMoved moved)
            return;
        var offered = events.OfType<MovesOffered>().FirstOrDefault();
        if (offered is not null)
            Observer?.OnCandidates(moved.Seat, offered.Pawns);
        SendEvent(EnumGame.PawnMove, Payload.Join(moved.Pawn, moved.Seat, moved.Roll));
        Observer?.OnMove(moved.Seat, moved.Pawn, moved.Roll);
        Session.diceShot = true;
        steps = moved.Roll;
        Session.playerObjects[moved.Seat].pawns[moved.Pawn].Show(events, concludedHere: true);
    }

    /// <summary>
    /// Follows an action of the match's runner (or of a replay): applies it through the rules and shows
    /// it, as this device's own actions are shown. Answers the events, or null (with a warning) when the
    /// rules refuse it and nothing changes.
    /// </summary>
    public IReadOnlyList<MatchEvent>? Follow(MatchAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Perform(action) is not { } events)
            return null;
        switch (action)
        {
            case RollAction roll:
                gUIController?.PauseTimers();
                steps = roll.Value;
                Observer?.OnRoll(roll.Seat, roll.Value);
                Session.playerObjects[roll.Seat].dice?.RollDiceStart(roll.Value);
                break;
            case MoveAction move:
                ShowFollowedMove(events);
                break;
            case TimeOutAction timeOut:
                if (events.OfType<DiceRolled>().FirstOrDefault() is { } rolled)
                {
                    Observer?.OnRoll(rolled.Seat, rolled.Value);
                    Session.playerObjects[timeOut.Seat].dice?.RollDiceStart(rolled.Value);
                }
                if (events.Any(e => e is PawnMoved))
                    ShowFollowedMove(events);
                else
                    gUIController?.ShowOutcome(events);
                break;
            default:
                gUIController?.ShowOutcome(events);
                break;
        }
        return events;
    }

    private void ShowFollowedMove(IReadOnlyList<MatchEvent> events)
    {
        var moved = events.OfType<PawnMoved>().First();
        steps = moved.Roll;
        Observer?.OnMove(moved.Seat, moved.Pawn, moved.Roll);
        Session.playerObjects[moved.Seat].pawns[moved.Pawn].Show(events, concludedHere: false);
    }

    public void Unhighlight()
    {
        foreach (var pawn in AllPawns)
            pawn.Highlight(false);
    }

    /// <summary>Asks for the turn's end a second from now, if that turn is still the one being played then.</summary>
    public void sendFinishTurnWithDelay()
    {
        // A match run elsewhere passes its turns there; its next action passes them here.
        if (!RunsMatch)
            return;
        var turn = State?.TurnNumber;
        Invoke(() =>
        {
            if (State?.TurnNumber == turn)
                gUIController?.SendFinishTurn();
        }, 1.0f);
    }

    // ---- room events ------------------------------------------------------------------------

    internal void SendEvent(EnumGame code, string payload) => room?.RaiseEvent((byte)code, payload);

    /// <summary>
    /// Replays another device's roll or move. A peer may send anything, so every field is checked
    /// first: the seat must be one played by a person on another device, the pawn one of its four,
    /// the value a whole number from 1 to 6; then the rules must allow it on this board. Anything
    /// else is ignored with a warning.
    /// </summary>
    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        GameLog.Log("Received event Ludo: " + eventcode);
        switch ((EnumGame)eventcode)
        {
            case EnumGame.DiceRoll:
                {
                    if (Payload.Split(content, 2) is not [var value, var seat])
                    {
                        Ignore(eventcode, content, senderid, "it is not \"value;seat\"");
                        return;
                    }
                    if (!IsRemoteSeat(seat) || value is < 1 or > 6)
                    {
                        Ignore(eventcode, content, senderid, "no such roll");
                        return;
                    }
                    if (Match is null)
                        return;
                    if (Match.TryApply(new RollAction(seat, value), out var rollRefused) is null)
                    {
                        Ignore(eventcode, content, senderid, rollRefused ?? "refused");
                        return;
                    }
                    gUIController?.PauseTimers();
                    steps = value;
                    Observer?.OnRoll(seat, value);
                    Session.playerObjects[seat].dice?.RollDiceStart(value);
                    break;
                }
            case EnumGame.PawnMove:
                {
                    if (Payload.Split(content, 3) is not [var pawn, var seat, var value])
                    {
                        Ignore(eventcode, content, senderid, "it is not \"pawn;seat;steps\"");
                        return;
                    }
                    if (!IsRemoteSeat(seat) || pawn < 0 || pawn >= Session.playerObjects[seat].pawns.Length || value is < 1 or > 6)
                    {
                        Ignore(eventcode, content, senderid, "no such pawn or roll");
                        return;
                    }
                    if (Match is null)
                        return;
                    if (Match.TryApply(new MoveAction(seat, pawn, value), out var moveRefused) is not { } events)
                    {
                        Ignore(eventcode, content, senderid, moveRefused ?? "refused");
                        return;
                    }
                    steps = value;
                    Observer?.OnMove(seat, pawn, value);
                    Session.playerObjects[seat].pawns[pawn].Show(events, concludedHere: false);
                    break;
                }
            case EnumGame.PawnRemove:
                // Pawns go home only as the rules send them (a capture, a leave).
                Ignore(eventcode, content, senderid, "no device sends pawn removals");
                break;
        }
    }

    /// <summary>A seat played by a person on another device: the only seats whose rolls and moves arrive as events.</summary>
    private static bool IsRemoteSeat(int seat)
    {
        var seats = Session.playerObjects;
        return seat >= 0 && seat < seats.Count && !seats[seat].isBot && seat != Session.myPlayerIndex;
    }

    private static void Ignore(byte code, object? content, int sender, string why) =>
        GameLog.Warn("Ignored event " + code.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " from actor " + sender.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " (" + Payload.Describe(content) + "): " + why);

    // ---- home locks ---------------------------------------------------------------------------

    /// <summary>
    /// Every home lock opened because no seat still playing could move (the rules open them as a turn
    /// begins on a frozen board): the locks disappear.
    /// </summary>
    public void ShowHomeLocksOpened()
    {
        foreach (var seat in Session.playerObjects)
            seat.homeLockObjects?.SetActive(false);
        GameLog.Log("No seat can move any pawn: every home lock opens");
        Observer?.OnHomeLocksOpened();
    }

    internal void Announce(BoardMoment kind, System.Numerics.Vector2? square = null, Color? colour = null) =>
        Moment?.Invoke(new BoardMomentArgs(kind, gUIController?.GetCurrentPlayerIndex() ?? -1, square, colour));

    // ---- settling ---------------------------------------------------------------------------

    internal void WalkStarted() => walksInFlight++;

    internal void WalkEnded()
    {
        if (walksInFlight > 0)
            walksInFlight--;
        if (walksInFlight != 0)
            return;
        Observer?.OnMoveSettled();
        while (walksInFlight == 0 && afterSettled.Count > 0)
            afterSettled.Dequeue()();
    }

    private readonly Queue<Action> afterSettled = new();

    /// <summary>
    /// Runs <paramref name="action"/> once every walk under way has arrived (at once when none is):
    /// what a move decided beyond the board (a finish, the next turn) is shown after the walk.
    /// </summary>
    internal void WhenSettled(Action action)
    {
        if (walksInFlight == 0)
            action();
        else
            afterSettled.Enqueue(action);
    }
}

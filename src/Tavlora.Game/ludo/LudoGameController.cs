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
/// The board controller: one step of a turn — choosing movable pawns after a roll, moving at once
/// when the choice is forced, ending the turn when nothing can move or after a third six, bot
/// pacing, and the in-game room events that keep the other devices in step.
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
    public int steps = 5;
    public bool nextShotPossible;
    public int SixStepsCount;
    public int botCounter;
    public List<LudoPawnController> botPawns = [];

    private IRoomService? room;
    private int walksInFlight;

    /// <summary>
    /// The next roll is made on the local player's behalf (its countdown ran out): its move selection
    /// moves a pawn for the player. It belongs to that one roll, whatever the roll finds.
    /// </summary>
    public bool RollMadeForPlayer { get; set; }

    /// <summary>The move being shown: what the rules made of it, and which arrivals show and conclude it.</summary>
    public MoveUnderWay? MoveUnderWay { get; set; }

    /// <summary>Watches rolls, candidates and moves (the simulator's trace); null in normal play.</summary>
    public IBoardObserver? Observer { get; set; }

    /// <summary>Moments the players are shown: a roll that moves nothing, another roll, a capture.</summary>
    public event Action<BoardMomentArgs>? Moment;

    /// <summary>Pawn walks and jumps under way; 0 when the board is at rest.</summary>
    public int WalksInFlight => walksInFlight;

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

    // ---- IMiniGame ----------------------------------------------------------------------------

    public void setMyTurn()
    {
        SixStepsCount = 0;
        Session.diceShot = false;
        if (dice.Length > 0)
            dice[0].EnableShot();
    }

    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        Session.diceShot = false;
        if (dice.Length > 0)
            dice[0].DisableShot();
        Unhighlight();
    }

    /// <summary>Schedules a bot's roll after the next pre-drawn delay.</summary>
    public void BotTurn(bool first)
    {
        if (first)
            SixStepsCount = 0;
        var delays = Session.botDelays;
        if (delays.Count == 0)
        {
            GameLog.Log("Bot turn without pre-drawn values");
            return;
        }
        Invoke(RollDiceWithDelay, delays[(botCounter + 1) % delays.Count]);
        botCounter++;
    }

    public void RollDiceWithDelay()
    {
        var values = Session.botDiceValues;
        var n = Session.botDelays.Count;
        if (n == 0 || values.Count < n || Session.currentPlayer?.dice is not { } d)
            return;
        d.RollDiceBot(values[(botCounter + 1) % n]);
    }

    // ---- move selection ---------------------------------------------------------------------

    public void HighlightPawnsToMove(int player, int steps)
    {
        _ = player;
        botPawns = [];
        gUIController?.restartTimer();
        this.steps = steps;
        var auto = RollMadeForPlayer;
        RollMadeForPlayer = false;
        if (steps == 6)
        {
            nextShotPossible = true;
            SixStepsCount++;
            if (SixStepsCount == 3)
            {
                // A third six moves nothing: the turn passes.
                nextShotPossible = false;
                Announce(BoardMoment.NoMove);
                if (GameGui is not null)
                    sendFinishTurnWithDelay();
                return;
            }
        }
        else
        {
            nextShotPossible = false;
            SixStepsCount = 0;
        }
        var current = Session.currentPlayer;
        if (current is null)
            return;
        // The rules say which pawns may move; this board only shows them.
        var board = BoardRules.Current();
        var seat = Session.playerObjects.IndexOf(current);
        if (board is not null && seat >= 0)
        {
            foreach (var p in MatchRules.LegalMoves(board, seat, steps))
            {
                current.pawns[p].Highlight(true);
                botPawns.Add(current.pawns[p]);
            }
        }
        Observer?.OnCandidates(gUIController?.GetCurrentPlayerIndex() ?? -1, botPawns.Select(p => p.index).ToList());
        var c = botPawns.Count;
        var last = c > 0 ? botPawns[^1] : null;
        if (c >= 1 && auto)
        {
            GameLog.Log(steps == 6 ? "Dice shows 6 and we are making bot move now!" : "Dice shows 6 and we are making bot move without 6 now!");
            last!.MakeMove();
            return;
        }
        if (c == 2 && last!.pawnInJoint is not null)
        {
            var mover = !last.mainInJoint ? last : last.pawnInJoint;
            if (current.isBot)
            {
                StartCoroutine(movePawn(mover, false));
            }
            else
            {
                mover.MakeMove();
            }
            return;
        }
        if (c == 1)
        {
            if (current.isBot)
            {
                StartCoroutine(movePawn(last!, false));
            }
            else
            {
                GameLog.Log("When only one pawn is on board: This is called");
                last!.MakeMove();
            }
            return;
        }
        if (c >= 2)
        {
            if (current.isBot)
            {
                var best = botPawns[0];
                var bestScore = int.MinValue;
                foreach (var pawn in botPawns)
                {
                    var score = Bot.Score(board!, seat, pawn.index, steps);
                    if (score > bestScore)
                    {
                        bestScore = score;
                        best = pawn;
                    }
                }
                StartCoroutine(movePawn(best, true));
            }
            return;
        }
        Announce(BoardMoment.NoMove);
        if (GameGui is not null)
        {
            GameLog.Log("game controller call finish turn");
            gUIController?.PauseTimers();
            sendFinishTurnWithDelay();
        }
    }

    /// <summary>
    /// The local player's countdown ran out after its roll, with pawns still to choose from: the
    /// highest-numbered of them moves with that roll. False when no choice waits.
    /// </summary>
    public bool MoveLastChoiceForTimeOut()
    {
        if (Session.currentPlayer is not { isBot: false } seat)
            return false;
        var waiting = seat.pawns.Where(p => p.button is { Interactable: true }).ToList();
        if (waiting.Count == 0)
            return false;
        GameLog.Log("Time ran out: moving the last movable pawn with the roll made");
        waiting[^1].MakeMove();
        return true;
    }

    public void Unhighlight()
    {
        foreach (var pawn in AllPawns)
            pawn.Highlight(false);
    }

    /// <summary>Moves a pawn unannounced, after the next pre-drawn bot delay when asked.</summary>
    public IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        ArgumentNullException.ThrowIfNull(pawn);
        if (delay)
        {
            var delays = Session.botDelays;
            if (delays.Count > 0)
                yield return new WaitForSeconds(delays[(botCounter + 1) % delays.Count]);
            botCounter++;
        }
        pawn.MakeMovePC();
    }

    public void sendFinishTurnWithDelay() => Invoke(() => gUIController?.SendFinishTurn(), 1.0f);

    // ---- room events ------------------------------------------------------------------------

    internal void SendEvent(EnumGame code, string payload) => room?.RaiseEvent((byte)code, payload);

    /// <summary>
    /// Replays another device's roll or move. A peer may send anything, so every field is checked
    /// first: the seat must be one played by a person on another device, the pawn one of its four,
    /// the value a whole number from 1 to 6, and a move must keep the pawn on its path. Anything else
    /// is ignored with a warning.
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
                    if (RuleRefusal(seat, new RollAction(seat, value), pendingRoll: null) is { } rollRefused)
                    {
                        Ignore(eventcode, content, senderid, rollRefused);
                        return;
                    }
                    receivedRoll = (seat, value, TurnMark);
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
                    var mover = Session.playerObjects[seat].pawns[pawn];
                    var rolled = receivedRoll is { } r && r.Seat == seat && r.Turn == TurnMark ? r.Value : (int?)null;
                    if (rolled is null)
                    {
                        Ignore(eventcode, content, senderid, "the seat has not rolled this turn");
                        return;
                    }
                    if (RuleRefusal(seat, new MoveAction(seat, pawn, value), rolled) is { } moveRefused)
                    {
                        Ignore(eventcode, content, senderid, moveRefused);
                        return;
                    }
                    // The roll is used up: another move needs another roll.
                    receivedRoll = null;
                    steps = value;
                    mover.MakeMovePC();
                    break;
                }
            case EnumGame.PawnRemove:
                {
                    if (Payload.Split(content, 2) is not [var seat, var pawn])
                    {
                        Ignore(eventcode, content, senderid, "it is not \"seat;pawn\"");
                        return;
                    }
                    if (!IsRemoteSeat(seat) || pawn < 0 || pawn >= Session.playerObjects[seat].pawns.Length)
                    {
                        Ignore(eventcode, content, senderid, "no such pawn");
                        return;
                    }
                    Session.playerObjects[seat].pawns[pawn].GoToInitPosition(false);
                    break;
                }
        }
    }

    // The last roll received from another device's seat, and the turn it came in.
    private (int Seat, int Value, int Turn)? receivedRoll;

    private int TurnMark => gUIController?.TurnsStarted ?? 0;

    /// <summary>
    /// Why the rules refuse a peer's roll or move on this board, or null when they allow it: the seat
    /// must be the one to play, a move must be one of the pawns its roll lets move, with that roll.
    /// </summary>
    private string? RuleRefusal(int seat, MatchAction action, int? pendingRoll)
    {
        if (action is RollAction && receivedRoll is { } r && r.Seat == seat && r.Turn == TurnMark)
            return BoardRules.AlreadyRolled(r.Value);
        return BoardRules.Refusal(gUIController?.GetCurrentPlayerIndex() ?? seat, action, pendingRoll);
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

    // ---- frozen board -----------------------------------------------------------------------

    /// <summary>
    /// Opens every seat's home lock when no seat still playing could move any pawn with any roll
    /// from 1 to 6: nobody has captured and every pawn that can still move waits before a locked
    /// home stretch, so without this the match could never end. The match controller calls it as
    /// each turn begins, before the roll; it reads only the board, so every device opens the locks
    /// at the same turn. Answers whether it opened them.
    /// </summary>
    public bool OpenHomeLocksIfFrozen()
    {
        if (!Session.needToKillOpponentToEnterHome || BoardRules.Current() is not { } board || !MatchRules.BoardIsFrozen(board))
            return false;
        foreach (var seat in Session.playerObjects)
        {
            seat.canEnterHome = true;
            seat.homeLockObjects?.SetActive(false);
        }
        GameLog.Log("No seat can move any pawn: every home lock opens");
        Observer?.OnHomeLocksOpened();
        return true;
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
    /// Runs <paramref name="action"/> once every walk under way has arrived (at once when none is).
    /// A seat's finish is recorded there: the other devices learn of it from the room, and their
    /// event gate holds that notice until their board is at rest, so every device has the same
    /// board and the same finished seats when the move settles.
    /// </summary>
    internal void WhenSettled(Action action)
    {
        if (walksInFlight == 0)
            action();
        else
            afterSettled.Enqueue(action);
    }
}

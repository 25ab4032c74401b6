using System.Collections;
using System.Numerics;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Rules;

namespace Tavlora.Game.Ludo;

/// <summary>
/// One pawn on the board: its walk square by square and what it shows when it arrives. Which moves
/// it may make and what a move does (captures, joints, splits on protected places, home, another roll)
/// are the rules' answers (the board's <see cref="MatchModel"/>), applied before the walk starts; the
/// pawn shows them. Its square and joint fields are what it draws, never what the rules read.
/// </summary>
public sealed class LudoPawnController : Behaviour
{
    public AudioSource? killedPawnSound;
    public AudioSource? inHomeSound;
    public GameObject? pawnTop;
    public GameObject? pawnTopMultiple;
    public GameDiceController? dice;
    public LudoPawnController? pawnInJoint;
    public bool mainInJoint;
    public GameObject? highlight;
    public bool isOnBoard;
    public LudoGameController? ludoController;
    public LudoPathObjectController[] path = [];
    public int currentPosition = -1;
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public Vector2 initScale = Vector2.One;
    public int index;
    public int playerIndex;
    public AudioSource[] sound = [];
    public Vector2 initPosition;
    public int currentAudioSource;
    private int walksInFlight;

    /// <summary>The pawn's tap target.</summary>
    public Button? button;

    public RectTransform rect => Rect;

    private int L => path.Length;

    private static GameManager Session => GameManager.Instance;

    private IBoardHost? Gui => ludoController?.gUIController;

    protected override void Start()
    {
        initPosition = rect.AnchoredPosition;
        initScale = rect.LocalScale;
        ludoController ??= Runtime.FindObjectOfType<LudoGameController>();
        if (button is not null)
        {
            button.Interactable = false;
            button.OnClick.AddListener(MakeMove);
        }
    }

    public void setPlayerIndex(int index) => playerIndex = index;

    public void resetScale() => rect.LocalScale = initScale;

    public void UpdatePosition(Vector2 pos) => rect.AnchoredPosition = pos;

    /// <summary>Shows the ring and takes taps while the pawn may be chosen; never for a bot's pawns.</summary>
    public void Highlight(bool active)
    {
        var show = active && Session.currentPlayer is { isBot: false };
        if (button is not null)
            button.Interactable = show;
        highlight?.SetActive(show);
    }

    // ---- may it move? -----------------------------------------------------------------------

    /// <summary>Whether the pawn may move <paramref name="steps"/>; a pawn that may is highlighted.</summary>
    public bool CheckIfCanMove(int steps)
    {
        var can = CanMove(steps);
        if (can)
            Highlight(true);
        return can;
    }

    /// <summary>Whether the rules let the pawn move <paramref name="steps"/> on the board as it stands, without highlighting.</summary>
    public bool CanMove(int steps) =>
        ludoController?.State is { } board && MatchRules.CanMove(board, playerIndex, index, steps);

    // ---- moves ------------------------------------------------------------------------------

    /// <summary>A move of the local player (a tap, or a forced move): applied, announced to the room, then shown.</summary>
    public void MakeMove()
    {
        GameLog.Log("Make move button");
        var controller = ludoController!;
        if (controller.Runner is { } runner)
        {
            // The runner moves the pawn; its move comes back to be followed.
            controller.Unhighlight();
            runner.Move(playerIndex, index);
            return;
        }
        if (controller.Perform(new MoveAction(playerIndex, index)) is { } events)
            controller.ShowLocalMove(events);
    }

    /// <summary>A bot's move, which every device makes itself: applied and shown, not announced.</summary>
    public void MakeMovePC()
    {
        var controller = ludoController!;
        if (controller.Perform(new MoveAction(playerIndex, index)) is not { } events)
            return;
        controller.Observer?.OnMove(playerIndex, index, events.OfType<PawnMoved>().First().Roll);
        Show(events, concludedHere: false);
    }

    /// <summary>
    /// Shows a move the rules have already applied (<paramref name="events"/>, from its
    /// <see cref="PawnMoved"/> on): the walk, and at its arrivals what the rules decided.
    /// </summary>
    /// <param name="concludedHere">
    /// This device goes on with the turn after the move: its own player's move (a peer's move is
    /// concluded by the peer, whose turn end arrives as an event).
    /// </param>
    internal void Show(IReadOnlyList<MatchEvent> events, bool concludedHere)
    {
        var controller = ludoController!;
        var moved = events.OfType<PawnMoved>().First();
        var outcome = events.SkipWhile(e => e is not PawnMoved).ToList();
        var joint = pawnInJoint;
        var settler = joint is not null && !mainInJoint ? joint : this;
        var split = outcome.Any(e => e is JointSplit);
        controller.MoveUnderWay = new MoveUnderWay(outcome, settler, split && joint is not null ? (settler == this ? joint : this) : settler, concludedHere);
        controller.steps = joint is not null ? moved.Roll / 2 : moved.Roll;
        Gui?.PauseTimers();
        controller.Unhighlight();
        if (!isOnBoard)
        {
            GoToStartPosition();
        }
        else if (pawnInJoint is { } partner)
        {
            var main = mainInJoint ? this : partner;
            var other = mainInJoint ? partner : this;
            main.MoveBySteps(controller.steps);
            other.MoveBySteps(controller.steps);
        }
        else
        {
            MoveBySteps(controller.steps);
        }
        isOnBoard = true;
    }

    public void GoToStartPosition()
    {
        rect.SetAsLastSibling();
        currentPosition = 0;
        StartCoroutine(MoveDelayed(0, initPosition, path[0].Rect.AnchoredPosition, MoveToStartPositionSpeed, true, true));
    }

    public void MoveBySteps(int steps)
    {
        // Home is the last square: a walk never runs past it, whatever it was asked.
        steps = Math.Clamp(steps, 0, Math.Max(0, L - 1 - currentPosition));
        if (currentPosition >= 0)
        {
            var left = path[currentPosition];
            left.RemovePawn(this);
            RepositionPawns(left.pawns.Count, currentPosition);
        }
        rect.SetAsLastSibling();
        for (var i = 0; i < steps; i++)
        {
            var from = path[currentPosition].Rect.AnchoredPosition;
            currentPosition++;
            var to = path[currentPosition].Rect.AnchoredPosition;
            StartCoroutine(MoveDelayed(i, from, to, singlePathSpeed, i == steps - 1, true));
        }
    }

    /// <summary>One step of a walk: enlarge, wait for its turn, tick, glide.</summary>
    private IEnumerator MoveDelayed(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        if (last)
        {
            walksInFlight++;
            ludoController?.WalkStarted();
        }
        rect.LocalScale = initScale * 1.2f;
        yield return new WaitForSeconds(delay * singlePathSpeed);
        if (playSound && sound.Length > 0)
        {
            sound[currentAudioSource % sound.Length].Play();
            currentAudioSource++;
        }
        var tween = Runtime.Tweens.Value(from, to, time, UpdatePosition, owner: GameObject);
        if (last)
            tween.OnComplete(MoveFinished);
    }

    /// <summary>Sends the pawn, and its joint partner, back to the yard; both leave their square.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        killedPawnSound?.Play();
        rect.SetAsLastSibling();
        if (currentPosition >= 0 && currentPosition < L)
            path[currentPosition].RemovePawn(this);
        currentPosition = -1;
        isOnBoard = false;
        pawnTop?.SetActive(true);
        pawnTopMultiple?.SetActive(false);
        AbandonWalks();
        StartCoroutine(MoveDelayed(0, rect.AnchoredPosition, initPosition, MoveToStartPositionSpeed, true, false));
        if (pawnInJoint is { } partner)
        {
            partner.pawnInJoint = null;
            partner.GoToInitPosition(callEnd);
            pawnInJoint = null;
        }
    }

    /// <summary>Takes the pawn off its square with nothing under way (the board is about to be set anew).</summary>
    internal void Leave()
    {
        AbandonWalks();
        if (currentPosition >= 0 && currentPosition < L)
            path[currentPosition].RemovePawn(this);
        currentPosition = -1;
        isOnBoard = false;
        pawnInJoint = null;
        mainInJoint = false;
        resetScale();
        rect.AnchoredPosition = initPosition;
        ShowJoined(false);
        Highlight(false);
    }

    /// <summary>Stands the pawn at <paramref name="pathIndex"/> of its path (−1: its yard) at once, joined to <paramref name="partner"/> when it has one.</summary>
    internal void StandAt(int pathIndex, LudoPawnController? partner, bool main)
    {
        if (pathIndex < 0 || pathIndex >= L)
            return;
        currentPosition = pathIndex;
        isOnBoard = true;
        pawnInJoint = partner;
        mainInJoint = partner is not null && main;
        ShowJoined(partner is not null);
        var square = path[pathIndex];
        square.AddPawn(this);
        rect.AnchoredPosition = square.Rect.AnchoredPosition;
        rect.SetAsLastSibling();
    }

    // ---- arrival ----------------------------------------------------------------------------

    /// <summary>
    /// Drops a walk still under way (a pawn sent home mid-walk when its player leaves), so its
    /// arrival can never put the pawn back on a square after it went home.
    /// </summary>
    private void AbandonWalks()
    {
        Runtime.Tweens.KillOwnedBy(GameObject);
        StopAllCoroutines();
        for (; walksInFlight > 0; walksInFlight--)
            ludoController?.WalkEnded();
    }

    public void MoveFinished()
    {
        var counted = walksInFlight > 0;
        if (counted)
            walksInFlight--;
        resetScale();
        try
        {
            Arrive();
        }
        finally
        {
            if (counted)
                ludoController?.WalkEnded();
        }
    }

    private void Arrive()
    {
        if (currentPosition < 0)
            return;
        var s = path[currentPosition];
        s.AddPawn(this);
        var controller = ludoController!;
        var move = controller.MoveUnderWay;
        if (move?.Settler == this)
            ShowSquareOutcome(move, s, controller);
        if (pawnInJoint is null)
            RepositionPawns(s.pawns.Count, currentPosition);
        if (currentPosition == L - 1)
            inHomeSound?.Play();
        if (move is null || move.Concluder != this)
            return;
        controller.MoveUnderWay = null;
        var outcome = move.Outcome;
        var bot = controller.State?.IsBot(playerIndex) == true;
        if (outcome.Any(e => e is SeatFinished))
        {
            // The rules finished the seat (and may have passed the turn or ended the match): shown once every walk has landed.
            var gui = Gui;
            var rest = outcome.SkipWhile(e => e is not MoveSettled).ToList();
            controller.WhenSettled(() => gui?.ShowOutcome(rest));
            return;
        }
        if ((move.ConcludedHere && Session.diceShot) || bot)
        {
            if (!outcome.Any(e => e is RollAgain))
            {
                GameLog.Log("move finished call finish turn");
                CheckTurnDelay();
                return;
            }
            controller.Announce(BoardMoment.RollAgain);
            Session.playerObjects[playerIndex].dice?.EnableShot();
        }
        Gui?.restartTimer();
    }

    /// <summary>
    /// The square's part of the move, as the rules worked it out, shown when the pawn that settles it
    /// arrives: a joint splitting on a protected square or forming, and the pawns it captures.
    /// </summary>
    private void ShowSquareOutcome(MoveUnderWay move, LudoPathObjectController s, LudoGameController controller)
    {
        var outcome = move.Outcome;
        var seats = Session.playerObjects;
        foreach (var e in outcome)
        {
            switch (e)
            {
                case JointSplit split:
                    var (a, b) = (seats[split.Seat].pawns[split.PawnA], seats[split.Seat].pawns[split.PawnB]);
                    a.pawnInJoint = null;
                    b.pawnInJoint = null;
                    a.ShowJoined(false);
                    b.ShowJoined(false);
                    break;
                case JointFormed formed:
                    var (main, other) = (seats[formed.Seat].pawns[formed.Main], seats[formed.Seat].pawns[formed.Other]);
                    main.pawnInJoint = other;
                    main.mainInJoint = true;
                    other.pawnInJoint = main;
                    other.mainInJoint = false;
                    main.ShowJoined(true);
                    other.ShowJoined(true);
                    break;
                case PawnCaptured captured:
                    var victim = seats[captured.Seat].pawns[captured.Pawn];
                    // A joint goes home together: its second pawn left with the first.
                    if (victim.currentPosition < 0)
                        break;
                    controller.Announce(BoardMoment.Captured, s.Rect.AnchoredPosition, (victim.pawnTop?.GetComponent<Engine.UI.Graphic>())?.Color);
                    seats[captured.BySeat].homeLockObjects?.SetActive(false);
                    victim.GoToInitPosition(false);
                    s.RemovePawn(victim);
                    break;
            }
        }
    }

    private void ShowJoined(bool joined)
    {
        pawnTop?.SetActive(!joined);
        pawnTopMultiple?.SetActive(joined);
    }

    public void CheckTurnDelay() => ludoController?.sendFinishTurnWithDelay();

    // ---- spreading --------------------------------------------------------------------------

    /// <summary>Pawn scale and offset (board units from the square's centre) of a square holding three or four.</summary>
    public const float CrowdScale = 0.62f;
    public const float CrowdOffset = 4.8f;

    /// <summary>
    /// Spreads the first <paramref name="otherCount"/> pawns of a square, the local player's on top:
    /// one or two in a row; three or four smaller in a two-by-two block that stays inside the
    /// square (the board shows their number on a badge).
    /// </summary>
    public void RepositionPawns(int otherCount, int currentPosition)
    {
        var square = path[currentPosition];
        var n = Math.Min(otherCount, square.pawns.Count);
        if (n == 0)
            return;
        var order = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            if (square.pawns[i].playerIndex == Session.myPlayerIndex)
                order.Add(i);
            else
                order.Insert(0, i);
        }
        var sp = square.Rect.AnchoredPosition;
        for (var k = 0; k < n; k++)
        {
            var pawn = square.pawns[order[k]];
            Vector2 offset;
            float f;
            if (n <= 2)
            {
                var w = 20f / n;
                f = 1f - 0.05f * n + 0.05f;
                offset = new Vector2(w * k + 0.5f * w - 0.5f * w * n, 0);
            }
            else
            {
                f = CrowdScale;
                // Top row first; a lone pawn in the bottom row sits in the middle.
                var row = k / 2;
                var inRow = row == 0 ? 2 : n - 2;
                var col = inRow == 1 ? 0f : k % 2 == 0 ? -1f : 1f;
                offset = new Vector2(col * CrowdOffset, (row == 0 ? -1f : 1f) * CrowdOffset);
            }
            pawn.rect.AnchoredPosition = sp + offset;
            pawn.rect.LocalScale = new Vector2(f * initScale.X, f * initScale.Y);
            pawn.rect.SetAsLastSibling();
        }
    }

    // ---- bot scoring ------------------------------------------------------------------------

    /// <summary>What a bot's choice scores moving this pawn with <paramref name="steps"/> (the rules' bot scoring).</summary>
    public int GetMoveScore(int steps) =>
        ludoController?.State is { } board ? Bot.Score(board, playerIndex, index, steps) : int.MinValue;
}

/// <summary>Text payloads: decimal fields joined by ";".</summary>
public static class Payload
{
    public static string Join(params int[] fields) =>
        string.Join(';', fields.Select(f => f.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Parses a payload of exactly <paramref name="expected"/> whole decimal numbers in int range;
    /// null for anything else (another type, fewer or more fields, "4.0", " 4", "1e2", overflow).
    /// </summary>
    public static int[]? Split(object? content, int expected)
    {
        if (content is not string s)
            return null;
        var parts = s.Split(';');
        if (parts.Length != expected)
            return null;
        var values = new int[expected];
        for (var i = 0; i < expected; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out values[i]))
                return null;
        }
        return values;
    }

    /// <summary>A received payload for a log line: its type, and its text cut short with control characters escaped.</summary>
    public static string Describe(object? content)
    {
        const int Shown = 60;
        switch (content)
        {
            case null:
                return "no payload";
            case string s:
                var cut = s.Length > Shown ? s[..Shown] + "…" : s;
                var clean = new System.Text.StringBuilder(cut.Length + 2).Append('"');
                foreach (var c in cut)
                {
                    if (char.IsControl(c))
                        clean.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else
                        clean.Append(c);
                }
                return clean.Append('"').ToString();
            case IFormattable f:
                return content.GetType().Name + " " + f.ToString(null, System.Globalization.CultureInfo.InvariantCulture);
            default:
                return content.GetType().Name;
        }
    }
}

namespace Tavlora.Rules;

/// <summary>The state an action produced and what happened on the way, in order.</summary>
public sealed record MatchStep(MatchState State, IReadOnlyList<MatchEvent> Events);

/// <summary>An action the rules do not allow in the state it was given for.</summary>
public sealed class IllegalActionException : InvalidOperationException
{
    public IllegalActionException()
    {
    }

    public IllegalActionException(string message)
        : base(message)
    {
    }

    public IllegalActionException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// The rules of a match: which moves are legal and what every action does. One entry point,
/// <see cref="Apply"/>, takes a state and an action and answers the next state and its events; the
/// same actions from the same start give the same states, so a match is replayed from its actions.
/// </summary>
public static class MatchRules
{
    private const int Pawns = MatchState.PawnsPerSeat;

    [ThreadStatic]
    private static List<int>? scratch;

    private static List<int> Scratch => scratch ??= new List<int>(8);

    [ThreadStatic]
    private static List<int>? arrivalsHere;

    private static List<int> Arrivals => arrivalsHere ??= new List<int>(8);

    /// <summary>Starts a match: the first seat's turn begins.</summary>
    public static MatchStep Start(MatchSetup setup)
    {
        var state = new MatchState(setup);
        var events = new List<MatchEvent>();
        BeginTurn(state, new EventRecorder(events, null));
        return new MatchStep(state, events);
    }

    // ---- legality ---------------------------------------------------------------------------

    /// <summary>The current seat's pawns that may move with <paramref name="roll"/>, in pawn order.</summary>
    public static IReadOnlyList<int> LegalMoves(MatchState state, int roll)
    {
        ArgumentNullException.ThrowIfNull(state);
        return LegalMoves(state, state.CurrentSeat, roll);
    }

    /// <summary>A seat's pawns that may move with <paramref name="roll"/>, in pawn order.</summary>
    public static IReadOnlyList<int> LegalMoves(MatchState state, int seat, int roll)
    {
        ArgumentNullException.ThrowIfNull(state);
        var pawns = new List<int>(Pawns);
        var scratch = Scratch;
        for (var p = 0; p < Pawns; p++)
        {
            if (CanMove(state, MatchState.Id(seat, p), roll, scratch))
                pawns.Add(p);
        }
        return pawns;
    }

    /// <summary>Whether a pawn may move with <paramref name="roll"/> on this board, whoever's turn it is.</summary>
    public static bool CanMove(MatchState state, int seat, int pawn, int roll)
    {
        ArgumentNullException.ThrowIfNull(state);
        return CanMove(state, MatchState.Id(seat, pawn), roll, Scratch);
    }

    /// <summary>
    /// The pawn that moves without a choice once the seat has rolled: the only movable pawn, or, when
    /// the only movable pawns are the two of one joint, the joint's pawn that did not arrive last.
    /// Null when the seat must choose (or nothing waits for a move).
    /// </summary>
    public static int? ForcedMove(MatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Phase != MatchPhase.AwaitingMove)
            return null;
        var offered = state.offered;
        if (offered.Length == 1)
            return offered[0];
        if (offered.Length == 2)
        {
            var last = MatchState.Id(state.CurrentSeat, offered[1]);
            if (state.partner[last] >= 0)
                return state.main[last] ? state.partner[last] % Pawns : offered[1];
        }
        return null;
    }

    /// <summary>Why the action is not allowed in this state, or null when it is.</summary>
    public static string? Check(MatchState state, MatchAction action)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(action);
        var seat = action.Seat;
        if (seat < 0 || seat >= state.SeatCount)
            return "there is no seat " + seat;
        if (state.IsOver)
            return "the match is over";
        if (action is LeaveAction)
            return state.HasLeft(seat) ? "the seat has already left" : null;
        if (seat != state.CurrentSeat)
            return "it is not seat " + seat + "'s turn";
        switch (action)
        {
            case RollAction roll:
                if (roll.Value is < 1 or > 6)
                    return "a dice shows 1 to 6";
                return state.Phase == MatchPhase.AwaitingRoll ? null : "the seat may not roll now";
            case MoveAction move:
                if (state.Phase != MatchPhase.AwaitingMove)
                    return "the seat has no roll to move with";
                if (move.Roll is { } r && r != state.Roll)
                    return "the seat rolled " + state.Roll + ", not " + r;
                if (move.Pawn is < 0 or >= Pawns)
                    return "there is no pawn " + move.Pawn;
                return Array.IndexOf(state.offered, move.Pawn) >= 0 ? null : "pawn " + move.Pawn + " cannot move " + state.Roll;
            case EndTurnAction:
                return state.Phase == MatchPhase.TurnOver ? null : "the turn is not over";
            case TimeOutAction timeOut:
                if (state.IsBot(seat))
                    return "a bot has no countdown";
                if (state.Phase == MatchPhase.AwaitingRoll && state.TimeOuts(seat) < MaxTimeOuts && timeOut.Roll is not (>= 1 and <= 6))
                    return "a time-out before the roll needs the roll made on the seat's behalf";
                return state.Phase is MatchPhase.AwaitingRoll or MatchPhase.AwaitingMove ? null : "no countdown runs now";
            default:
                return "unknown action " + action.GetType().Name;
        }
    }

    /// <summary>Time-outs played on a seat's behalf; the next one takes the seat out of the match.</summary>
    public const int MaxTimeOuts = 3;

    /// <summary>Applies an action, or answers false with the reason it is not allowed (the state is then unchanged).</summary>
    public static bool TryApply(MatchState state, MatchAction action, out MatchStep step, out string? reason)
    {
        reason = Check(state, action);
        if (reason is not null)
        {
            step = new MatchStep(state, []);
            return false;
        }
        step = ApplyChecked(state, action);
        return true;
    }

    /// <summary>
    /// The one entry point: the state after <paramref name="action"/> and what happened, in order.
    /// Throws <see cref="IllegalActionException"/> for an action the rules do not allow.
    /// </summary>
    public static MatchStep Apply(MatchState state, MatchAction action)
    {
        if (Check(state, action) is { } reason)
            throw new IllegalActionException(reason);
        return ApplyChecked(state, action);
    }

    private static MatchStep ApplyChecked(MatchState state, MatchAction action)
    {
        var next = state.Copy();
        var events = new List<MatchEvent>(8);
        Run(next, action, new EventRecorder(events, null));
        return new MatchStep(next, events);
    }

    internal static void RollInPlace(MatchState s, int value) => DoRoll(s, value, onItsBehalf: false, null);

    internal static void MoveInPlace(MatchState s, int pawn, bool chosen) => DoMove(s, pawn, chosen, null);

    internal static void EndTurnInPlace(MatchState s) => PassTurn(s, null);

    /// <summary>Carries out a checked action on a state that nobody else holds; events are left out when null.</summary>
    internal static void Run(MatchState s, MatchAction action, EventRecorder? events)
    {
        switch (action)
        {
            case RollAction roll:
                DoRoll(s, roll.Value, onItsBehalf: false, events);
                break;
            case MoveAction move:
                DoMove(s, move.Pawn, chosen: ForcedMove(s) is null, events);
                break;
            case EndTurnAction:
                PassTurn(s, events);
                break;
            case TimeOutAction timeOut:
                DoTimeOut(s, timeOut, events);
                break;
            case LeaveAction leave:
                DoLeave(s, leave.Seat, events);
                break;
        }
    }

    // ---- the steps of a turn ----------------------------------------------------------------

    private static void DoRoll(MatchState s, int value, bool onItsBehalf, EventRecorder? events)
    {
        var seat = s.CurrentSeat;
        // A bot's roll uses the next pre-drawn values (its wait, then its value).
        if (s.IsBot(seat))
            s.BotCounter++;
        s.Roll = value;
        if (events?.Wants<DiceRolled>() == true) events.Add(new DiceRolled(seat, value, onItsBehalf));
        if (value == 6)
        {
            s.SixesInRow++;
            if (s.SixesInRow == 3)
            {
                if (events?.Wants<ThirdSixRolled>() == true) events.Add(new ThirdSixRolled(seat));
                EndOfTurn(s, events);
                return;
            }
        }
        else
        {
            s.SixesInRow = 0;
        }
        var scratch = Scratch;
        Span<int> legal = stackalloc int[Pawns];
        var count = 0;
        for (var p = 0; p < Pawns; p++)
        {
            if (CanMove(s, MatchState.Id(seat, p), value, scratch))
                legal[count++] = p;
        }
        if (count == 0)
        {
            if (events?.Wants<NoMovePossible>() == true) events.Add(new NoMovePossible(seat, value));
            EndOfTurn(s, events);
            return;
        }
        s.offered = legal[..count].ToArray();
        s.Phase = MatchPhase.AwaitingMove;
        if (events?.Wants<MovesOffered>() == true) events.Add(new MovesOffered(seat, value, s.offered));
    }

    private static void EndOfTurn(MatchState s, EventRecorder? events)
    {
        s.offered = [];
        s.Phase = MatchPhase.TurnOver;
        if (events?.Wants<TurnOver>() == true) events.Add(new TurnOver(s.CurrentSeat));
    }

    private static void DoTimeOut(MatchState s, TimeOutAction timeOut, EventRecorder? events)
    {
        var seat = timeOut.Seat;
        if (s.timeOuts[seat] >= MaxTimeOuts)
        {
            s.timeOuts[seat] = 0;
            if (events?.Wants<TimedOut>() == true) events.Add(new TimedOut(seat, MaxTimeOuts + 1));
            DoLeave(s, seat, events);
            return;
        }
        s.timeOuts[seat]++;
        if (events?.Wants<TimedOut>() == true) events.Add(new TimedOut(seat, s.timeOuts[seat]));
        if (s.Phase == MatchPhase.AwaitingRoll)
        {
            DoRoll(s, timeOut.Roll!.Value, onItsBehalf: true, events);
            if (s.Phase != MatchPhase.AwaitingMove)
                return;
        }
        // Played for the seat: its highest-numbered movable pawn.
        DoMove(s, s.offered[^1], chosen: false, events);
    }

    /// <param name="chosen">The seat chose among several pawns (a bot's choice consumes a pre-drawn wait).</param>
    private static void DoMove(MatchState s, int pawn, bool chosen, EventRecorder? events)
    {
        var seat = s.CurrentSeat;
        if (chosen && s.IsBot(seat))
            s.BotCounter++;
        var roll = s.Roll;
        s.offered = [];
        if (events?.Wants<PawnMoved>() == true) events.Add(new PawnMoved(seat, pawn, roll));
        var id = MatchState.Id(seat, pawn);
        var extraRoll = roll == 6;
        var turn = new MoveConclusion { ExtraRoll = extraRoll };
        if (s.pathIndex[id] < 0)
        {
            s.pathIndex[id] = 0;
            if (events?.Wants<PawnWalked>() == true) events.Add(new PawnWalked(seat, pawn, -1, 0));
            ArriveAt(s, id, ref turn, events);
        }
        else if (s.partner[id] >= 0)
        {
            var steps = roll / 2;
            var mainId = s.main[id] ? id : s.partner[id];
            var otherId = s.partner[mainId];
            Walk(s, mainId, steps, events);
            Walk(s, otherId, steps, events);
            // Both walk with the same timing, so the main pawn arrives first and settles the square.
            ArriveAt(s, mainId, ref turn, events);
            ArriveAt(s, otherId, ref turn, events);
        }
        else
        {
            Walk(s, id, roll, events);
            ArriveAt(s, id, ref turn, events);
        }
        if (events?.Wants<MoveSettled>() == true) events.Add(new MoveSettled(seat));
        if (turn.Finished)
        {
            Finish(s, seat, events);
            return;
        }
        if (!turn.Concluded)
            return;
        if (turn.ExtraRoll)
        {
            s.Phase = MatchPhase.AwaitingRoll;
            if (events?.Wants<RollAgain>() == true) events.Add(new RollAgain(seat));
        }
        else
        {
            EndOfTurn(s, events);
        }
    }

    /// <summary>What the arrivals of one move decided for the turn.</summary>
    private struct MoveConclusion
    {
        public bool ExtraRoll;
        public bool Finished;
        public bool Concluded;
    }

    private static void Walk(MatchState s, int id, int steps, EventRecorder? events)
    {
        var from = s.pathIndex[id];
        // Home is the last square: a walk never runs past it.
        var to = Math.Min(from + steps, BoardTopology.Home);
        s.Depart(id);
        s.pathIndex[id] = to;
        if (events?.Wants<PawnWalked>() == true) events.Add(new PawnWalked(id / Pawns, id % Pawns, from, to));
    }

    private static void ArriveAt(MatchState s, int id, ref MoveConclusion turn, EventRecorder? events)
    {
        var seat = id / Pawns;
        var index = s.pathIndex[id];
        if (index < 0)
            return;
        var square = s.SquareOfId(id);
        s.Arrive(id);
        // A joint's second pawn only stands on the square: its main pawn's arrival settled it.
        if (s.partner[id] >= 0 && !s.main[id])
            return;
        var split = false;
        if (BoardTopology.IsProtected(square))
        {
            if (s.partner[id] >= 0)
            {
                var other = s.partner[id];
                s.partner[id] = -1;
                s.partner[other] = -1;
                split = true;
                if (events?.Wants<JointSplit>() == true) events.Add(new JointSplit(seat, id % Pawns, other % Pawns));
            }
        }
        else
        {
            var here = Arrivals;
            s.CollectOn(square, here);
            // The pawns that were here before, latest first.
            for (var i = here.Count - 1; i >= 0; i--)
            {
                var other = here[i];
                if (other == id || s.arrival[other] == 0 || s.SquareOfId(other) != square)
                    continue;
                var otherSeat = other / Pawns;
                if (otherSeat == seat)
                {
                    // A pawn already in a joint is never taken into a second one.
                    if (s.JointsForm && s.partner[id] < 0 && s.partner[other] < 0)
                    {
                        s.partner[id] = other;
                        s.main[id] = true;
                        s.partner[other] = id;
                        s.main[other] = false;
                        if (events?.Wants<JointFormed>() == true) events.Add(new JointFormed(seat, id % Pawns, other % Pawns));
                    }
                }
                else
                {
                    var sameSeat = 0;
                    for (var q = 0; q < s.arrival.Length; q++)
                    {
                        if (q / Pawns == otherSeat && s.arrival[q] > 0 && s.SquareOfId(q) == square)
                            sameSeat++;
                    }
                    if (sameSeat == 1 || s.JointsForm)
                    {
                        turn.ExtraRoll = true;
                        if (!s.canEnterHome[seat])
                        {
                            s.canEnterHome[seat] = true;
                            if (s.HomeLocked)
                                if (events?.Wants<HomeLockLifted>() == true) events.Add(new HomeLockLifted(seat));
                        }
                        SendHome(s, other, seat, square, events);
                    }
                }
            }
        }
        if (index == BoardTopology.Home)
        {
            if (events?.Wants<PawnReachedHome>() == true) events.Add(new PawnReachedHome(seat, id % Pawns));
            if (PawnsRegisteredHome(s, seat) >= s.PawnsToFinish)
            {
                turn.Finished = true;
                turn.Concluded = true;
                return;
            }
            turn.ExtraRoll = true;
        }
        // After a split the former partner's arrival, as a single pawn's, decides the turn.
        if (!split)
            turn.Concluded = true;
    }

    // Pawns counted home as they arrive: a joint's partner walking home behind its main pawn is not yet there.
    private static int PawnsRegisteredHome(MatchState s, int seat)
    {
        var n = 0;
        for (var p = 0; p < Pawns; p++)
        {
            var id = MatchState.Id(seat, p);
            if (s.arrival[id] > 0 && s.pathIndex[id] == BoardTopology.Home)
                n++;
        }
        return n;
    }

    private static void SendHome(MatchState s, int id, int bySeat, int square, EventRecorder? events)
    {
        s.Depart(id);
        s.pathIndex[id] = -1;
        if (events?.Wants<PawnCaptured>() == true) events.Add(new PawnCaptured(id / Pawns, id % Pawns, bySeat, square));
        var other = s.partner[id];
        if (other >= 0)
        {
            s.partner[other] = -1;
            s.partner[id] = -1;
            s.Depart(other);
            s.pathIndex[other] = -1;
            if (events?.Wants<PawnCaptured>() == true) events.Add(new PawnCaptured(other / Pawns, other % Pawns, bySeat, square));
        }
    }

    // ---- turns, finishes, leaving -----------------------------------------------------------

    private static void PassTurn(MatchState s, EventRecorder? events)
    {
        AdvanceFrom(s, s.CurrentSeat);
        BeginTurn(s, events);
    }

    /// <summary>The next seat still playing after <paramref name="seat"/>, wrapping round; the seat itself comes last.</summary>
    private static void AdvanceFrom(MatchState s, int seat)
    {
        var n = s.SeatCount;
        for (var k = 1; k <= n; k++)
        {
            var next = (seat + k) % n;
            if (s.status[next] == SeatStatus.Playing)
            {
                s.CurrentSeat = next;
                return;
            }
        }
    }

    private static void BeginTurn(MatchState s, EventRecorder? events)
    {
        s.Phase = MatchPhase.AwaitingRoll;
        s.SixesInRow = 0;
        s.Roll = 0;
        s.offered = [];
        s.TurnNumber++;
        if (events?.Wants<TurnStarted>() == true) events.Add(new TurnStarted(s.CurrentSeat, s.TurnNumber));
        OpenHomeLocksIfFrozen(s, events);
    }

    /// <summary>
    /// Nobody has captured and every pawn that could still move waits before a locked home stretch:
    /// without opening the locks the match could never end. The check reads only the board, so every
    /// device (and the server) opens them at the same turn.
    /// </summary>
    private static void OpenHomeLocksIfFrozen(MatchState s, EventRecorder? events)
    {
        if (!BoardIsFrozen(s))
            return;
        Array.Fill(s.canEnterHome, true);
        if (events?.Wants<HomeLocksOpened>() == true) events.Add(new HomeLocksOpened());
    }

    /// <summary>
    /// Whether the board is frozen: a home lock is still closed, some seat still plays, and no seat
    /// still playing could move any pawn with any roll from 1 to 6. The next turn to begin opens every lock.
    /// </summary>
    public static bool BoardIsFrozen(MatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!state.HomeLocked || Array.TrueForAll(state.canEnterHome, open => open))
            return false;
        var scratch = Scratch;
        var anyPlaying = false;
        for (var seat = 0; seat < state.SeatCount; seat++)
        {
            if (state.status[seat] != SeatStatus.Playing)
                continue;
            anyPlaying = true;
            for (var p = 0; p < Pawns; p++)
            {
                for (var roll = 1; roll <= 6; roll++)
                {
                    if (CanMove(state, MatchState.Id(seat, p), roll, scratch))
                        return false;
                }
            }
        }
        return anyPlaying;
    }

    private static void Finish(MatchState s, int seat, EventRecorder? events)
    {
        s.status[seat] = SeatStatus.Finished;
        s.places = [.. s.places, seat];
        if (events?.Wants<SeatFinished>() == true) events.Add(new SeatFinished(seat, s.places.Length));
        if (s.PlayingCount >= 2)
        {
            PassTurn(s, events);
            return;
        }
        EndMatch(s, events);
    }

    private static void DoLeave(MatchState s, int seat, EventRecorder? events)
    {
        s.gone[seat] = true;
        if (s.status[seat] != SeatStatus.Playing)
        {
            // A finished seat keeps its place.
            if (events?.Wants<SeatLeft>() == true) events.Add(new SeatLeft(seat, []));
            return;
        }
        s.status[seat] = SeatStatus.Left;
        var sentHome = new List<int>(Pawns);
        for (var p = 0; p < Pawns; p++)
        {
            var id = MatchState.Id(seat, p);
            if (s.pathIndex[id] >= 0)
                sentHome.Add(p);
            s.Depart(id);
            s.pathIndex[id] = -1;
            s.partner[id] = -1;
        }
        if (events?.Wants<SeatLeft>() == true) events.Add(new SeatLeft(seat, sentHome));
        if (s.PlayingCount >= 2)
        {
            if (seat == s.CurrentSeat)
                PassTurn(s, events);
            return;
        }
        EndMatch(s, events);
    }

    /// <summary>At most one seat plays: it takes the next place and the match is over.</summary>
    private static void EndMatch(MatchState s, EventRecorder? events)
    {
        for (var seat = 0; seat < s.SeatCount; seat++)
        {
            if (s.status[seat] != SeatStatus.Playing)
                continue;
            s.status[seat] = SeatStatus.Finished;
            s.places = [.. s.places, seat];
            if (events?.Wants<SeatFinished>() == true) events.Add(new SeatFinished(seat, s.places.Length));
        }
        s.offered = [];
        s.Phase = MatchPhase.Ended;
        if (events?.Wants<MatchEnded>() == true) events.Add(new MatchEnded(s.places));
    }

    // ---- may this pawn move? ----------------------------------------------------------------

    private static bool CanMove(MatchState s, int id, int roll, List<int> scratch)
    {
        if (roll is < 1 or > 6)
            return false;
        var seat = id / Pawns;
        var p = s.pathIndex[id];
        if (p < 0)
            return roll == 6;
        var steps = roll;
        var inJoint = s.partner[id] >= 0;
        if (inJoint)
        {
            if (steps % 2 != 0)
                return false;
            steps /= 2;
        }
        const int L = BoardTopology.PathLength;
        if (p + steps < L)
        {
            var destination = s.Board.Square(seat, p + steps);
            // Exactly a joint on the destination: only a joint may land there, and only on another seat's.
            if (s.CountOn(destination) == 2 && s.FirstOn(destination) is var first && s.partner[first] >= 0)
                return inJoint && first / Pawns != seat;
        }
        // No pawn passes or lands on a square whose first pawn is in a joint.
        for (var i = 1; i <= steps && p + i < L; i++)
        {
            var q = s.Board.Square(seat, p + i);
            if (s.CountOn(q) >= 2 && s.partner[s.FirstOn(q)] >= 0)
                return false;
        }
        if (p == L - 1)
            return false;
        if (p + steps > L - 1)
            return false;
        if (p + steps >= BoardTopology.HomeStretch && s.HomeLocked && !s.canEnterHome[seat])
            return false;
        return true;
    }
}

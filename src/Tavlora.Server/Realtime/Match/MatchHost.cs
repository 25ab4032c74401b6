using Tavlora.Contracts.Match;
using Tavlora.Rules;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Realtime.Match;

/// <summary>
/// The match of one server-run room, beside its relay in the room's process: the only authority of the
/// match. Everything that changes it — intents of the room's members, joins and leaves from the room,
/// its one timer — runs under one lock, so there is one writer and one order; each decision becomes a
/// match event that the relay writes once and fans out to every member. Store work (bids at the start,
/// the event log, the settlement) runs off that lock and never delays an event.
/// </summary>
internal sealed partial class MatchHost
{
    private readonly Lock gate = new();
    private readonly MatchServices services;
    private readonly RoomRelay relay;
    private readonly Action closeRoom;
    private readonly byte[] serverSeed;
    private readonly List<Candidate> present = new(4);
    private readonly MatchEventLog log = new();
    private readonly ITimer timer;
    private readonly List<(int Code, string Payload)> decided = new(4);
    private int deciding;
    private Seat[] seats = [];
    // The match is played in place (no new state per action); `state` is the player's live state.
    private MatchPlayer? play;
    private readonly List<MatchEvent> stepEvents = new(8);
    // The only kinds of event Publish reads: the rules make no others (a move's walk, its offers, ...).
    private static readonly IReadOnlySet<Type> PublishedEvents = System.Collections.Frozen.FrozenSet.ToFrozenSet(
        [typeof(PawnMoved), typeof(TimedOut), typeof(TurnStarted), typeof(RollAgain), typeof(SeatFinished), typeof(Tavlora.Rules.SeatLeft)]);
    private MatchState? state;
    private string joinedSeeds = "";
    private Phase phase = Phase.Waiting;
    private Due due;
    private long dueAtMs;
    // The first seat, drawn at the start.
    private int current;
    private int rolls;
    private int turns;
    private int persisted;
    // The match's row exists (its bids are taken): only then may its log be written.
    private bool recorded;

    public MatchHost(MatchServices services, RoomRelay relay, string room, MatchTable table, Action closeRoom)
    {
        this.services = services;
        this.relay = relay;
        this.closeRoom = closeRoom;
        Room = room;
        Table = table;
        MatchId = Guid.NewGuid().ToString("N");
        serverSeed = MatchDice.NewServerSeed();
        Commitment = MatchDice.Commitment(serverSeed);
        timer = services.Time.CreateTimer(static state => ((MatchHost)state!).OnTimer(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public string MatchId { get; }

    public string Room { get; }

    public MatchTable Table { get; }

    /// <summary>The published dice commitment (the room's "dc").</summary>
    public string Commitment { get; }

    /// <summary>Whether a player may still enter the room for a seat.</summary>
    public bool TakesPlayers
    {
        get
        {
            lock (gate)
            {
                return phase == Phase.Waiting;
            }
        }
    }

    /// <summary>Whether the match is over (settled or being settled).</summary>
    public bool IsOver
    {
        get
        {
            lock (gate)
            {
                return phase is Phase.Ended or Phase.Aborted;
            }
        }
    }

    // ---- the room's notices

    /// <summary>A player entered the room.</summary>
    public void Joined(int actor, string playerId)
    {
        lock (gate)
        {
            if (phase != Phase.Waiting)
            {
                return;
            }
            present.Add(new Candidate(actor, playerId));
            if (present.Count >= Table.MaxSeats)
            {
                DecideStart();
            }
            else if (!Table.IsPrivate)
            {
                Arm(Due.BotFill, services.Options.MatchBotFillSeconds);
            }
        }
    }

    /// <summary>
    /// A player left the room: by choice (<paramref name="lost"/> false), the seat is out at once; a lost
    /// connection keeps the seat, which plays on by time-outs until it is removed by them.
    /// </summary>
    public void Left(int actor, bool lost)
    {
        lock (gate)
        {
            using var decision = Decide();
            switch (phase)
            {
                case Phase.Waiting or Phase.Seeding:
                    present.RemoveAll(c => c.Actor == actor);
                    phase = Phase.Waiting;
                    if (present.Count == 0)
                    {
                        Disarm();
                    }
                    else if (!Table.IsPrivate)
                    {
                        Arm(Due.BotFill, services.Options.MatchBotFillSeconds);
                    }
                    break;
                case Phase.Starting or Phase.Playing:
                    var seat = SeatOf(actor);
                    if (seat < 0)
                    {
                        return;
                    }
                    seats[seat].Actor = 0;
                    // A leave while the bids are taken applies once the match is under way.
                    seats[seat].LeaveWanted = !lost;
                    if (phase == Phase.Playing && !lost)
                    {
                        RemoveSeat(seat);
                    }
                    break;
            }
        }
    }

    // ---- intents

    /// <summary>
    /// An intent of the room member <paramref name="actor"/>; null when taken, otherwise why it was
    /// refused (the match is unchanged; the caller tells that device alone and counts a violation).
    /// <paramref name="number"/> is the payload when it is an int, <paramref name="text"/> when a string.
    /// </summary>
    public string? Intent(int actor, int code, int? number, string? text)
    {
        lock (gate)
        {
            using var decision = Decide();
            switch (code)
            {
                case MatchWire.ReadyToPlay:
                    return null;
                case MatchWire.Seed:
                    return TakeSeed(actor, text);
                case MatchWire.BeginPrivateGame:
                    if (!Table.IsPrivate || phase != Phase.Waiting || present.Count == 0 || present[0].Actor != actor)
                        return "Only the host of a private room that has not started may start it.";
                    if (present.Count < 2)
                        return "A private match needs at least two players.";
                    DecideStart();
                    return null;
                case MatchWire.DiceRoll:
                    if (MySeatToPlay(actor) is { } refusal)
                        return refusal;
                    if (state!.Phase != MatchPhase.AwaitingRoll)
                        return "The dice of this turn is already rolled.";
                    RollFor(state.CurrentSeat);
                    return null;
                case MatchWire.PawnMove:
                    if (MySeatToPlay(actor) is { } notMine)
                        return notMine;
                    if (number is not { } pawn)
                        return "A move names a pawn by its index (an int 0 to 3).";
                    var move = MatchActions.Move(state!.CurrentSeat, pawn);
                    if (MatchRules.Check(state, move) is { } illegal)
                        return "That move is not allowed: " + illegal + ".";
                    Act(move);
                    return null;
                case MatchWire.SendChatMessage or MatchWire.SendChatEmojiMessage:
                    return Relay(actor, code, text, text is null ? -1 : text.LastIndexOf(';') + 1, -1);
                case MatchWire.AddFriend:
                    return Relay(actor, code, text, 0, text?.IndexOf(';') ?? -1);
                default:
                    return "Event " + code + " is decided by the server in a server-run room.";
            }
        }
    }

    // Chat, emoji and friend requests are relayed once the sender's id in them is its own.
    private string? Relay(int actor, int code, string? text, int idStart, int idEnd)
    {
        var sender = present.Find(c => c.Actor == actor)?.PlayerId ?? (SeatOf(actor) is var s and >= 0 ? seats[s].PlayerId : null);
        if (text is null || sender is null || idStart < 0)
            return "This message needs a text payload from a player of the room.";
        var id = idEnd < 0 ? text.AsSpan(idStart) : text.AsSpan(idStart, idEnd - idStart);
        if (!id.SequenceEqual(sender))
            return "A message may carry only its sender's own id.";
        relay.Event(actor, code, text);
        return null;
    }

    private string? MySeatToPlay(int actor)
    {
        if (phase != Phase.Playing)
            return "The match is not under way.";
        var seat = SeatOf(actor);
        if (seat < 0)
            return "You have no seat in this match.";
        if (seat != state!.CurrentSeat)
            return "It is not your turn.";
        return null;
    }

    private string? TakeSeed(int actor, string? text)
    {
        if (phase is not (Phase.Waiting or Phase.Seeding))
            return "Seeds are taken before the start only.";
        var candidate = present.Find(c => c.Actor == actor);
        if (candidate is null)
            return "You have no seat in this room.";
        if (candidate.Seed is not null)
            return "Your seed is already taken.";
        if (!MatchDice.IsDeviceSeed(text))
            return "A seed is 16 to 64 lower-case hex digits.";
        candidate.Seed = text;
        if (phase == Phase.Seeding && present.TrueForAll(c => c.Seed is not null))
        {
            BeginStart();
        }
        return null;
    }

    // ---- the start

    // The room is complete (or its host started it): the start waits a moment for seeds still on their way.
    private void DecideStart()
    {
        if (present.TrueForAll(c => c.Seed is not null))
        {
            BeginStart();
            return;
        }
        phase = Phase.Seeding;
        Arm(Due.Seeds, services.Options.MatchSeedWaitSeconds);
    }

    private void BeginStart()
    {
        Disarm();
        phase = Phase.Starting;
        var list = new List<Seat>(Table.MaxSeats);
        foreach (var c in present)
        {
            list.Add(new Seat(c.PlayerId, c.Actor, bot: false, c.Seed ?? ""));
        }
        if (!Table.IsPrivate)
        {
            for (var bot = 1; list.Count < Table.MaxSeats; bot++)
            {
                list.Add(new Seat("_BOT" + bot, 0, bot: true, ""));
            }
        }
        // Seats in the order of their ids, the same order every device has always used.
        list.Sort((a, b) => string.CompareOrdinal(a.PlayerId, b.PlayerId));
        seats = [.. list];
        joinedSeeds = MatchDice.JoinSeeds(seats.Select(s => s.Seed));
        current = MatchDice.FirstSeat(serverSeed, joinedSeeds, seats.Length);
        closeRoom();
        var start = new MatchStartRow(MatchId, Room, services.Node, Table.Mode, Table.Kind, Table.Bid, Commitment, Convert.ToHexStringLower(serverSeed), current,
            [.. seats.Select((s, i) => new MatchSeatStart(i, s.PlayerId, s.Bot, s.Seed))]);
        services.Charge(this, start);
    }

    /// <summary>The bids are taken (or refused for some players): the match begins, or the start is decided again.</summary>
    internal void Charged(MatchStartOutcome outcome)
    {
        lock (gate)
        {
            using var decision = Decide();
            if (phase != Phase.Starting)
            {
                return;
            }
            if (!outcome.Started)
            {
                // Players who cannot pay lose their seat before the match: bots take it in a public room.
                var removed = 0;
                foreach (var id in outcome.Short)
                {
                    if (present.Find(c => c.PlayerId == id) is { } unpaid)
                    {
                        present.Remove(unpaid);
                        removed++;
                        relay.SendTo(unpaid.Actor, MatchFrames.Refusal("Your balance does not cover the bid of this match; you have no seat."));
                    }
                }
                phase = Phase.Waiting;
                if (removed == 0)
                {
                    // Nobody to take out (the refusal named no player of the room): no match, nobody charged.
                    services.Log.LogWarning("Match {Match} of room {Room} could not take its bids; not started", MatchId, Room);
                    phase = Phase.Aborted;
                    relay.ServerEvent(MatchWire.MatchAborted, "The bids could not be taken; nobody was charged.");
                    return;
                }
                if (Table.IsPrivate ? present.Count >= 2 : present.Count > 0)
                {
                    BeginStart();
                }
                return;
            }
            phase = Phase.Playing;
            recorded = true;
            Emit(MatchWire.StartGame, MatchWire.Start(new MatchStartInfo(MatchId, Table.Mode, Table.Kind, Table.Bid,
                [.. seats.Select(s => s.PlayerId)], current, [.. seats.Select(s => s.Seed)], (int)Math.Round(services.Options.MatchTurnSeconds))));
            services.Log.LogInformation("Match {Match} of room {Room} started: {Seats}", MatchId, Room, string.Join(",", seats.Select(s => s.PlayerId)));
            Begin();
            // Leaves that came while the bids were taken apply now, in the match's order.
            for (var i = 0; i < seats.Length; i++)
            {
                if (seats[i].LeaveWanted)
                {
                    RemoveSeat(i);
                }
            }
        }
    }

    // ---- play: every change is an action of the rules core

    private void Begin()
    {
        var step = MatchRules.Start(MatchSetup.Standard(seats.Length, ModeOf(Table.Mode), current, [.. seats.Select(s => s.Bot)]));
        play = new MatchPlayer(step.State);
        state = play.Live;
        Publish(step.Events, null);
        Continue();
    }

    // Applies an action the host chose or checked, sends what it decided, and goes on to the next wait.
    private void Act(MatchAction action)
    {
        // The events of this action are published before the next one (in Continue) reuses the list.
        stepEvents.Clear();
        if (!play!.TryStep(action, stepEvents, PublishedEvents, out var illegal))
        {
            throw new IllegalActionException(illegal!);
        }
        Publish(stepEvents, action);
        Continue();
    }

    // What happens next without anyone's word: the turn passes, a forced move is made, a bot plays, or
    // the countdown of the seat to play starts.
    private void Continue()
    {
        while (state is { IsOver: false } s)
        {
            if (s.Phase == MatchPhase.TurnOver)
            {
                Act(MatchActions.EndTurn(s.CurrentSeat));
                return;
            }
            if (s.Phase == MatchPhase.AwaitingMove && MatchRules.ForcedMove(s) is { } forced)
            {
                Act(MatchActions.Move(s.CurrentSeat, forced));
                return;
            }
            if (s.IsBot(s.CurrentSeat))
            {
                if (s.Phase == MatchPhase.AwaitingMove)
                {
                    Act(MatchActions.Move(s.CurrentSeat, Bot.ChoosePawn(s)));
                    return;
                }
                // Once no player's seat plays on, nothing waits for the bots.
                Arm(Due.Bot, HumansPlaying(s) ? services.Options.MatchBotDelaySeconds : 0);
                return;
            }
            Arm(Due.Countdown, services.Options.MatchTurnSeconds);
            return;
        }
        if (state is { IsOver: true })
        {
            End();
        }
    }

    private bool HumansPlaying(MatchState s)
    {
        for (var seat = 0; seat < s.SeatCount; seat++)
        {
            if (!s.IsBot(seat) && s.Status(seat) == SeatStatus.Playing)
            {
                return true;
            }
        }
        return false;
    }

    private int NextRoll()
    {
        rolls++;
        return MatchDice.Roll(serverSeed, joinedSeeds, rolls);
    }

    private void RollFor(int seat) => Act(MatchActions.Roll(seat, NextRoll()));

    private void Expired()
    {
        var s = state!;
        var seat = s.CurrentSeat;
        // A roll is drawn only when the time-out rolls: the fourth one takes the seat out instead.
        int? roll = s.Phase == MatchPhase.AwaitingRoll && s.TimeOuts(seat) < MatchRules.MaxTimeOuts ? NextRoll() : null;
        Act(new TimeOutAction(seat, roll));
    }

    private void RemoveSeat(int seat)
    {
        if (state is { IsOver: false } s && !s.HasLeft(seat))
        {
            Act(new LeaveAction(seat));
        }
    }

    // The wire carries the actions (and, for people, the turns, finishes and leaves they caused); a
    // device replays the actions through the same rules and reaches the same states.
    private void Publish(IReadOnlyList<MatchEvent> events, MatchAction? action)
    {
        switch (action)
        {
            case RollAction roll:
                Emit(MatchWire.DiceRoll, MatchWire.Roll(roll.Value, roll.Seat, rolls));
                break;
            case MoveAction move:
                Emit(MatchWire.PawnMove, MatchWire.Move(move.Pawn, move.Seat, LastRoll(events)));
                break;
            case TimeOutAction timeOut:
                var count = events.OfType<TimedOut>().FirstOrDefault()?.Count ?? state!.TimeOuts(timeOut.Seat);
                Emit(MatchWire.AutoPlay, MatchWire.Auto(timeOut.Seat, count, timeOut.Roll ?? 0, timeOut.Roll is null ? 0 : rolls));
                break;
            case LeaveAction leave:
                Emit(MatchWire.SeatLeft, MatchWire.Left(leave.Seat, MatchWire.LeftByChoice));
                break;
        }
        // Indexed, not foreach: an enumerator of the list interface would be garbage on every action.
        for (var i = 0; i < events.Count; i++)
        {
            switch (events[i])
            {
                case TurnStarted turn:
                    turns = turn.Number;
                    Emit(MatchWire.Turn, MatchWire.TurnOf(turn.Seat, state!.IsBot(turn.Seat) ? 0 : (int)(services.Options.MatchTurnSeconds * 1000)));
                    break;
                case RollAgain again:
                    Emit(MatchWire.Turn, MatchWire.TurnOf(again.Seat, state!.IsBot(again.Seat) ? 0 : (int)(services.Options.MatchTurnSeconds * 1000)));
                    break;
                case SeatFinished finished:
                    Emit(MatchWire.FinishedGame, MatchWire.Finished(seats[finished.Seat].PlayerId, finished.Place));
                    break;
                case Tavlora.Rules.SeatLeft left when action is TimeOutAction:
                    Emit(MatchWire.SeatLeft, MatchWire.Left(left.Seat, MatchWire.LeftByTimeouts));
                    break;
            }
        }
    }

    private static int LastRoll(IReadOnlyList<MatchEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i] is PawnMoved moved)
            {
                return moved.Roll;
            }
        }
        return 0;
    }

    private static MatchMode ModeOf(string mode) => mode switch
    {
        "Master" => MatchMode.Master,
        "Quick" => MatchMode.Quick,
        _ => MatchMode.Classic,
    };

    // ---- the end

    private void End()
    {
        Disarm();
        timer.Dispose();
        phase = Phase.Ended;
        var s = state!;
        var table = Table.TableIndex;
        var places = new List<string>(s.Places.Count);
        var prizes = new List<int>(s.Places.Count);
        for (var i = 0; i < s.Places.Count; i++)
        {
            var seat = s.Places[i];
            places.Add(seats[seat].PlayerId);
            prizes.Add(seats[seat].Bot ? 0 : Payout.ForPlace(table, seats.Length, i + 1));
        }
        var settled = new List<(int Seat, int? Place, int Prize)>(seats.Length);
        for (var seat = 0; seat < seats.Length; seat++)
        {
            var place = s.PlaceOf(seat);
            settled.Add((seat, place == 0 ? null : place, place == 0 ? 0 : prizes[place - 1]));
        }
        var seedHex = Convert.ToHexStringLower(serverSeed);
        var endPayload = MatchWire.End(places, prizes, seedHex);
        log.Add(MatchWire.MatchEnd, endPayload);
        var record = new MatchRecord(MatchRecord.CurrentFormat, MatchId, Table.Mode, Table.Kind, Table.Bid, [.. seats.Select(x => x.PlayerId)],
            MatchDice.FirstSeat(serverSeed, joinedSeeds, seats.Length), Commitment, seedHex, [.. seats.Select(x => x.Seed)], [.. log], places, prizes);
        services.Log.LogInformation("Match {Match} of room {Room} ended: {Places}", MatchId, Room, string.Join(",", places));
        services.Settle(this, new MatchSettlement(MatchId, settled, turns, record, Payout.Commission(table, seats.Length)), endPayload);
    }

    /// <summary>The settlement is kept: the end goes out to every device, with the revealed seed.</summary>
    internal void Settled(string endPayload)
    {
        lock (gate)
        {
            relay.ServerEvent(MatchWire.MatchEnd, endPayload);
        }
        Over?.Invoke();
    }

    /// <summary>The room emptied: a match that never started goes with it (one under way plays on and settles).</summary>
    public void RoomClosed()
    {
        lock (gate)
        {
            if (phase is not (Phase.Waiting or Phase.Seeding))
            {
                return;
            }
            phase = Phase.Aborted;
            Disarm();
            timer.Dispose();
        }
        services.Forget(this);
    }

    /// <summary>The match cannot go on (the server stops): every bid goes back and every device is told.</summary>
    public void Abort(string reason)
    {
        lock (gate)
        {
            if (phase is Phase.Ended or Phase.Aborted)
            {
                return;
            }
            var started = phase is Phase.Starting or Phase.Playing;
            phase = Phase.Aborted;
            Disarm();
            timer.Dispose();
            if (started)
            {
                Emit(MatchWire.MatchAborted, reason);
                services.Refund(MatchId, reason);
            }
        }
        Over?.Invoke();
    }

    // ---- events and the timer

    // Every decision: into the log, and once to every member. The log reaches the store in batches of
    // every match of the server together (see MatchServices), never on the way of an event.
    private void Emit(int code, string payload)
    {
        log.Add(code, payload);
        if (deciding > 0)
        {
            decided.Add((code, payload));
        }
        else
        {
            relay.ServerEvent(code, payload);
        }
    }

    // The events of one decision (an intent, a time-out, a leave, the start) go out together when it
    // ends, so that each device gets them in one write rather than one each (RoomRelay.ServerEvents).
    // Taken under the gate, for the rest of the locked block.
    private Decision Decide()
    {
        deciding++;
        return new Decision(this);
    }

    private void EndDecision()
    {
        if (--deciding > 0 || decided.Count == 0)
        {
            return;
        }
        try
        {
            relay.ServerEvents(decided);
        }
        finally
        {
            decided.Clear();
        }
    }

    private readonly ref struct Decision(MatchHost host)
    {
        public void Dispose() => host.EndDecision();
    }

    /// <summary>The events not yet handed to the store, from the sequence number they start at; null when there are none (or no match row yet).</summary>
    internal MatchLogBatch? TakeUnwritten()
    {
        lock (gate)
        {
            if (persisted == log.Count || !recorded)
            {
                return null;
            }
            var batch = new MatchLogBatch(MatchId, persisted + 1, log.Slice(persisted, log.Count - persisted));
            persisted = log.Count;
            return batch;
        }
    }

    private void Arm(Due what, double seconds)
    {
        due = what;
        dueAtMs = services.Time.GetTimestamp() * 1000 / services.Time.TimestampFrequency + (long)(seconds * 1000);
        timer.Change(TimeSpan.FromSeconds(seconds), Timeout.InfiniteTimeSpan);
    }

    private void Disarm()
    {
        due = Due.None;
        timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    private void OnTimer()
    {
        lock (gate)
        {
            using var decision = Decide();
            var now = services.Time.GetTimestamp() * 1000 / services.Time.TimestampFrequency;
            if (due == Due.None)
            {
                return;
            }
            if (now < dueAtMs)
            {
                // Early (a callback of a timer re-armed meanwhile, or the timer's own grain): wait the rest.
                timer.Change(TimeSpan.FromMilliseconds(dueAtMs - now), Timeout.InfiniteTimeSpan);
                return;
            }
            var what = due;
            due = Due.None;
            switch (what)
            {
                case Due.BotFill when phase == Phase.Waiting && present.Count > 0:
                    DecideStart();
                    break;
                case Due.Seeds when phase == Phase.Seeding:
                    BeginStart();
                    break;
                case Due.Bot when phase == Phase.Playing && state is { Phase: MatchPhase.AwaitingRoll } s && s.IsBot(s.CurrentSeat):
                    RollFor(s.CurrentSeat);
                    break;
                case Due.Countdown when phase == Phase.Playing:
                    Expired();
                    break;
            }
        }
    }

    private int SeatOf(int actor)
    {
        if (actor == 0)
        {
            return -1;
        }
        for (var i = 0; i < seats.Length; i++)
        {
            if (seats[i].Actor == actor)
            {
                return i;
            }
        }
        return -1;
    }

    private enum Phase
    {
        Waiting,
        Seeding,
        Starting,
        Playing,
        Ended,
        Aborted,
    }

    private enum Due
    {
        None,
        BotFill,
        Seeds,
        Bot,
        Countdown,
    }

    private sealed class Candidate(int actor, string playerId)
    {
        public int Actor { get; } = actor;

        public string PlayerId { get; } = playerId;

        public string? Seed { get; set; }
    }

    private sealed class Seat(string playerId, int actor, bool bot, string seed)
    {
        public string PlayerId { get; } = playerId;

        /// <summary>The room member playing it; 0 for a bot, or once the player's connection went.</summary>
        public int Actor { get; set; } = actor;

        public bool Bot { get; } = bot;

        public string Seed { get; } = seed;

        /// <summary>The player asked to leave while the bids were taken; the seat leaves once the match is under way.</summary>
        public bool LeaveWanted { get; set; }
    }
}

/// <summary>Events of one match's log, from sequence number <see cref="FirstSeq"/> on.</summary>
public sealed record MatchLogBatch(string MatchId, int FirstSeq, IReadOnlyList<MatchEventEntry> Events);

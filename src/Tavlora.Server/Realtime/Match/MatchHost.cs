using Tavlora.Contracts.Match;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Realtime.Match;

/// <summary>
/// The match of one server-run room, beside its relay in the room's process: the only authority of the
/// match. Everything that changes it — intents of the room's members, joins and leaves from the room,
/// its one timer — runs under one lock, so there is one writer and one order; each decision becomes a
/// match event that the relay writes once and fans out to every member. Store work (bids at the start,
/// the event log, the settlement) runs off that lock and never delays an event.
/// </summary>
internal sealed class MatchHost
{
    private readonly Lock gate = new();
    private readonly MatchServices services;
    private readonly RoomRelay relay;
    private readonly Action closeRoom;
    private readonly byte[] serverSeed;
    private readonly List<Candidate> present = new(4);
    private readonly List<MatchEventEntry> log = new(256);
    private readonly List<int> finishOrder = new(4);
    private readonly int[] legal = new int[4];
    private readonly ITimer timer;
    private Seat[] seats = [];
    private IMatchRules? rules;
    private string joinedSeeds = "";
    private Phase phase = Phase.Waiting;
    private Step step;
    private Due due;
    private long dueAtMs;
    private int current;
    private int roll;
    private int rolls;
    private int legalCount;
    private int turns;
    private int persisted;
    private bool flushing;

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
                        RemoveSeat(seat, MatchWire.LeftByChoice);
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
                    if (step != Step.AwaitRoll)
                        return "The dice of this turn is already rolled.";
                    Roll();
                    return null;
                case MatchWire.PawnMove:
                    if (MySeatToPlay(actor) is { } notMine)
                        return notMine;
                    if (step != Step.AwaitMove)
                        return "Roll first; a pawn is chosen for a roll.";
                    if (number is not { } pawn)
                        return "A move names a pawn by its index (an int 0 to 3).";
                    if (legal.AsSpan(0, legalCount).IndexOf(pawn) < 0)
                        return "Pawn " + pawn + " cannot move by " + roll + ".";
                    Move(pawn);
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
        if (seat != current)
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
            if (phase != Phase.Starting)
            {
                return;
            }
            if (!outcome.Started)
            {
                // Players who cannot pay lose their seat before the match: bots take it in a public room.
                foreach (var id in outcome.Short)
                {
                    if (present.Find(c => c.PlayerId == id) is { } unpaid)
                    {
                        present.Remove(unpaid);
                        relay.SendTo(unpaid.Actor, MatchFrames.Refusal("Your balance does not cover the bid of this match; you have no seat."));
                    }
                }
                phase = Phase.Waiting;
                if (Table.IsPrivate ? present.Count >= 2 : present.Count > 0)
                {
                    BeginStart();
                }
                return;
            }
            phase = Phase.Playing;
            rules = services.Rules(Table.Mode, seats.Length);
            Emit(MatchWire.StartGame, MatchWire.Start(new MatchStartInfo(MatchId, Table.Mode, Table.Kind, Table.Bid,
                [.. seats.Select(s => s.PlayerId)], current, [.. seats.Select(s => s.Seed)], (int)Math.Round(services.Options.MatchTurnSeconds))));
            services.Log.LogInformation("Match {Match} of room {Room} started: {Seats}", MatchId, Room, string.Join(",", seats.Select(s => s.PlayerId)));
            // Leaves that came while the bids were taken apply now, in the match's order.
            for (var i = 0; i < seats.Length; i++)
            {
                if (seats[i].LeaveWanted && phase == Phase.Playing)
                {
                    RemoveSeat(i, MatchWire.LeftByChoice);
                }
            }
            if (phase == Phase.Playing)
            {
                if (!seats[current].Active)
                {
                    current = NextActive(current);
                }
                StartTurn();
            }
        }
    }

    // ---- turns

    private void StartTurn()
    {
        turns++;
        step = Step.AwaitRoll;
        var ms = (int)(services.Options.MatchTurnSeconds * 1000);
        Emit(MatchWire.Turn, MatchWire.TurnOf(current, ms));
        if (seats[current].Bot)
        {
            Arm(Due.Bot, services.Options.MatchBotDelaySeconds);
        }
        else
        {
            Arm(Due.Countdown, services.Options.MatchTurnSeconds);
        }
    }

    // The seat's roll; a bot, an expired countdown or a single legal pawn moves at once.
    private void Roll(bool chooseNow = false)
    {
        rolls++;
        roll = MatchDice.Roll(serverSeed, joinedSeeds, rolls);
        Emit(MatchWire.DiceRoll, MatchWire.Roll(roll, current, rolls));
        legalCount = rules!.LegalPawns(current, roll, legal);
        if (legalCount == 0)
        {
            if (rules.NoMove(current, roll))
                StartTurn();
            else
                NextTurn();
            return;
        }
        if (legalCount == 1 || chooseNow || seats[current].Bot)
        {
            Move(legalCount == 1 ? legal[0] : rules.ChoosePawn(current, roll, legal.AsSpan(0, legalCount)));
            return;
        }
        step = Step.AwaitMove;
        Arm(Due.Countdown, services.Options.MatchTurnSeconds);
    }

    private void Move(int pawn)
    {
        var result = rules!.Move(current, pawn, roll);
        Emit(MatchWire.PawnMove, MatchWire.Move(pawn, current, result.Steps));
        if (result.Finished)
        {
            finishOrder.Add(current);
            seats[current].Finished = true;
            Emit(MatchWire.FinishedGame, MatchWire.Finished(seats[current].PlayerId, finishOrder.Count));
            if (!EndIfDecided())
            {
                NextTurn();
            }
            return;
        }
        if (result.RollAgain)
            StartTurn();
        else
            NextTurn();
    }

    private void NextTurn()
    {
        if (EndIfDecided())
        {
            return;
        }
        current = NextActive(current);
        StartTurn();
    }

    private int NextActive(int from)
    {
        for (var k = 1; k <= seats.Length; k++)
        {
            var seat = (from + k) % seats.Length;
            if (seats[seat].Active)
            {
                return seat;
            }
        }
        return from;
    }

    private void Expired()
    {
        var seat = current;
        seats[seat].Timeouts++;
        if (seats[seat].Timeouts > services.Options.MatchTimeoutsAllowed)
        {
            RemoveSeat(seat, MatchWire.LeftByTimeouts);
            return;
        }
        Emit(MatchWire.AutoPlay, MatchWire.Auto(seat, seats[seat].Timeouts));
        if (step == Step.AwaitRoll)
        {
            Roll(chooseNow: true);
            return;
        }
        Move(rules!.ChoosePawn(current, roll, legal.AsSpan(0, legalCount)));
    }

    private void RemoveSeat(int seat, string reason)
    {
        if (seats[seat].Left)
        {
            return;
        }
        var wasActive = seats[seat].Active;
        seats[seat].Left = true;
        seats[seat].Actor = 0;
        if (!wasActive)
        {
            // A finished seat keeps its place; nothing of the match changes.
            return;
        }
        rules!.Remove(seat);
        Emit(MatchWire.SeatLeft, MatchWire.Left(seat, reason));
        if (EndIfDecided())
        {
            return;
        }
        if (seat == current)
        {
            current = NextActive(current);
            StartTurn();
        }
    }

    // ---- the end

    // The match ends when at most one seat plays on, or when no player who could still win coins plays.
    private bool EndIfDecided()
    {
        var active = 0;
        var humansActive = 0;
        foreach (var s in seats)
        {
            if (s.Active)
            {
                active++;
                humansActive += s.Bot ? 0 : 1;
            }
        }
        if (active > 1 && humansActive > 0)
        {
            return false;
        }
        Disarm();
        phase = Phase.Ended;
        if (active == 1)
        {
            // The last one playing takes the next place.
            var last = Array.FindIndex(seats, s => s.Active);
            finishOrder.Add(last);
            seats[last].Finished = true;
        }
        var (first, second) = Table.Prizes(seats.Length);
        var places = new List<string>(finishOrder.Count);
        var prizes = new List<int>(finishOrder.Count);
        var settled = new List<(int Seat, int? Place, int Prize)>(seats.Length);
        for (var i = 0; i < finishOrder.Count; i++)
        {
            var seat = finishOrder[i];
            var prize = seats[seat].Bot ? 0 : i == 0 ? first : i == 1 ? second : 0;
            places.Add(seats[seat].PlayerId);
            prizes.Add(prize);
        }
        for (var seat = 0; seat < seats.Length; seat++)
        {
            var place = finishOrder.IndexOf(seat);
            settled.Add((seat, place < 0 ? null : place + 1, place < 0 ? 0 : prizes[place]));
        }
        var seedHex = Convert.ToHexStringLower(serverSeed);
        var endPayload = MatchWire.End(places, prizes, seedHex);
        log.Add(new MatchEventEntry(MatchWire.MatchEnd, endPayload));
        var record = new MatchRecord(MatchRecord.CurrentFormat, MatchId, Table.Mode, Table.Kind, Table.Bid, [.. seats.Select(s => s.PlayerId)],
            MatchDice.FirstSeat(serverSeed, joinedSeeds, seats.Length), Commitment, seedHex, [.. seats.Select(s => s.Seed)], [.. log], places, prizes);
        services.Log.LogInformation("Match {Match} of room {Room} ended: {Places}", MatchId, Room, string.Join(",", places));
        services.Settle(this, new MatchSettlement(MatchId, settled, turns, record), endPayload);
        return true;
    }

    /// <summary>The settlement is kept: the end goes out to every device, with the revealed seed.</summary>
    internal void Settled(string endPayload)
    {
        lock (gate)
        {
            relay.ServerEvent(MatchWire.MatchEnd, endPayload);
            FlushLog();
        }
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
            if (started)
            {
                Emit(MatchWire.MatchAborted, reason);
                services.Refund(MatchId, reason);
            }
        }
    }

    // ---- events and the timer

    // Every decision: into the log, and once to every member.
    private void Emit(int code, string payload)
    {
        log.Add(new MatchEventEntry(code, payload));
        relay.ServerEvent(code, payload);
        FlushLog();
    }

    private void FlushLog()
    {
        if (flushing || persisted == log.Count || phase is Phase.Waiting or Phase.Seeding or Phase.Starting)
        {
            return;
        }
        flushing = true;
        var from = persisted;
        var batch = log.GetRange(from, log.Count - from);
        persisted = log.Count;
        services.AppendLog(this, MatchId, from + 1, batch);
    }

    /// <summary>A batch of the log is kept (or given up after retries): the next one may go.</summary>
    internal void LogWritten()
    {
        lock (gate)
        {
            flushing = false;
            FlushLog();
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
            var now = services.Time.GetTimestamp() * 1000 / services.Time.TimestampFrequency;
            if (due == Due.None || now + 1 < dueAtMs)
            {
                // A callback of a timer re-armed meanwhile: the newer time stands.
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
                case Due.Bot when phase == Phase.Playing && seats[current].Bot && step == Step.AwaitRoll:
                    Roll();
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

    private enum Step
    {
        AwaitRoll,
        AwaitMove,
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

        public bool Finished { get; set; }

        public bool Left { get; set; }

        public bool LeaveWanted { get; set; }

        public int Timeouts { get; set; }

        public bool Active => !Finished && !Left;
    }
}

namespace Tavlora.Rules;

/// <summary>The rule set of a match; the values are those the rooms and the wire use.</summary>
public enum MatchMode
{
    /// <summary>No joints, no home lock; four pawns home finish a seat.</summary>
    Classic = 0,

    /// <summary>Joints form; the home stretch opens at a seat's first capture; four pawns home.</summary>
    Master = 1,

    /// <summary>No joints; the home lock as in Master; the first pawn home finishes a seat.</summary>
    Quick = 2,
}

/// <summary>Where a seat is in the match.</summary>
public enum SeatStatus
{
    Playing,
    Finished,

    /// <summary>Left before finishing: takes no more turns and gets no place.</summary>
    Left,
}

/// <summary>What the match waits for.</summary>
public enum MatchPhase
{
    /// <summary>The current seat rolls.</summary>
    AwaitingRoll,

    /// <summary>The current seat chooses one of <see cref="MatchState.Offered"/> to move with <see cref="MatchState.Roll"/>.</summary>
    AwaitingMove,

    /// <summary>The current seat's turn is over; <see cref="EndTurnAction"/> passes it on.</summary>
    TurnOver,

    /// <summary>The match has ended.</summary>
    Ended,
}

/// <summary>How a match is set up: the board, the rules, which seats are bots and who plays first.</summary>
public sealed record MatchSetup(BoardTopology Board, MatchMode Mode, IReadOnlyList<bool> Bots, int FirstSeat)
{
    /// <summary>A match of <paramref name="seats"/> seats on the standard board.</summary>
    public static MatchSetup Standard(int seats, MatchMode mode, int firstSeat, IReadOnlyList<bool>? bots = null) =>
        new(BoardTopology.Standard(seats), mode, bots ?? new bool[seats], firstSeat);
}

/// <summary>
/// The whole state of a match, seat-indexed and immutable: every change is a new state made by
/// <see cref="MatchRules.Apply"/>. Pawns are numbered 0 to 3 within their seat. Pawns standing on one
/// square keep the order in which they arrived there, since the rules look at the first arrival
/// (a joint is recognised by it) and captures take the latest arrivals first.
/// </summary>
public sealed class MatchState
{
    internal const int PawnsPerSeat = 4;

    internal int[] pathIndex;
    internal int[] partner;
    internal bool[] main;

    // Arrival order on a square: 0 while a pawn is on no square (the yard, or between leaving a
    // square and arriving on the next), otherwise the value of the arrival counter when it arrived.
    internal int[] arrival;
    internal int arrivals;
    internal bool[] canEnterHome;
    internal SeatStatus[] status;
    internal bool[] gone;
    internal int[] places;
    internal int[] timeOuts;
    internal int[] offered;

    internal MatchState(MatchSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var seats = setup.Board.SeatCount;
        if (setup.Bots.Count != seats)
            throw new ArgumentException("One bot flag per seat.", nameof(setup));
        if (setup.FirstSeat < 0 || setup.FirstSeat >= seats)
            throw new ArgumentException("The first seat must be a seat of the match.", nameof(setup));
        Board = setup.Board;
        Mode = setup.Mode;
        Bots = [.. setup.Bots];
        pathIndex = Enumerable.Repeat(-1, seats * PawnsPerSeat).ToArray();
        partner = Enumerable.Repeat(-1, seats * PawnsPerSeat).ToArray();
        main = new bool[seats * PawnsPerSeat];
        arrival = new int[seats * PawnsPerSeat];
        canEnterHome = new bool[seats];
        status = new SeatStatus[seats];
        gone = new bool[seats];
        places = [];
        timeOuts = new int[seats];
        offered = [];
        CurrentSeat = setup.FirstSeat;
        Phase = MatchPhase.AwaitingRoll;
    }

    private MatchState(MatchState s)
    {
        Board = s.Board;
        Mode = s.Mode;
        Bots = s.Bots;
        pathIndex = (int[])s.pathIndex.Clone();
        partner = (int[])s.partner.Clone();
        main = (bool[])s.main.Clone();
        arrival = (int[])s.arrival.Clone();
        arrivals = s.arrivals;
        canEnterHome = (bool[])s.canEnterHome.Clone();
        status = (SeatStatus[])s.status.Clone();
        gone = (bool[])s.gone.Clone();
        places = s.places;
        timeOuts = (int[])s.timeOuts.Clone();
        offered = s.offered;
        CurrentSeat = s.CurrentSeat;
        Phase = s.Phase;
        Roll = s.Roll;
        SixesInRow = s.SixesInRow;
        BotCounter = s.BotCounter;
        TurnNumber = s.TurnNumber;
    }

    /// <summary>A copy for <see cref="MatchRules"/> to change before handing it out; never changed afterwards.</summary>
    internal MatchState Copy() => new(this);

    private MatchState(MatchState s, bool[] bots)
        : this(s)
    {
        Bots = bots;
    }

    internal MatchState WithBots(bool[] bots) => new(this, bots);

    public BoardTopology Board { get; }

    public MatchMode Mode { get; }

    /// <summary>Which seats are bots (played from pre-drawn values, the same on every device).</summary>
    public IReadOnlyList<bool> Bots { get; }

    public int SeatCount => Board.SeatCount;

    /// <summary>The seat whose turn it is (or was, once the match has ended).</summary>
    public int CurrentSeat { get; internal set; }

    public MatchPhase Phase { get; internal set; }

    /// <summary>The value the current seat rolled this step (0 before its first roll of the turn).</summary>
    public int Roll { get; internal set; }

    /// <summary>The pawns the current seat may move with <see cref="Roll"/> while <see cref="Phase"/> is <see cref="MatchPhase.AwaitingMove"/>.</summary>
    public IReadOnlyList<int> Offered => offered;

    /// <summary>Sixes rolled in a row in the current turn.</summary>
    public int SixesInRow { get; internal set; }

    /// <summary>How far the pre-drawn bot values have been consumed (<see cref="BotDraws"/> reads them from here).</summary>
    public int BotCounter { get; internal set; }

    /// <summary>Turns started so far, the current one included.</summary>
    public int TurnNumber { get; internal set; }

    /// <summary>Seats in the order they finished; place = position + 1.</summary>
    public IReadOnlyList<int> Places => places;

    public bool IsOver => Phase == MatchPhase.Ended;

    /// <summary>Whether the rules of this mode join two pawns of a seat into a blockade.</summary>
    public bool JointsForm => Mode == MatchMode.Master;

    /// <summary>Whether a seat may enter its home stretch only after its first capture.</summary>
    public bool HomeLocked => Mode != MatchMode.Classic;

    /// <summary>Pawns home that finish a seat.</summary>
    public int PawnsToFinish => Mode == MatchMode.Quick ? 1 : PawnsPerSeat;

    public bool IsBot(int seat) => Bots[seat];

    /// <summary>The pawn's index on its seat's path: −1 in the yard, <see cref="BoardTopology.Home"/> at home.</summary>
    public int PathIndex(int seat, int pawn) => pathIndex[Id(seat, pawn)];

    /// <summary>The square the pawn stands on, or −1 in the yard.</summary>
    public int SquareOf(int seat, int pawn)
    {
        var p = PathIndex(seat, pawn);
        return p < 0 ? -1 : Board.Square(seat, p);
    }

    /// <summary>The other pawn of the pawn's joint, or −1 when it stands single.</summary>
    public int JointPartner(int seat, int pawn) => partner[Id(seat, pawn)] is var other and >= 0 ? other % PawnsPerSeat : -1;

    /// <summary>Whether the pawn is the main pawn of its joint (the one that arrived second).</summary>
    public bool IsMainInJoint(int seat, int pawn) => partner[Id(seat, pawn)] >= 0 && main[Id(seat, pawn)];

    /// <summary>Whether the seat may enter its home stretch (always in Classic).</summary>
    public bool CanEnterHome(int seat) => !HomeLocked || canEnterHome[seat];

    /// <summary>The seat's own flag: set by its first capture or when a frozen board opened every lock.</summary>
    public bool HomeOpened(int seat) => canEnterHome[seat];

    public SeatStatus Status(int seat) => status[seat];

    /// <summary>Whether the seat has left the match (a finished seat may leave and keeps its place).</summary>
    public bool HasLeft(int seat) => gone[seat];

    /// <summary>Countdowns of the seat that ran out in this match.</summary>
    public int TimeOuts(int seat) => timeOuts[seat];

    /// <summary>The seat's place (1 is first), or 0 while it has none.</summary>
    public int PlaceOf(int seat) => Array.IndexOf(places, seat) + 1;

    /// <summary>Seats still playing.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var s in status)
            {
                if (s == SeatStatus.Playing)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The seat's pawns at home.</summary>
    public int PawnsHome(int seat)
    {
        var n = 0;
        for (var p = 0; p < PawnsPerSeat; p++)
        {
            if (PathIndex(seat, p) == BoardTopology.Home)
                n++;
        }
        return n;
    }

    /// <summary>The pawns standing on a square, as (seat, pawn), in the order they arrived.</summary>
    public IReadOnlyList<(int Seat, int Pawn)> PawnsOn(int square)
    {
        var ids = new List<int>(4);
        CollectOn(square, ids);
        return [.. ids.Select(id => (id / PawnsPerSeat, id % PawnsPerSeat))];
    }

    /// <summary>Every joint once, as (seat, lower pawn, higher pawn), by seat then pawn.</summary>
    public IEnumerable<(int Seat, int PawnA, int PawnB)> Joints()
    {
        for (var id = 0; id < partner.Length; id++)
        {
            if (partner[id] > id)
                yield return (id / PawnsPerSeat, id % PawnsPerSeat, partner[id] % PawnsPerSeat);
        }
    }

    /// <summary>
    /// A fingerprint of everything the rules read, so two replays of the same actions can be compared
    /// in one value (equal states give equal hashes on every machine and run).
    /// </summary>
    public ulong Hash()
    {
        var h = 14695981039346656037UL;
        void Add(long v)
        {
            h ^= unchecked((ulong)v);
            h *= 1099511628211UL;
        }
        Add((int)Mode);
        Add(SeatCount);
        foreach (var p in Board.SeatPositions)
            Add(p);
        for (var id = 0; id < pathIndex.Length; id++)
        {
            Add(pathIndex[id]);
            Add(partner[id]);
            Add(partner[id] >= 0 && main[id] ? 1 : 0);
            Add(ArrivalRank(id));
        }
        for (var s = 0; s < SeatCount; s++)
        {
            Add(canEnterHome[s] ? 1 : 0);
            Add((int)status[s]);
            Add(gone[s] ? 1 : 0);
            Add(timeOuts[s]);
            Add(Bots[s] ? 1 : 0);
        }
        Add(places.Length);
        foreach (var p in places)
            Add(p);
        Add(offered.Length);
        foreach (var p in offered)
            Add(p);
        Add(CurrentSeat);
        Add((int)Phase);
        Add(Roll);
        Add(SixesInRow);
        Add(BotCounter);
        Add(TurnNumber);
        return h;
    }

    /// <summary>The board in the position notation of <see cref="BoardNotation"/>.</summary>
    public override string ToString() => BoardNotation.Format(this);

    // ---- for the rules ----------------------------------------------------------------------

    internal static int Id(int seat, int pawn) => seat * PawnsPerSeat + pawn;

    internal int SquareOfId(int id)
    {
        var p = pathIndex[id];
        return p < 0 ? -1 : Board.Square(id / PawnsPerSeat, p);
    }

    /// <summary>Whether a pawn other than <paramref name="except"/> stands on a square, of seat <paramref name="seat"/> (or of any other seat when <paramref name="ofSeat"/> is false).</summary>
    internal bool AnyOn(int square, int seat, bool ofSeat, int except)
    {
        for (var id = 0; id < arrival.Length; id++)
        {
            if (id != except && arrival[id] > 0 && (id / PawnsPerSeat == seat) == ofSeat && SquareOfId(id) == square)
                return true;
        }
        return false;
    }

    /// <summary>Fills <paramref name="ids"/> with the pawns registered on a square, first arrival first.</summary>
    internal void CollectOn(int square, List<int> ids)
    {
        ids.Clear();
        for (var id = 0; id < arrival.Length; id++)
        {
            if (arrival[id] > 0 && SquareOfId(id) == square)
                ids.Add(id);
        }
        // At most a handful of pawns: an insertion sort by arrival, without a comparer to allocate.
        for (var i = 1; i < ids.Count; i++)
        {
            var id = ids[i];
            var j = i - 1;
            for (; j >= 0 && arrival[ids[j]] > arrival[id]; j--)
                ids[j + 1] = ids[j];
            ids[j + 1] = id;
        }
    }

    internal int CountOn(int square) => Occupancy().Count[square];

    /// <summary>The pawn that arrived first on a square, or −1 for an empty square.</summary>
    internal int FirstOn(int square)
    {
        var o = Occupancy();
        return o.Count[square] == 0 ? -1 : o.First[square];
    }

    // Counts and first arrivals per square, built once per board and shared by the checks of a
    // thread (the legality of a roll looks at up to 24 squares for each of four pawns).
    [ThreadStatic]
    private static SquareOccupancy? occupancy;

    private int boardVersion;

    private SquareOccupancy Occupancy()
    {
        var o = occupancy ??= new SquareOccupancy();
        if (!ReferenceEquals(o.Of, this) || o.Version != boardVersion)
            o.Build(this);
        return o;
    }

    private sealed class SquareOccupancy
    {
        public readonly int[] Count = new int[BoardTopology.SquareCount];
        public readonly int[] First = new int[BoardTopology.SquareCount];
        public MatchState? Of;
        public int Version;

        public void Build(MatchState s)
        {
            Array.Clear(Count);
            for (var id = 0; id < s.arrival.Length; id++)
            {
                if (s.arrival[id] == 0)
                    continue;
                var sq = s.SquareOfId(id);
                if (Count[sq]++ == 0 || s.arrival[id] < s.arrival[First[sq]])
                    First[sq] = id;
            }
            Of = s;
            Version = s.boardVersion;
        }
    }

    // The arrival counter itself differs between equal positions reached differently; only the
    // order among the pawns of one square matters.
    private int ArrivalRank(int id)
    {
        if (arrival[id] == 0)
            return 0;
        var square = SquareOfId(id);
        var rank = 1;
        for (var other = 0; other < arrival.Length; other++)
        {
            if (other != id && arrival[other] > 0 && arrival[other] < arrival[id] && SquareOfId(other) == square)
                rank++;
        }
        return rank;
    }

    internal void Arrive(int id)
    {
        arrival[id] = ++arrivals;
        boardVersion++;
    }

    internal void Depart(int id)
    {
        arrival[id] = 0;
        boardVersion++;
    }
}

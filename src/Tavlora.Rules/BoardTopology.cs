namespace Tavlora.Rules;

/// <summary>
/// The squares of the cross-shaped board and each seat's path over them, without any geometry.
/// Squares are numbered 0..51 for the shared track (from board position 0's start square, in
/// walking order), 52..71 for the four home columns (five per board position) and 72..75 for the
/// homes. Every path has <see cref="PathLength"/> entries: the start square, 50 further track
/// squares, the five home-column squares and home. A seat walks the path of the board position it
/// sits at; positions never travel between devices, only the shape they give the board does.
/// </summary>
public sealed class BoardTopology
{
    public const int TrackLength = 52;
    public const int ArmLength = 13;
    public const int HomeColumnLength = 5;
    public const int PathLength = 57;
    public const int SquareCount = TrackLength + 4 * HomeColumnLength + 4;

    /// <summary>The star square of an arm sits this many squares after the arm's start square.</summary>
    public const int SafeOffset = 8;

    private static readonly bool[] ProtectedSquares = BuildProtected();
    private readonly int[][] paths;

    private BoardTopology(int[] seatPositions)
    {
        SeatPositions = seatPositions;
        paths = [.. seatPositions.Select(PathOf)];
    }

    /// <summary>
    /// The board for seats sitting at the given board positions (0..3, one per seat, all different):
    /// seat s walks the path of position <c>seatPositions[s]</c>.
    /// </summary>
    public static BoardTopology ForPositions(IReadOnlyList<int> seatPositions)
    {
        ArgumentNullException.ThrowIfNull(seatPositions);
        if (seatPositions.Count is < 1 or > 4)
            throw new ArgumentException("A board has one to four seats.", nameof(seatPositions));
        if (seatPositions.Any(p => p is < 0 or > 3) || seatPositions.Distinct().Count() != seatPositions.Count)
            throw new ArgumentException("Seat positions are distinct board positions 0 to 3.", nameof(seatPositions));
        return new BoardTopology([.. seatPositions]);
    }

    /// <summary>
    /// The positions a match uses when its seat 0 sits at position 0: with two seats the second sits
    /// opposite (position 2) when <paramref name="secondOnDiagonal"/>, beside it (1) otherwise; three
    /// seats keep their order round the board (0, 1, 2); four take all positions in seat order.
    /// </summary>
    public static BoardTopology Standard(int seats, bool secondOnDiagonal = true) => seats switch
    {
        2 => ForPositions(secondOnDiagonal ? [0, 2] : [0, 1]),
        _ => ForPositions([.. Enumerable.Range(0, seats)]),
    };

    /// <summary>The board position of every seat.</summary>
    public IReadOnlyList<int> SeatPositions { get; }

    public int SeatCount => SeatPositions.Count;

    /// <summary>The squares of seat <paramref name="seat"/>'s path, from its start square to its home.</summary>
    public IReadOnlyList<int> Path(int seat) => paths[seat];

    /// <summary>The square at path index <paramref name="pathIndex"/> (0 to <see cref="PathLength"/> − 1) of a seat's path.</summary>
    public int Square(int seat, int pathIndex) => paths[seat][pathIndex];

    /// <summary>Where a seat's path passes <paramref name="square"/>, or −1 when it does not.</summary>
    public int PathIndexOf(int seat, int square) => Array.IndexOf(paths[seat], square);

    /// <summary>No capture and no joint happen on a protected square: start squares, star squares, home columns and homes.</summary>
    public static bool IsProtected(int square) => square >= 0 && square < SquareCount && ProtectedSquares[square];

    /// <summary>Every protected square, in number order.</summary>
    public static IEnumerable<int> Protected => Enumerable.Range(0, SquareCount).Where(IsProtected);

    public static int StartSquare(int position) => ArmLength * position;

    public static int SafeSquare(int position) => ArmLength * position + SafeOffset;

    public static int HomeColumnSquare(int position, int k) => TrackLength + position * HomeColumnLength + k;

    public static int HomeSquare(int position) => TrackLength + 4 * HomeColumnLength + position;

    /// <summary>Path index of home.</summary>
    public const int Home = PathLength - 1;

    /// <summary>The first path index of the home stretch that a home lock keeps a pawn out of (the last six entries).</summary>
    public const int HomeStretch = PathLength - 6;

    private static int[] PathOf(int position)
    {
        var path = new int[PathLength];
        for (var i = 0; i < PathLength - HomeColumnLength - 1; i++)
            path[i] = (StartSquare(position) + i) % TrackLength;
        for (var k = 0; k < HomeColumnLength; k++)
            path[PathLength - 1 - HomeColumnLength + k] = HomeColumnSquare(position, k);
        path[PathLength - 1] = HomeSquare(position);
        return path;
    }

    private static bool[] BuildProtected()
    {
        var safe = new bool[SquareCount];
        for (var pos = 0; pos < 4; pos++)
        {
            safe[StartSquare(pos)] = true;
            safe[SafeSquare(pos)] = true;
            safe[HomeSquare(pos)] = true;
            for (var k = 0; k < HomeColumnLength; k++)
                safe[HomeColumnSquare(pos, k)] = true;
        }
        return safe;
    }
}

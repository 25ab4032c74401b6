using System.Numerics;
using Tavlora.Rules;

namespace Tavlora.Game.Ludo;

/// <summary>
/// The geometry of the cross-shaped board on a 15 × 15 grid: 52 shared track squares (13 per
/// arm), for each board position a home column of five squares and a home square, and four yard
/// spots. Position 0 sits bottom-left and the positions follow clockwise (top-left, top-right,
/// bottom-right), the way pawns walk. Every path has 57 entries: the start square, 50 further track
/// squares, the five home-column squares and home. Squares are numbered: 0..51 the track loop
/// (from position 0's start), 52..71 the home columns (five per position), 72..75 the homes.
/// </summary>
public sealed class LudoBoardLayout
{
    public const int Grid = BoardGrid.Size;
    public const int TrackLength = BoardTopology.TrackLength;
    public const int ArmLength = BoardTopology.ArmLength;
    public const int HomeColumnLength = BoardTopology.HomeColumnLength;
    public const int PathLength = BoardTopology.PathLength;
    public const int SquareCount = BoardTopology.SquareCount;
    public const int SafeOffset = BoardTopology.SafeOffset;

    public LudoBoardLayout(float boardSize = 640f)
    {
        BoardSize = boardSize;
        Cell = boardSize / Grid;
        var cells = new (float R, float C)[SquareCount];
        for (var i = 0; i < TrackLength; i++)
            cells[i] = BoardGrid.Track[i];
        for (var pos = 0; pos < 4; pos++)
        {
            for (var k = 0; k < HomeColumnLength; k++)
                cells[HomeColumnSquare(pos, k)] = Turn((13 - k, 7), pos);
            // Homes sit in the centre triangle of their colour, a little off the middle.
            cells[HomeSquare(pos)] = Turn((7.85f, 7f), pos);
        }
        Positions = cells.Select(ToBoard).ToArray();
        // Which squares are protected and how each position's path runs are the rules' board.
        Protected = [.. Enumerable.Range(0, SquareCount).Select(BoardTopology.IsProtected)];
        var topology = BoardTopology.ForPositions([0, 1, 2, 3]);
        Paths = [.. Enumerable.Range(0, 4).Select(pos => topology.Path(pos).ToArray())];
        YardSpots = Enumerable.Range(0, 4)
            .Select(pos => new[] { (10.6f, 1.6f), (10.6f, 3.4f), (12.4f, 1.6f), (12.4f, 3.4f) }
                .Select(rc => ToBoard(Turn(rc, pos))).ToArray())
            .ToArray();
    }

    public float BoardSize { get; }

    /// <summary>Side of one grid cell in board units.</summary>
    public float Cell { get; }

    /// <summary>Anchored position (board centre at the origin, y down) of every square.</summary>
    public IReadOnlyList<Vector2> Positions { get; }

    public IReadOnlyList<bool> Protected { get; }

    /// <summary>For each board position, the 57 square numbers of its pawns' path.</summary>
    public IReadOnlyList<int[]> Paths { get; }

    /// <summary>For each board position, where its pawns 0..3 wait in the yard.</summary>
    public IReadOnlyList<Vector2[]> YardSpots { get; }

    public static int StartSquare(int position) => BoardTopology.StartSquare(position);

    /// <summary>The star square of an arm, eight squares on from its start.</summary>
    public static int SafeSquare(int position) => BoardTopology.SafeSquare(position);

    public static int HomeColumnSquare(int position, int k) => BoardTopology.HomeColumnSquare(position, k);

    public static int HomeSquare(int position) => BoardTopology.HomeSquare(position);

    /// <summary>The grid cell (row, column) of a square, for drawing the board picture.</summary>
    public (float Row, float Col) CellOf(int square) => ToCell(Positions[square]);

    private Vector2 ToBoard((float R, float C) rc) => new((rc.C - 7f) * Cell, (rc.R - 7f) * Cell);

    private (float, float) ToCell(Vector2 p) => (p.Y / Cell + 7f, p.X / Cell + 7f);

    /// <summary>Turns a cell a quarter clockwise per step about the board's centre.</summary>
    private static (float R, float C) Turn((float R, float C) rc, int quarters)
    {
        var (r, c) = BoardGrid.Turn(rc, quarters);
        return ((float)r, (float)c);
    }
}

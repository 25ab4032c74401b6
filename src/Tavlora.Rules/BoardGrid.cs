namespace Tavlora.Rules;

/// <summary>
/// Where the squares of the cross stand on its 15 × 15 grid, as (row, column): the one layout that the
/// game's board and the operator pages' picture both draw. Board position 0 sits bottom-left and the
/// others follow clockwise, the way pawns walk; a quarter turn carries one position's cells to the next.
/// </summary>
public static class BoardGrid
{
    /// <summary>Cells along one side of the grid.</summary>
    public const int Size = 15;

    /// <summary>The track loop from position 0's start square, clockwise, one cell per square (52).</summary>
    public static IReadOnlyList<(int Row, int Column)> Track { get; } = BuildTrack();

    /// <summary>
    /// A cell (or a block <paramref name="span"/> cells wide, by its top-left corner) turned a quarter
    /// clockwise about the grid's centre <paramref name="quarters"/> times: from position 0 to position
    /// <paramref name="quarters"/>.
    /// </summary>
    public static (double Row, double Column) Turn((double Row, double Column) cell, int quarters, int span = 1)
    {
        for (var i = 0; i < quarters; i++)
            cell = (cell.Column, Size - span - cell.Row);
        return cell;
    }

    private static (int, int)[] BuildTrack()
    {
        var loop = new List<(int, int)>(BoardTopology.TrackLength);
        // Up the bottom-left arm, along the left arm, up and over the top, and round the right and bottom.
        for (var r = 13; r >= 9; r--) loop.Add((r, 6));
        for (var c = 5; c >= 0; c--) loop.Add((8, c));
        loop.Add((7, 0));
        for (var c = 0; c <= 5; c++) loop.Add((6, c));
        for (var r = 5; r >= 0; r--) loop.Add((r, 6));
        loop.Add((0, 7));
        for (var r = 0; r <= 5; r++) loop.Add((r, 8));
        for (var c = 9; c <= 14; c++) loop.Add((6, c));
        loop.Add((7, 14));
        for (var c = 14; c >= 9; c--) loop.Add((8, c));
        for (var r = 9; r <= 14; r++) loop.Add((r, 8));
        loop.Add((14, 7));
        loop.Add((14, 6));
        if (loop.Count != BoardTopology.TrackLength)
            throw new InvalidOperationException("The track loop must have " + BoardTopology.TrackLength + " squares.");
        return [.. loop];
    }
}

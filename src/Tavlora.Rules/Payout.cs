namespace Tavlora.Rules;

/// <summary>
/// The coins of a match: each table's entry bid, prize and commission for two and for four players
/// (prize = players × bid − commission), and what a place is paid.
/// </summary>
public static class Payout
{
    public const int TableCount = 4;

    private static readonly int[] Bids = [10, 200, 500, 1000];
    private static readonly int[] Prizes2 = [19, 390, 975, 1950];
    private static readonly int[] Commissions2 = [1, 10, 25, 50];
    private static readonly int[] Prizes4 = [37, 770, 1925, 3850];
    private static readonly int[] Commissions4 = [3, 30, 75, 150];

    /// <summary>The entry bid of a table (the same for two and four players).</summary>
    public static int Bid(int table) => Bids[CheckTable(table)];

    /// <summary>The winner's prize at a table: the two-player table for two seats, the four-player table for more.</summary>
    public static int Prize(int table, int headCount) => (headCount <= 2 ? Prizes2 : Prizes4)[CheckTable(table)];

    /// <summary>What the house keeps of a table's stakes.</summary>
    public static int Commission(int table, int headCount) => (headCount <= 2 ? Commissions2 : Commissions4)[CheckTable(table)];

    /// <summary>
    /// What place <paramref name="place"/> (1 is first) is paid at a table with
    /// <paramref name="headCount"/> seats: the prize for first; with three or four seats the bid back
    /// for second; nothing otherwise.
    /// </summary>
    public static int ForPlace(int table, int headCount, int place)
    {
        if (headCount < 2)
            throw new ArgumentOutOfRangeException(nameof(headCount), "A match has two to four seats.");
        return place switch
        {
            1 => Prize(table, headCount),
            2 when headCount >= 3 => Bid(table),
            _ => 0,
        };
    }

    private static int CheckTable(int table) =>
        table is >= 0 and < TableCount ? table : throw new ArgumentOutOfRangeException(nameof(table), "Tables are numbered 0 to 3.");
}

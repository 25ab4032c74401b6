using System.Globalization;
using Tavlora.Contracts.Match;

namespace Tavlora.Server.Realtime.Match;

/// <summary>What a server-run room is played for: mode, kind, bid and size, read from its properties.</summary>
internal sealed record MatchTable(string Mode, string Kind, int Bid, int MaxSeats)
{
    public static readonly string[] Modes = ["Classic", "Master", "Quick"];

    // The tables' bids and, per size, the first prize (seats × bid − the house's commission).
    private static readonly int[] Bids = [10, 200, 500, 1000];
    private static readonly int[] FirstPrizeTwo = [19, 390, 975, 1950];
    private static readonly int[] FirstPrizeFour = [37, 770, 1925, 3850];

    public bool IsPrivate => Kind == "Private";

    /// <summary>The table of a room made with these properties, or the reason it cannot be server-run.</summary>
    public static (MatchTable? Table, string? Problem) Of(IReadOnlyDictionary<string, object?> props, int maxPlayers)
    {
        if (props.TryGetValue(MatchWire.MatchKeyKey, out var key) && key is string matchKey)
        {
            foreach (var mode in Modes)
            {
                foreach (var (kind, seats) in new[] { ("TwoPlayer", 2), ("FourPlayer", 4) })
                {
                    var head = mode + kind;
                    if (matchKey.StartsWith(head, StringComparison.Ordinal)
                        && int.TryParse(matchKey.AsSpan(head.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var bid))
                    {
                        if (Array.IndexOf(Bids, bid) < 0)
                            return (null, "The bid " + bid + " is not a table's bid.");
                        if (maxPlayers != seats)
                            return (null, "A " + kind + " room has " + seats + " seats.");
                        return (new MatchTable(mode, kind, bid, seats), null);
                    }
                }
            }
            return (null, "The match key \"" + matchKey + "\" names no mode, kind and bid.");
        }
        if (props.TryGetValue(MatchWire.PrivateBidKey, out var pc) && pc is int privateBid)
        {
            var mode = props.TryGetValue(MatchWire.PrivateModeKey, out var md) && md is string m ? m : "Classic";
            if (Array.IndexOf(Modes, mode) < 0)
                return (null, "The mode \"" + mode + "\" is not known.");
            if (Array.IndexOf(Bids, privateBid) < 0)
                return (null, "The bid " + privateBid + " is not a table's bid.");
            if (maxPlayers is < 2 or > 4)
                return (null, "A private room has 2 to 4 seats.");
            return (new MatchTable(mode, "Private", privateBid, maxPlayers), null);
        }
        return (null, "A server-run room needs \"m\" (public) or \"pc\" (private).");
    }

    /// <summary>
    /// The prize of each place for a match of <paramref name="seats"/> seats: the first place takes the
    /// pot less the commission; with three or four seats the second place gets its bid back.
    /// </summary>
    public (int First, int Second) Prizes(int seats)
    {
        var table = Array.IndexOf(Bids, Bid);
        var first = seats switch
        {
            2 => FirstPrizeTwo[table],
            4 => FirstPrizeFour[table],
            // Three seats (a private room): the four-seat commission for each seat's bid.
            _ => seats * Bid - (4 * Bid - FirstPrizeFour[table]) * seats / 4,
        };
        return (first, seats >= 3 ? Bid : 0);
    }
}

/*
 * Turns a room's properties into a checked mode, kind, bid and seat count, or into a reason for
 * refusal. A string match key decides alone, even when a private bid is also present; otherwise an
 * int private bid is needed. Both paths accept only bids listed by the payout rules, so the table
 * index of a result is a valid position.
 */
using System.Globalization;
using Tavlora.Contracts.Match;
using Tavlora.Rules;

namespace Tavlora.Server.Realtime.Match;

/// <summary>What a server-run room is played for: mode, kind, bid and size, read from its properties.</summary>
internal sealed record MatchTable(string Mode, string Kind, int Bid, int MaxSeats)
{
    public static readonly string[] Modes = ["Classic", "Master", "Quick"];

    /// <summary>
    /// Order matters: a bid's position here is its table number, and an unlisted bid gives -1.
    /// </summary>
    private static readonly int[] Bids = [.. Enumerable.Range(0, Payout.TableCount).Select(Payout.Bid)];

    /// <summary>The table's number, as the rules' payout counts them.</summary>
    public int TableIndex => Array.IndexOf(Bids, Bid);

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
                    // "ClassicTwoPlayer500" leaves "500" after the head, so bid is 500. Only
                    // digits pass: an empty rest, a sign, a space or an int overflow fails the
                    // parse and ends in the refusal below the loops.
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
            // A missing or non-string mode counts as Classic, while an unknown string is refused,
            // case included.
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
}

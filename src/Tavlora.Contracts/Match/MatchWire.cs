using System.Globalization;

namespace Tavlora.Contracts.Match;

/// <summary>
/// Codes and payloads of a server-run match (docs/protocol.md, "Server-run matches"). Intents are
/// <c>ev</c> messages of a member; match events are <c>ev</c> frames with sender <see cref="ServerActor"/>.
/// Payload fields are joined by ";", lists inside a field by ",".
/// </summary>
public static class MatchWire
{
    /// <summary>The room property that makes a room server-run (value 1).</summary>
    public const string ServerRunKey = "sm";

    /// <summary>The property holding the dice commitment, set by the server when the room is made.</summary>
    public const string CommitmentKey = "dc";

    /// <summary>The property holding the match id, set by the server when the room is made.</summary>
    public const string MatchIdKey = "mid";

    /// <summary>The match key of a public room (mode, kind, bid), as in relayed rooms.</summary>
    public const string MatchKeyKey = "m";

    /// <summary>The bid of a private room.</summary>
    public const string PrivateBidKey = "pc";

    /// <summary>The mode of a private room; Classic when absent.</summary>
    public const string PrivateModeKey = "md";

    /// <summary>Properties only the server sets in a server-run room.</summary>
    public static readonly IReadOnlyList<string> ServerKeys = [ServerRunKey, MatchKeyKey, PrivateBidKey, PrivateModeKey, CommitmentKey, MatchIdKey, "bt", "fp"];

    /// <summary>The sender number of match events: no player of a room has it.</summary>
    public const int ServerActor = 0;

    // Intents and events that keep the codes of the peer flow.
    public const int DiceRoll = 50;
    public const int PawnMove = 51;
    public const int BeginPrivateGame = 171;
    public const int NextPlayerTurn = 172;
    public const int StartWithBots = 173;
    public const int StartGame = 174;
    public const int SendChatMessage = 175;
    public const int SendChatEmojiMessage = 176;
    public const int AddFriend = 177;
    public const int FinishedGame = 178;
    public const int ReadyToPlay = 179;

    // New to server-run matches.
    public const int Seed = 181;
    public const int Turn = 183;
    public const int SeatLeft = 184;
    public const int MatchEnd = 185;
    public const int AutoPlay = 186;
    public const int MatchAborted = 187;

    /// <summary>The whole match as it stands, to a device back in its seat (a <see cref="MatchResume"/> as JSON); the live events follow.</summary>
    public const int Resume = 188;

    /// <summary>What a player is told of a match a server fault stopped, on the next screen after it.</summary>
    public const string ServerFaultNotice = "The match was stopped by a server fault: your bid was returned";

    /// <summary>Why a seat left the match, as <see cref="SeatLeft"/> names it.</summary>
    public const string LeftByChoice = "left";

    public const string LeftByTimeouts = "timeouts";

    public static string Roll(int value, int seat, int n) => Join(value, seat, n);

    public static string Move(int pawn, int seat, int steps) => Join(pawn, seat, steps);

    public static string TurnOf(int seat, int msLeft) => Join(seat, msLeft);

    /// <summary>A time-out played for the seat: the count so far, and the roll made for it with its number (0 and 0 when none).</summary>
    public static string Auto(int seat, int timeouts, int roll, int n) => Join(seat, timeouts) + ";" + Join(roll, n);

    public static string Left(int seat, string reason) => seat.ToString(CultureInfo.InvariantCulture) + ";" + reason;

    public static string Finished(string id, int place) => id + ";" + place.ToString(CultureInfo.InvariantCulture);

    public static string Start(MatchStartInfo start) => string.Join(";",
        start.MatchId, start.Mode, start.Kind, Num(start.Bid), string.Join(",", start.Seats), Num(start.First),
        string.Join(",", start.DeviceSeeds), Num(start.TurnSeconds));

    public static string End(IReadOnlyList<string> places, IReadOnlyList<int> prizes, string serverSeedHex) =>
        string.Join(",", places) + ";" + string.Join(",", prizes.Select(Num)) + ";" + serverSeedHex;

    /// <summary>Reads a <see cref="StartGame"/> payload; null when it is not one.</summary>
    public static MatchStartInfo? ReadStart(string? payload)
    {
        var f = payload?.Split(';');
        if (f is not { Length: 8 } || !TryNum(f[3], out var bid) || !TryNum(f[5], out var first) || !TryNum(f[7], out var turn))
        {
            return null;
        }
        var seats = f[4].Split(',');
        var seeds = f[6].Split(',');
        return seeds.Length != seats.Length ? null : new MatchStartInfo(f[0], f[1], f[2], bid, seats, first, seeds, turn);
    }

    /// <summary>Reads a payload of whole numbers joined by ";" (rolls, moves, turns); null when it is not one.</summary>
    public static int[]? ReadNumbers(string? payload, int count)
    {
        var f = payload?.Split(';');
        if (f is null || f.Length != count)
        {
            return null;
        }
        var values = new int[count];
        for (var i = 0; i < count; i++)
        {
            if (!TryNum(f[i], out values[i]))
            {
                return null;
            }
        }
        return values;
    }

    /// <summary>Reads a <see cref="MatchEnd"/> payload; null when it is not one.</summary>
    public static (string[] Places, int[] Prizes, string ServerSeed)? ReadEnd(string? payload)
    {
        var f = payload?.Split(';');
        if (f is not { Length: 3 })
        {
            return null;
        }
        var places = f[0].Length == 0 ? [] : f[0].Split(',');
        var prizeTexts = f[1].Length == 0 ? [] : f[1].Split(',');
        var prizes = new int[prizeTexts.Length];
        for (var i = 0; i < prizes.Length; i++)
        {
            if (!TryNum(prizeTexts[i], out prizes[i]))
            {
                return null;
            }
        }
        return (places, prizes, f[2]);
    }

    // Written in one string, without a string per number: the server writes thousands a second.
    private static string Join(int a, int b) => string.Create(CultureInfo.InvariantCulture, $"{a};{b}");

    private static string Join(int a, int b, int c) => string.Create(CultureInfo.InvariantCulture, $"{a};{b};{c}");

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool TryNum(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}

/// <summary>What the <see cref="MatchWire.StartGame"/> event of a server-run match says.</summary>
/// <param name="Kind">TwoPlayer, FourPlayer or Private.</param>
/// <param name="Seats">Player ids in seat order; bots "_BOT" + number.</param>
/// <param name="DeviceSeeds">In seat order; empty for bots and for devices that sent none.</param>
public sealed record MatchStartInfo(string MatchId, string Mode, string Kind, int Bid, IReadOnlyList<string> Seats, int First, IReadOnlyList<string> DeviceSeeds, int TurnSeconds);

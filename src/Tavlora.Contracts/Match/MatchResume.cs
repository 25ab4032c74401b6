using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavlora.Contracts.Match;

/// <summary>A chat line or emoji of the last seconds of a match, as it was relayed: code, payload, and how long ago.</summary>
public sealed record MatchChatLine(
    [property: JsonPropertyName("c")] int Code,
    [property: JsonPropertyName("d")] string Payload,
    [property: JsonPropertyName("ago")] int MsAgo);

/// <summary>
/// The whole match as it stands, sent to a device that comes back into its seat (the
/// <see cref="MatchWire.Resume"/> event): every match event so far, in order, from the start (the same
/// events every device followed live, so the device rebuilds the same state through the rules and any roll
/// among them checks against the seed revealed at the end), the hash of the state the server holds, how
/// long the running countdown has left, and the chat of the last seconds. The live events follow it.
/// </summary>
/// <param name="Events">From the <see cref="MatchWire.StartGame"/> on; empty while the bids are still being taken.</param>
/// <param name="Seat">The returning player's seat.</param>
/// <param name="StateHash">The rules' hash of the server's state after <paramref name="Events"/> (hex); empty before the start.</param>
/// <param name="CountdownMs">What the countdown of the seat to play has left; 0 when none runs (a bot's turn).</param>
public sealed record MatchResume(
    [property: JsonPropertyName("matchId")] string MatchId,
    [property: JsonPropertyName("seat")] int Seat,
    [property: JsonPropertyName("events")] IReadOnlyList<MatchEventEntry> Events,
    [property: JsonPropertyName("hash")] string StateHash,
    [property: JsonPropertyName("countdownMs")] int CountdownMs,
    [property: JsonPropertyName("chat")] IReadOnlyList<MatchChatLine> Chat)
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a resume payload; null when the text is not one.</summary>
    public static MatchResume? FromJson(string? json)
    {
        if (json is null)
            return null;
        try
        {
            var resume = JsonSerializer.Deserialize<MatchResume>(json, Options);
            return resume is { MatchId: not null, Events: not null, StateHash: not null, Chat: not null } ? resume : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The hash of a state as the resume carries it.</summary>
    public static string HashOf(Rules.MatchState state) => state.Hash().ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// A player's running match, as <c>/api/matches/current</c> answers it: where it is, and the least time
/// the seat is kept while its player is away (the countdowns its remaining time-outs take).
/// </summary>
public sealed record RunningMatchInfo(
    [property: JsonPropertyName("matchId")] string MatchId,
    [property: JsonPropertyName("room")] string Room,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("bid")] int Bid,
    [property: JsonPropertyName("msLeft")] long MsLeft,
    [property: JsonPropertyName("seats")] IReadOnlyList<string> Seats);

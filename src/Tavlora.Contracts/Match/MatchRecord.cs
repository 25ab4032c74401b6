using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavlora.Contracts.Match;

/// <summary>One match event as the server sent it: code and payload.</summary>
public sealed record MatchEventEntry(
    [property: JsonPropertyName("c")] int Code,
    [property: JsonPropertyName("d")] string? Payload);

/// <summary>
/// The record of a finished server-run match, as a player saves it from the result card or an operator
/// from the operator pages: everything needed to recompute every roll, check the commitment and replay
/// the match through the rules.
/// </summary>
public sealed record MatchRecord(
    [property: JsonPropertyName("format")] string Format,
    [property: JsonPropertyName("matchId")] string MatchId,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("bid")] int Bid,
    [property: JsonPropertyName("seats")] IReadOnlyList<string> Seats,
    [property: JsonPropertyName("first")] int First,
    [property: JsonPropertyName("commitment")] string Commitment,
    [property: JsonPropertyName("serverSeed")] string ServerSeed,
    [property: JsonPropertyName("deviceSeeds")] IReadOnlyList<string> DeviceSeeds,
    [property: JsonPropertyName("events")] IReadOnlyList<MatchEventEntry> Events,
    [property: JsonPropertyName("places")] IReadOnlyList<string> Places,
    [property: JsonPropertyName("prizes")] IReadOnlyList<int> Prizes)
{
    /// <summary>The format name of this version of the record.</summary>
    public const string CurrentFormat = "tavlora-match/1";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a record; null when the text is not one.</summary>
    public static MatchRecord? FromJson(string json)
    {
        try
        {
            var record = JsonSerializer.Deserialize<MatchRecord>(json, Options);
            return record is { Seats: not null, DeviceSeeds: not null, Events: not null, Places: not null, Prizes: not null, ServerSeed: not null, Commitment: not null } ? record : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>What checking a match record found.</summary>
/// <param name="Fault">The first fault, or null when the record verifies.</param>
public sealed record MatchVerification(string? Fault, int Rolls)
{
    public bool Ok => Fault is null;
}

/// <summary>
/// Checks a match record: the revealed seed against the commitment, the first seat and every roll
/// against their derivation, and (given a replay through the rules) the places.
/// </summary>
public static class MatchRecordCheck
{
    /// <param name="replayPlaces">
    /// Replays the record's events through the rules and answers the places it reaches, or a fault text
    /// prefixed "!" when an event does not fit the rules; null skips the replay.
    /// </param>
    public static MatchVerification Verify(MatchRecord record, Func<MatchRecord, IReadOnlyList<string>>? replayPlaces = null)
    {
        if (record.Format != MatchRecord.CurrentFormat)
        {
            return new("Unknown record format \"" + record.Format + "\"", 0);
        }
        byte[] seed;
        try
        {
            seed = Convert.FromHexString(record.ServerSeed);
        }
        catch (FormatException)
        {
            return new("The server seed is not hex", 0);
        }
        if (!MatchDice.Verifies(seed, record.Commitment))
        {
            return new("The server seed does not match the commitment", 0);
        }
        if (record.DeviceSeeds.Count != record.Seats.Count || record.Seats.Count is < 2 or > 4)
        {
            return new("The seats and device seeds do not agree", 0);
        }
        var seeds = MatchDice.JoinSeeds(record.DeviceSeeds);
        if (MatchDice.FirstSeat(seed, seeds, record.Seats.Count) != record.First)
        {
            return new("The first seat is not the one the dice give", 0);
        }
        var rolls = 0;
        for (var i = 0; i < record.Events.Count; i++)
        {
            var entry = record.Events[i];
            if (entry.Code == MatchWire.StartGame)
            {
                var start = MatchWire.ReadStart(entry.Payload);
                if (start is null || start.First != record.First || !start.Seats.SequenceEqual(record.Seats) || !start.DeviceSeeds.SequenceEqual(record.DeviceSeeds))
                {
                    return new("Event " + (i + 1) + ": the start does not agree with the record", rolls);
                }
                continue;
            }
            // Rolls are in the rolls a seat made and in the time-outs that rolled for one.
            int value, n;
            if (entry.Code == MatchWire.DiceRoll && MatchWire.ReadNumbers(entry.Payload, 3) is { } roll)
            {
                (value, n) = (roll[0], roll[2]);
            }
            else if (entry.Code == MatchWire.AutoPlay && MatchWire.ReadNumbers(entry.Payload, 4) is { } auto)
            {
                if (auto[3] == 0)
                {
                    continue;
                }
                (value, n) = (auto[2], auto[3]);
            }
            else if (entry.Code is MatchWire.DiceRoll or MatchWire.AutoPlay)
            {
                return new("Event " + (i + 1) + ": a roll that cannot be read", rolls);
            }
            else
            {
                continue;
            }
            rolls++;
            if (n != rolls)
            {
                return new("Event " + (i + 1) + ": roll number " + n + " where " + rolls + " was due", rolls - 1);
            }
            var due = MatchDice.Roll(seed, seeds, rolls);
            if (value != due)
            {
                return new("Roll " + rolls + " shows " + value + " where the dice give " + due, rolls - 1);
            }
        }
        if (replayPlaces is not null)
        {
            var places = replayPlaces(record);
            if (places.Count == 1 && places[0].StartsWith('!'))
            {
                return new(places[0][1..], rolls);
            }
            if (!places.SequenceEqual(record.Places))
            {
                return new("Replayed through the rules the places are " + string.Join(", ", places) + ", not " + string.Join(", ", record.Places), rolls);
            }
        }
        return new(null, rolls);
    }
}

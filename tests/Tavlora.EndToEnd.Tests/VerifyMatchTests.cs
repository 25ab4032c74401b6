/*
 * Plays one short match against a bot, fetches its record over HTTP and hands it to the game
 * program's verifier as a file. Verify runs that program once per record, so the genuine one, the
 * one with another seed and the one with another roll are judged separately. The genuine record
 * must exit with 0, the changed ones with 1.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tavlora.Contracts.Match;
using Tavlora.Server;
using Tavlora.Server.Tests;
using Tavlora.Server.Tests.Match;

namespace Tavlora.EndToEnd.Tests;

/// <summary>A server whose bots fill at once and play without delay.</summary>
public sealed class QuickBotsServer : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The match test allows 60 seconds for a whole game, which depends on these short waits.
        options.MatchBotFillSeconds = 0.2;
        options.MatchBotDelaySeconds = 0.005;
    }
}

/// <summary>
/// <c>tavlora --verify-match</c> on the record of a match played on the real server: it verifies, and a
/// record whose seed or one roll was changed does not.
/// </summary>
public sealed class VerifyMatchTests(QuickBotsServer server) : IClassFixture<QuickBotsServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tavlora-verify-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (int Exit, string Output) Verify(string json)
    {
        // A new name for each call, so the runs of one test do not overwrite each other's record.
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        using var program = new RunningProgram(Programs.Game, ["--verify-match", path]);
        var exit = program.WaitForExit(TimeSpan.FromSeconds(60));
        return (exit, program.Transcript);
    }

    [Fact]
    public async Task The_record_of_a_real_match_verifies_and_a_changed_seed_or_roll_fails()
    {
        await using var player = await MatchClient.Connect(server);
        player.AutoPlay = true;
        await player.SearchPublic("QuickTwoPlayer10", 2);
        await player.Until(() => player.Follower is not null, "the start");
        // If this player moves first, the opening roll is sent here; otherwise the other seat
        // begins.
        if (player.Follower!.State.CurrentSeat == player.Seat)
            await player.Intent(MatchWire.DiceRoll);
        await player.Until(() => player.End is not null, "the end", TimeSpan.FromSeconds(60));

        using var ask = new HttpRequestMessage(HttpMethod.Post, "api/match/record") { Content = JsonContent.Create(new { matchId = player.Follower.Start.MatchId }) };
        // The record is asked for as the player who took part, with that player's session ticket.
        ask.Headers.Add(BackendRoutes.SessionTicketHeader, player.Ticket);
        var answer = await server.Http.SendAsync(ask);
        answer.EnsureSuccessStatusCode();
        var json = await answer.Content.ReadAsStringAsync();

        var (exit, output) = Verify(json);
        Assert.True(exit == 0, output);
        Assert.Contains("Verified: ", output, StringComparison.Ordinal);

        var changedSeed = JsonNode.Parse(json)!.AsObject();
        changedSeed["serverSeed"] = new string('0', 64);
        Assert.Equal(1, Verify(changedSeed.ToJsonString()).Exit);

        // Parsed afresh from the untouched text, so the changed seed does not carry over and the
        // roll is the only difference.
        var changedRoll = JsonNode.Parse(json)!.AsObject();
        var roll = changedRoll["events"]!.AsArray().First(e => (int)e!["c"]! == MatchWire.DiceRoll)!;
        var fields = ((string)roll["d"]!).Split(';');
        // Moves the die on by one and wraps at six: 3 becomes 4 and 6 becomes 1. The result is a
        // legal face that differs from the real one, so the record can fail only by not matching,
        // not by being out of range.
        fields[0] = (int.Parse(fields[0], System.Globalization.CultureInfo.InvariantCulture) % 6 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        roll["d"] = string.Join(";", fields);
        var (changedExit, changedOutput) = Verify(changedRoll.ToJsonString());
        Assert.Equal(1, changedExit);
        Assert.Contains("Not verified: Roll", changedOutput, StringComparison.Ordinal);
    }
}

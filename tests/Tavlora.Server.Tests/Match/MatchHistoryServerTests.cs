/*
 * Plays one public match against three bots over real sockets, then reads it back through the HTTP
 * routes a player would use. The match's end as the device saw it is the yardstick: the history
 * entry, the replay of the stored record and the leaderboards must all agree with it. The record
 * has to be stored before any of them is asked.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tavlora.Contracts.Match;
using Tavlora.Game.Multiplayer;

namespace Tavlora.Server.Tests.Match;

/// <summary>A match the server ran, through its history, its record and the boards, over real sockets.</summary>
public sealed class MatchHistoryServerTests(MatchServerFixture server) : IClassFixture<MatchServerFixture>
{
    /// <summary>
    /// The web defaults write camel-case names and read names without regard to case.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Posts the body as JSON with the session ticket in its header. Any status but 200 fails the
    /// test here, before the body is read.
    /// </summary>
    private async Task<T> CallAsync<T>(string route, object body, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, route)) { Content = JsonContent.Create(body, options: Json) };
        request.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<T>(Json))!;
    }

    [Fact]
    public async Task A_finished_server_match_is_in_the_players_history_replays_to_its_places_and_counts_on_the_boards()
    {
        await using var a = await MatchClient.Connect(server);
        a.AutoPlay = true;
        await a.SearchPublic("QuickFourPlayer10", 4);
        await a.Until(() => a.Follower is not null, "the start with bots");
        var s = a.Follower!.State;
        // If the device has the first turn, its roll is sent by hand to get the match moving.
        if (s.CurrentSeat == a.Seat && s.Phase == Rules.MatchPhase.AwaitingRoll)
            await a.Intent(MatchWire.DiceRoll);
        await a.Until(() => a.End is not null, "the end", TimeSpan.FromSeconds(60));
        var matchId = a.Follower.Start.MatchId;
        // The device may hear of the end before the record is stored, so the store is asked until
        // it has it.
        await ServerMatchTests.Eventually(() => server.Matches.GetMatchRecordAsync(matchId, default));

        var history = await CallAsync<MatchHistoryResponse>(BackendRoutes.MatchHistory, new { }, a.Ticket);
        var entry = Assert.Single(history.Matches);
        // IndexOf gives -1 for a player not among the places, which becomes 0 here and is compared
        // as null below. The winner, at index 0, gets place 1.
        var place = Array.IndexOf(a.End!.Value.Places, a.PlayerId) + 1;
        Assert.Equal((matchId, "Quick", "FourPlayer", 10, place == 0 ? null : place), (entry.MatchId, entry.Mode, entry.Kind, entry.Bid, entry.Place));
        Assert.Equal(3, entry.Players.Count(p => p.Bot));

        var record = (await CallAsync<MatchRecordResponse>(BackendRoutes.MatchRecord, new { matchId }, a.Ticket)).Record;
        var verified = MatchReplay.Verify(record);
        Assert.True(verified.Ok, verified.Fault);
        // The replay the game shows reaches the places the match ended with.
        Assert.Equal(a.End.Value.Places, MatchReplay.Of(record).Places);

        var wins = await CallAsync<LeaderboardResponse>(BackendRoutes.Leaderboard, new { period = Leaderboards.Week, figure = Leaderboards.Wins, seats = 4 }, a.Ticket);
        // Holds in both directions: a winner must show exactly one win, and anyone else must not
        // show one.
        Assert.Equal(place == 1, wins.Own is { Value: 1 });
        var coins = await CallAsync<LeaderboardResponse>(BackendRoutes.Leaderboard, new { period = Leaderboards.AllTime, figure = Leaderboards.Coins, seats = 4 }, a.Ticket);
        // A player without an entry on the coins board counts as 0, which must then equal its
        // prize.
        Assert.Equal(entry.Prize, coins.Own?.Value ?? 0);
    }
}

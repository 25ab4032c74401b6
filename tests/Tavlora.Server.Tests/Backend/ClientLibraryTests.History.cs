/*
 * Checks what a player can read back after matches end: its own history, the full record of a
 * match, and the leaderboards. SettledAsync writes finished matches straight into the server's
 * store, while the reads go over HTTP through the game's clients, with Pump draining the shared
 * queue until the callback runs. Players must be made first, because their ids are the seats of
 * the matches. Dice are random, so the expected places and winners are taken from the returned
 * records instead of being fixed.
 */
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Contracts.Match;
using Tavlora.Game.Platform;
using Tavlora.Server.Storage;
using Tavlora.Services.Backend;

namespace Tavlora.Server.Tests.Backend;

public sealed partial class ClientLibraryTests
{
    /// <summary>A signed-in guest with an admin-panel user (so it can pay bids), through the clients.</summary>
    private (HttpGameBackend Backend, string PlayerId) Player(string name)
    {
        var backend = new HttpGameBackend(http, server.BaseAddress, queue);
        // The ticket is read through the lambda at call time, so the panel can be built before the
        // sign-in that sets it.
        var admin = new HttpAdminPanel(http, server.BaseAddress, queue, () => backend.SessionTicket);
        var login = Pump<BackendLoginResult>((ok, err) => backend.LoginWithCustomId("T", Guid.NewGuid().ToString(), true, ok, e => err(e.ToString())));
        Pump<string>((ok, err) => backend.UpdateUserTitleDisplayName(name, ok, e => err(e.ToString())));
        // Linking needs the session ticket, so it has to follow the login above.
        Assert.True(Pump<AdminStatusAnswer>((ok, err) => admin.LinkBackendPlayer(ok, e => err(e.ToString()))).Status);
        return (backend, login.PlayerId);
    }

    /// <summary>Plays a match through the rules and settles it in the server's store as the match host does.</summary>
    private async Task<MatchRecord> SettledAsync(string id, string kind, int bid, string[] seats, long endedMs)
    {
        // The cast relies on the registered backend store also implementing the match store.
        var store = (IMatchStore)server.Services.GetRequiredService<IBackendStore>();
        var record = SampleMatch.Play(id, seats, "Classic", kind, bid, MatchDice.NewServerSeed());
        var start = new MatchStartRow(id, "room-" + id, "node", record.Mode, kind, bid, record.Commitment, record.ServerSeed, record.First,
            [.. seats.Select((p, i) => new MatchSeatStart(i, p, MatchReplay.IsBot(p), record.DeviceSeeds[i]))]);
        // The match is dated as started one minute before its end; start, events and settlement
        // are then written in that order under the same id.
        Assert.True((await store.StartMatchAsync(start, endedMs - 60_000, default)).Started);
        await store.AppendMatchEventsAsync(id, 1, record.Events, default);
        // One row per seat: seat index, place counted from 1, prize. With seats [A, B] and Places
        // [B, A], A is found at 1 and gets place 2 with Prizes[1]. A seat missing from Places
        // gives IndexOf -1, hence a null place and prize 0.
        var places = seats.Select((p, i) => (i, record.Places.ToList().IndexOf(p) is var at and >= 0 ? at + 1 : (int?)null, record.Places.ToList().IndexOf(p) is var k and >= 0 ? record.Prizes[k] : 0)).ToList();
        Assert.True(await store.SettleMatchAsync(new MatchSettlement(id, places, 0, record), endedMs, default));
        return record;
    }

    /// <summary>
    /// Three matches are settled: Ada sits in m1 and m2, and the third, between Bo and Cy, must
    /// stay invisible to her.
    /// </summary>
    [Fact]
    public async Task A_player_reads_its_history_the_records_of_its_own_matches_and_the_leaderboards()
    {
        var (a, idA) = Player("Ada");
        var (b, idB) = Player("Bo");
        var (_, idC) = Player("Cy");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // End times differ on purpose: m2 ends last although it is settled second, so the order of
        // the history can be checked.
        var m1 = await SettledAsync("m1" + idA, "TwoPlayer", 200, [idA, idB], now - 5000);
        var m2 = await SettledAsync("m2" + idA, "FourPlayer", 10, [idA, "_BOT1", idC, "_BOT2"], now - 1000);
        var other = await SettledAsync("m3" + idA, "TwoPlayer", 10, [idB, idC], now - 2000);

        var history = Pump<IReadOnlyList<MatchHistoryEntry>>((ok, err) => a.GetMatchHistory(ok, e => err(e.ToString())));
        Assert.Equal([m2.MatchId, m1.MatchId], history.Select(h => h.MatchId));
        Assert.Equal(("FourPlayer", 10, now - 1000), (history[0].Kind, history[0].Bid, history[0].EndedMs));
        // Bots keep their seat in the list but have an empty display name.
        Assert.Equal(["Ada", "", "Cy", ""], history[0].Players.Select(p => p.DisplayName));
        Assert.Equal([false, true, false, true], history[0].Players.Select(p => p.Bot));
        var placeA = m1.Places.ToList().IndexOf(idA) + 1;
        // Entry 1 is m1, the older match. Either player may have won it, so the prize is 390 for
        // place 1 and 0 otherwise.
        Assert.Equal((placeA, placeA == 1 ? 390 : 0), (history[1].Place!.Value, history[1].Prize));

        // The record comes back whole: its dice verify and it replays to its places.
        var record = Pump<MatchRecord>((ok, err) => a.GetMatchRecord(m1.MatchId, ok, e => err(e.ToString())));
        Assert.Equal(m1.ToJson(), record.ToJson());
        Assert.True(MatchReplay.Verify(record).Ok, MatchReplay.Verify(record).Fault);
        // Someone else's match, and a match that does not exist, are the same to the caller.
        Assert.Equal(HistoryErrorCodes.MatchNotFound, Pump<BackendError?>((ok, _) => a.GetMatchRecord(other.MatchId, _ => ok(null), ok))!.Code);
        // In these refusal checks the error callback is passed to Pump as its success, so the
        // error becomes the returned value.
        Assert.Equal(HistoryErrorCodes.MatchNotFound, Pump<BackendError?>((ok, _) => a.GetMatchRecord("nope", _ => ok(null), ok))!.Code);

        var winner = m1.Places[0];
        var board = Pump<LeaderboardResponse>((ok, err) => b.GetLeaderboard(Leaderboards.Week, Leaderboards.Coins, 2, ok, e => err(e.ToString())));
        // The value is compared with >= because Bo, if he won m1, may have won coins in the third
        // match too.
        Assert.Contains(board.Entries, e => e.PlayerId == winner && e.Value >= 390 && e.Rank == 1);
        Assert.Equal(Leaderboards.WeekStartMs(now), board.SinceMs);
        var wins = Pump<LeaderboardResponse>((ok, err) => b.GetLeaderboard(Leaderboards.AllTime, Leaderboards.Wins, 2, ok, e => err(e.ToString())));
        // The caller is Bo, who sits in m1 and the third match, so he has a row of his own exactly
        // when he came first in one of them.
        Assert.Equal(idB == m1.Places[0] || idB == other.Places[0], wins.Own is not null);
        Assert.Equal(BackendErrorCodes.InvalidParameter, Pump<BackendError?>((ok, _) => a.GetLeaderboard("month", Leaderboards.Wins, 2, _ => ok(null), ok))!.Code);
        Assert.Equal(BackendErrorCodes.InvalidParameter, Pump<BackendError?>((ok, _) => a.GetLeaderboard(Leaderboards.Week, Leaderboards.Wins, 3, _ => ok(null), ok))!.Code);

        // This client never signs in, so it has no session ticket to send.
        var stranger = new HttpGameBackend(http, server.BaseAddress, queue);
        Assert.Equal(BackendErrorCodes.NotAuthenticated, Pump<BackendError?>((ok, _) => stranger.GetMatchHistory(_ => ok(null), ok))!.Code);
    }
}

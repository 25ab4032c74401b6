using Tavlora.Contracts.Match;
using Tavlora.Server.Storage;
using Tavlora.Server.Tests.Realtime;

namespace Tavlora.Server.Tests.Match;

/// <summary>Coins across the death of the server process: no coin is made or lost by a crash.</summary>
public sealed class ServerCrashTests
{
    private static readonly string[] FastMatches = ["--MatchBotFillSeconds=0.2", "--MatchBotDelaySeconds=0.005", "--MatchTurnSeconds=30"];

    // Read beside the running server, as a second reader of its database.
    private static long LoggedEvents(string dir, string matchId)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "tavlora.db") + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT count(*) FROM match_events WHERE match_id = $m";
        q.Parameters.AddWithValue("$m", matchId);
        return (long)q.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_match_under_way_when_the_server_is_killed_is_refunded_at_its_next_start_with_its_report_kept()
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-crash-").FullName;
        try
        {
            string matchId;
            MatchClient a, b;
            await using (var first = await ServerProcess.Start(dataDir: dir, settings: FastMatches))
            {
                a = await MatchClient.Connect(first.BaseAddress, first.Http);
                b = await MatchClient.Connect(first.BaseAddress, first.Http);
                var start = await MatchClient.Coins(first.Http, a.Ticket);
                await a.SearchPublic("ClassicTwoPlayer200", 2);
                await b.SearchPublic("ClassicTwoPlayer200", 2);
                // The first turn's event, not the start alone: a device takes its seat and the turn from the events it has followed.
                await a.Until(() => a.Follower is not null && b.Follower is not null && a.MatchEvents.Any(e => e.Code == MatchWire.Turn) && b.MatchEvents.Any(e => e.Code == MatchWire.Turn), "the first turn on both devices");
                matchId = a.Follower!.Start.MatchId;
                // The first turn is played, so the match is under way with its log.
                var firstSeat = int.Parse(a.MatchEvents.First(e => e.Code == MatchWire.Turn).Payload!.Split(';')[0], System.Globalization.CultureInfo.InvariantCulture);
                var mover = firstSeat == a.Seat ? a : b;
                await mover.Intent(MatchWire.DiceRoll);
                await mover.Until(() => mover.MatchEvents.Any(e => e.Code == MatchWire.DiceRoll), "the first roll");
                Assert.Equal(start - 200, await MatchClient.Coins(first.Http, a.Ticket));
                Assert.Equal(start - 200, await MatchClient.Coins(first.Http, b.Ticket));
                // The log goes to the store a few times a second; the kill comes once some of it is there.
                await Poll.Until(() => LoggedEvents(dir, matchId) > 0, "the first events in the log");
                first.Kill();
                await a.Until(() => a.Closed && b.Closed, "both devices cut off");
                await a.DisposeAsync();
                await b.DisposeAsync();
            }

            await using (var second = await ServerProcess.Start(dataDir: dir, settings: FastMatches))
            {
                await Poll.Until(() => MatchClient.Coins(second.Http, a.Ticket).GetAwaiter().GetResult() == 5000
                    && MatchClient.Coins(second.Http, b.Ticket).GetAwaiter().GetResult() == 5000, "both bids back");
                second.Kill();
            }

            await using var store = new SqliteBackendStore(Path.Combine(dir, "tavlora.db"));
            await store.InitializeAsync(default);
            var report = (await ((IMatchStore)store).GetMatchAsync(matchId, default))!;
            Assert.Equal(MatchStatus.Refunded, report.Status);
            Assert.Equal(2, report.Seats.Count);
            Assert.NotNull(report.ServerSeed);
            Assert.NotEmpty(await ((IMatchStore)store).ListMatchEventsAsync(matchId, default));
            // Every coin change of the two players sums to nothing: the bids went out and came back.
            foreach (var seat in report.Seats)
            {
                var entries = await store.ListLedgerAsync(seat.UserId!.Value, 10, null, default);
                Assert.Equal(0, entries.Where(e => e.Reference == matchId).Sum(e => e.Amount));
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

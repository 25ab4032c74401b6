/*
 * Checks how a returning player finds a running match, and the notice left when a match is
 * refunded through a server fault. Both matches must be running before the lookups, and the
 * refunds then end them, one without a notice and one with it. Taking notices also removes them,
 * so the order of the last calls matters.
 */
using Tavlora.Contracts.Match;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Storage;

public sealed partial class StoreSuite
{
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_running_match_is_found_by_its_players_and_a_fault_refund_leaves_each_person_one_notice(string kind)
    {
        await using var f = await Fresh.CreateAsync(kind);
        var s = (IMatchStore)f.Store;
        await TwoUsers(f.Store);
        Assert.Null(await s.FindRunningMatchAsync("A", default));
        Assert.True((await s.StartMatchAsync(TwoSeatMatch("m1", "A", "_BOT1", secondIsBot: true), 10, default)).Started);
        Assert.True((await s.StartMatchAsync(TwoSeatMatch("m2", "B", "_BOT1", secondIsBot: true) with { Room = "room-2" }, 11, default)).Started);

        var found = (await s.FindRunningMatchAsync("A", default))!;
        // Record equality would not compare the seats element by element, so they are emptied here
        // and checked on their own below.
        Assert.Equal(new RunningMatchRow("m1", "room", "node-1", "Classic", "TwoPlayer", 200), found with { Seats = [] });
        Assert.Equal(["A", "_BOT1"], found.Seats);
        Assert.Equal("room-2", (await s.FindRunningMatchAsync("B", default))!.Room);
        Assert.Empty(await s.TakeNoticesAsync("A", default));

        // A refund without a notice (a stop the devices heard of) keeps none; one with it keeps one per person.
        Assert.True(await s.RefundMatchAsync("m2", "server stopped", 20, default));
        Assert.True(await s.RefundMatchAsync("m1", "its server stopped", MatchWire.ServerFaultNotice, 21, default));
        Assert.False(await s.RefundMatchAsync("m1", "its server stopped", MatchWire.ServerFaultNotice, 22, default));

        Assert.Null(await s.FindRunningMatchAsync("A", default));
        // One notice, although the refund was sent twice: the second, refused call adds none.
        Assert.Equal([MatchWire.ServerFaultNotice], await s.TakeNoticesAsync("A", default));
        Assert.Empty(await s.TakeNoticesAsync("A", default));
        Assert.Empty(await s.TakeNoticesAsync("B", default));
        Assert.Empty(await s.TakeNoticesAsync("_BOT1", default));
    }
}

using System.Globalization;
using Tavlora.Contracts.Match;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// Whole server-run matches across processes: the real server and separate automatic game clients
/// (<c>--auto --server-run</c>) that make and search server-run rooms, send their seeds and intents and
/// follow the server's events through the rules. Every device must show the same places, the record each
/// saves (the server's events) must verify and replay to those places, every balance must move by exactly
/// its bid and the prize the server settled, and no device may post a balance or a match report.
/// </summary>
// Bots and time-outs quicker than in play, so whole matches fit a test; the bot fill waits long enough
// for a second client process to start and search.
public sealed class ServerRunMatchTests() : AutoClientRun("tavlora-e2e-sm-", new Dictionary<string, string>
{
    ["MatchBotDelaySeconds"] = "0.1",
    ["MatchBotFillSeconds"] = "8",
    ["MatchTurnSeconds"] = "2",
})
{
    private new AutoGameClient Start(string name, params string[] args) => base.Start(name, ["--server-run", .. args]);

    private (AutoGameClient First, AutoGameClient Second) MeetInPublic(int players, params string[] firstArgs)
    {
        var n = players.ToString(CultureInfo.InvariantCulture);
        var first = Start("first", ["--players", n, "--search-window", "0.2", .. firstArgs]);
        first.WaitForLine("Searching:");
        var second = Start("second", "--players", n, "--search-window", "0.2");
        return (first, second);
    }

    private static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The devices that played to the end agree on the places; the record one saved verifies and replays
    /// to them; every balance moved by exactly the bid and the settled prize; nobody posted coins.
    /// </summary>
    private string[] SettledAlike(AutoGameClient[] finishers, AutoGameClient[] everyone)
    {
        var places = Words(finishers[0].WaitForLine("Places:"));
        var prizes = Words(finishers[0].WaitForLine("Prizes:")).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        foreach (var c in finishers.Skip(1))
            Assert.Equal(places, Words(c.WaitForLine("Places:")));
        // Every result card shows the prizes the server paid the first two places.
        string[] cardPrizes = [.. Enumerable.Range(0, 2).Select(i => (i < prizes.Length ? prizes[i] : 0).ToString(CultureInfo.InvariantCulture))];
        foreach (var c in finishers)
            Assert.Equal(cardPrizes, Words(c.WaitForLine("Card prizes:")));
        foreach (var c in everyone)
            Assert.True(c.WaitForExit() == 0, "a client failed:\n" + c.Transcript);
        var bid = int.Parse(finishers[0].WaitForLine("Bid:"), CultureInfo.InvariantCulture);
        foreach (var c in everyone)
        {
            var id = c.WaitForLine("Player:");
            var at = Array.IndexOf(places, id);
            Assert.Equal(StartCoins - bid + (at >= 0 ? prizes[at] : 0), AdminPanelReader.Balance(Server, c.GuestId));
            Assert.Equal("0", c.WaitForLine("Coin posts:"));
        }
        // What the device saved is what the server kept: the same events, and both verify to the places.
        var saved = finishers[0].WaitForLine("Record:");
        var device = MatchRecord.FromJson(File.ReadAllText(saved))!;
        var kept = Path.Combine(Folder, "server-" + device.MatchId + ".json");
        File.WriteAllText(kept, AdminPanelReader.MatchRecord(Server, device.MatchId));
        Assert.Equal(device.Events, MatchRecord.FromJson(File.ReadAllText(kept))!.Events);
        foreach (var record in new[] { saved, kept })
        {
            using var verify = new RunningProgram(Programs.Game, ["--verify-match", record]);
            Assert.Equal(0, verify.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(places, Words(verify.WaitForLine("Places:", TimeSpan.FromSeconds(5))));
        }
        return places;
    }

    [Fact]
    public void Two_people_meet_in_a_server_run_public_room_and_are_settled_by_the_server()
    {
        var (a, b) = MeetInPublic(2);
        var started = a.WaitForLine("Started:");
        Assert.Equal(started, b.WaitForLine("Started:"));
        Assert.DoesNotContain("_BOT", started, StringComparison.Ordinal);
        var places = SettledAlike([a, b], [a, b]);
        Assert.Equal(2, places.Length);
    }

    [Fact]
    public void Two_people_in_a_four_seat_server_run_room_are_joined_by_the_servers_bots()
    {
        var (a, b) = MeetInPublic(4);
        var started = Words(a.WaitForLine("Started:"));
        Assert.Equal(started, Words(b.WaitForLine("Started:")));
        Assert.Equal(2, started.Count(s => s.StartsWith("_BOT", StringComparison.Ordinal)));
        SettledAlike([a, b], [a, b]);
    }

    [Fact]
    public void Three_people_play_a_server_run_private_room_entered_by_code()
    {
        var host = Start("host", "--room", "private", "--start-at", "3");
        var code = host.WaitForLine("Room:");
        var guests = new[] { Start("guest1", "--room", code), Start("guest2", "--room", code) };
        var started = host.WaitForLine("Started:");
        Assert.All(guests, g => Assert.Equal(started, g.WaitForLine("Started:")));
        Assert.DoesNotContain("_BOT", started, StringComparison.Ordinal);
        AutoGameClient[] all = [host, .. guests];
        Assert.Equal(3, SettledAlike(all, all).Length);
    }

    [Fact]
    public void A_player_leaving_a_server_run_match_keeps_its_bid_paid_and_the_other_wins()
    {
        var (leaver, stayer) = MeetInPublic(2, "--leave-after-turns", "4");
        Assert.StartsWith("after turn", leaver.WaitForLine("Left:"), StringComparison.Ordinal);
        var places = SettledAlike([stayer], [leaver, stayer]);
        Assert.Equal([stayer.WaitForLine("Player:")], places);
    }

    [Fact]
    public void A_client_killed_mid_match_is_played_by_its_time_outs_and_settled_like_everyone()
    {
        var host = Start("host", "--room", "private", "--start-at", "3");
        var code = host.WaitForLine("Room:");
        var stayer = Start("stayer", "--room", code);
        var victim = Start("victim", "--room", code);
        host.WaitForLine("Started:");
        victim.WaitForLine("Started:");
        var victimId = victim.WaitForLine("Player:");
        victim.Kill();
        var places = Words(host.WaitForLine("Places:"));
        Assert.Equal(places, Words(stayer.WaitForLine("Places:")));
        // The victim's seat is out after its fourth time-out, unless its time-outs carried it home first.
        var prizes = Words(host.WaitForLine("Prizes:")).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var bid = int.Parse(host.WaitForLine("Bid:"), CultureInfo.InvariantCulture);
        var at = Array.IndexOf(places, victimId);
        SettledAlike([host, stayer], [host, stayer]);
        Assert.Equal(StartCoins - bid + (at >= 0 ? prizes[at] : 0), AdminPanelReader.Balance(Server, victim.GuestId));
    }
}

using System.Globalization;
using Tavlora.Contracts.Match;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// Back into a running server-run match across processes: a game client killed mid-match and started again on
/// its data folder, and one whose line to the server is cut for 10 s, each return to the same match through
/// the real server and finish it with the same places as the other device.
/// </summary>
// Countdowns long enough that a seat away is kept while its program starts again (four of them).
public sealed class ServerRunReturnTests() : AutoClientRun("tavlora-e2e-back-", new Dictionary<string, string>
{
    ["MatchBotDelaySeconds"] = "0.1",
    ["MatchBotFillSeconds"] = "8",
    ["MatchTurnSeconds"] = "6",
})
{
    private static readonly string[] TwoSeats = ["--server-run", "--players", "2", "--search-window", "0.2"];

    private static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    // Both devices end with the same places, both seats placed (the one that came back kept its seat), and
    // every balance moved by exactly the bid and the prize the server settled.
    private void FinishedAlike(AutoGameClient stayer, AutoGameClient returned, AutoGameClient original)
    {
        var places = Words(stayer.WaitForLine("Places:"));
        Assert.Equal(places, Words(returned.WaitForLine("Places:")));
        Assert.Equal(2, places.Length);
        Assert.True(stayer.WaitForExit() == 0, "the other client failed:\n" + stayer.Transcript);
        Assert.True(returned.WaitForExit() == 0, "the returned client failed:\n" + returned.Transcript);
        var prizes = Words(stayer.WaitForLine("Prizes:")).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var bid = int.Parse(stayer.WaitForLine("Bid:"), CultureInfo.InvariantCulture);
        foreach (var c in new[] { stayer, original })
            Assert.Equal(StartCoins - bid + prizes[Array.IndexOf(places, c.WaitForLine("Player:"))], AdminPanelReader.Balance(Server, c.GuestId));
        // What the returned device followed (the whole match, then the live events) is what the server kept.
        var saved = MatchRecord.FromJson(File.ReadAllText(returned.WaitForLine("Record:")))!;
        Assert.Equal(MatchRecord.FromJson(AdminPanelReader.MatchRecord(Server, saved.MatchId))!.Events, saved.Events);
    }

    [Fact]
    public void A_client_killed_mid_match_and_started_again_on_its_data_folder_returns_to_the_match_and_finishes_it()
    {
        var stayer = Start("stayer", TwoSeats);
        stayer.WaitForLine("Searching:");
        var victim = Start("victim", TwoSeats);
        var started = stayer.WaitForLine("Started:");
        Assert.Equal(started, victim.WaitForLine("Started:"));
        var victimId = victim.WaitForLine("Player:");
        var stayerId = stayer.WaitForLine("Player:");
        victim.Kill();

        var back = Track(victim.Restarted(Server.Address, TwoSeats));
        Assert.Equal(victimId, back.WaitForLine("Player:"));
        back.WaitForLine("Returning:");
        Assert.Contains(" at turn ", back.WaitForLine("Returned:"), StringComparison.Ordinal);
        Assert.Equal(started, back.WaitForLine("Started:"));
        // Opened where the match stands, the other player by its name, not its id.
        var names = back.WaitForLine("Opened:").Split(',');
        Assert.Equal(2, names.Length);
        Assert.DoesNotContain(stayerId, names);
        Assert.All(names, name => Assert.False(string.IsNullOrWhiteSpace(name)));
        Assert.Equal("the server's", back.WaitForLine("Opened board:"));
        FinishedAlike(stayer, back, victim);
    }

    [Fact]
    public void A_client_whose_line_is_cut_for_ten_seconds_takes_its_match_up_again_when_it_comes_back()
    {
        using var proxy = new CuttingProxy(Server.Address);
        var stayer = Start("stayer", TwoSeats);
        stayer.WaitForLine("Searching:");
        var cutOff = Track(new AutoGameClient(proxy.Address, Folder, "cut", TwoSeats));
        Assert.Equal(stayer.WaitForLine("Started:"), cutOff.WaitForLine("Started:"));
        proxy.Cut();
        Assert.True(proxy.CutConnections > 0);
        // The outage itself: the line stays down for 10 s, whatever happens meanwhile.
        Thread.Sleep(TimeSpan.FromSeconds(10));
        proxy.Restore();
        cutOff.WaitForLine("Returned:");
        FinishedAlike(stayer, cutOff, cutOff);
    }
}

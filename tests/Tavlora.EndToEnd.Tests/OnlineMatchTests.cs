namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// Whole online matches across processes: the real server and separate automatic game clients on
/// loopback, each with its own data folder. Every client signs in as a guest, chooses its table on the
/// game's table screen (or types a private room's code into the code dialog), meets the others through
/// the room service and the matching screen, plays its seat like a bot and prints the final ranking; the
/// server's admin panel must then hold every bid, prize and match report.
/// </summary>
// These matches are relayed rooms, the older peer flow: the server allows them and the clients make them.
public sealed class OnlineMatchTests() : AutoClientRun("tavlora-e2e-", new Dictionary<string, string> { ["MatchesOnly"] = "false" })
{
    private new AutoGameClient Start(string name, params string[] args) => base.Start(name, ["--relayed", .. args]);

    /// <summary>
    /// A public room of two people: the first searcher's join-or-create makes the room at once and
    /// holds it through its search window (<paramref name="firstWindow"/> seconds), the second's search
    /// is seated in it. Bots fill what is left once the first window and the bot wait are over.
    /// </summary>
    private (AutoGameClient First, AutoGameClient Second) MeetInPublic(int players, string firstWindow, params string[] firstArgs)
    {
        var first = Start("first", ["--players", players.ToString(System.Globalization.CultureInfo.InvariantCulture), "--search-window", firstWindow, .. firstArgs]);
        first.WaitForLine("Searching:");
        var second = Start("second", "--players", players.ToString(System.Globalization.CultureInfo.InvariantCulture), "--search-window", "0.2");
        return (first, second);
    }

    private static string[] Places(AutoGameClient c) => c.WaitForLine("Places:").Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static void AllExitCleanly(params AutoGameClient[] cs)
    {
        foreach (var c in cs)
            Assert.True(c.WaitForExit() == 0, "a client failed:\n" + c.Transcript);
    }

    private static void SameTraces(params AutoGameClient[] cs)
    {
        var first = cs[0].Trace;
        Assert.Contains(first, l => l.Contains("\"ev\":\"end\"", StringComparison.Ordinal));
        foreach (var c in cs.Skip(1))
        {
            var other = c.Trace;
            var at = Enumerable.Range(0, Math.Min(first.Length, other.Length)).FirstOrDefault(i => first[i] != other[i], -1);
            Assert.True(at < 0 && first.Length == other.Length, "traces differ at line " + (at + 1) + ":\n" + (at < 0 ? "(length)" : first[at] + "\n" + other[at]));
        }
    }

    /// <summary>Balance after the match: the bid taken, the prize of the place (if any) paid.</summary>
    private void BalanceMovedBy(AutoGameClient c, int change) => Assert.Equal(StartCoins + change, AdminPanelReader.Balance(Server, c.GuestId));

    private static string PlayerId(AutoGameClient c) => c.WaitForLine("Player:");

    [Fact]
    public void Two_people_meet_in_a_public_room_and_play_it_out_with_the_same_board_everywhere()
    {
        var (a, b) = MeetInPublic(2, "60");
        var started = a.WaitForLine("Started:");
        Assert.Equal(started, b.WaitForLine("Started:"));
        Assert.DoesNotContain("_BOT", started, StringComparison.Ordinal);
        var places = Places(a);
        Assert.Equal(places, Places(b));
        Assert.Equal(2, places.Length);
        AllExitCleanly(a, b);
        SameTraces(a, b);
        var winner = places[0] == PlayerId(a) ? a : b;
        var loser = winner == a ? b : a;
        BalanceMovedBy(winner, -200 + 390);
        BalanceMovedBy(loser, -200);
        Assert.Equal(2, AdminPanelReader.MatchReports(Server));
    }

    [Fact]
    public void Two_people_in_a_four_player_public_room_are_joined_by_two_bots()
    {
        var (a, b) = MeetInPublic(4, "15");
        var seats = a.WaitForLine("Started:").Split(' ');
        Assert.Equal(string.Join(' ', seats), b.WaitForLine("Started:"));
        Assert.Equal(["_BOT1", "_BOT2"], seats.Where(s => s.StartsWith("_BOT", StringComparison.Ordinal)).Order());
        var places = Places(a);
        Assert.Equal(places, Places(b));
        Assert.Equal(4, places.Length);
        AllExitCleanly(a, b);
        SameTraces(a, b);
        foreach (var c in new[] { a, b })
        {
            var place = Array.IndexOf(places, PlayerId(c)) + 1;
            BalanceMovedBy(c, -200 + place switch { 1 => 770, 2 => 200, _ => 0 });
        }
        Assert.Equal(2, AdminPanelReader.MatchReports(Server));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void People_play_a_private_room_whose_code_the_others_typed_in_started_by_the_host(int people)
    {
        var n = people.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var host = Start("host", "--room", "private", "--start-at", n);
        var code = host.WaitForLine("Room:");
        Assert.Matches("^[0-9]{8}$", code);
        var guests = Enumerable.Range(1, people - 1).Select(i => Start("guest" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "--room", code)).ToArray();
        var all = guests.Prepend(host).ToArray();
        var started = host.WaitForLine("Started:");
        Assert.Equal(people, started.Split(' ').Length);
        Assert.DoesNotContain("_BOT", started, StringComparison.Ordinal);
        var places = Places(host);
        foreach (var g in guests)
            Assert.Equal(places, Places(g));
        AllExitCleanly(all);
        SameTraces(all);
        // A private room is priced on the two-player table of its bid, whoever comes: the winner takes its
        // prize and, with three or more players, the second gets the bid back.
        foreach (var c in all)
        {
            var place = Array.IndexOf(places, PlayerId(c)) + 1;
            BalanceMovedBy(c, -200 + place switch { 1 => 390, 2 when people >= 3 => 200, _ => 0 });
        }
        Assert.Equal(people, AdminPanelReader.MatchReports(Server));
    }

    [Fact]
    public void An_opponent_leaving_mid_match_hands_the_win_to_the_one_who_stays()
    {
        var (leaver, stayer) = MeetInPublic(2, "60", "--leave-after-turns", "6");
        Assert.StartsWith("after turn", leaver.WaitForLine("Left:"), StringComparison.Ordinal);
        Assert.Equal([PlayerId(stayer)], Places(stayer));
        AllExitCleanly(leaver, stayer);
        BalanceMovedBy(stayer, -200 + 390);
        BalanceMovedBy(leaver, -200);
        Assert.Equal(2, AdminPanelReader.MatchReports(Server));
    }

    [Fact]
    public void A_client_killed_mid_match_is_taken_out_and_the_others_go_on()
    {
        var host = Start("host", "--room", "private", "--start-at", "3");
        var code = host.WaitForLine("Room:");
        var stayer = Start("stayer", "--room", code);
        var victim = Start("victim", "--room", code);
        host.WaitForLine("Started:");
        victim.WaitForLine("Started:");
        // Killed once its bid has been posted: the admin panel shows it.
        var posted = System.Diagnostics.Stopwatch.StartNew();
        while (AdminPanelReader.Balance(Server, victim.GuestId) != StartCoins - 200)
        {
            Assert.True(posted.Elapsed < TimeSpan.FromSeconds(60), "the victim's bid was never posted");
            Thread.Sleep(100);
        }
        var victimId = PlayerId(victim);
        victim.Kill();
        var places = Places(host);
        Assert.Equal(places, Places(stayer));
        Assert.Equal(2, places.Length);
        Assert.DoesNotContain(victimId, places);
        AllExitCleanly(host, stayer);
        BalanceMovedBy(victim, -200);
        Assert.Equal(2, AdminPanelReader.MatchReports(Server));
    }
}

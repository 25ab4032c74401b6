/*
 * Checks the dice fairness figures and the operator's match history pages. The theory calls
 * DiceStatistics directly and needs neither server nor browser. The page test starts its own
 * server, stores two finished matches through SettleAsync, one as played and one with a roll
 * altered, then signs in and goes from the player to the dice page and on to each match. Expected
 * numbers are counted from the same in-memory records, so they follow whatever games were played.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Tavlora.Contracts.Match;
using Tavlora.Server.Admin;
using Tavlora.Server.Storage;
using Tavlora.Server.Tests.Backend;

namespace Tavlora.Server.Tests.Admin;

public sealed partial class OperatorPagesTests
{
    /// <summary>
    /// Chi-square is the sum of (count - mean) squared / mean over the six faces. For 5, 8, 9, 8,
    /// 10, 20 the mean is 10 and the squared differences are 25, 4, 1, 4, 0 and 100, so 134 / 10 =
    /// 13.4.
    /// </summary>
    [Theory]
    // Equal counts: nothing to doubt. A table with chi-square 13.4 (p 0.0199, below the 0.05 point of 11.07
    // that tables give for 5 degrees of freedom) and one with 5.08 (p 0.406).
    [InlineData(new long[] { 10, 10, 10, 10, 10, 10 }, 0.0, 1.0, "consistent with a fair dice, p = 1.00")]
    [InlineData(new long[] { 5, 8, 9, 8, 10, 20 }, 13.4, 0.019905220, "consistent with a fair dice, p = 0.02")]
    [InlineData(new long[] { 115, 89, 108, 91, 96, 101 }, 5.08, 0.406195169, "consistent with a fair dice, p = 0.41")]
    [InlineData(new long[] { 300, 100, 100, 100, 100, 100 }, 250.0, 5.4969224674e-52, "unlikely from a fair dice, p = 5.5e-52")]
    [InlineData(new long[] { 1, 2, 0, 0, 3, 1 }, 5.857143, 0.320368699, "too few rolls to tell (7), p = 0.32")]
    public void Dice_statistics_give_the_chi_square_and_its_p_value_with_5_degrees_of_freedom(long[] counts, double chi, double p, string verdict)
    {
        var stats = DiceStatistics.Of(counts);

        Assert.Equal(chi, stats.ChiSquare, 5);
        // The tolerance is relative plus a small absolute part. For the row near 5.5e-52 the 1e-12
        // part is far larger than the value, so there the verdict text pins the digits.
        Assert.Equal(p, stats.PValue, p * 1e-5 + 1e-12);
        Assert.Equal(verdict, stats.Verdict);
        // The table's critical value lands on its probability.
        Assert.Equal(0.05, DiceStatistics.ChiSquareSurvival(11.0705, 5), 6);
        Assert.Equal(0.05, DiceStatistics.ChiSquareSurvival(3.8415, 1), 4);
    }

    [ChromiumFact]
    public async Task Operator_reads_a_match_turn_by_turn_and_a_players_dice()
    {
        await using var server = await BackendServer.StartAsync();
        var guest = await server.GuestAsync();
        var (_, idText, _) = await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: guest.Ticket);
        var userId = System.Text.Json.JsonDocument.Parse(idText).RootElement.GetProperty("ID").GetInt64();
        var store = (IMatchStore)server.Services.GetRequiredService<IBackendStore>();
        var record = SampleMatch.Play("a1b2c3d4", [guest.PlayerId, "_BOT1"], "Classic", "TwoPlayer", 10, MatchDice.NewServerSeed());
        await SettleAsync(store, record, 1_000_000);
        // A record kept with one roll changed: the page says where it fails.
        var forged = SampleMatch.Play("e5f6a7b8", [guest.PlayerId, "_BOT1"], "Quick", "TwoPlayer", 10, MatchDice.NewServerSeed());
        var at = forged.Events.ToList().FindIndex(e => e.Code == MatchWire.DiceRoll);
        var roll = MatchWire.ReadNumbers(forged.Events[at].Payload, 3)!;
        var changed = forged.Events.ToList();
        // Moves the face to a different one that is still from 1 to 6: 3 becomes 4 and 6 becomes
        // 1. The other two numbers are kept, so just the face disagrees with the match's seeds.
        changed[at] = new(MatchWire.DiceRoll, MatchWire.Roll(roll[0] % 6 + 1, roll[1], roll[2]));
        // The copy keeps the MatchId, so forged.MatchId still opens the altered record below.
        await SettleAsync(store, forged with { Events = changed }, 2_000_000);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1280, Height = 860 }, BaseURL = server.BaseAddress.ToString() });
        Assert.Equal((int)HttpStatusCode.OK, (await page.GotoAsync("admin/matches/" + record.MatchId))!.Status);
        Assert.EndsWith("/admin/login", page.Url, StringComparison.Ordinal);
        await page.FillAsync("#name", BackendServer.OperatorName);
        await page.FillAsync("#password", BackendServer.OperatorPassword);
        await page.ClickAsync("#signin");

        await page.GotoAsync("admin/players/" + userId);
        await page.ClickAsync("#dice-link");
        // The guest holds seat 0 in both matches, so a second number of 0 picks its rolls and
        // leaves out the bot's.
        var rolls = record.Events.Count(e => e.Code == MatchWire.DiceRoll && MatchWire.ReadNumbers(e.Payload, 3)![1] == 0)
            + changed.Count(e => e.Code == MatchWire.DiceRoll && MatchWire.ReadNumbers(e.Payload, 3)![1] == 0);
        Assert.StartsWith(rolls + " rolls: ", await page.InnerTextAsync("#verdict"), StringComparison.Ordinal);
        Assert.Contains("p = ", await page.InnerTextAsync("#verdict"), StringComparison.Ordinal);
        Assert.Equal(rolls, (await page.Locator(".face-count").AllInnerTextsAsync()).Sum(t => int.Parse(t.Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture)));
        await page.ScreenshotAsync(new() { Path = Shot("dice"), FullPage = true });

        await page.ClickAsync("a[href='/admin/matches/" + record.MatchId + "']");
        await page.WaitForLoadStateAsync(LoadState.Load);
        // Verification covers the rolls of both seats, so this count has no seat filter, unlike
        // the one for the dice page.
        Assert.StartsWith("Dice verified: " + record.Events.Count(e => e.Code == MatchWire.DiceRoll) + " rolls", await page.InnerTextAsync("#verified"), StringComparison.Ordinal);
        var turns = MatchReplay.Of(record).Frames[^1].State.TurnNumber;
        Assert.Equal(turns, await page.Locator(".turn svg.board").CountAsync());
        Assert.Equal(8, await page.Locator(".turn svg.board").First.Locator("circle[stroke]").CountAsync());
        await page.ScreenshotAsync(new() { Path = Shot("match-turns"), Clip = new() { X = 0, Y = 0, Width = 1280, Height = 1400 }, FullPage = true });
        // The page's request context shares the browser's cookies, so the download runs signed in.
        var download = await page.APIRequest.GetAsync("admin/matches/" + record.MatchId + "/record");
        Assert.Equal(record.ToJson(), await download.TextAsync());

        await page.GotoAsync("admin/matches/" + forged.MatchId);
        Assert.StartsWith("Verification failed: Roll 1 shows", await page.InnerTextAsync("#verified"), StringComparison.Ordinal);
        Assert.Equal((int)HttpStatusCode.NotFound, (await page.GotoAsync("admin/matches/nope"))!.Status);
    }

    /// <summary>
    /// Stores a finished match in order: start row, events, then settlement. A refused start or
    /// settlement fails here, before a page could show a half-stored match.
    /// </summary>
    private static async Task SettleAsync(IMatchStore store, MatchRecord record, long endedMs)
    {
        var start = new MatchStartRow(record.MatchId, "room", "node", record.Mode, record.Kind, record.Bid, record.Commitment, record.ServerSeed, record.First,
            [.. record.Seats.Select((p, i) => new MatchSeatStart(i, p, MatchReplay.IsBot(p), record.DeviceSeeds[i]))]);
        Assert.True((await store.StartMatchAsync(start, endedMs - 1000, default)).Started);
        await store.AppendMatchEventsAsync(record.MatchId, 1, record.Events, default);
        // A seat's place is its player's position in Places plus one, and its prize stands at the
        // same position in Prizes. With seats A, B and places B, A, seat 0 gets place 2 and the
        // second prize. A player missing from Places has index -1, which gives a null place and a
        // prize of 0.
        var places = record.Seats.Select((p, i) => (i, record.Places.ToList().IndexOf(p) is var k and >= 0 ? k + 1 : (int?)null, record.Places.ToList().IndexOf(p) is var j and >= 0 ? record.Prizes[j] : 0)).ToList();
        Assert.True(await store.SettleMatchAsync(new MatchSettlement(record.MatchId, places, 0, record), endedMs, default));
    }
}

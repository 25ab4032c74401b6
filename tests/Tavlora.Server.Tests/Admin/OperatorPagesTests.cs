/*
 * Signs in as an operator through a real browser and follows the panel through players, balance
 * changes, match reports and first-time setup. Each browser test starts its own server, prepares
 * it through API calls or start options, and walks one page step by step, so later assertions rest
 * on what earlier steps left behind. The Chromium path is found once; ChromiumFact uses it to run
 * or skip these tests, and the launch uses it to start the browser.
 */
using System.Net;
using Microsoft.Playwright;
using Tavlora.Server.Tests.Backend;
using Tavlora.Services.Backend;

namespace Tavlora.Server.Tests.Admin;

/// <summary>The operator pages driven in headless Chromium, with a screenshot of each page in the test output's shots folder.</summary>
public sealed class OperatorPagesTests
{
    /// <summary>
    /// Looked up once, when the class is first used, so installing Chromium during a run has no
    /// effect. Null means none was found.
    /// </summary>
    private static readonly string? Chromium = FindChromium();

    /// <summary>
    /// Returns the first file that exists, trying the PATH folders in order and /usr/bin last, with
    /// chromium before chromium-browser in each. An unset PATH counts as an empty string. Existence
    /// is the whole check, so a file that cannot run shows up at launch.
    /// </summary>
    private static string? FindChromium()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/bin"))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path))
                    return path;
            }
        }
        return null;
    }

    /// <summary>
    /// A Fact that can skip itself. Skip is set in the constructor because xUnit reads it from the
    /// attribute before running the test, so on a machine without Chromium the test counts as
    /// skipped, not failed, and the launch is never reached with a null path.
    /// </summary>
    private sealed class ChromiumFactAttribute : FactAttribute
    {
        public ChromiumFactAttribute()
        {
            if (Chromium is null)
                Skip = "Operator page tests skipped: no chromium on PATH (install the distribution's chromium package).";
        }
    }

    /// <summary>Where a page's screenshot goes: the test run's own output folder, never a shared one.</summary>
    private static string Shot(string name)
    {
        // CreateDirectory does nothing when the folder exists, so tests may call this in any
        // order. Names are fixed, so a later run overwrites the shots: login gives
        // admin-login.png.
        var dir = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "admin-" + name + ".png");
    }

    [ChromiumFact]
    public async Task Operator_signs_in_finds_a_player_adjusts_the_balance_and_sees_match_reports()
    {
        await using var server = await BackendServer.StartAsync();
        var email = "findme" + Guid.NewGuid().ToString("N")[..6] + "@ex.org";
        // The returned ID later picks the player's page, and the token goes with the two game
        // posts below.
        var (_, idText, token) = await server.AdminAsync(AdminPanelRoutes.PostUser, new() { ["FullName"] = "Findme Person", ["Email"] = email, ["Password"] = "secret1", ["Coins"] = "10", ["Phone"] = "+1 555 0100" });
        // A second user that the search for findme must leave out, so neither its name nor its
        // address may contain that word.
        await server.AdminAsync(AdminPanelRoutes.PostUser, new() { ["FullName"] = "Someone Else", ["Email"] = "else@ex.org", ["Password"] = "secret1", ["Coins"] = "10", ["Phone"] = "" });
        // These two games make up the report totals checked near the end: 1,000 + 25,000 = 26,000
        // and 100 + 2,500 = 2,600.
        await server.AdminAsync(AdminPanelRoutes.PostGame, new() { ["GameName"] = "2Players Game", ["Amount"] = "1000", ["Commission"] = "100", ["Status"] = "Complete" }, token);
        await server.AdminAsync(AdminPanelRoutes.PostGame, new() { ["GameName"] = "4Players Game", ["Amount"] = "25000", ["Commission"] = "2500", ["Status"] = "Complete" }, token);
        var guest = await server.GuestAsync();
        await server.AdminAsync(AdminPanelRoutes.LinkBackendPlayer, new(), ticket: guest.Ticket);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1280, Height = 860 }, BaseURL = server.BaseAddress.ToString() });

        // The operator entry, as a person types it: signed out, it leads to the sign-in form, as every page does.
        var entry = await page.GotoAsync("admin/");
        // GotoAsync follows redirects and returns the last response, so this 200 is the sign-in
        // page's and the address below is what proves the redirect.
        Assert.Equal((int)HttpStatusCode.OK, entry!.Status);
        Assert.EndsWith("/admin/login", page.Url, StringComparison.Ordinal);
        Assert.Equal((int)HttpStatusCode.OK, (await page.GotoAsync("admin"))!.Status);
        await page.GotoAsync("admin/players");
        Assert.EndsWith("/admin/login", page.Url, StringComparison.Ordinal);
        await page.ScreenshotAsync(new() { Path = Shot("login") });
        await page.FillAsync("#name", BackendServer.OperatorName);
        await page.FillAsync("#password", "wrong-password");
        await page.ClickAsync("#signin");
        Assert.Contains("Wrong operator name or password", await page.ContentAsync(), StringComparison.Ordinal);
        await page.FillAsync("#name", BackendServer.OperatorName);
        await page.FillAsync("#password", BackendServer.OperatorPassword);
        await page.ClickAsync("#signin");
        Assert.EndsWith("/admin/players", page.Url, StringComparison.Ordinal);
        Assert.Contains("The sum of all balances equals the sum of all ledger entries", await page.InnerTextAsync("#ledger-check"), StringComparison.Ordinal);
        await page.ScreenshotAsync(new() { Path = Shot("players"), FullPage = true });
        // Signed in, the entry opens the players list.
        await page.GotoAsync("admin/");
        Assert.EndsWith("/admin/players", page.Url, StringComparison.Ordinal);

        await page.FillAsync("#q", "findme");
        await page.ClickAsync("#search");
        var rows = await page.Locator("tbody tr").AllInnerTextsAsync();
        // Single fails on no rows as well as on several, so it shows both that the player was
        // found and that the other accounts were filtered out.
        var row = Assert.Single(rows);
        Assert.Contains(email, row, StringComparison.Ordinal);
        // The user was posted with 10 coins, yet the starting balance is 5,000, so the posted
        // figure is not what the page shows.
        Assert.Contains("5,000", row, StringComparison.Ordinal);

        // A text selector also matches part of a text, so #1 would fit #12 too. The search has to
        // narrow the list to one row before this click.
        await page.ClickAsync("text=#" + idText);
        Assert.EndsWith("/admin/players/" + idText, page.Url, StringComparison.Ordinal);
        Assert.Equal("5,000", await page.InnerTextAsync("#balance"));
        await page.ScreenshotAsync(new() { Path = Shot("player"), FullPage = true });

        await page.FillAsync("#delta", "250");
        await page.FillAsync("#reason", "Support ticket 17: refund of a lost match");
        await page.ClickAsync("#adjust");
        Assert.Equal("5,250", await page.InnerTextAsync("#balance"));
        // The ledger, newest first: the operator's entry with its note as the reference, then the sign-up.
        var entries = await page.Locator("#ledger tbody tr").AllInnerTextsAsync();
        // Two entries explain the whole balance: 5,000 from the sign-up plus 250 gives 5,250.
        Assert.Equal(2, entries.Count);
        Assert.Contains("Support ticket 17: refund of a lost match", entries[0], StringComparison.Ordinal);
        Assert.Contains("operator " + BackendServer.OperatorName, entries[0], StringComparison.Ordinal);
        Assert.Equal(["operator", "sign-up"], await page.Locator("#ledger tbody td.reason").AllInnerTextsAsync());
        // Going below zero is refused with a message, and nothing changes.
        await page.FillAsync("#delta", "-999999");
        await page.FillAsync("#reason", "too much");
        await page.ClickAsync("#adjust");
        Assert.Contains("cannot go below zero", await page.ContentAsync(), StringComparison.Ordinal);
        Assert.Equal("5,250", await page.InnerTextAsync("#balance"));
        await page.ScreenshotAsync(new() { Path = Shot("player-adjusted"), FullPage = true });

        // A post from the signed-in browser without the form's CSRF field changes nothing.
        await page.EvaluateAsync("async () => await fetch('/admin/players/" + idText + "/adjust', { method: 'POST', headers: { 'Content-Type': 'application/x-www-form-urlencoded' }, body: 'delta=100000&reason=forged' })");
        // A fetch does not redraw the page, so the balance has to be loaded again before it proves
        // anything.
        await page.ReloadAsync();
        Assert.Equal("5,250", await page.InnerTextAsync("#balance"));

        await page.ClickAsync("text=Match reports");
        Assert.Equal(("2", "26,000", "2,600"), (await page.InnerTextAsync("#games-total"), await page.InnerTextAsync("#amount-total"), await page.InnerTextAsync("#commission-total")));
        await page.ScreenshotAsync(new() { Path = Shot("games"), FullPage = true });

        await page.ClickAsync("text=Sign out");
        // Asking for an operator page again shows that the session itself has ended, not just that
        // the browser moved to another page.
        await page.GotoAsync("admin/games");
        Assert.EndsWith("/admin/login", page.Url, StringComparison.Ordinal);
    }

    [ChromiumFact]
    public async Task First_operator_is_created_with_the_one_time_setup_code_only()
    {
        // With no operator name or password and a setup code given, the server starts without an
        // operator, the state in which the sign-in address leads to setup.
        await using var server = await BackendServer.StartAsync(o =>
        {
            o.OperatorName = null;
            o.OperatorPassword = null;
            o.OperatorSetupCode = "setup-code-1234";
        });
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1280, Height = 860 }, BaseURL = server.BaseAddress.ToString() });

        await page.GotoAsync("admin/login");
        Assert.EndsWith("/admin/setup", page.Url, StringComparison.Ordinal);
        await page.ScreenshotAsync(new() { Path = Shot("setup") });
        await page.FillAsync("#code", "guessed");
        await page.FillAsync("#name", "chief");
        await page.FillAsync("#password", "long-enough-pass");
        await page.ClickAsync("button[type=submit]");
        Assert.Contains("The setup code is wrong", await page.ContentAsync(), StringComparison.Ordinal);

        // The same name and password are sent again with the right code. That they are accepted
        // shows the refused try created no operator.
        await page.FillAsync("#code", "setup-code-1234");
        await page.FillAsync("#name", "chief");
        await page.FillAsync("#password", "long-enough-pass");
        await page.ClickAsync("button[type=submit]");
        // Setup does not sign the new operator in, so the new name and password are proven through
        // the normal form.
        Assert.EndsWith("/admin/login", page.Url, StringComparison.Ordinal);
        await page.FillAsync("#name", "chief");
        await page.FillAsync("#password", "long-enough-pass");
        await page.ClickAsync("#signin");
        Assert.EndsWith("/admin/players", page.Url, StringComparison.Ordinal);
        // The setup page is gone once an operator exists.
        var response = await page.GotoAsync("admin/setup");
        Assert.EndsWith("/admin/login", page.Url, StringComparison.Ordinal);
        // This 200 belongs to the sign-in page after the redirect. The address check above is what
        // tells it from a setup page that still opens.
        Assert.Equal((int)HttpStatusCode.OK, response!.Status);
    }
}

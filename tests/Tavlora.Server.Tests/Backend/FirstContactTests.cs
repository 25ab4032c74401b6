using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Backend;

/// <summary>
/// The first coin contact of a backend player makes its admin-panel user with the starting balance: once,
/// however many requests arrive together and whether or not their callers wait for the answers.
/// </summary>
public sealed class FirstContactTests
{
    private const long Start = 5000;

    [Fact]
    public async Task Parallel_first_requests_some_abandoned_by_their_callers_make_one_user_and_one_starting_balance()
    {
        await using var server = await BackendServer.StartAsync();
        var store = server.Services.GetRequiredService<IBackendStore>();
        var guests = new List<(string Player, string Ticket)>();
        for (var g = 0; g < 4; g++)
            guests.Add(await server.GuestAsync());

        // Each guest's very first contacts all at once over every way in: the balance, the wheel, a purchase
        // and the admin panel's link; every third caller gives up within a few milliseconds, as a client that
        // timed out does, some before the server has its request and some while the server is at it.
        string[] routes = [BackendRoutes.CoinBalance, BackendRoutes.WheelState, BackendRoutes.BuyPack, AdminPanelRoutes.LinkBackendPlayer];
        var calls = guests.SelectMany((guest, g) => Enumerable.Range(0, 24).Select(async i =>
        {
            var route = routes[i % routes.Length];
            using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/'))
            {
                Content = route == AdminPanelRoutes.LinkBackendPlayer ? new FormUrlEncodedContent([])
                    : JsonContent.Create(new { kind = "chat", index = 0, key = "first-" + g + "-" + i }),
            };
            request.Headers.Add(BackendRoutes.SessionTicketHeader, guest.Ticket);
            using var abandon = new CancellationTokenSource();
            if (i % 3 == 2)
                abandon.CancelAfter(TimeSpan.FromMilliseconds(i % 5));
            try
            {
                using var response = await server.Client.SendAsync(request, abandon.Token);
                // A second purchase of the same pack is refused as owned; everything else is answered.
                Assert.Contains(response.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.Conflict });
            }
            catch (OperationCanceledException) when (abandon.IsCancellationRequested)
            {
            }
        })).ToList();
        await Task.WhenAll(calls);

        var check = await store.CheckLedgerAsync(default);
        Assert.True(check.Holds, $"balances {check.BalanceSum}, entries {check.EntrySum}");
        Assert.Equal(guests.Count, check.Users);
        foreach (var (player, _) in guests)
        {
            var user = await store.FindAdminUserByBackendPlayerAsync(player, default);
            Assert.NotNull(user);
            var entries = await store.ListLedgerAsync(user.Id, 1000, null, default);
            // One starting balance; the purchase of pack 0 (1000) at most once, whichever request won it.
            Assert.Equal([Start], entries.Where(e => e.Reason == LedgerReasons.SignUp).Select(e => e.Amount));
            Assert.Equal(Start + entries.Where(e => e.Reason != LedgerReasons.SignUp).Sum(e => e.Amount), user.Coins);
            Assert.InRange(entries.Count(e => e.Reason == LedgerReasons.Purchase), 0, 1);
        }
    }
}

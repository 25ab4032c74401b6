/*
 * Tests the server's coin ledger from two sides. CoinLedgerTests uses the shared server and
 * simulated devices to check that a balance reaches each device of an account, outlives a sign-out
 * and is reported by the health page. CoinLedgerCrashTests starts its own server process on a
 * private folder, kills it under load, starts another on the same folder and resends each
 * operation with its old key. It then opens the database directly and compares the ledger entries
 * with the answers received.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Server.Storage;
using Tavlora.Services.Realtime;

namespace Tavlora.EndToEnd.Tests;

/// <summary>One balance kept by the server's ledger, seen alike by every device of an account.</summary>
[Collection(ServerCollection.Name)]
public sealed class CoinLedgerTests(RealServer server)
{
    /// <summary>A device of the installation with the chat connection the balance is pushed on.</summary>
    private static (GameDevice Device, ChatClient Chat) StartWithChat(Installation install)
    {
        var device = install.Start();
        var chat = new ChatClient(device.Runtime.MainThread);
        // The chat client is put in place before the sign-in, so it is there when the game comes
        // to connect.
        device.Do(() => GameServices.Current.Chat = chat);
        device.PlayAsGuest();
        device.Until(() => chat.IsConnected, "the chat connection");
        return (device, chat);
    }

    /// <summary>
    /// Sends one operation and steps the device until its success callback has run; an error fails
    /// the test. balanceOf picks the new balance out of an answer of type T, since a purchase wraps
    /// it and a reward is the balance itself.
    /// </summary>
    private static void Run<T>(GameDevice device, Action<ICoinLedger, Action<T>, Action<BackendError>> send, Func<T, CoinBalance> balanceOf)
    {
        var done = false;
        device.Do(() => device.Online.RunCoinOperation(send, balanceOf, _ => done = true, e => Assert.Fail(e.ToString())));
        device.Until(() => done, "the server's answer");
    }

    [Fact]
    public async Task Two_devices_of_one_account_keep_one_balance_and_each_shows_the_others_change_within_seconds()
    {
        var first = new Installation(server.BaseAddress);
        var (a, _) = StartWithChat(first);
        using var aDevice = a;
        // The second device of the same account: the same guest identity.
        var second = new Installation(server.BaseAddress);
        // The copied identifier is what makes the second sign-in reach the first one's account;
        // the player ids compared below prove it.
        second.Settings.SetString(OnlineManager.UniqueIdentifierSetting, first.Settings.GetString(OnlineManager.UniqueIdentifierSetting));
        var (b, _) = StartWithChat(second);
        using var bDevice = b;
        Assert.Equal(a.Online.backendPlayerId, b.Online.backendPlayerId);

        // A spends 1000 in the shop while B is rewarded 250: 4250, not one device's figure over the other's.
        Run<PackBought>(a, (l, ok, fail) => l.BuyPack(PackKind.Chat, 0, "buy-1", ok, fail), p => p.Balance);
        Run<CoinBalance>(b, (l, ok, fail) => l.RewardVideo("clip-1", "clip-1", ok, fail), x => x);
        // Each learns of the other's change on its chat connection (neither reads the balance on its own here).
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Both devices are stepped in turn, because a device handles what has arrived only in its
        // own frames. The loop also ends at the deadline, leaving the assertion to report the
        // figures.
        while ((a.Online.playerCoins != 4250 || b.Online.playerCoins != 4250) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            a.Frame();
            b.Frame();
        }
        Assert.Equal((4250, 4250), (a.Online.playerCoins, b.Online.playerCoins));
        var adminId = first.Settings.GetInt(OnlineManager.PlayerIdSetting);
        // The same figure must stand in the server's own user row, and the ledger check must hold
        // over the whole store.
        Assert.Equal(4250, server.AdminUser(adminId)!.Coins);
        Assert.True((await server.Store.CheckLedgerAsync(default)).Holds);
    }

    [Fact]
    public void A_change_made_just_before_signing_out_is_kept()
    {
        var install = new Installation(server.BaseAddress);
        int adminId;
        using (var device = install.Start())
        {
            device.PlayAsGuest();
            // Read while the guest is signed in, because the server is asked by this id after the
            // sign-out.
            adminId = install.Settings.GetInt(OnlineManager.PlayerIdSetting);
            var sent = false;
            device.Do(() =>
            {
                // No callbacks are passed: the outcome is read from the server, not from the
                // device that has signed out.
                device.Online.RunCoinOperation<CoinBalance>((l, ok, fail) => l.RewardVideo("clip-x", "clip-x", ok, fail), x => x);
                sent = true;
                // At once, before any answer: the player signs out.
                AccountSignOut.SignOut(device.Runtime);
            });
            Assert.True(sent);
            // The game stays open on its sign-in screen, as after any sign-out; closing the program at once
            // would be another matter (a request not yet sent goes with it).
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The device gets no more frames here, so the reward has to reach the server without
            // one: 5000 + 250 = 5250.
            while (server.AdminUser(adminId)!.Coins != 5250 && DateTime.UtcNow < deadline)
                Thread.Sleep(20);
        }
        Assert.Equal(5250, server.AdminUser(adminId)!.Coins);
    }

    [Fact]
    public async Task Health_reports_the_ledger_check_in_its_detail()
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var plain = await http.GetStringAsync(new Uri("health", UriKind.Relative));
        // The whole body is compared, so any ledger figure appearing without detail=1 would fail
        // this.
        Assert.Equal("{\"status\":\"ok\",\"realtime\":\"ready\"}", plain);
        using var detail = JsonDocument.Parse(await http.GetStringAsync(new Uri("health?detail=1", UriKind.Relative)));
        var ledger = detail.RootElement.GetProperty("detail").GetProperty("ledger");
        Assert.True(ledger.GetProperty("holds").GetBoolean());
        // The invariant of the ledger: the balances add up to the sum of the entries.
        Assert.Equal(ledger.GetProperty("balanceSum").GetInt64(), ledger.GetProperty("entrySum").GetInt64());
    }
}

/// <summary>The server process killed (kill -9) in the middle of coin operations, then started again.</summary>
public sealed class CoinLedgerCrashTests
{
    /// <summary>
    /// Body is kept so that the retry carries the same key. Account is an index into the accounts
    /// list, not a user id.
    /// </summary>
    private sealed record Op(int Index, string Route, object Body, int Account);

    [Fact]
    public async Task A_kill_during_200_operations_loses_no_acknowledged_change_and_a_retry_with_the_same_key_applies_none_twice()
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-ledger-crash-").FullName;
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var accounts = new List<(string Ticket, long Id)>();
            var ops = new List<Op>();
            // Holds the OK answers received before the kill, by operation index. Up to eight tasks
            // write to it at once.
            var before = new ConcurrentDictionary<int, JsonElement>();
            // The block ends the first server before a second one opens the same folder.
            using (var doomed = new ServerUnderTest(folder))
            {
                for (var i = 0; i < 3; i++)
                {
                    var login = await Post(http, doomed.Address, BackendRoutes.LoginWithCustomId, new { titleId = StaticStrings.BackendTitleID, customId = Guid.NewGuid().ToString("N"), createAccount = true }, null);
                    var ticket = login.Body.GetProperty("sessionTicket").GetString()!;
                    using var link = new HttpRequestMessage(HttpMethod.Post, new Uri(doomed.Address, AdminPanelRoutes.LinkBackendPlayer)) { Content = new FormUrlEncodedContent([]) };
                    link.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
                    using var linked = await http.SendAsync(link);
                    var id = JsonDocument.Parse(await linked.Content.ReadAsStringAsync()).RootElement.GetProperty("ID").GetInt64();
                    accounts.Add((ticket, id));
                }
                for (var i = 0; i < 200; i++)
                {
                    // Account 0 sends all but some of every fourth operation, so its coins can run
                    // out and refusals are part of the test. For example, i = 7 is a spin by
                    // account 1, and i = 11 is a transfer from account 2 to account 0. Purchases
                    // fall on multiples of 3 and so always come from account 0.
                    var from = i % 4 == 3 ? i % 3 : 0;
                    ops.Add((i % 3) switch
                    {
                        0 => new Op(i, BackendRoutes.BuyPack, new { kind = i % 2 == 0 ? "chat" : "emoji", index = i / 3 % 5, key = "p" + i }, from),
                        1 => new Op(i, BackendRoutes.SpinWheel, new { key = "s" + i }, from),
                        _ => new Op(i, BackendRoutes.TransferCoins, new { toUserId = accounts[(from + 1) % 3].Id, coins = 500, key = "t" + i }, from),
                    });
                }
                // Eight at a time; the server dies when 70 have been answered, with others on the way.
                var acknowledged = 0;
                using var lanes = new SemaphoreSlim(8);
                var work = ops.Select(op => Task.Run(async () =>
                {
                    await lanes.WaitAsync();
                    try
                    {
                        var (status, body) = await Post(http, doomed.Address, op.Route, op.Body, accounts[op.Account].Ticket);
                        // Only an OK answer is kept for comparison, but a refusal counts towards
                        // the 70 as well.
                        if (status is HttpStatusCode.OK)
                            before[op.Index] = body;
                        // The increment is atomic, so exactly one task sees 70 and the kill
                        // happens once.
                        if (Interlocked.Increment(ref acknowledged) == 70)
                            doomed.Kill();
                    }
                    catch (HttpRequestException)
                    {
                        // The server went: this one's answer is lost.
                    }
                    catch (TaskCanceledException)
                    {
                    }
                    finally
                    {
                        lanes.Release();
                    }
                })).ToList();
                await Task.WhenAll(work);
                // The kill came in the middle: some answers were lost.
                Assert.InRange(acknowledged, 70, 199);
            }

            // The same folder, a new process; every operation is sent again with its key.
            var after = new Dictionary<int, (HttpStatusCode Status, JsonElement Body)>();
            using (var again = new ServerUnderTest(folder))
            {
                // The retries go one at a time in index order. One whose first try was applied
                // must be replayed; one that never took effect may be applied or refused now.
                foreach (var op in ops)
                    after[op.Index] = await Post(http, again.Address, op.Route, op.Body, accounts[op.Account].Ticket);
            }

            // Opened only after the second server has been disposed, so the figures read here are
            // final.
            await using var store = new SqliteBackendStore(Path.Combine(folder, "server", "tavlora.db"));
            await store.InitializeAsync(default);
            var check = await store.CheckLedgerAsync(default);
            Assert.True(check.Holds, $"balances {check.BalanceSum}, entries {check.EntrySum}");
            var entries = new List<LedgerEntryRow>();
            long ownBalances = 0;
            foreach (var (_, id) in accounts)
            {
                var coins = (await store.GetAdminUserAsync(id, default))!.Coins;
                Assert.InRange(coins, 0, IBackendStore.MaxBalance);
                ownBalances += coins;
                // 200 operations with at most two entries each make about 400, so the limit of
                // 10,000 cuts nothing off.
                entries.AddRange(await store.ListLedgerAsync(id, 10_000, null, default));
            }
            // Three accounts starting at 5000 each; the loop adds the entries of the purchases and
            // spins that were applied.
            long expected = 3 * 5000;
            foreach (var op in ops)
            {
                var (status, body) = after[op.Index];
                // Acknowledged before the kill: kept, so the retry is its replay (a spin: the same sector).
                if (before.TryGetValue(op.Index, out var first))
                {
                    Assert.Equal(HttpStatusCode.OK, status);
                    if (op.Route == BackendRoutes.SpinWheel)
                        Assert.Equal(first.GetProperty("sector").GetInt32(), body.GetProperty("sector").GetInt32());
                }
                // The stored key ends with a colon and the client's key, so ":p1" does not match
                // an entry for "p11". The list spans all three accounts, so both sides of a
                // transfer are found.
                var mine = entries.Where(e => e.IdempotencyKey.EndsWith(":" + ((JsonElement)JsonSerializer.SerializeToElement(op.Body)).GetProperty("key").GetString(), StringComparison.Ordinal)).ToList();
                if (status != HttpStatusCode.OK)
                {
                    // A refused operation must have left no entry, and it adds nothing to the
                    // expected total.
                    Assert.Empty(mine);
                    continue;
                }
                // Applied exactly once.
                if (op.Route == BackendRoutes.BuyPack)
                {
                    Assert.Single(mine);
                    expected += mine[0].Amount;
                }
                else if (op.Route == BackendRoutes.SpinWheel)
                {
                    // A spin may have one entry or two, so the count alone proves little. The sum
                    // must equal the prize less the charge in the answer; a spin applied twice
                    // would break that unless the two cancel out.
                    Assert.InRange(mine.Count, 1, 2);
                    expected += mine.Sum(e => e.Amount);
                    Assert.Equal(body.GetProperty("prize").GetInt64() - body.GetProperty("charged").GetInt64(), mine.Sum(e => e.Amount));
                }
                else
                {
                    // One debit and one credit, sorted to put the debit first. Both accounts are
                    // among the three, so the total does not change.
                    Assert.Equal([-500L, 500], mine.Select(e => e.Amount).Order().ToArray());
                }
            }
            // The accounts' own balances: any process on this machine can reach the server's loopback port, so
            // the store may hold users this test did not make (each one checked by the ledger check above).
            Assert.Equal(expected, ownBalances);
        }
        finally
        {
            // Pooled connections keep the database file open after the store is disposed, and on
            // Windows that would make the deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(HttpStatusCode Status, JsonElement Body)> Post(HttpClient http, Uri server, string route, object body, string? ticket)
    {
        // The leading slash is removed so that the route is resolved below the server address, not
        // from the host's root.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, route.TrimStart('/'))) { Content = JsonContent.Create(body, options: new JsonSerializerOptions(JsonSerializerDefaults.Web)) };
        if (ticket is not null)
            request.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body is read as JSON null, since parsing an empty text throws.
        using var doc = JsonDocument.Parse(text.Length == 0 ? "null" : text);
        // The clone outlives the document, which is disposed on return.
        return (response.StatusCode, doc.RootElement.Clone());
    }
}

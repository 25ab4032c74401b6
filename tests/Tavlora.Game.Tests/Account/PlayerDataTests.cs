/*
 * Checks how the player's record behaves as a local copy beside the one the backend stores. The
 * constructor signs in to an in-memory backend and then creates the online manager. Tests plant a
 * local record with Hold, act through Run, and compare the session's copy with what the world
 * holds for the same player id.
 */
using System.Text.RegularExpressions;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Account;

/// <summary>The player record's local copy, its writes and the bought-pack lists.</summary>
public sealed class PlayerDataTests
{
    private readonly GameRuntime runtime = new(new RuntimeOptions { RecordLog = true });
    private readonly InMemoryBackendWorld world = new();
    private InMemoryGameBackend backend = null!;
    private OnlineManager online = null!;
    private string playerId = "";

    public PlayerDataTests()
    {
        // Services belong to the running context, so the backend is set and signed in to from
        // inside this runtime's.
        runtime.Context.Run(() =>
        {
            backend = new InMemoryGameBackend(world, runtime.MainThread);
            GameServices.Current.Backend = backend;
            backend.LoginWithCustomId("tavlora", "install", true, r => playerId = r.PlayerId, e => throw new InvalidOperationException(e.ToString()));
        });
        // The step lets the sign-in answer arrive, which fills playerId, before the manager is
        // created.
        runtime.Step(0);
        online = OnlineManager.Create(runtime);
    }

    private void Run(Action a)
    {
        // The zero-length step after the action lets work queued for the main thread finish before
        // a test looks at the result.
        runtime.Context.Run(a);
        runtime.Step(0);
    }

    private GameManager Session => runtime.Context.Get(() => new GameManager());

    /// <summary>
    /// Replaces the whole local record and leaves the backend's alone, so a key not listed here is
    /// missing locally only.
    /// </summary>
    private void Hold(params (string Key, string Value)[] entries) =>
        Session.myPlayerData = new MyPlayerData(entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, DateTimeOffset.UnixEpoch, UserDataPermission.Public)), false);

    [Fact]
    public void Bought_packs_are_listed_in_purchase_order_and_found_by_their_index_between_apostrophes()
    {
        Hold((MyPlayerData.ChatsKey, ""));
        Run(() => online.updateBoughtChats(2));
        Assert.Equal(";'2'", Session.myPlayerData.GetChats());
        Run(() => online.updateBoughtChats(12));
        var list = Session.myPlayerData.GetChats();
        Assert.Equal(";'2';'12'", list);
        Assert.Equal(list, world.PeekUserData(playerId)![MyPlayerData.ChatsKey].Value);
        // Pack 1 is not owned although the text contains 12: the search includes the apostrophes,
        // and '1' does not occur in ;'2';'12'.
        Assert.Equal((true, true, false), (OnlineManager.OwnsPack(list, 2), OnlineManager.OwnsPack(list, 12), OnlineManager.OwnsPack(list, 1)));
    }

    [Fact]
    public void A_missing_key_reaches_the_backend_only_and_reads_keep_their_missing_answers()
    {
        Hold((MyPlayerData.CoinsKey, "100"));
        // The local record has no emoji entry, so the list reads as "error" and the new pack is
        // appended to that text: the backend receives error;'3'. The local copy gains no key,
        // which is why the reads below still give their fallbacks.
        Run(() => online.UpdateBoughtEmojis(3));
        Run(() => Session.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = "Ann" }));
        var stored = world.PeekUserData(playerId)!;
        Assert.Equal("error;'3'", stored[MyPlayerData.EmojiKey].Value);
        Assert.Equal("Ann", stored[MyPlayerData.PlayerName].Value);
        Assert.Equal("Error", Session.myPlayerData.GetPlayerName());
        Assert.Equal("error", Session.myPlayerData.GetEmoji());
        Assert.Equal(-1, new MyPlayerData().GetPlayedGamesCount());
    }

    [Fact]
    public void Any_record_answers_the_signed_in_players_balance()
    {
        // The balance comes from the online manager, so the 5 coins in the opponent's own record
        // play no part in the answer.
        online.playerCoins = 777;
        var opponent = new MyPlayerData(new Dictionary<string, UserDataRecord> { [MyPlayerData.CoinsKey] = new("5", DateTimeOffset.UnixEpoch, UserDataPermission.Public) }, false);
        runtime.Context.Run(() => Assert.Equal(777, opponent.GetCoins()));
    }

    [Fact]
    public void A_new_guest_name_is_guest_and_six_digits_from_0_to_8()
    {
        var random = new SeededRandom(5);
        // 2000 names hold 12000 digits, enough for both ends of the range to turn up; the fixed
        // seed makes the draw repeatable.
        var names = Enumerable.Range(0, 2000).Select(_ => OnlineManager.NewGuestName(random)).ToList();
        Assert.All(names, n => Assert.Matches(new Regex("^Guest[0-8]{6}$"), n));
        Assert.Contains(names, n => n.Contains('8', StringComparison.Ordinal));
        Assert.Contains(names, n => n.Contains('0', StringComparison.Ordinal));
    }
}

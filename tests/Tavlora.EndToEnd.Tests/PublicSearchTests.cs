using Tavlora.Game.Account;
using Tavlora.Game.Core;

namespace Tavlora.EndToEnd.Tests;

/// <summary>The game's public search against the real room service, over real sockets.</summary>
[Collection(ServerCollection.Name)]
public sealed class PublicSearchTests(RealServer server) : IDisposable
{
    private readonly List<GameDevice> devices = [];

    public void Dispose()
    {
        foreach (var d in devices)
            d.Dispose();
    }

    /// <summary>Signed-in guests in the lobby, all signing in side by side.</summary>
    private List<GameDevice> Guests(int count)
    {
        var made = Enumerable.Range(0, count).Select(_ => new Installation(server.BaseAddress).Start()).ToList();
        devices.AddRange(made);
        foreach (var d in made)
            d.Click(d.Screens.GuestButton);
        Until(made, () => made.All(d => d.InMenu && d.Online.isInLobby), "every guest in the lobby");
        return made;
    }

    /// <summary>Frames for every device in turn until the condition holds.</summary>
    private static void Until(List<GameDevice> all, Func<bool> condition, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("Timed out waiting for " + what);
            Thread.Sleep(1);
            foreach (var d in all)
                d.Frame();
        }
    }

    private static T Get<T>(GameDevice d, Func<T> read)
    {
        T value = default!;
        d.Do(() => value = read());
        return value;
    }

    private static void ChooseTable(GameDevice d, MyGameType type, int players, int bid) => d.Do(() =>
    {
        var s = GameManager.Instance;
        s.mode = MyGameMode.Classic;
        s.type = type;
        s.requiredPlayers = players;
        s.payoutCoins = bid;
    });

    [Fact]
    public void Forty_players_searching_one_table_at_the_same_instant_fill_ten_full_rooms()
    {
        var all = Guests(40);
        foreach (var d in all)
            ChooseTable(d, MyGameType.FourPlayer, 4, 500);
        // Every search goes out before any device hears an answer.
        foreach (var d in all)
            d.Do(() => d.Online.StartPublicSearch());
        Until(all, () => all.All(d => d.Room.InRoom && d.Room.CurrentRoom!.PlayerCount == 4), "every searcher in a full room");
        var rooms = all.GroupBy(d => d.Room.CurrentRoom!.Name).ToList();
        Assert.Equal(10, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(4, r.Count()));
        // Full rooms start with people only: no bot was needed.
        Until(all, () => all.All(d => d.Session.gameSceneStarted), "every match to start");
        Assert.All(all, d => Assert.DoesNotContain(d.Session.opponentsIDs, id => id.StartsWith("_BOT", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_search_cancelled_before_its_answer_leaves_no_room_for_the_next_searcher_to_find()
    {
        var all = Guests(2);
        var (quitter, next) = (all[0], all[1]);
        foreach (var d in all)
            ChooseTable(d, MyGameType.TwoPlayer, 2, 1000);
        quitter.Do(() => quitter.Online.StartPublicSearch());
        // The join-or-create is out; the cancel comes before its answer.
        quitter.Frame();
        Assert.True(Get(quitter, () => quitter.Online.PublicSearchRunning));
        Assert.True(Get(quitter, () => quitter.Online.CancelPublicSearch()));
        Until(all, () => !quitter.Room.InRoom && quitter.Room.InLobby, "the quitter back in the lobby");
        quitter.RunFor(0.3);
        Assert.False(quitter.Room.InRoom);

        next.Do(() => next.Online.StartPublicSearch());
        Until(all, () => next.Room.InRoom, "the next searcher's room");
        // Its own new room: the quitter's was left and is gone.
        Assert.Equal(1, next.Room.CurrentRoom!.PlayerCount);
        Assert.True(Get(next, () => next.Online.roomOwner));
        Assert.False(quitter.Room.InRoom);
    }
}

/*
 * Opens player cards in the match scene and reads back the texts on their labels. The online tests
 * seat players with Meet, build the scenes with LoadAll and then click an avatar; the practice
 * test sets up its own host and scene. A device keeps one card window and refills it on each
 * opening, so a held reference shows whichever player was opened last and must be read after the
 * click.
 */
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Match;

public sealed class PlayerCardTests
{
    private static PlayerInfoController Card(MatchDevice d) => d.Gui.PlayerInfoWindow!;

    /// <summary>Name, id line, coins and games played as the card shows them.</summary>
    private static (string Name, string Id, string Coins, string Played) Shown(PlayerInfoController c) =>
        (c.playername!.Value, c.playerId!.Value, c.CurrentMoneyValue!.Value, c.GamesPlayedValue!.Value);

    /// <summary>
    /// Covers the statistics that Shown leaves out. The texts are read when the result is
    /// enumerated, so each check sees the card as it is at that moment.
    /// </summary>
    private static IEnumerable<string> Values(PlayerInfoController c) =>
        new[] { c.playername, c.playerId, c.CurrentMoneyValue, c.TotalEarningsValue, c.GamesPlayedValue, c.GamesWonValue, c.WinRateValue, c.TwoPlayerWinsValue, c.FourPlayerWinsValue }.Select(t => t!.Value);

    [Fact]
    public void Each_of_two_devices_sees_the_other_player_on_the_opponents_card_and_itself_on_its_own()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        rig.LoadAll(devices);
        rig.Run(0.5);
        foreach (var d in devices)
        {
            var other = devices.Single(o => o != d);
            // Two seats sit opposite each other: the opponent's avatar is at position 2.
            d.Run(() => d.Gui.PlayersAvatarsButton[2].Click());
            var card = Card(d);
            Assert.True(card.window!.ActiveSelf);
            // GameManager.Instance belongs to the device whose Run is active, so the expected name
            // has to be fetched inside the other device's Run.
            var otherName = other.Run(() => GameManager.Instance.nameMy!);
            Assert.Equal(otherName, card.playername!.Value);
            Assert.Equal("", card.playerId!.Value);
            Assert.DoesNotContain(Values(card), v => v is "Error" or "-");
            d.Run(card.Hide);

            // Position 0 is the device's own avatar on both devices, whatever its seat, because
            // positions are counted from the viewer.
            d.Run(() => d.Gui.PlayersAvatarsButton[0].Click());
            var (name, id, coins, _) = Shown(card);
            Assert.Equal((d.Session.nameMy!, "ID " + d.AdminUserId, Tavlora.Game.Menu.PriceText.Counter(d.Online.playerCoins)), (name, id, coins));
            Assert.DoesNotContain(Values(card), v => v is "Error" or "-");
        }
        // Seat 0's player is the opponent on the other device, not that device's own player.
        var second = rig.OwnerOf(1, devices);
        // This opens the card by player id instead of by avatar. playerObjects is in seat order,
        // so index 0 is the opponent for the owner of seat 1, while avatar position 0 would be
        // that owner itself.
        second.Run(() => second.Gui.ButtonClick(second.Gui.playerObjects[0].id));
        Assert.Equal(rig.OwnerOf(0, devices).Session.nameMy, Card(second).playername!.Value);
    }

    [Fact]
    public void A_bots_card_shows_its_seat_name_and_made_up_statistics()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2, bots: 1);
        rig.LoadAll(devices);
        var d = devices[0];
        d.Run(() => d.Gui.PlayersAvatarsButton[2].Click());
        var (name, id, coins, played) = Shown(Card(d));
        Assert.Equal("Bot 0", name);
        Assert.Equal("", id);
        // The coin text is grouped with spaces, so "12 300" must become 12300 before it can be
        // parsed.
        Assert.InRange(int.Parse(coins.Replace(" ", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture), 100, 999900);
        // No spaces are stripped here, since a value of at most 999 has no thousands to group.
        Assert.InRange(int.Parse(played, System.Globalization.CultureInfo.InvariantCulture), 500, 999);
        Assert.DoesNotContain(Values(Card(d)), v => v is "Error" or "-");
    }

    [Fact]
    public void An_opponent_whose_profile_request_failed_says_what_failed()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        var d = devices[0];
        // The fault is set after Meet and before LoadAll, so the match forms normally and the
        // profile request fails afterwards. Returning null lets the other operations through.
        d.Run(() => ((InMemoryGameBackend)GameServices.Current.Backend!).Fault = op =>
            op == nameof(IGameBackend.GetUserData) ? new BackendError(BackendErrorCodes.ServiceUnavailable, "The service is unavailable", "") : null);
        rig.LoadAll(devices);
        d.Run(() => d.Gui.PlayersAvatarsButton[2].Click());
        var card = Card(d);
        Assert.Equal("Profile could not be loaded: The service is unavailable", card.playerId!.Value);
        // A statistic that could not be loaded shows a dash, while the reason goes on the id line;
        // this is the one online case here where "-" is expected.
        Assert.Equal("-", card.GamesPlayedValue!.Value);
        Assert.DoesNotContain(Values(card), v => v == "Error");
    }

    [Fact]
    public void A_practice_players_own_card_says_it_is_not_signed_in_rather_than_id_0()
    {
        var host = new HeadlessHost(0.05f);
        var rt = host.AddDevice(new RuntimeOptions { DeviceName = "practice", Random = new SeededRandom(3) });
        GameSceneObjects scene = null!;
        rt.Context.Run(() =>
        {
            // The order matters: the name and match settings are in place before the scene loads,
            // and the scene is registered before it is loaded by name.
            GameManager.Instance.nameMy = "Robin";
            OfflineMatch.Prepare(rt, 4, MyGameMode.Classic, "blue");
            GameSceneBuilder.Register(rt);
            rt.LoadScene(GameSceneBuilder.SceneName);
            scene = GameSceneBuilder.Current!;
        });
        // A frame of zero length lets the new scene run once before the click without moving the
        // clock.
        host.Frame(0f);
        rt.Context.Run(() => scene.Gui.PlayersAvatarsButton[0].Click());
        var card = scene.Gui.PlayerInfoWindow!;
        Assert.Equal(("Robin", "Not signed in: practice matches only"), (card.playername!.Value, card.playerId!.Value));
        // A zero would read as a real figure for a player without an account, so it is refused
        // here, while "-" is allowed.
        Assert.DoesNotContain(Values(card), v => v is "Error" or "0");
    }
}

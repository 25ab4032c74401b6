/*
 * Exercises OnlineManager on two levels. The bot-value tests call its static methods on text and a
 * bare GameManager; the event and coin tests act on a MatchRig device inside d.Run, then read its
 * session, its own balance or the server-side AdminWorld. Coin changes are pumped through the rig
 * before either balance is read.
 */
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Tests.Match;

public sealed class OnlineManagerTests
{
    [Fact]
    public void Drawn_bot_values_hold_100_dice_and_100_delays_between_2_and_2_5_seconds()
    {
        var text = OnlineManager.GenerateBotMoves(new SeededRandom(3), 20f);
        var parts = text.Split(';');
        var dice = parts[0].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToList();
        var delays = parts[1].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(100, dice.Count);
        Assert.Equal(100, delays.Count);
        Assert.All(dice, v => Assert.InRange(v, 1, 6));
        Assert.All(delays, d => Assert.InRange(d, 2.0f, 2.5f));
        // A draw from too narrow a range, such as 1 to 5, would pass the range check above; over
        // 100 rolls it shows up here as a missing face.
        Assert.Equal(6, dice.Distinct().Count());
    }

    [Theory]
    [InlineData("5,6,1;2.1,2.2,2.3", true)]
    [InlineData("5,7,1;2.1,2.2,2.3", false)]
    [InlineData("5,6;2.1,2.2,2.3", false)]
    [InlineData("5,6,1;2.1,x,2.3", false)]
    [InlineData("5,6,1", false)]
    [InlineData("", false)]
    [InlineData("5,6,1;2,1;2", false)]
    public void Bot_values_are_read_whole_or_not_at_all(string text, bool accepted)
    {
        // The starting values 4 and 3 occur in no row, so a partial write is visible: in
        // "5,6,1;2.1,x,2.3" the dice are good, and storing them before the delays are read would
        // leave 5,6,1 here.
        var session = new GameManager { botDiceValues = [4], botDelays = [3f] };
        Assert.Equal(accepted, OnlineManager.ExtractBotMoves(text, session));
        if (accepted)
        {
            Assert.Equal([5, 6, 1], session.botDiceValues);
            Assert.Equal([2.1f, 2.2f, 2.3f], session.botDelays);
        }
        else
        {
            Assert.Equal([4], session.botDiceValues);
            Assert.Equal([3f], session.botDelays);
        }
    }

    [Fact]
    public void A_start_event_received_twice_loads_the_game_scene_once_and_ready_events_count()
    {
        var rig = new MatchRig();
        var d = rig.AddDevice();
        var loads = 0;
        d.Runtime.RegisterScene(GameSceneBuilder.SceneName, _ => loads++);
        d.Run(() =>
        {
            d.Online.OnEvent((byte)EnumRoom.StartGame, null, 2);
            d.Online.OnEvent((byte)EnumRoom.BeginPrivateGame, null, 2);
            d.Online.OnEvent((byte)EnumRoom.ReadyToPlay, 0, 2);
            d.Online.OnEvent((byte)EnumRoom.ReadyToPlay, 0, 3);
        });
        Assert.Equal(1, loads);
        // Just two ready events were sent, so the total of 3 includes one player counted without
        // them.
        Assert.Equal(3, d.Session.readyPlayersCount);
    }

    [Fact]
    public void A_matchs_bid_and_prize_are_applied_by_the_server_at_once_and_nothing_is_posted()
    {
        var rig = new MatchRig();
        var d = rig.AddDevice();
        d.Run(() => d.Online.ChangeCoinsWithAdminPanel(-200));
        rig.Pump();
        Assert.Equal(MatchRig.StartCoins - 200, rig.AdminWorld.PeekCoins(d.AdminUserId));
        d.Run(() => d.Online.ChangeCoinsWithAdminPanel(390));
        rig.Pump();
        // The bid and the prize net to -200 + 390 = +190, and the device's copy must agree with
        // the server's balance.
        Assert.Equal((MatchRig.StartCoins + 190, (long?)(MatchRig.StartCoins + 190)), (d.Online.playerCoins, rig.AdminWorld.PeekCoins(d.AdminUserId)));
        // Eight more seconds give a delayed post time to appear before its absence is checked.
        rig.Run(8);
        Assert.DoesNotContain(d.Admin.Sent, s => s.Operation == "PostCoinsSingleUser");
        Assert.True(d.Online.CoinsUpdatedSuccessfully);
    }
}

/*
 * Plays matches to their end on simulated devices and checks what a finish changes: the ranking,
 * the coin balances, the stored player record and the result window. A MatchRig seats the devices
 * and loads their scenes, then FinishInOrder brings seats home one by one until a single seat is
 * left over. The result window is also fed directly with seat lists, without playing. The last
 * test makes the coin operation fail and follows the player's way out. FinishInOrder is also
 * called by LeaveTests, so changing its turn handling affects both.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Match;

public sealed class FinishTests
{
    /// <summary>
    /// Has to be a constant because the InlineData attributes below compute with it.
    /// </summary>
    private const int Bid = 200;

    /// <summary>Plays turns in seat order; each listed seat finishes on its own turn. The last seat is left over.</summary>
    internal static void FinishInOrder(MatchRig rig, List<MatchDevice> devices, params int[] seats)
    {
        // With seats 2, 0, 3 and seat 0 to start, the turns of 0 and 1 are passed and 2 finishes,
        // 3 is passed and 0 finishes, then 1 is passed and 3 finishes. Seat 1 never finishes
        // itself and takes the last place.
        foreach (var seat in seats)
        {
            // The turn is read from the first device alone, so that device must still be following
            // the match. The owner is looked up anew on each pass because EndTurnOf insists on the
            // device whose turn it is.
            while (devices[0].Gui.currentPlayerIndex != seat)
                rig.EndTurnOf(rig.OwnerOf(devices[0].Gui.currentPlayerIndex, devices));
            var owner = rig.OwnerOf(seat, devices);
            rig.FinishByMove(owner, devices);
            rig.Pump();
        }
    }

    /// <summary>
    /// The change is the net result against the starting balance. First of two gains 390 - 200 =
    /// 190, and second of four gets its bid of 200 back and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 390 - Bid, "TwoPlayerWins")]
    [InlineData(2, 2, -Bid, null)]
    [InlineData(4, 1, 770 - Bid, "FourPlayerWins")]
    [InlineData(4, 2, 0, null)]
    [InlineData(4, 3, -Bid, null)]
    [InlineData(4, 4, -Bid, null)]
    public void A_place_pays_its_prize_after_the_bid_was_taken(int players, int place, int change, string? winKey)
    {
        var rig = new MatchRig();
        var devices = rig.Meet(players, bid: Bid, prize: players == 2 ? "390" : "770");
        rig.LoadAll(devices);
        rig.Run(0.2);
        // Every seat but the last finishes in seat order, so place n belongs to seat n - 1 in the
        // checks that follow.
        FinishInOrder(rig, devices, [.. Enumerable.Range(0, players - 1)]);
        rig.Run(8);
        var d = rig.OwnerOf(place - 1, devices);
        Assert.Equal(place, d.Gui.playersFinished.IndexOf(d.Gui.playerObjects[d.MySeat]) + 1);
        // The same balance is held in three places, and all must agree: the device's own copy, the
        // admin world and the backend record. First of two ends at 5000 + 190 = 5190 in each.
        Assert.Equal(MatchRig.StartCoins + change, d.Online.playerCoins);
        Assert.Equal(MatchRig.StartCoins + change, rig.AdminWorld.PeekCoins(d.AdminUserId));
        var record = rig.BackendWorld.PeekUserData(d.PlayerId)!;
        Assert.Equal((MatchRig.StartCoins + change).ToString(System.Globalization.CultureInfo.InvariantCulture), record[MyPlayerData.CoinsKey].Value);
        // Earnings count the gross payout, not the net change: the winner of two has 190 + 200 =
        // 390 recorded, second of four has 200, and the rest have 0.
        var earned = place == 1 ? change + Bid : place == 2 && players == 4 ? Bid : 0;
        Assert.Equal(earned.ToString(System.Globalization.CultureInfo.InvariantCulture), record[MyPlayerData.TotalEarningsKey].Value);
        // Both counters start at "0" in the record the rig writes. A null winKey matches neither,
        // so both must still be "0".
        foreach (var key in new[] { "TwoPlayerWins", "FourPlayerWins" })
            Assert.Equal(key == winKey ? "1" : "0", record[key].Value);
        Assert.All(devices, x => Assert.True(x.Gui.FinishWindowActive));
    }

    [Fact]
    public void The_result_window_lists_the_places_with_crown_badges_and_the_local_row_marked()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, bid: Bid, prize: "770");
        rig.LoadAll(devices);
        rig.Run(0.2);
        FinishInOrder(rig, devices, 2, 0, 3);
        foreach (var d in devices)
        {
            var gui = d.Gui;
            Assert.Equal([2, 0, 3, 1], gui.playersFinished.Select(s => gui.playerObjects.IndexOf(s)));
            var result = d.Scene!.Result;
            for (var row = 0; row < 4; row++)
            {
                var seat = gui.playersFinished[row];
                // The marked row depends on the device: each one looks for its own seat in the
                // shared ranking, so the same row is marked on one screen only.
                Assert.Equal((true, seat.name, true, row == gui.playersFinished.IndexOf(gui.playerObjects[gui.myIndex])), result.Row(row));
                var avatar = GameGUIController.Avatar(seat)!;
                Assert.Equal(row + 1, avatar.Place);
                Assert.Equal(row == 0, avatar.Crown!.ActiveSelf);
            }
            // The first prize is the text given to Meet, and the second equals the bid of 200.
            Assert.Equal(("770", "200"), (result.prizeText[0].Value, result.prizeText[1].Value));
            Assert.True(result.PrizeMainObjects[1].ActiveSelf);
            Assert.Contains("win-fanfare", d.Sounds);
        }
    }

    /// <summary>
    /// In these cases a lone remaining seat is ranked as well (1 finished and 1 other give 2
    /// places), while two others stay unranked. The second prize row shows where at least two have
    /// finished and the second prize is above zero.
    /// </summary>
    [Theory]
    // finished, others, second prize → rows shown, rows with a place, second prize row shown
    [InlineData(2, 0, 0, 2, 2, false)]
    [InlineData(4, 0, 200, 4, 4, true)]
    [InlineData(1, 2, 200, 3, 1, false)]
    [InlineData(1, 1, 200, 2, 2, false)]
    [InlineData(2, 1, 200, 3, 3, true)]
    public void The_result_window_rows_follow_finished_and_unranked_seats(int finished, int others, int second, int shown, int ranked, bool secondPrizeRow)
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, prize: "770");
        rig.LoadAll(devices);
        var d = devices[0];
        var seats = d.Gui.playerObjects;
        var result = d.Scene!.Result;
        // The window is opened directly with two slices of the seat list, so each case needs no
        // play. Finished seats come first, which is why the names are later expected in plain seat
        // order.
        d.Run(() => result.showWindow([.. seats.Take(finished)], [.. seats.Skip(finished).Take(others)], 770, second));
        Assert.Equal(shown, Enumerable.Range(0, 4).Count(r => result.Row(r).Shown));
        Assert.Equal(ranked, Enumerable.Range(0, shown).Count(r => result.Row(r).Ranked));
        Assert.Equal(secondPrizeRow, result.PrizeMainObjects[1].ActiveSelf);
        Assert.Equal(seats.Take(finished + others).Select(s => s.name), Enumerable.Range(0, shown).Select(r => result.Row(r).Name));
    }

    [Fact]
    public void Against_a_bot_the_bot_takes_second_place_at_once_when_the_local_player_finishes()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2, bots: 1, bid: Bid, prize: "390");
        var d = devices[0];
        rig.LoadAll(devices);
        Assert.True(rig.RunUntil(() => d.MyTurnNow, 60));
        // No frame runs between staging the finish and the checks, so the bot's place has to be
        // settled within this call.
        d.Run(() => d.Gui.StageFinishes([d.Gui.currentPlayerIndex]));
        Assert.True(d.Gui.FinishWindowActive);
        Assert.Equal(2, d.Gui.playersFinished.Count);
        Assert.True(d.Gui.playersFinished[1].isBot);
        Assert.Equal(2, GameGUIController.Avatar(d.Gui.playersFinished[1])!.Place);
    }

    [Fact]
    public void A_failing_coin_operation_keeps_the_wait_but_offers_a_way_out_after_a_while()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2, bid: Bid, prize: "390");
        // The fault is set before the scenes load, so that no coin operation of the match gets
        // through. Other operations get null and work as usual.
        foreach (var x in devices)
            x.Backend.Fault = op => op == "MatchCoins" ? new BackendError(BackendErrorCodes.ServiceUnavailable, "Service Unavailable", "") : null;
        rig.LoadAll(devices);
        rig.Run(0.2);
        FinishInOrder(rig, devices, 0);
        var d = rig.OwnerOf(0, devices);
        rig.Run(10);
        Assert.False(d.Gui.exitButton!.Interactable);
        Assert.Equal("Data is being Saved in Cloud!", d.Gui.coinsUpdationStatus!.Value);
        // Brings the wait to 35 seconds in all. The button was still locked after 10, so it must
        // be released somewhere between the two.
        rig.Run(25);
        Assert.True(d.Gui.exitButton.Interactable);
        Assert.NotEqual("Data is being Saved in Cloud!", d.Gui.coinsUpdationStatus.Value);

        // Exiting starts a second wait with the same pattern: no way out after 10 seconds, one
        // after 35. The game scene must stay active until the player chooses to leave anyway.
        d.Run(() => d.Scene!.ExitButton.Click());
        rig.Run(10);
        Assert.Equal("GameScene", d.Runtime.ActiveScene);
        Assert.True(d.Gui.LeavingOverlay!.ActiveSelf);
        Assert.False(d.Scene!.LeaveAnywayButton.GameObject.ActiveInHierarchy);
        rig.Run(25);
        Assert.True(d.Scene.LeaveAnywayButton.GameObject.ActiveInHierarchy);
        d.Run(() => d.Scene.LeaveAnywayButton.Click());
        // Frames of no time are enough here, so the forced leave may not wait for the coins again.
        rig.Pump();
        Assert.Equal("MenuScene", d.Runtime.ActiveScene);
    }
}

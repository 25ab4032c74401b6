/*
 * Drives the table screen through bids, player counts, private rooms, practice and the keyboard.
 * Each test makes a ScreensRig and a device with a given balance, works the screen inside the
 * device's Run, and pumps the rig where a result only has to show after an update. The checks read
 * the screen's own texts and buttons next to the session and the static
 * GameConfigrationController, because a start takes its stake, prize and player count from there.
 */
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer.Screens;

namespace Tavlora.Game.Tests.Multiplayer;

public sealed class TableScreenTests
{
    /// <summary>
    /// A prize is the players' bids added up less a deduction: at one step two players stake 2 x
    /// 200 = 400 and see 390, and four stake 800 and see 770. At the first table the same sums give
    /// 20 and 19, then 40 and 37.
    /// </summary>
    [Theory]
    [InlineData(0, "10", "19", "10", "37")]
    [InlineData(1, "200", "390", "200", "770")]
    [InlineData(3, "1000", "1950", "1000", "3850")]
    public void Each_table_shows_its_bid_and_prize_and_switching_players_keeps_the_table(int steps, string bid2, string prize2, string bid4, string prize4)
    {
        var rig = new ScreensRig();
        var d = rig.Add(coins: 100_000);
        d.Run(() =>
        {
            d.Table.Open(TableKind.Public);
            // Toggle 0 stands for two players and toggle 1 for four, so the starting choice is set
            // by hand before the two-player texts are read.
            d.Table.PlayersToggles[0].IsOn = true;
            for (var i = 0; i < steps; i++)
                d.Table.IncreaseBid();
            Assert.Equal((bid2, prize2), (d.Table.bidText!.Value, d.Table.prizeText!.Value));
            // The session's stake has to follow the bid shown on the screen, since the start reads
            // the number and not the text.
            Assert.Equal(int.Parse(bid2, System.Globalization.CultureInfo.InvariantCulture), d.Session.payoutCoins);
            // Changing the player count reprices the same table: the index must stay at steps
            // while the prize moves to the four-player value. The toggles exclude each other, so
            // turning this one on turns the first off.
            d.Table.PlayersToggles[1].IsOn = true;
            Assert.Equal(4, GameConfigrationController.maxPlayersSelected);
            Assert.Equal(steps, d.Table.currentBidIndex);
            Assert.Equal((bid4, prize4), (d.Table.bidText.Value, d.Table.prizeText.Value));
            Assert.False(d.Table.PlayersToggles[0].IsOn);
        });
    }

    [Fact]
    public void The_bid_stops_at_both_ends_of_the_table_list()
    {
        var rig = new ScreensRig();
        var d = rig.Add(coins: 100_000);
        d.Run(() =>
        {
            d.Table.Open(TableKind.Public);
            Assert.False(d.Table.MinusButton!.Interactable);
            Assert.True(d.Table.PlusButton!.Interactable);
            // A step down from the first table must leave the index at 0 and not go negative, even
            // when the method is called past the disabled button.
            d.Table.DecreaseBid();
            Assert.Equal(0, d.Table.currentBidIndex);
            // Ten clicks must end on the last index and not beyond it, so clicks that arrive at
            // the end of the list change nothing.
            for (var i = 0; i < 10; i++)
                d.Table.PlusButton.Click();
            Assert.Equal(StaticStrings.bidValues2p.Count - 1, d.Table.currentBidIndex);
            Assert.False(d.Table.PlusButton.Interactable);
            Assert.True(d.Table.MinusButton.Interactable);
            Assert.Equal("1000", d.Table.bidText!.Value);
            // Hiding and showing again starts from the first table.
            d.Table.HideThisScreen();
            d.Table.Open(TableKind.Public);
            Assert.Equal(0, d.Table.currentBidIndex);
            Assert.Equal(10, d.Session.payoutCoins);
        });
    }

    /// <summary>
    /// The balance covers a bid when it is equal or higher: 9 fails and 10 passes for the first
    /// table, 199 fails and 200 passes for the second, and 999 is one short of 1000.
    /// </summary>
    [Theory]
    [InlineData(9, 0, false)]
    [InlineData(10, 0, true)]
    [InlineData(199, 1, false)]
    [InlineData(200, 1, true)]
    [InlineData(999, 3, false)]
    public void A_start_the_balance_does_not_cover_is_refused_with_the_reason_shown(int coins, int steps, bool covered)
    {
        var rig = new ScreensRig();
        var d = rig.Add(coins);
        d.Run(() =>
        {
            d.Table.Open(TableKind.Public);
            for (var i = 0; i < steps; i++)
                d.Table.IncreaseBid();
        });
        // The button state and the reason are read after a pump, once the screen has had a chance
        // to compare the new bid with the balance.
        rig.Pump(1);
        d.Run(() =>
        {
            Assert.Equal(covered, d.Table.StartButton!.Interactable);
            // The reason is empty exactly when the start is allowed, so a disabled button is not
            // left unexplained.
            Assert.Equal(covered, d.Table.reasonText!.Value.Length == 0);
            if (!covered)
                Assert.Contains("Not enough coins", d.Table.reasonText.Value, StringComparison.Ordinal);
            // Called anyway (as the code dialog does), the start shows the coins dialog and nothing else.
            d.Table.startGame();
            Assert.Equal(!covered, d.Session.dialog!.ActiveSelf);
            Assert.Equal(covered, d.MatchingShown);
            Assert.Equal(covered, d.Search.searchingStarted);
        });
    }

    [Fact]
    public void A_private_room_keeps_the_players_choice_at_nothing_and_the_next_public_table_gets_it_back()
    {
        var rig = new ScreensRig();
        var d = rig.Add();
        d.Run(() =>
        {
            d.Table.Open(TableKind.Public);
            // Picks four players, the choice that has to survive the private visit further down.
            d.Table.PlayersToggles[1].IsOn = true;
            d.Table.HideThisScreen();
            d.Table.Open(TableKind.Private);
            // Opening a private table puts the shared player count at 0, so the earlier choice of
            // four has to be remembered elsewhere for the next public opening.
            Assert.Equal(0, GameConfigrationController.maxPlayersSelected);
            Assert.True(d.Table.privateRoomJoin!.ActiveSelf);
            // A private room plays for a real table's bid, and its prize is that table's.
            d.Table.IncreaseBid();
            d.Table.SetPrizeAmount();
            // One step up is the 200 table. The prize is 390, the two-player figure, although four
            // players were chosen on the public table before.
            Assert.Equal((200, "390"), (d.Session.payoutCoins, GameConfigrationController.prizeAmount));
            d.Table.HideThisScreen();
            Assert.False(d.Table.privateRoomJoin.ActiveSelf);
            d.Table.Open(TableKind.Public);
            Assert.Equal(4, GameConfigrationController.maxPlayersSelected);
            Assert.True(d.Table.PlayersToggles[1].IsOn);
        });
    }

    [Fact]
    public void The_start_fixes_the_prize_and_the_report_texts_from_the_numeric_tables()
    {
        var rig = new ScreensRig();
        var d = rig.Add();
        d.Run(() =>
        {
            d.Table.Open(TableKind.Public);
            d.Table.PlayersToggles[1].IsOn = true;
            d.Table.ModeToggles[2].IsOn = true;
            d.Table.ColorToggles[2].IsOn = true;
            d.Table.IncreaseBid();
            d.Table.StartButton!.Click();
            // The prize is fixed at the click: four bids of 200 make 800, the prize is 770, and
            // the remaining 30 is what goes out as the commission amount.
            Assert.Equal(("770", "4Players Game", "200", "30"), (GameConfigrationController.prizeAmount, d.Device.Online.GameModeName, d.Device.Online.entryfee, d.Device.Online.commissionamount));
            Assert.Equal((MyGameType.FourPlayer, MyGameMode.Quick, 4), (d.Session.type, d.Session.mode, d.Session.requiredPlayers));
            Assert.Equal("red", GameConfigrationController.selectedColor);
            Assert.True(d.MatchingShown);
        });
    }

    [Fact]
    public void Practice_starts_a_match_against_bots_with_the_choices_and_no_bid()
    {
        var rig = new ScreensRig();
        // With a balance of 0 a public table would refuse the start, so an enabled button shows
        // that practice asks for no stake.
        var d = rig.Add(coins: 0);
        d.Run(() =>
        {
            d.Screens.OpenPractice();
            d.Table.PlayersToggles[1].IsOn = true;
            d.Table.ModeToggles[1].IsOn = true;
            d.Table.ColorToggles[1].IsOn = true;
        });
        rig.Pump(1);
        d.Run(() =>
        {
            Assert.True(d.Table.StartButton!.Interactable);
            d.Table.StartButton.Click();
        });
        // The scene load comes after the click, so it is pumped through before the loads are
        // counted.
        rig.Pump();
        Assert.Equal(1, d.GameSceneLoads);
        Assert.True(d.Session.offlineMode);
        // Four players leave three opponents, numbered from zero, so index 2 holds the last bot.
        Assert.Equal((4, MyGameMode.Master, "_BOT2"), (d.Session.requiredPlayers, d.Session.mode, d.Session.opponentsIDs[2]));
        Assert.Equal("yellow", d.Run(() => GameConfigrationController.selectedColor));
    }

    [Fact]
    public void Keys_move_the_focus_ring_enter_presses_and_escape_goes_back()
    {
        var rig = new ScreensRig();
        var d = rig.Add();
        var input = d.Device.Runtime.Input;
        var focus = d.Run(() =>
        {
            d.Table.Open(TableKind.Private);
            return d.Table.GetComponent<FocusGroup>()!;
        });
        // Each key gets a pump of its own, so that it is handled, and the focus has moved, before
        // the next one arrives.
        rig.Pump(1);
        input.KeyDown(Key.Down);
        rig.Pump(1);
        // The first Down lands on the create button and the second on the code entry, which Enter
        // then presses.
        Assert.Same(d.Table.CreateRoomButton, focus.Focused);
        input.KeyDown(Key.Down);
        rig.Pump(1);
        Assert.Equal("EnterCode", focus.Focused!.GameObject.Name);
        input.KeyDown(Key.Enter);
        rig.Pump(1);
        Assert.True(d.Code.GameObject.ActiveSelf);
        // The opened dialog puts the focus straight into its code field, which is why leaving
        // takes one Esc for the field and another for the dialog.
        Assert.Same(d.Code.codeInput, d.Device.Runtime.Ui.Focused);
        // The dialog has the keys now: the first Esc leaves the code field, the next closes the dialog
        // and leaves the table screen open.
        input.KeyDown(Key.Escape);
        rig.Pump(1);
        Assert.True(d.Code.GameObject.ActiveSelf);
        input.KeyDown(Key.Escape);
        rig.Pump(1);
        Assert.False(d.Code.GameObject.ActiveSelf);
        Assert.True(d.Table.GameObject.ActiveSelf);
        input.KeyDown(Key.Escape);
        rig.Pump(1);
        Assert.False(d.Table.GameObject.ActiveSelf);
    }
}

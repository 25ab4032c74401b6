/*
 * Plays sample matches, stores them as settled in the in-memory backend and checks what the
 * history card, the replay and the leaderboard card make of them. Each test builds a menu rig with
 * a second signed-in player, whose id and name appear in the records. Card actions run inside the
 * rig's context, and their answers arrive on later frames, so a test pumps between an action and
 * the assertions on its result. The texts shown at once, such as the loading line, are read before
 * that pump.
 */
using System.Text;
using Tavlora.Contracts.Match;
using Tavlora.Game.Match.Replay;
using Tavlora.Game.Menu;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Menu;

/// <summary>The menu's history and leaderboards and the replay they open, on the in-memory backend and the manual clock.</summary>
public sealed class HistoryTests
{
    /// <summary>
    /// The seed bytes come from the id, so matches with different ids are played from different
    /// seeds, and a rerun of a test uses the same seeds again.
    /// </summary>
    private static MatchRecord Played(string id, string[] seats, string kind = "TwoPlayer", string mode = "Classic") =>
        SampleMatch.Play(id, seats, mode, kind, 200, Encoding.UTF8.GetBytes("seed of " + id));

    /// <summary>
    /// The rival logs in to the same backend world as the rig's player, so its display name can be
    /// looked up from there. Its id is filled in by the login callback and is therefore returned
    /// only after the pump. A failed call throws, so no test goes on with an empty id.
    /// </summary>
    private static (MenuRig Rig, string Rival) Rig()
    {
        var rig = new MenuRig();
        var rival = new InMemoryGameBackend(rig.BackendWorld, rig.Runtime.MainThread);
        string rivalId = "";
        rig.Run(() =>
        {
            rival.LoginWithCustomId("tavlora", "rival", true, r => rivalId = r.PlayerId, e => throw new InvalidOperationException(e.ToString()));
            rival.UpdateUserTitleDisplayName("Mira", _ => { }, e => throw new InvalidOperationException(e.ToString()));
            // The rig registers the menu scene alone; without this one a click on a history row
            // would have no replay scene to load.
            ReplayScene.Register(rig.Runtime);
        });
        rig.Pump();
        return (rig, rivalId);
    }

    private static HistoryCards Cards(MenuRig rig) => rig.Run(() => HistoryCards.Current!);

    [Fact]
    public void A_match_from_the_history_replays_to_its_recorded_places_with_its_dice_verified()
    {
        var (rig, rival) = Rig();
        var older = Played("00000000000000000000000000000001", [rig.PlayerId, rival]);
        var newer = Played("00000000000000000000000000000002", [rival, "_BOT1", rig.PlayerId, "_BOT2"], "FourPlayer", "Master");
        var strangers = Played("00000000000000000000000000000003", [rival, "_BOT1"]);
        var now = new DateTimeOffset(rig.Calendar.LocalNow);
        // Stored at five hours, one hour and zero hours ago, so the expected list is newest first.
        // The newest of the three has no seat for the rig's player and must be left out.
        rig.BackendWorld.AddSettledMatch(older, now.AddHours(-5));
        rig.BackendWorld.AddSettledMatch(newer, now.AddHours(-1));
        rig.BackendWorld.AddSettledMatch(strangers, now);

        rig.Run(() => Cards(rig).OpenHistory());
        Assert.Equal("Loading your matches…", Cards(rig).HistoryStatus);
        rig.Pump();

        var cards = Cards(rig);
        Assert.Equal("", cards.HistoryStatus);
        Assert.Equal([newer.MatchId, older.MatchId], cards.Entries.Select(e => e.MatchId));
        Assert.Equal("Mira", cards.Entries[0].Players[0].DisplayName);
        // The flags follow the seat order of the record: rival, bot, player, bot.
        Assert.Equal([false, true, false, true], cards.Entries[0].Players.Select(p => p.Bot));
        Assert.Equal(2, cards.Rows.Count);

        rig.Run(() => cards.Rows[0].Click());
        rig.Pump();
        var view = rig.Run(() => ReplayScene.Current!);
        Assert.Equal("Dice verified", view.ShieldText.Value);
        Assert.True(view.Verification.Ok);
        Assert.Equal(newer.Events.Count(e => e.Code == MatchWire.DiceRoll), view.Verification.Rolls);

        // Played at ×16 on the engine's clock it reaches the end and the places the server recorded.
        rig.Run(() => view.SpeedButtons[2].Click());
        Assert.Equal(16, view.Timeline.Speed);
        // Each pass is one second of game time, 20 frames of 0.05 s. The bound makes a stuck
        // replay fail at the next assertion instead of looping forever.
        for (var i = 0; i < 2000 && !view.Timeline.AtEnd; i++)
            rig.Run(1);
        Assert.True(view.Timeline.AtEnd);
        Assert.False(view.Timeline.Playing);
        // Takes the players in finishing order, finds each one's seat and reads the place shown
        // there. If the winner sat in seat 2, ShownPlaces[2] must be 1, so the whole list has to
        // read 1, 2, 3 and so on.
        var places = newer.Places.Select(id => view.ShownPlaces[newer.Seats.ToList().IndexOf(id)]).ToList();
        Assert.Equal(Enumerable.Range(1, newer.Places.Count), places);

        // Step back and forth while paused; back to the menu with the history open.
        var end = view.Timeline.Index;
        rig.Run(() => view.Timeline.StepBack());
        Assert.True(view.Timeline.Index < end);
        rig.Run(() => view.StepButton.Click());
        Assert.Equal(end, view.Timeline.Index);
        rig.Run(() => view.BackButton.Click());
        rig.Pump();
        Assert.True(rig.Run(() => HistoryCards.Current!.HistoryPanel.IsOpen));
    }

    [Fact]
    public void A_record_changed_after_the_match_fails_verification_in_the_replay_card()
    {
        var (rig, rival) = Rig();
        var record = Played("00000000000000000000000000000009", [rig.PlayerId, rival]);
        var events = record.Events.ToList();
        // The third number of a roll's payload is its running number, so this finds roll 3, the
        // one the failure text has to name.
        var at = events.FindIndex(e => e.Code == MatchWire.DiceRoll && MatchWire.ReadNumbers(e.Payload, 3)![2] == 3);
        var roll = MatchWire.ReadNumbers(events[at].Payload, 3)!;
        // Changes the first die to another valid face: 1 becomes 2 and 6 becomes 1. The record
        // stays well formed, so the check has to fail on the value and not on the format.
        events[at] = new(MatchWire.DiceRoll, MatchWire.Roll(roll[0] % 6 + 1, roll[1], roll[2]));
        rig.BackendWorld.AddSettledMatch(record with { Events = events }, new DateTimeOffset(rig.Calendar.LocalNow));

        rig.Run(() => Cards(rig).OpenHistory());
        rig.Pump();
        rig.Run(() => Cards(rig).Rows[0].Click());
        rig.Pump();

        var view = rig.Run(() => ReplayScene.Current!);
        Assert.False(view.Verification.Ok);
        Assert.Equal("Dice check failed", view.ShieldText.Value);
        Assert.StartsWith("Roll 3 shows " + (roll[0] % 6 + 1), view.ShieldDetail.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_leaderboard_card_shows_the_chosen_board_and_the_players_own_place()
    {
        var (rig, rival) = Rig();
        var now = new DateTimeOffset(rig.Calendar.LocalNow);
        var mine = Played("0000000000000000000000000000000a", [rig.PlayerId, rival]);
        var four = Played("0000000000000000000000000000000b", [rig.PlayerId, rival, "_BOT1", "_BOT2"], "FourPlayer");
        // The two-player match lies outside the week but inside all time. The match of today has
        // four seats, so it must not appear on the two-seat board either.
        rig.BackendWorld.AddSettledMatch(mine, now.AddDays(-30));
        rig.BackendWorld.AddSettledMatch(four, now);

        rig.Run(() => Cards(rig).OpenLeaderboard());
        rig.Pump();
        var cards = Cards(rig);
        Assert.Equal((Leaderboards.Week, Leaderboards.Coins, 2), (cards.Period, cards.Figure, cards.Seats));
        // A month ago is not this week.
        Assert.Empty(cards.Board!.Entries);
        Assert.StartsWith("Nobody on this board yet", cards.BoardStatus, StringComparison.Ordinal);

        rig.Run(() => cards.ShowBoard(period: Leaderboards.AllTime, figure: Leaderboards.Wins));
        rig.Pump();
        var winner = mine.Places[0];
        // One match gives its winner one win at rank 1, and the loser, with none, has no entry.
        // The player's own row therefore exists just when the player won.
        Assert.Equal([(1, winner, 1L)], cards.Board!.Entries.Select(e => (e.Rank, e.PlayerId, e.Value)));
        Assert.Equal(winner == rig.PlayerId, cards.Board.Own is not null);

        rig.Run(() => cards.ShowBoard(period: Leaderboards.Week, figure: Leaderboards.Coins, seats: 4));
        rig.Pump();
        // A bot may have finished first, so the best placed human is looked for on the board.
        var fourWinner = four.Places.First(id => !id.StartsWith("_BOT", StringComparison.Ordinal));
        Assert.Contains(cards.Board!.Entries, e => e.PlayerId == fourWinner && e.Value > 0);
    }

    [Fact]
    public void Without_an_online_backend_the_cards_say_so_instead_of_loading()
    {
        var (rig, _) = Rig();
        rig.Run(() =>
        {
            // With no backend there is no answer to wait for, so the status is asserted without a
            // pump.
            GameServices.Current.Backend = null;
            Cards(rig).OpenHistory();
        });
        Assert.Equal("Sign in online to see your matches.", Cards(rig).HistoryStatus);
        // Fails the history call alone; the error's message is what the card puts in brackets.
        rig.Backend.Fault = op => op == nameof(IMatchHistory.GetMatchHistory) ? new BackendError(BackendErrorCodes.ServiceUnavailable, "down", "") : null;
        rig.Run(() =>
        {
            GameServices.Current.Backend = rig.Backend;
            Cards(rig).OpenHistory();
        });
        rig.Pump();
        Assert.Equal("Your matches could not be loaded (down).", Cards(rig).HistoryStatus);
    }
}

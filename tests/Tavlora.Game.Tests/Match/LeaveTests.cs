/*
 * Covers players who leave a running match, by LeaveGame, by the leave button or by a lost
 * connection, and what the remaining devices then show. Each match test seats devices through
 * MatchRig, lets one go, and pumps frames so that the room events reach the others before anything
 * is checked. The cases differ in whose turn it is and whether the leaver has already finished,
 * since both decide what happens to its seat. A separate class tests the connection dialog on a
 * bare runtime, without any match.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Tests.Match;

public sealed class LeaveTests
{
    [Fact]
    public void An_opponent_leaving_during_the_local_turn_greys_out_sends_its_pawns_home_and_hands_the_win()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2, bid: 200, prize: "390");
        rig.LoadAll(devices);
        rig.Run(0.2);
        var local = rig.OwnerOf(0, devices);
        var leaver = rig.OwnerOf(1, devices);
        Assert.True(local.MyTurnNow);
        // One of the leaver's pawns stands on the board on the local device.
        var pawn = local.Gui.playerObjects[1].pawns[0];
        // The position, the flag and the square's pawn list are set together because the view
        // keeps them separately. Only the local device is changed, as only its board is checked.
        local.Run(() =>
        {
            pawn.currentPosition = 5;
            pawn.isOnBoard = true;
            pawn.path[5].AddPawn(pawn);
        });
        // Has to come after the pawn is placed: it loads the match from the pawns of the view.
        // Without it the rules would not know of the pawn on square 5.
        MatchRig.SyncMatch(local);
        leaver.Run(() => leaver.Gui.LeaveGame(false));
        rig.Pump();
        rig.Run(0.5);

        var gui = local.Gui;
        var avatar = GameGUIController.Avatar(gui.playerObjects[1])!;
        Assert.False(gui.Match!.Plays(1));
        Assert.True(avatar.leftRoomObject!.ActiveSelf);
        Assert.Equal("", avatar.Name!.Value);
        // The pawn is taken off in both places: its own index returns to -1 and the square no
        // longer lists it.
        Assert.Equal(-1, pawn.currentPosition);
        Assert.DoesNotContain(pawn, pawn.path[5].pawns);
        Assert.True(gui.FinishWindowActive);
        Assert.Same(gui.playerObjects[0], gui.playersFinished[0]);
        Assert.Contains("player-left", local.Sounds);
        // The winner is ranked once only, even though the departure itself ends the match.
        Assert.Equal(1, gui.playersFinished.Count(s => s == gui.playerObjects[0]));
    }

    [Fact]
    public void A_leaving_seat_frees_every_square_its_pawns_held_joints_included()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, MyGameMode.Master, prize: "770");
        rig.LoadAll(devices);
        rig.Run(0.2);
        var local = rig.OwnerOf(0, devices);
        var leaver = rig.OwnerOf(1, devices);
        var seats = local.Gui.playerObjects;
        // These are the local device's pawns, used for the checks at the end. The lambda below
        // declares its own mine and gone, because every device has its own copies to set up.
        var mine = seats[0].pawns[0];
        var gone = seats[1].pawns;
        foreach (var d in devices)
        {
            d.Run(() =>
            {
                // The leaver's joint stands three squares ahead of the local pawn, a lone pawn further on.
                var mine = d.Gui.playerObjects[0].pawns[0];
                var gone = d.Gui.playerObjects[1].pawns;
                MatchRig.Stand(mine, 14);
                // Path indexes belong to a seat, so the same square has different indexes on two
                // paths. The square at index 17 of the local path is looked up in the leaver's
                // path to get the index its pawns need.
                var at = Array.IndexOf(gone[0].path, mine.path[17]);
                MatchRig.Stand(gone[0], at);
                // The second pawn on the same square makes the joint, and the assignment below
                // links the two to each other, with one of them as the main pawn.
                MatchRig.Stand(gone[1], at);
                (gone[1].pawnInJoint, gone[1].mainInJoint, gone[0].pawnInJoint, gone[0].mainInJoint) = (gone[0], true, gone[1], false);
                MatchRig.Stand(gone[2], at + 5);
            });
            // Every device must load the same position, since each plays its own copy of the match
            // and later follows the others' events.
            MatchRig.SyncMatch(d);
        }
        leaver.Run(() => leaver.Gui.LeaveGame(false));
        rig.Pump();
        rig.Run(0.5);

        // The leave arrived during the local turn: the seat goes when that turn ends, on every device alike.
        Assert.Single(local.Gui.DeparturesWaiting);
        // The lowest roll from 1 to 5 without a legal move is used to end the turn. Here that is
        // 3, because 14 + 3 = 17 is where the joint stands.
        rig.EndTurnOf(local);
        rig.Run(0.2);
        Assert.Empty(local.Gui.DeparturesWaiting);
        // All squares of the board are searched, not just those used above, so a pawn left behind
        // anywhere is found.
        Assert.DoesNotContain(local.Scene!.Board.Squares.SelectMany(s => s.pawns), p => p.playerIndex == 1);
        Assert.All(gone, p => Assert.Equal((-1, null), (p.currentPosition, p.pawnInJoint)));

        // Round again to the local seat, the gone one skipped.
        rig.EndTurnOf(rig.OwnerOf(2, devices));
        // With seat 1 gone the round is 2, 3, 0, so two ended turns bring the local seat back.
        rig.EndTurnOf(rig.OwnerOf(3, devices));
        Assert.True(local.MyTurnNow);

        // A pawn landing where the joint stood captures nothing: no extra roll, the home lock stays.
        // (The local turn that ended rolled a 3, which the joint ahead blocked: the pawn still stands on 14.)
        Assert.Equal(14, mine.currentPosition);
        // The same roll of 3 that was blocked before now has to carry the pawn from 14 to 17. That
        // shows the rules dropped the joint too, not only the view.
        local.Run(() =>
        {
            local.Scene!.Board.Controller.RollForLocalPlayer(3);
            mine.MakeMove();
        });
        rig.Run(0.8);
        Assert.Equal(17, mine.currentPosition);
        // The square must list the local pawn alone, as a leftover entry would still count as an
        // occupant.
        Assert.Equal([mine], mine.path[17].pawns);
        Assert.False(local.Gui.Match!.State.HomeOpened(0));
        // A phase of AwaitingRoll after the move would mean an extra roll had been granted.
        Assert.False((local.Scene!.Board.Controller.State!.Phase == Tavlora.Rules.MatchPhase.AwaitingRoll));
    }

    [Fact]
    public void The_current_remote_player_leaving_passes_the_turn_to_the_next_active_seat_everywhere()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, prize: "770");
        rig.LoadAll(devices);
        rig.Run(0.2);
        rig.EndTurnOf(rig.OwnerOf(0, devices));
        var leaver = rig.OwnerOf(1, devices);
        // The room connection drops without LeaveGame being called, so the others learn of it from
        // the room alone.
        leaver.Room.SimulateConnectionLoss();
        rig.Pump();
        foreach (var d in devices.Where(d => d != leaver))
        {
            Assert.Equal(2, d.Gui.currentPlayerIndex);
            Assert.Equal(3, d.Gui.Match!.State.PlayingCount);
            // Seat 1's turn had begun before it left, so it stays in the history and seat 2
            // follows at once. Pump adds no time, so no turn timer can have caused the change.
            Assert.Equal([0, 1, 2], d.Turns);
            Assert.False(d.Gui.FinishWindowActive);
        }
        Assert.True(rig.OwnerOf(2, devices).MyTurnNow);
        rig.EndTurnOf(rig.OwnerOf(2, devices));
        rig.EndTurnOf(rig.OwnerOf(3, devices));
        rig.EndTurnOf(rig.OwnerOf(0, devices));
        // In the second round the turn goes from 0 straight to 2. The list is read on seat 3's
        // device, which only watched these changes.
        Assert.Equal([0, 1, 2, 3, 0, 2], rig.OwnerOf(3, devices).Turns);
    }

    [Fact]
    public void Leaving_reports_the_match_loses_the_bid_and_returns_to_the_menu_once_the_coins_are_saved()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2, bid: 200, prize: "390");
        var d = devices[0];
        // These three values are what the leave report is expected to carry, so they are set
        // before the match begins.
        d.Run(() =>
        {
            d.Online.GameModeName = "2Players Game";
            d.Online.entryfee = "200";
            d.Online.commissionamount = "10";
        });
        rig.LoadAll(devices);
        rig.Run(0.2);
        // The default of 1 is used in both reads, so an unset counter counts as 1 and must become
        // 2.
        var gamesPlayed = d.Runtime.Settings.GetInt("GamesPlayed", 1);
        // The first click only opens the confirmation. The match is left by the second one.
        d.Run(() => d.Scene!.LeaveButton.Click());
        Assert.True(d.Scene!.LeaveConfirm.ActiveSelf);
        d.Run(() => d.Scene!.LeaveConfirmButton.Click());
        rig.Pump();
        Assert.True(d.Gui.LeftMatch);
        Assert.False(d.Room.InRoom);
        Assert.Equal(gamesPlayed + 1, d.Runtime.Settings.GetInt("GamesPlayed", 1));
        // Single also fails if there is more than one report, so the opponent's win may not have
        // added its own by now.
        Assert.Equal(new Tavlora.Game.Platform.InMemory.InMemoryAdminWorld.GameReport(d.AdminUserId, "2Players Game", "200", "10", "Complete"), rig.AdminWorld.Games.Single());
        Assert.Equal("", d.Online.GameModeName);
        // The bid was taken by the server when the match began: nothing is left to save.
        rig.Run(1.5);
        Assert.Equal("MenuScene", d.Runtime.ActiveScene);
        // The bid is lost once, not twice: 5000 - 200 = 4800.
        Assert.Equal(MatchRig.StartCoins - 200, rig.AdminWorld.PeekCoins(d.AdminUserId));
        Assert.Equal(1, d.Session.readyPlayersCount);
        // The other player is left alone and wins.
        Assert.True(devices[1].Gui.FinishWindowActive);
    }

    /// <summary>
    /// One seat has finished and three still play, so the window has a single ranked row and no
    /// second prize yet. The player stays in the room, because pressing leave here does not count
    /// as leaving.
    /// </summary>
    [Fact]
    public void A_finished_player_pressing_leave_sees_the_result_window_instead()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, prize: "770");
        rig.LoadAll(devices);
        rig.Run(0.2);
        FinishTests.FinishInOrder(rig, devices, 0);
        var d = rig.OwnerOf(0, devices);
        Assert.True(d.Gui.TIPButtonObject!.ActiveSelf);
        d.Run(() => d.Scene!.LeaveButton.Click());
        Assert.False(d.Gui.LeftMatch);
        Assert.True(d.Gui.FinishWindowActive);
        Assert.True(d.Room.InRoom);
        var result = d.Scene!.Result;
        Assert.Equal((true, true), (result.Row(0).Shown, result.Row(0).Ranked));
        Assert.Equal([false, false, false], Enumerable.Range(1, 3).Select(r => result.Row(r).Ranked));
        Assert.False(result.PrizeMainObjects[1].ActiveSelf);
    }

    [Fact]
    public void A_finished_player_leaving_keeps_its_place_and_changes_no_count()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, prize: "770");
        rig.LoadAll(devices);
        rig.Run(0.2);
        FinishTests.FinishInOrder(rig, devices, 0);
        var finisher = rig.OwnerOf(0, devices);
        finisher.Run(() => finisher.Gui.LeaveGame(true));
        rig.Pump();
        var other = rig.OwnerOf(2, devices);
        // The finish already lowered the count from 4 to 3. If the departure were counted as well,
        // it would be 2.
        Assert.Equal(3, other.Gui.Match!.State.PlayingCount);
        var avatar = GameGUIController.Avatar(other.Gui.playerObjects[0])!;
        // A finished seat keeps its place and is not greyed out, unlike one that leaves while
        // still playing.
        Assert.Equal((1, true, false), (avatar.Place, other.Gui.Match!.Finished(0), avatar.leftRoomObject!.ActiveSelf));
        Assert.Equal(3, other.Gui.requiredToStart);
    }
}

/// <summary>
/// Needs no rig: a headless platform reports whether a network is reachable, and one step of the
/// runtime lets the controller act on it.
/// </summary>
public sealed class ConnectionDialogTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_connection_lost_dialog_opens_at_start_only_without_a_network(bool reachable, bool shown)
    {
        var platform = new Tavlora.Engine.Hosting.HeadlessPlatform { IsNetworkReachable = reachable };
        var rt = new Tavlora.Engine.Hosting.GameRuntime(new Tavlora.Engine.Hosting.RuntimeOptions { Platform = platform });
        Tavlora.Engine.Scene.GameObject dialog = null!;
        rt.Context.Run(() =>
        {
            var holder = new Tavlora.Engine.Scene.GameObject("ConnectionLost");
            dialog = new Tavlora.Engine.Scene.GameObject("Canvas", holder);
            // The dialog starts closed, so finding it open proves the controller opened it, and
            // the reachable case proves it was left alone.
            dialog.SetActive(false);
            holder.AddComponent<ConnectionLostController>().canvas = dialog;
        });
        rt.Step(0.02f);
        Assert.Equal(shown, dialog.ActiveSelf);
        // The game manager must end up holding the parent object, not the canvas that is switched
        // on and off.
        Assert.Same(dialog.Parent, rt.Context.Get(() => new Tavlora.Game.Core.GameManager()).connectionLost);
    }
}

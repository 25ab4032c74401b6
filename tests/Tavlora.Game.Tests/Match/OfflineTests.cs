/*
 * Plays whole offline matches on one rig device and checks how they start, finish, are left and
 * are refused. StartOffline signs a device in, starts the match inside that device's context and
 * records its turns, while PlayByKeyboard stands in for the person and presses at most one key per
 * call. Game time passes only when a test runs frames through the rig.
 */
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Tests.Match;

public sealed class OfflineTests
{
    private static MatchDevice StartOffline(MatchRig rig, int players, MyGameMode mode)
    {
        var d = rig.AddDevice();
        d.Run(() =>
        {
            // Leaving a match activates this scene by name, so an empty one must be registered
            // before the match starts.
            d.Runtime.RegisterScene("MenuScene", _ => { });
            OfflineMatch.Start(d.Runtime, players, mode, "red");
            d.Scene = GameSceneBuilder.Current;
            d.Gui.TurnStarted += d.Turns.Add;
        });
        rig.Pump();
        return d;
    }

    /// <summary>Plays the local seat as a person at the keyboard: Space rolls, a digit picks a highlighted pawn.</summary>
    private static void PlayByKeyboard(MatchDevice d)
    {
        var gui = d.Gui;
        if (!gui.AllPlayersReady || gui.FinishWindowActive)
            return;
        // Position 0 belongs to the local player. Returning after Space keeps a roll and a pawn
        // choice out of the same call.
        if (gui.PlayersDices[0].WaitingForTap)
        {
            d.Runtime.Input.KeyDown(Key.Space);
            return;
        }
        var pawns = gui.playerObjects[gui.myIndex].pawns;
        for (var i = 0; i < pawns.Length; i++)
        {
            // The pattern also passes over a pawn whose button is null.
            if (pawns[i].button is { Interactable: true })
            {
                d.Runtime.Input.KeyDown(Key.D1 + i);
                return;
            }
        }
    }

    [Theory]
    [InlineData(4, MyGameMode.Classic)]
    [InlineData(4, MyGameMode.Master)]
    [InlineData(4, MyGameMode.Quick)]
    [InlineData(2, MyGameMode.Classic)]
    public void An_offline_match_against_bots_is_played_by_keyboard_to_the_result_window_for_no_coins(int players, MyGameMode mode)
    {
        var rig = new MatchRig(frameStep: 0.1f);
        var d = StartOffline(rig, players, mode);
        var coins = d.Online.playerCoins;
        // Signing in has already used the admin panel, so the count is kept as a baseline instead
        // of being expected to be zero.
        var adminCalls = d.Admin.Sent.Count;
        Assert.Equal(players, d.Gui.playerObjects.Count);
        Assert.Equal(players - 1, d.Gui.playerObjects.Count(s => s.isBot));
        Assert.Equal(d.PlayerId, d.Gui.playerObjects[d.MySeat].id);
        Assert.Same(d.Gui.PlayersPawns[0], d.Gui.playerObjects[d.MySeat].pawns);

        // The condition doubles as the player: each check may press a key before it looks for the
        // result window. The limit is 3 * 3600 = 10,800 simulated seconds.
        Assert.True(rig.RunUntil(() =>
        {
            PlayByKeyboard(d);
            return d.Gui.FinishWindowActive;
        }, 3 * 3600));
        Assert.Equal(players, d.Gui.playersFinished.Count);
        Assert.Contains(d.Gui.playerObjects[d.MySeat], d.Gui.playersFinished);
        // Ten seconds outlasts the seven-second delay of a balance post, so a wrongly queued one
        // would show up below.
        rig.Run(10);
        // No bid, no prize, nothing sent to the admin panel, no events; leaving is at once.
        Assert.Equal(coins, d.Online.playerCoins);
        Assert.Equal(adminCalls, d.Admin.Sent.Count);
        Assert.True(d.Gui.exitButton!.Interactable);
        d.Run(() => d.Scene!.ExitButton.Click());
        rig.Pump();
        Assert.Equal("MenuScene", d.Runtime.ActiveScene);
        Assert.Equal(adminCalls, d.Admin.Sent.Count);
    }

    [Fact]
    public void Leaving_an_offline_match_returns_to_the_menu_at_once()
    {
        var rig = new MatchRig(frameStep: 0.1f);
        var d = StartOffline(rig, 4, MyGameMode.Master);
        rig.Run(1);
        d.Runtime.Input.KeyDown(Key.Escape);
        // The key press is acted on in a frame, so one must run before the dialog is checked.
        rig.Host.Frame();
        Assert.True(d.Scene!.LeaveConfirm.ActiveSelf);
        d.Run(() => d.Scene!.LeaveConfirmButton.Click());
        Assert.Equal("MenuScene", d.Runtime.ActiveScene);
        Assert.False(d.Session.offlineMode);
    }

    /// <summary>
    /// The first row fails on the count alone, the second on the capital letter alone.
    /// </summary>
    [Theory]
    [InlineData(3, "blue")]
    [InlineData(4, "Blue")]
    public void Offline_refuses_a_bad_player_count_or_colour(int players, string colour)
    {
        var rig = new MatchRig();
        var d = rig.AddDevice();
        Assert.ThrowsAny<ArgumentException>(() => OfflineMatch.Start(d.Runtime, players, MyGameMode.Classic, colour));
        Assert.Null(d.Runtime.ActiveScene);
    }
}

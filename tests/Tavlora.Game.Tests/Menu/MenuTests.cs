/*
 * Drives the main menu on a MenuRig and compares three things: what the menu shows, what the
 * device has stored, and what the in-memory server holds. Settings that the menu reads while
 * loading are written first, with the rig built without a menu and LoadMenu called afterwards.
 * Actions then run in the device's context, a pump delivers the server's answers, and timed
 * behaviour is reached by letting game seconds pass. For coins the server's figure decides, so
 * many tests check the shown balance and ServerCoins together.
 */
using Tavlora.Engine.Audio;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match.Wheel;
using Tavlora.Game.Menu;
using Tavlora.Game.Multiplayer.Screens;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Menu;

/// <summary>
/// Run has two meanings in these tests: with a delegate it executes code in the device's context,
/// and with a number it lets that many seconds pass. Pump runs frames of no time, so it delivers
/// answers without moving a timer.
/// </summary>
public sealed class MenuTests
{
    /// <summary>
    /// A load that shows the prompt also raises the count, 8 to 9, so loading the menu again does
    /// not ask twice for the same match. A missing count stays missing, and once the player has
    /// rated, the count is left alone.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false, null)]
    [InlineData(8, 0, true, 9)]
    [InlineData(9, 0, false, 9)]
    [InlineData(16, 0, true, 17)]
    [InlineData(8, 1, false, 8)]
    public void The_rate_prompt_shows_after_every_eighth_counted_match_until_the_player_rates(int? played, int rated, bool shows, int? after)
    {
        var rig = new MenuRig(loadMenu: false);
        if (played is { } p)
            rig.Runtime.Settings.SetInt(InitMenuScript.GamesPlayedKey, p);
        rig.Runtime.Settings.SetInt(InitMenuScript.GameRatedKey, rated);
        rig.LoadMenu();
        Assert.Equal(shows, rig.Menu.RatePanel.IsOpen);
        // A missing key is turned into null, because reading it as a number could not tell it from
        // a stored zero.
        Assert.Equal(after, rig.Runtime.Settings.HasKey(InitMenuScript.GamesPlayedKey) ? rig.Runtime.Settings.GetInt(InitMenuScript.GamesPlayedKey) : null);
    }

    [Fact]
    public void Rating_stores_the_rating_and_opens_the_store_page_so_the_prompt_never_returns()
    {
        var rig = new MenuRig(loadMenu: false);
        rig.Runtime.Settings.SetInt(InitMenuScript.GamesPlayedKey, 8);
        rig.LoadMenu();
        rig.Run(rig.Menu.Menu.RateGame);
        Assert.Equal(1, rig.Runtime.Settings.GetInt(InitMenuScript.GameRatedKey));
        Assert.Equal([StaticStrings.StorePageAddress + StaticStrings.AndroidPackageName], rig.Platform.OpenedUrls);
        // Sixteen is a count that does prompt an unrated player, so a closed panel here is due to
        // the stored rating.
        rig.Runtime.Settings.SetInt(InitMenuScript.GamesPlayedKey, 16);
        rig.LoadMenu();
        Assert.False(rig.Menu.RatePanel.IsOpen);
    }

    /// <summary>
    /// The rows sit on both sides of the two limits: 0 and 1 coins for playing online, 299 and 300
    /// for the paid spin.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(299, true, false)]
    [InlineData(300, true, true)]
    [InlineData(301, true, true)]
    public void Buttons_follow_the_balance_online_above_zero_and_the_paid_spin_from_its_cost(int coins, bool online, bool paidSpin)
    {
        var rig = new MenuRig(coins);
        rig.Pump();
        Assert.Equal(online, rig.Menu.PlayOnline.Interactable);
        Assert.Equal(online, rig.Menu.Menu.refreshCoinsBtn!.Interactable);
        rig.Run(rig.Menu.WheelScreen.Open);
        rig.Pump();
        var wheel = rig.Menu.WheelScreen.Manager;
        // The rig marks the free spin as just taken, so the spin below can only be the paid one.
        Assert.False(wheel.IsFreeTurnAvailable);
        Assert.Equal(paidSpin, wheel.PaidTurnButton!.Interactable);
        // Calls the handler and not the button, so with 299 coins the handler itself has to
        // refuse, even though the button is already disabled.
        rig.Run(wheel.TurnWheelButtonClick);
        rig.Pump();
        Assert.Equal(paidSpin, wheel.IsSpinning);
        // The server charged the cost and paid the sector it drew in the same step.
        var prize = paidSpin ? WheelScreen.Layout[wheel.FinalSectorIndex].Coins : 0;
        Assert.Equal(paidSpin ? coins - 300 + prize : coins, rig.Online.playerCoins);
        Assert.Equal(rig.Online.playerCoins, rig.ServerCoins);
    }

    [Fact]
    public void The_matchmaking_line_counts_whole_seconds_down_and_then_creates_a_room()
    {
        var rig = new MenuRig();
        // The search window belongs to the device, so it is set and read in the device's context.
        rig.Run(() =>
        {
            rig.Online.searchingStarted = true;
            rig.Online.timerRoomSearching = OnlineManager.RoomSearchSeconds;
        });
        var seen = new List<string>();
        // The half second keeps each sample away from the moment the number changes. The first
        // sample, at 0.5 s, reads 14, the one at 14.5 s reads 0, and the one at 15.5 s finds the
        // search given up.
        rig.Run(0.5);
        for (var i = 0; i < 16; i++)
        {
            seen.Add(rig.Menu.Menu.statusText!.Value);
            rig.Run(1.0);
        }
        // Half a second into each second: 14, 13, ... 0, then the search gives up.
        for (var k = 0; k <= 14; k++)
            Assert.Equal("Searching Opponent...  " + (14 - k) + " Seconds!", seen[k]);
        Assert.Equal("No Rooms found! Creating new room!", seen[15]);
        // Giving up also puts the timer back to its full length, ready for another search.
        Assert.Equal((false, true, OnlineManager.RoomSearchSeconds), rig.Run(() => (rig.Online.searchingStarted, rig.Online.searchingStopped, rig.Online.timerRoomSearching)));
        // With no search running the line goes, and does not come back.
        rig.Run(InitMenuScript.SearchLineAfterSeconds + 0.2);
        Assert.Equal("", rig.Menu.Menu.statusText!.Value);
        rig.Run(8);
        Assert.Equal("", rig.Menu.Menu.statusText!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Before_the_first_read_the_menu_shows_the_last_known_balance_unconfirmed_and_never_the_shop_hint(bool seenBefore)
    {
        var rig = new MenuRig(loadMenu: false, readBalance: false);
        // Set before the menu loads, so that reads started by the menu fail as well and the
        // balance stays unconfirmed for the assertions below.
        rig.Admin.Fault = op => op == "GetSingleUserById" ? new AdminPanelError(503, "Service Unavailable") : null;
        if (seenBefore)
            rig.Runtime.Settings.SetInt(InitMenuScript.LastKnownBalanceKey, 4000);
        rig.LoadMenu();
        Assert.False(rig.Run(() => rig.Menu.Menu.BalanceKnown));
        // A remembered balance is shown as a figure, while a device that has never seen one shows
        // a dash and not a zero, which would look like an empty account.
        Assert.Equal(seenBefore ? "4 000" : "–", rig.Menu.Balance.Value);
        Assert.True(rig.Menu.Balance.Color.A < 255);
        // A remembered balance above zero is enough to let the player go online before the server
        // has confirmed it.
        Assert.Equal(seenBefore, rig.Menu.PlayOnline.Interactable);
        // The hint is hidden by full transparency, so its colour is checked and not whether its
        // object is active.
        Assert.Equal(0, rig.Menu.PlayOnline.GameObject.FindChild("NoCoins")!.GetComponent<Text>()!.Color.A);
        Assert.Equal("Checking your balance…", rig.Menu.PendingLine.Value);

        rig.Admin.Fault = null;
        rig.Run(rig.Online.GetUserDatabyId);
        rig.Pump();
        Assert.True(rig.Run(() => rig.Menu.Menu.BalanceKnown));
        Assert.Equal("5 000", rig.Menu.Balance.Value);
        Assert.Equal(255, rig.Menu.Balance.Color.A);
        // The confirmed figure replaces the remembered one, 4000 becoming 5000, and is what the
        // next start shows first.
        Assert.Equal(5000, rig.Runtime.Settings.GetInt(InitMenuScript.LastKnownBalanceKey, 0));
    }

    [Fact]
    public void The_balance_is_read_fifteen_seconds_after_the_menu_opens_and_every_fifteen_after()
    {
        var rig = new MenuRig();
        // The rig has already read the balance while it was built, so the test counts from here
        // and not from zero.
        var before = rig.BalanceReads;
        // The reads are due at 15 and 30 seconds. The steps stop at 14.9, 15.1 and 30.1, just
        // before the first and just after each.
        rig.Run(14.9);
        Assert.Equal(before, rig.BalanceReads);
        rig.Run(0.2);
        Assert.Equal(before + 1, rig.BalanceReads);
        rig.Run(15);
        Assert.Equal(before + 2, rig.BalanceReads);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("Zoe", true)]
    public void Renaming_refuses_an_empty_name_and_sends_nothing(string typed, bool renamed)
    {
        var rig = new MenuRig();
        rig.Run(rig.Menu.Menu.showChangeDialog);
        // The outcome is known at once, but the new name reaches the server's record only with the
        // pump that follows.
        var outcome = rig.Run(() => rig.Menu.Menu.Rename(typed));
        rig.Pump();
        Assert.Equal(renamed ? InitMenuScript.RenameOutcome.Renaming : InitMenuScript.RenameOutcome.TooShort, outcome);
        Assert.Equal(!renamed, rig.Menu.Menu.tooShortText!.ActiveSelf);
        Assert.Equal(!renamed, rig.Menu.RenamePanel.IsOpen);
        // Read straight from the backend's world, so a name changed merely on the screen would not
        // pass. A refused name leaves the "Ann" that the rig stored.
        var stored = rig.BackendWorld.PeekUserData(rig.PlayerId)![MyPlayerData.PlayerName].Value;
        Assert.Equal(renamed ? typed : "Ann", stored);
        Assert.Equal(renamed ? typed : "Ann", rig.Menu.Menu.playerName!.Value);
        Assert.Equal(renamed ? typed : "Ann", rig.Session.nameMy);
        if (renamed)
        {
            Assert.Contains("Title Display name updated successfully", rig.Log);
            Assert.Equal(typed, rig.Runtime.Settings.GetString(InitMenuScript.GuestPlayerNameKey));
        }
    }

    [Fact]
    public void A_name_typed_too_long_is_kept_to_twenty_letters()
    {
        var rig = new MenuRig();
        rig.Run(rig.Menu.Menu.showChangeDialog);
        var field = rig.Menu.Menu.inputNewName!;
        rig.Run(() => field.Text = new string('x', 30));
        Assert.Equal(InitMenuScript.MaxNameLength, field.Text.Length);
        // Passes the long name around the input field, so the limit has to hold in Rename too and
        // not just while typing.
        rig.Run(() => rig.Menu.Menu.Rename(new string('y', 30)));
        rig.Pump();
        Assert.Equal(new string('y', 20), rig.BackendWorld.PeekUserData(rig.PlayerId)![MyPlayerData.PlayerName].Value);
    }

    /// <summary>
    /// An empty setting turns the cheat off, and the comparison respects case. Text that is not
    /// taken as the cheat is an ordinary name; at 14 letters it is under the limit and is stored
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("", "Trick:PutGoldX", false)]
    [InlineData("Trick:PutGoldX", "Trick:PutGoldX", true)]
    [InlineData("Trick:PutGoldX", "trick:putgoldx", false)]
    public void The_cheat_text_is_taken_when_the_build_configures_it_but_makes_no_coins(string setting, string typed, bool taken)
    {
        var rig = new MenuRig();
        rig.Menu.Menu.CheatText = setting;
        var outcome = rig.Run(() => rig.Menu.Menu.Rename(typed));
        rig.Pump();
        Assert.Equal(taken, outcome == InitMenuScript.RenameOutcome.Cheat);
        Assert.Equal(taken ? "Ann" : typed, rig.BackendWorld.PeekUserData(rig.PlayerId)![MyPlayerData.PlayerName].Value);
        // Only the server's operations change coins: a device cannot make any for itself.
        rig.Run(16);
        Assert.Equal((MenuRig.StartCoins, (long)MenuRig.StartCoins), (rig.Online.playerCoins, rig.ServerCoins));
    }

    [Fact]
    public void A_reward_shows_the_balance_the_server_answered_and_nothing_waits_to_be_saved()
    {
        var rig = new MenuRig();
        rig.Pump();
        Assert.Equal("5 000", rig.Menu.Balance.Value);
        Assert.Equal("", PendingBalanceLine.PendingText(rig.Online));
        rig.Run(() => rig.Menu.Menu.HandleShowResult(ShowResult.Finished));
        rig.Pump();
        // One finished video adds 250 to the starting 5000, in the label and at the server alike.
        Assert.Equal(("5 250", 5250L), (rig.Menu.Balance.Value, rig.ServerCoins));
        Assert.Equal("", PendingBalanceLine.PendingText(rig.Online));
        Assert.False(rig.Menu.PendingLine.GameObject.Parent!.ActiveSelf);
        // The device asks for a reward and never posts a whole balance, which could overwrite a
        // change made elsewhere.
        Assert.Empty(rig.CoinPosts);

        // A server that refuses (or cannot be reached) changes nothing, and the player is told.
        rig.Backend.Fault = op => op == nameof(InMemoryGameBackend.RewardVideo) ? new BackendError(BackendErrorCodes.ServiceUnavailable, "down", "") : null;
        rig.Run(() => rig.Menu.Menu.HandleShowResult(ShowResult.Finished));
        rig.Pump();
        Assert.Equal(("5 250", 5250L), (rig.Menu.Balance.Value, rig.ServerCoins));
        Assert.Equal("The reward could not be saved. Check your connection.", rig.Menu.Shop2.VideoNote.Value);
    }

    [Fact]
    public void A_refresh_or_a_sign_out_right_after_a_change_undoes_nothing()
    {
        var rig = new MenuRig();
        // Starting at 12 seconds puts the regular read at 15 inside the 4 seconds that follow the
        // refresh; the later 16 seconds take in the one at 30.
        rig.Run(12);
        rig.Run(() => rig.Menu.Menu.HandleShowResult(ShowResult.Finished));
        // The refresh button pressed at once, then the 15-second read: both bring the server's figure.
        rig.Run(rig.Menu.Menu.RefreshCoinsBtnClick);
        rig.Run(4);
        Assert.Equal((5250, 5250L), (rig.Online.playerCoins, rig.ServerCoins));
        rig.Run(16);
        Assert.Equal("5 250", rig.Menu.Balance.Value);
        // Signing out at once keeps it too: nothing was waiting on this device.
        rig.Run(() => rig.Menu.Menu.HandleShowResult(ShowResult.Finished));
        // No frame runs between the reward and the sign-out, so the session ends before the answer
        // is delivered. The server still has to count it: 5250 + 250 = 5500.
        rig.Run(() => OnlineManager.LeaveSession(rig.Runtime));
        rig.Pump();
        Assert.Equal(5500L, rig.ServerCoins);
        Assert.Empty(rig.CoinPosts);
    }

    [Fact]
    public void The_rewarded_video_pays_at_most_six_an_hour_and_each_clip_once()
    {
        var rig = new MenuRig();
        // Seven clips are watched to the end within the same hour, but six are paid: 5000 + 6 ×
        // 250 = 6500.
        for (var i = 0; i < 7; i++)
        {
            rig.Run(() => rig.Menu.Menu.HandleShowResult(ShowResult.Finished));
            rig.Pump();
        }
        Assert.Equal(MenuRig.StartCoins + (6 * 250L), rig.ServerCoins);
        Assert.Equal("That was the last paid video this hour. Come back later for more coins.", rig.Menu.Shop2.VideoNote.Value);
        // Longer frames keep the hour cheap: 3601 seconds take 721 frames of 5 s and not 72,020 of
        // 0.05 s.
        rig.Host.FrameStep = 5;
        rig.Run(3601);
        rig.Run(() => rig.Menu.Menu.HandleShowResult(ShowResult.Finished));
        rig.Pump();
        // With the hour over, one more clip is paid, which brings the total to seven rewards.
        Assert.Equal(MenuRig.StartCoins + (7 * 250L), rig.ServerCoins);
    }

    [Theory]
    [InlineData(ShowResult.Finished, "The ad was successfully shown.", 250)]
    [InlineData(ShowResult.Skipped, "The ad was skipped before reaching the end.", 0)]
    [InlineData(ShowResult.Failed, "The ad failed to be shown.", 0)]
    public void The_rewarded_video_pays_only_when_watched_to_the_end(ShowResult result, string line, int reward)
    {
        var rig = new MenuRig();
        rig.Run(() => rig.Menu.Menu.HandleShowResult(result));
        rig.Pump();
        Assert.Contains(line, rig.Log);
        Assert.Equal(MenuRig.StartCoins + reward, rig.Online.playerCoins);
    }

    [Fact]
    public void The_video_stand_in_finishes_skips_after_its_wait_and_fails_without_a_network()
    {
        var rig = new MenuRig();
        var video = rig.Menu.Video;
        rig.Run(rig.Menu.Menu.ShowRewardedAd);
        Assert.True(video.Showing);
        // A clip that is showing makes the placement unavailable, so a second one cannot start
        // over it.
        Assert.False(video.IsReady(InitMenuScript.RewardedPlacement));
        rig.Run(1);
        // One second is still inside the wait, so the skip is ignored and the clip goes on.
        rig.Run(video.Skip);
        Assert.True(video.Showing);
        // One second has already passed, so another full clip length runs safely beyond the end.
        rig.Run(VideoAdPlayer.ClipSeconds);
        rig.Pump();
        Assert.False(video.Showing);
        Assert.Contains("The ad was successfully shown.", rig.Log);
        Assert.Equal(5250, rig.Online.playerCoins);

        rig.Run(rig.Menu.Menu.ShowRewardedAd);
        // The extra tenth of a second steps past the limit instead of landing exactly on it.
        rig.Run(VideoAdPlayer.SkippableAfter + 0.1);
        rig.Run(video.Skip);
        Assert.Contains("The ad was skipped before reaching the end.", rig.Log);

        rig.Platform.IsNetworkReachable = false;
        rig.Run(rig.Menu.Menu.ShowRewardedAd);
        rig.Pump();
        Assert.False(video.Showing);
        Assert.Contains("The ad failed to be shown.", rig.Log);
        // Neither the skipped clip nor the failed one pays, so the balance is still that of the
        // one finished clip.
        Assert.Equal(5250, rig.Online.playerCoins);
    }

    [Fact]
    public void Settings_store_their_switches_and_the_sources_follow_music_and_sound()
    {
        var rig = new MenuRig();
        var window = rig.Menu.SettingsWindow;
        rig.Run(rig.Menu.SettingsPanel.Open);
        rig.Pump();
        Assert.All(window.Switches.Values, t => Assert.True(t.IsOn));
        rig.Run(() => window.Switches[StaticStrings.NotificationsKey].IsOn = false);
        rig.Run(() => window.Switches[StaticStrings.PrivateRoomKey].IsOn = false);
        // These switches are stored inverted: off writes 1, and a missing or zero value means on.
        // That is why a fresh device starts with all of them on. Sound and music use the opposite
        // sense, with 0 for off.
        Assert.Equal(1, rig.Runtime.Settings.GetInt(StaticStrings.NotificationsKey));
        Assert.Equal(1, rig.Runtime.Settings.GetInt(StaticStrings.PrivateRoomKey));
        Assert.Equal(0, rig.Runtime.Settings.GetInt(StaticStrings.FriendsRequestesKey, 0));
        // The default of -1 lets a setting that was never written be told from one stored as off.
        var musicBefore = rig.Runtime.Settings.GetInt(OnlineManager.MusicSettingKey, -1);
        rig.Run(() => window.SoundBtnClick(0));
        rig.Run(() => window.MusicBtnClick(7));
        Assert.Equal(0, rig.Runtime.Settings.GetInt(OnlineManager.SoundSettingKey));
        // A value that is neither off nor on changes nothing.
        Assert.Equal(musicBefore, rig.Runtime.Settings.GetInt(OnlineManager.MusicSettingKey, -1));
        var music = rig.Run(() =>
        {
            // An audio source on an object named like the online manager's plays the part of the
            // music. It must stay enabled while the menu's click source, also under the root, is
            // switched off with the sound.
            var go = new Engine.Scene.GameObject(rig.Online.GameObject.Name, rig.Menu.Root);
            return go.AddComponent<AudioSource>();
        });
        rig.Pump();
        var clicks = rig.Menu.Root.FindChild("MenuSounds")!.GetComponent<AudioSource>()!;
        Assert.False(clicks.Enabled);
        Assert.True(music.Enabled);
        rig.Run(() => window.Switches[StaticStrings.NotificationsKey].IsOn = true);
        rig.Run(() => rig.Menu.SettingsWindow.SoundsToggled(false));
        Assert.True(rig.Runtime.Audio.Muted);
        Assert.Equal(1, rig.Runtime.Settings.GetInt(StaticStrings.SoundsKey));
        // The mute has to be applied again from the stored setting when the menu is rebuilt.
        rig.LoadMenu();
        Assert.True(rig.Runtime.Audio.Muted);
    }

    /// <summary>
    /// The game is muted if either the device started muted or the setting holds 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, true)]
    public void The_menu_mutes_the_game_while_the_sounds_setting_holds_one_and_keeps_a_muted_start(bool startMuted, int setting, bool muted)
    {
        var rig = new MenuRig(loadMenu: false);
        rig.Runtime.Audio.Muted = startMuted;
        rig.Runtime.Settings.SetInt(StaticStrings.SoundsKey, setting);
        rig.LoadMenu();
        Assert.Equal(muted, rig.Runtime.Audio.Muted);
        // Clearing the setting gives back what the device started with.
        rig.Runtime.Settings.SetInt(StaticStrings.SoundsKey, 0);
        rig.LoadMenu();
        Assert.Equal(startMuted, rig.Runtime.Audio.Muted);
    }

    [Fact]
    public void The_message_dialog_keeps_one_instance_across_scenes_and_the_invite_text_names_the_reward()
    {
        var rig = new MenuRig();
        var (first, second) = rig.Run(() =>
        {
            var a = new Engine.Scene.GameObject("Dialog").AddComponent<DialogGUIController>();
            var b = new Engine.Scene.GameObject("Dialog").AddComponent<DialogGUIController>();
            return (a, b);
        });
        rig.LoadMenu();
        // The first dialog outlives the scene change and remains the instance; the second, made
        // while the first existed, is the one destroyed.
        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, rig.Run(() => DialogGUIController.Instance));
        Assert.Equal("Earn 250 coins", rig.Menu.Root.FindChild("MenuCanvas/Invite/Reward")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Practice_opens_the_table_and_starts_a_match_for_no_coins()
    {
        var rig = new MenuRig();
        var table = rig.Menu.Screens.Table;
        var back = table.GameObject.FindChild("Back")!.GetComponent<Button>()!;
        // Each choice opens the one table screen for its kind, in place of the menu; Back returns.
        foreach (var (choice, kind, offline) in new[] { (rig.Menu.PlayOnline, TableKind.Public, false), (rig.Menu.PrivateRoom, TableKind.Private, false), (rig.Menu.Practice, TableKind.Practice, true) })
        {
            rig.Run(choice.Click);
            Assert.Equal((true, kind, offline), (table.GameObject.ActiveSelf, table.Kind, rig.Session.offlineMode));
            Assert.False(rig.Menu.Menu.menuCanvas!.ActiveSelf);
            rig.Run(back.Click);
            // Back clears the offline flag that Practice set, so a later online choice does not
            // begin as an offline match.
            Assert.False(rig.Session.offlineMode);
            Assert.True(rig.Menu.Menu.menuCanvas!.ActiveSelf);
        }

        // Type 0 marks the room as private and type 2 has to clear the mark again. The flag is
        // read in the device's context, where it was set.
        rig.Run(() => rig.Menu.Menu.ShowGameConfiguration(0));
        Assert.True(rig.Run(() => InitMenuScript.privateRoom));
        rig.Run(() => rig.Menu.Menu.ShowGameConfiguration(2));
        Assert.False(rig.Run(() => InitMenuScript.privateRoom));
        Assert.Contains("Selected Room type is : Private", rig.Log);

        rig.Run(rig.Menu.Practice.Click);
        // The choices are made before the click in the same step, because Start takes the table as
        // it stands. The first players toggle means two players.
        rig.Run(() =>
        {
            table.PlayersToggles[0].IsOn = true;
            table.ModeToggles[(int)MyGameMode.Quick].IsOn = true;
            table.ColorToggles[3].IsOn = true;
            table.StartButton!.Click();
        });
        rig.Pump();
        Assert.Equal(Tavlora.Game.Match.GameSceneBuilder.SceneName, rig.Runtime.ActiveScene);
        Assert.Equal(MyGameMode.Quick, rig.Session.mode);
        Assert.Equal(2, rig.Session.requiredPlayers);
        // Practice carries no prize and no entry cost, so the balance below must still be the
        // starting one.
        Assert.Equal("0", Tavlora.Game.Match.MatchSetup.Current.prizeAmount);
        Assert.Equal(MenuRig.StartCoins, rig.Online.playerCoins);
    }

    [Fact]
    public void Sharing_puts_the_invitation_on_the_clipboard_and_says_so()
    {
        var rig = new MenuRig();
        rig.Run(rig.Menu.Menu.ShareGame);
        Assert.Equal(InitMenuScript.InvitationText(rig.PlayerId), rig.Platform.Clipboard);
        // The code at the end of the invitation is the player's own id, so the text differs for
        // each player.
        Assert.EndsWith("enter my invitation code: " + rig.PlayerId, rig.Platform.Clipboard, StringComparison.Ordinal);
        Assert.StartsWith("Hey, I have been playing this amazing Game!  Tavlora \n\n Come and play with me.\n\n Download the game from link below:  ", InitMenuScript.ShareText);
        Assert.True(rig.Menu.Toast.GameObject.ActiveSelf);
        rig.Run(rig.Menu.Menu.TakeScreenshot);
        Assert.Equal([InitMenuScript.ScreenshotName], rig.Platform.Screenshots);
    }

    [Fact]
    public void Signing_out_forgets_the_device_and_returns_to_sign_in()
    {
        var rig = new MenuRig();
        var signIns = 0;
        rig.Runtime.RegisterScene(InitMenuScript.SignInScene, _ => signIns++);
        // The login type and the password are planted here so that there is something for the
        // sign-out to remove; the login type also makes the menu treat the player as a guest.
        rig.Runtime.Settings.SetString(MyPlayerData.LoggedTypeKey, "Guest");
        rig.Runtime.Credentials.Set(OnlineManager.PasswordCredential, "secret");
        rig.Run(rig.Menu.WheelScreen.Open);
        rig.Pump();
        Assert.True(rig.Menu.Menu.IsGuest);
        rig.Run(rig.Menu.Menu.switchUser);
        rig.Pump();
        Assert.Equal(1, signIns);
        Assert.False(rig.Runtime.Settings.HasKey(OnlineManager.PlayerIdSetting));
        Assert.False(rig.Runtime.Settings.HasKey(MyPlayerData.LoggedTypeKey));
        Assert.Null(rig.Runtime.Credentials.Get(OnlineManager.PasswordCredential));
        Assert.True(rig.Online.IsDestroyed);
        // The session must let go of the destroyed manager, or the next sign-in would find the old
        // one.
        Assert.Null(rig.Session.onlineManager);
        Assert.Empty(rig.Platform.Notifications);
    }

    [Fact]
    public void The_keyboard_moves_a_ring_over_the_menu_activates_with_enter_and_esc_closes_a_card()
    {
        var rig = new MenuRig();
        var focus = rig.Menu.Focus;
        rig.Runtime.Input.KeyDown(Key.Tab);
        rig.Pump(1);
        var first = focus.Focused;
        Assert.NotNull(first);
        Assert.NotNull(first!.FindChild("FocusRing"));
        rig.Runtime.Input.KeyDown(Key.Tab);
        rig.Pump(1);
        Assert.NotEqual(first, focus.Focused);
        // Puts the ring on the button directly, so the test does not depend on the tab order of
        // the menu.
        rig.Run(() => focus.FocusOn(rig.Menu.Settings));
        rig.Runtime.Input.KeyDown(Key.Enter);
        rig.Pump();
        Assert.True(rig.Menu.SettingsPanel.IsOpen);
        // Inside the card the ring reaches the card's controls only.
        rig.Runtime.Input.KeyDown(Key.Tab);
        rig.Pump(1);
        Assert.True(IsUnder(focus.Focused!, rig.Menu.SettingsPanel.GameObject));
        rig.Runtime.Input.KeyDown(Key.Escape);
        rig.Pump();
        Assert.False(rig.Menu.SettingsPanel.IsOpen);
    }

    [Fact]
    public void A_card_closes_on_a_click_beside_it_and_stays_open_on_a_click_on_it()
    {
        var rig = new MenuRig();
        rig.Run(rig.Menu.SettingsPanel.Open);
        rig.Pump();
        // This point lies on the card and the later one beside it. Both depend on the layout, so
        // moving or resizing the card means choosing them again.
        rig.Runtime.Input.Tap(new System.Numerics.Vector2(500, 560));
        rig.Pump();
        Assert.True(rig.Menu.SettingsPanel.IsOpen);
        rig.Runtime.Input.Tap(new System.Numerics.Vector2(120, 400));
        rig.Pump();
        Assert.False(rig.Menu.SettingsPanel.IsOpen);
    }

    [Fact]
    public void Esc_during_the_video_skips_it_once_allowed_and_leaves_the_shop_open()
    {
        var rig = new MenuRig();
        rig.Run(() => rig.Menu.Shop2.Open(2));
        rig.Pump();
        rig.Run(rig.Menu.Shop2.WatchVideo.Click);
        // Pressed too early, Esc does nothing to the video. It must not reach the shop behind it
        // either, which the check for an open panel at the end covers for both presses.
        rig.Runtime.Input.KeyDown(Key.Escape);
        rig.Pump(1);
        Assert.True(rig.Menu.Video.Showing);
        rig.Run(VideoAdPlayer.SkippableAfter + 0.1);
        rig.Runtime.Input.KeyDown(Key.Escape);
        rig.Pump(1);
        Assert.False(rig.Menu.Video.Showing);
        Assert.True(rig.Menu.Shop2.Panel.IsOpen);
        Assert.Contains("The ad was skipped before reaching the end.", rig.Log);
    }

    /// <summary>
    /// Climbs from the object through its parents until it meets the root or runs out. The root
    /// counts as being under itself.
    /// </summary>
    private static bool IsUnder(Engine.Scene.GameObject o, Engine.Scene.GameObject root)
    {
        for (var n = o; n is not null; n = n.Parent)
        {
            if (n == root)
                return true;
        }
        return false;
    }

    [Fact]
    public void The_profile_editor_saves_name_and_avatar_and_refuses_an_empty_name()
    {
        var rig = new MenuRig();
        rig.Run(rig.Menu.ProfilePanel.Open);
        rig.Pump();
        var editor = rig.Menu.Profile;
        Assert.Equal(Tavlora.Game.Menu.MenuArt.AvatarCount, editor.buttons.Count);
        Assert.Equal("Ann", editor.changeName!.Text);
        rig.Run(() => editor.buttons[4].GetComponent<Button>()!.Click());
        Assert.Equal("4", editor.avatarIndex);
        Assert.Equal(EditProfileController.Selected, editor.buttons[4].frame!.Color);
        // The chosen avatar alone is marked; a frame that is not chosen keeps plain white.
        Assert.Equal(Engine.Core.Color.White, editor.buttons[0].frame!.Color);
        rig.Run(() => editor.changeName!.Text = "");
        // Save returns false and shows the hint for an empty name. It returns true before the
        // server has answered, so the stored record is read only after the pump.
        Assert.False(rig.Run(editor.Save));
        Assert.True(editor.tooShortText!.ActiveSelf);
        rig.Run(() => editor.changeName!.Text = "Bea");
        Assert.True(rig.Run(editor.Save));
        rig.Pump();
        var record = rig.BackendWorld.PeekUserData(rig.PlayerId)!;
        Assert.Equal("4", record[MyPlayerData.AvatarIndexKey].Value);
        Assert.Equal("Bea", record[MyPlayerData.PlayerName].Value);
        Assert.Equal("Bea", rig.Menu.Menu.playerName!.Value);
        Assert.Same(Tavlora.Game.Menu.MenuArt.Avatars[4], rig.Session.avatarMy);
        Assert.Same(Tavlora.Game.Menu.MenuArt.Avatars[4], rig.Menu.Menu.playerAvatar!.Sprite);
        // After a restart the record's choice is shown again.
        rig.Session.avatarMy = null;
        rig.LoadMenu();
        Assert.Same(Tavlora.Game.Menu.MenuArt.Avatars[4], rig.Menu.Menu.playerAvatar!.Sprite);
    }
}

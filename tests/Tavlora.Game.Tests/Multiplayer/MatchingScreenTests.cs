/*
 * Checks the matching screen and its code dialog by playing them on simulated devices that share
 * one ScreensRig. Each test builds its own rig, adds devices, acts on a device through its Run,
 * and then lets the rig's Pump, Run or RunUntil carry the consequences to the others. A check
 * placed straight after a click, with no rig step between, therefore shows what the clicking
 * device decides by itself, while a check after a rig step shows what came back from the room. The
 * order of steps inside a test matters for that reason.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer.Screens;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Multiplayer;

public sealed class MatchingScreenTests
{
    /// <summary>
    /// The bid is stored under "pc", and the same key is listed for the lobby, so a device outside
    /// the room can learn the bid from the room list. Both entries must use the same key.
    /// </summary>
    private static RoomOptions PrivateOptions(int bid) => new()
    {
        MaxPlayers = 4,
        CustomRoomPropertiesForLobby = ["pc"],
        CustomRoomProperties = new Dictionary<string, object>(StringComparer.Ordinal) { ["pc"] = bid },
    };

    /// <summary>
    /// The rows sit around the limit: seven characters are refused, eight accepted, and nine
    /// accepted too, so the dialog sets a minimum length and no exact one.
    /// </summary>
    [Theory]
    [InlineData("0042001", false)]
    [InlineData("00420017", true)]
    [InlineData("004200171", true)]
    public void The_code_dialog_sends_eight_characters_or_more(string typed, bool usable)
    {
        var rig = new ScreensRig();
        var d = rig.Add();
        d.TypeCode(typed);
        d.Run(() =>
        {
            Assert.Equal(usable, d.JoinUsable);
            // The hint text is the inverse of the join button: it shows exactly while the code is
            // too short.
            Assert.Equal(!usable, d.Code.confirmationText!.GameObject.ActiveSelf);
        });
    }

    [Fact]
    public void A_pasted_invitation_leaves_just_its_code_in_the_field()
    {
        var rig = new ScreensRig();
        var d = rig.Add();
        // Has the same layout as the text the share button puts on the clipboard, with the code
        // between the first message and the blank line. If the shared text changes, this must
        // change with it.
        var invitation = StaticStrings.SharePrivateLinkMessage + " 00420017\n\n" + StaticStrings.SharePrivateLinkMessage2 + " " + StaticStrings.StorePageAddress + StaticStrings.AndroidPackageName;
        d.TypeCode(invitation);
        d.Run(() =>
        {
            Assert.Equal("00420017", d.Code.codeInput!.Text);
            Assert.True(d.JoinUsable);
        });
    }

    [Fact]
    public void A_code_with_leading_zeros_shows_as_typed_and_enters_the_room()
    {
        var rig = new ScreensRig();
        var host = rig.Add();
        var guest = rig.Add();
        host.Run(() =>
        {
            // The room is set up by hand instead of through CreatePrivateRoom because the test
            // needs a fixed code with leading zeros. The session's 200 coins must equal the bid
            // given to PrivateOptions.
            host.Session.type = MyGameType.Private;
            host.Session.JoinedByID = false;
            host.Session.payoutCoins = 200;
            host.Matching.GetComponent<SetMyData>()!.MatchPlayer();
            host.Device.Room.CreateRoom("00420017", PrivateOptions(200));
        });
        rig.Pump();
        // Compared as text on purpose: a code that passed through a number would come back as
        // 420017.
        Assert.Equal("00420017", host.Run(() => host.Matching.RoomIDText!.Value));
        Assert.Equal("00420017", host.Session.privateRoomID);

        // A nine-digit code is sent, and simply matches no room.
        guest.TypeCode("004200171");
        guest.Run(() => guest.Code.joinButton!.Click());
        // No rig step follows the click, so the refusal comes from the room list the guest already
        // holds, without waiting for an answer.
        Assert.True(guest.Run(() => guest.Code.failedDialog!.ActiveSelf));
        Assert.False(guest.InRoom);

        guest.TypeCode("00420017");
        guest.Run(() => guest.Code.joinButton!.Click());
        // Waits for both sides, since the guest can be in the room before the host's screen has
        // drawn it. The result is kept so that a timeout can report the last 30 log lines of each
        // device.
        var ok = rig.RunUntil(() => guest.InRoom && host.Run(() => host.Matching.OppoAvatar[0].ActiveSelf));
        Assert.True(ok, string.Join("\n", host.Device.Log.TakeLast(30)) + "\n----\n" + string.Join("\n", guest.Device.Log.TakeLast(30)));
        // The test never sets these on the guest; the bid, the room type and the joined-by-code
        // flag are all results of entering with the code.
        Assert.Equal((200, MyGameType.Private, true), (guest.Session.payoutCoins, guest.Session.type, guest.Session.JoinedByID));
        guest.Run(() =>
        {
            // Entering by code: no code box, no invitations, the short background keep time.
            Assert.False(guest.Matching.RoomIDObject!.ActiveSelf);
            Assert.All(guest.Matching.InviteToJoinButtons, b => Assert.False(b.ActiveSelf));
            Assert.Equal(StaticStrings.roomDisconnectTimeout, guest.Device.Room.KeepAliveInBackground);
            // The prize is a static, so it is read inside the guest's Run like the rest of that
            // device's state.
            Assert.Equal("390", GameConfigrationController.prizeAmount);
        });
        host.Run(() =>
        {
            // Invitation buttons and opponent avatars share an index: the guest took place 0, so
            // only that invitation is gone and place 1 still offers one.
            Assert.False(host.Matching.InviteToJoinButtons[0].ActiveSelf);
            Assert.True(host.Matching.InviteToJoinButtons[1].ActiveSelf);
            Assert.Equal(StaticStrings.roomDisconnectTimeoutLong, host.Device.Room.KeepAliveInBackground);
        });
    }

    [Fact]
    public void A_private_room_fills_and_empties_its_seats_and_the_host_starts_it()
    {
        var rig = new ScreensRig();
        var host = rig.Add();
        var guest = rig.Add();
        // The two modes differ on purpose; otherwise the later check that the guest has Master
        // would pass without anything being taken over from the host.
        host.Run(() => host.Session.mode = MyGameMode.Master);
        guest.Run(() => guest.Session.mode = MyGameMode.Classic);
        var code = rig.CreatePrivateRoom(host, bidSteps: 1);
        host.Run(() =>
        {
            Assert.Matches("^[0-9]{8}$", code);
            Assert.All(host.Matching.InviteToJoinButtons, b => Assert.True(b.ActiveSelf));
            // The start needs at least one guest, so it is unusable while the host is alone.
            Assert.False(host.Matching.startButtonPrivate!.Interactable);
            Assert.True(host.Matching.CancelButton!.ActiveSelf);
            // Sharing copies the invitation with the code and shows a notice.
            host.Matching.shareButton!.Click();
            Assert.Equal(StaticStrings.SharePrivateLinkMessage + " " + code + "\n\n" + StaticStrings.SharePrivateLinkMessage2 + " " + StaticStrings.StorePageAddress + StaticStrings.AndroidPackageName, host.Platform.Clipboard);
            Assert.NotEqual("", host.Matching.notice!.Current);
        });

        guest.TypeCode(code);
        guest.Run(() => guest.Code.joinButton!.Click());
        Assert.True(rig.RunUntil(() => host.Run(() => host.Matching.OppoAvatar[0].ActiveSelf)));
        // The avatar is only the first sign of the arrival; this extra step lets the mode, the
        // start button and the sound settle, because they are checked without further waiting.
        rig.Pump(1);
        // Whoever enters by code plays the creator's rule set.
        Assert.Equal(MyGameMode.Master, guest.Session.mode);
        host.Run(() =>
        {
            Assert.False(host.Matching.InviteToJoinButtons[0].ActiveSelf);
            Assert.True(host.Matching.startButtonPrivate!.Interactable);
            Assert.Contains("player-join", host.Device.Sounds);
        });

        // The guest leaves: its seat shows the invitation again and the start is unusable again.
        guest.Run(() => guest.Matching.CancelButton!.GetComponent<Engine.UI.Button>()!.Click());
        Assert.True(rig.RunUntil(() => host.Run(() => !host.Matching.OppoAvatar[0].ActiveSelf)));
        rig.Pump(1);
        host.Run(() =>
        {
            Assert.True(host.Matching.InviteToJoinButtons[0].ActiveSelf);
            Assert.False(host.Matching.startButtonPrivate!.Interactable);
        });
        Assert.False(guest.MatchingShown);

        // Entering again with the same code shows that the room outlived the guest's leaving and
        // is still listed.
        guest.TypeCode(code);
        guest.Run(() => guest.Code.joinButton!.Click());
        Assert.True(rig.RunUntil(() => host.Run(() => host.Matching.startButtonPrivate!.Interactable)));
        host.Run(() => host.Matching.startButtonPrivate!.Click());
        // Only the host clicks start, so the guest's scene load proves that the start travelled
        // through the room. Each side must load the scene once.
        Assert.True(rig.RunUntil(() => host.GameSceneLoads == 1 && guest.GameSceneLoads == 1));
    }

    [Fact]
    public void The_host_leaving_the_matching_screen_closes_the_room_for_the_guest()
    {
        var rig = new ScreensRig();
        var host = rig.Add();
        var guest = rig.Add();
        var code = rig.CreatePrivateRoom(host);
        guest.TypeCode(code);
        guest.Run(() => guest.Code.joinButton!.Click());
        Assert.True(rig.RunUntil(() => guest.InRoom && host.Run(() => host.Matching.OppoAvatar[0].ActiveSelf)));

        // The host's own screen closes within this call, while the guest has to be waited for:
        // first its window appears, then it is out of the room.
        host.Run(() => host.Matching.CancelWaitingForPlayer());
        Assert.False(host.MatchingShown);
        Assert.True(rig.RunUntil(() => guest.FailedWindowShown));
        Assert.True(rig.RunUntil(() => !guest.InRoom));
        // The window's button closes the matching screen; the table screen is still there.
        guest.Run(() => guest.Matching.CloseFailedWindow());
        Assert.False(guest.MatchingShown);
        Assert.True(guest.Run(() => guest.Table.GameObject.ActiveSelf));
        Assert.Equal(0, guest.GameSceneLoads);
    }

    [Fact]
    public void A_full_room_is_not_entered_by_its_code()
    {
        var rig = new ScreensRig();
        var host = rig.Add();
        var code = rig.CreatePrivateRoom(host);
        // Three guests and the host make up the four seats. Each guest is waited for before the
        // next one types, so the room fills one by one.
        var guests = Enumerable.Range(0, 3).Select(_ => rig.Add()).ToList();
        foreach (var g in guests)
        {
            g.TypeCode(code);
            g.Run(() => g.Code.joinButton!.Click());
            Assert.True(rig.RunUntil(() => g.InRoom));
        }
        rig.Run(1);
        var late = rig.Add();
        late.TypeCode(code);
        late.Run(() => late.Code.joinButton!.Click());
        rig.Run(1);
        Assert.False(late.InRoom);
        // The room closed its listing when the fourth player came in: the code matches no room.
        Assert.True(late.Run(() => late.Code.failedDialog!.ActiveInHierarchy));
        Assert.False(late.MatchingShown);
    }

    [Fact]
    public void A_room_that_closed_is_refused_whether_the_list_already_knows_or_not()
    {
        var rig = new ScreensRig();
        var host = rig.Add();
        var guest = rig.Add();
        var code = rig.CreatePrivateRoom(host);
        // Brings the new room into the guest's list. There must be no rig step between the host's
        // cancel and the guest's click below, or the list would catch up and the join would be
        // refused earlier.
        rig.Pump();

        // The guest's list still shows the room when the host closes it: the join fails at the service.
        host.Run(() => host.Matching.CancelWaitingForPlayer());
        guest.TypeCode(code);
        guest.Run(() => guest.Code.joinButton!.Click());
        // The matching screen opens as soon as the listed code is accepted, before the service has
        // answered; the failure then arrives as a window on top of it.
        Assert.True(guest.MatchingShown);
        Assert.True(rig.RunUntil(() => guest.FailedWindowShown));
        Assert.False(guest.InRoom);
        // Closes the matching screen as well, which the last check of this test depends on.
        guest.Run(() => guest.Matching.CloseFailedWindow());

        // Once the list has caught up, the code matches no room at all.
        rig.Pump();
        guest.TypeCode(code);
        guest.Run(() => guest.Code.joinButton!.Click());
        Assert.True(guest.Run(() => guest.Code.failedDialog!.ActiveSelf));
        Assert.False(guest.MatchingShown);
    }

    [Fact]
    public void A_private_room_whose_bid_the_balance_does_not_cover_is_not_entered()
    {
        var rig = new ScreensRig();
        var host = rig.Add();
        // One bid step asks for more than these 150 coins. The refusal shows the session's dialog,
        // not the matching screen.
        var guest = rig.Add(coins: 150);
        var code = rig.CreatePrivateRoom(host, bidSteps: 1);
        guest.TypeCode(code);
        guest.Run(() => guest.Code.joinButton!.Click());
        // Gives a join that was wrongly sent the time to complete, so that the check below would
        // notice it.
        rig.Run(1);
        Assert.False(guest.InRoom);
        Assert.True(guest.Session.dialog!.ActiveSelf);
        Assert.False(guest.MatchingShown);
    }

    [Fact]
    public void A_two_player_search_shows_one_opponent_place_and_counts_down_the_window()
    {
        var rig = new ScreensRig();
        var d = rig.Add();
        d.Run(() =>
        {
            d.Table.Open(TableKind.Public);
            // Toggle 0 chooses two players; the tests below use toggle 1 for four.
            d.Table.PlayersToggles[0].IsOn = true;
            d.Table.StartButton!.Click();
        });
        rig.Run(2.5);
        d.Run(() =>
        {
            Assert.True(d.Matching.OppoProgressBar[0].ActiveSelf);
            Assert.False(d.Matching.OppoProgressBar[1].ActiveSelf);
            Assert.False(d.Matching.OppoProgressBar[2].ActiveSelf);
            Assert.False(d.Matching.RoomIDObject!.ActiveSelf);
            Assert.All(d.Matching.InviteToJoinButtons, b => Assert.False(b.ActiveSelf));
            // The waiting room's cancel button is hidden during a search; the back button held by
            // SetMyData does that work here.
            Assert.False(d.Matching.CancelButton!.ActiveSelf);
            // The number depends on the 2.5 seconds run above, so changing that time or the length
            // of the search window changes the expected text.
            Assert.Equal("Searching Opponent...  12 Seconds!", d.Matching.statusText!.Value);
            // The cancel of a search is usable at every moment of it.
            Assert.True(d.Matching.GetComponent<SetMyData>()!.backButton!.GetComponent<Engine.UI.Button>()!.Interactable);
        });
    }

    [Fact]
    public void The_timed_cancel_leaves_an_empty_room_and_stays_when_someone_has_arrived()
    {
        var rig = new ScreensRig();
        var a = rig.Add();
        var b = rig.Add();
        // Four players are chosen so that a second person's arrival does not fill the room; a full
        // two-player room would go on to the game.
        void StartFour(ScreensDevice d) => d.Run(() =>
        {
            d.Table.Open(TableKind.Public);
            d.Table.PlayersToggles[1].IsOn = true;
            d.Table.StartButton!.Click();
        });

        // Alone after the search window: the room is left three seconds later.
        StartFour(a);
        // No room exists yet, so the search has to run out before the device opens its own, hence
        // the long limit.
        Assert.True(rig.RunUntil(() => a.InRoom, 20));
        a.Run(() => a.Matching.cancelMatching());
        // The checks at 2.5 and 3.5 seconds enclose the three-second delay from both sides.
        rig.Run(2.5);
        Assert.True(a.InRoom);
        rig.Run(1);
        Assert.False(a.InRoom);
        Assert.False(a.MatchingShown);
        Assert.Equal(StaticStrings.roomDisconnectTimeoutLong, a.Device.Room.KeepAliveInBackground);
        Assert.False(a.Device.Online.roomOwner);

        // With a newcomer in the meantime nothing happens.
        StartFour(a);
        Assert.True(rig.RunUntil(() => a.InRoom, 20));
        a.Run(() => a.Matching.cancelMatching());
        StartFour(b);
        // The arrival must fall inside the three-second delay, so the limit is two seconds; the
        // 3.5 seconds that follow then pass the moment of the cancel.
        Assert.True(rig.RunUntil(() => b.InRoom, 2));
        rig.Run(3.5);
        Assert.True(a.InRoom);
        Assert.True(a.MatchingShown);
    }

    [Fact]
    public void A_search_restarted_after_a_cancel_continues_its_countdown()
    {
        var rig = new ScreensRig();
        var opener = rig.Add();
        var seeker = rig.Add();
        void StartFour(ScreensDevice d) => d.Run(() =>
        {
            d.Table.Open(TableKind.Public);
            d.Table.PlayersToggles[1].IsOn = true;
            d.Table.StartButton!.Click();
        });
        // The opener's waiting room gives the seeker something to find quickly, so most of its
        // countdown is still left when it cancels.
        StartFour(opener);
        Assert.True(rig.RunUntil(() => opener.InRoom, 20));

        StartFour(seeker);
        Assert.True(rig.RunUntil(() => seeker.InRoom, 2));
        rig.Run(1);
        seeker.Run(() => seeker.Matching.GetComponent<SetMyData>()!.backButton!.GetComponent<Engine.UI.Button>()!.Click());
        Assert.False(seeker.MatchingShown);
        // The screen closes with the click, but leaving the room takes a rig step.
        rig.Pump();
        Assert.False(seeker.InRoom);
        var left = seeker.Search.timerRoomSearching;
        Assert.InRange(left, 12f, 14.5f);

        StartFour(seeker);
        rig.Pump(1);
        Assert.True(seeker.Search.searchingStarted);
        // The upper bound is the point: with 13 seconds left, 12.8 to 13 passes, while a countdown
        // set back to a higher start fails.
        Assert.InRange(seeker.Search.timerRoomSearching, left - 0.2f, left);
    }
}

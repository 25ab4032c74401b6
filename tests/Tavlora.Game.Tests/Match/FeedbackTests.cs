/*
 * Checks what a player is shown, hears and is asked during a match: callouts, missed-turn
 * warnings, the finish banner, mute, the close question, the chat panel and the seat faces. Most
 * tests start a practice match through StartOffline, or a match for coins through MatchRig.Meet
 * and LoadAll, then push time forward with the rig and read the scene objects. The callout cases
 * need no whole match and run on a BoardFixture. Input keys take effect on the next host frame, so
 * a frame follows each KeyDown before anything is asserted.
 */
using System.Numerics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;
using Tavlora.Game.Tests.Ludo;

namespace Tavlora.Game.Tests.Match;

public sealed class FeedbackTests
{
    /// <summary>
    /// Path indices run from 0 to L - 1, and a pawn on L - 1 is home.
    /// </summary>
    private const int L = LudoBoardLayout.PathLength;

    /// <summary>
    /// Starts a practice match on a new device, or on the given one when a test needs a second
    /// match with the same stored settings. The scene is picked up right after the start, and turn
    /// starts are recorded in d.Turns from then on.
    /// </summary>
    private static MatchDevice StartOffline(MatchRig rig, int players, MyGameMode mode, string colour = "blue", MatchDevice? device = null)
    {
        var d = device ?? rig.AddDevice();
        d.Run(() =>
        {
            // The menu is an empty scene, enough for a test to see that the game went there. The
            // check lets a device that already has it come through here again.
            if (!d.Runtime.HasScene("MenuScene"))
                d.Runtime.RegisterScene("MenuScene", _ => { });
            OfflineMatch.Start(d.Runtime, players, mode, colour);
            d.Scene = GameSceneBuilder.Current;
            d.Gui.TurnStarted += d.Turns.Add;
        });
        rig.Pump();
        return d;
    }

    /// <summary>
    /// Finds a live top-level object by name. Destroyed ones are skipped, so null means that it was
    /// never made or is already gone.
    /// </summary>
    private static GameObject? Root(MatchDevice d, string name) => d.Runtime.Roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed);

    // ---- callouts ---------------------------------------------------------------------------

    public static TheoryData<string, string[], int> Moments => new()
    {
        // Every pawn in the yard and a 3: nothing can move.
        { "no move", [MatchCallouts.NoMoveText], 0 },
        // A six moves the only pawn that can go: the same player rolls again.
        { "six", [MatchCallouts.RollAgainText], 0 },
        // Landing on a lone opponent sends it home with a burst, and gives another roll.
        { "capture", [MatchCallouts.CapturedText, MatchCallouts.RollAgainText], 1 },
        // A pawn home that does not finish the player: another roll.
        { "home", [MatchCallouts.RollAgainText], 0 },
    };

    /// <summary>
    /// Each moment is set up so that one roll leads to one known outcome. Callouts are compared in
    /// the order they first appear, so a capture must say so before it offers the next roll.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void Board_moments_show_short_callouts_that_rise_and_are_gone_within_a_second(string moment, string[] expected, int bursts)
    {
        var f = new BoardFixture(MyGameMode.Classic);
        MatchCallouts callouts = null!;
        f.Run(() =>
        {
            var layer = new GameObject("Feedback");
            callouts = layer.AddComponent<MatchCallouts>();
            callouts.board = f.Board;
        });
        // Gives the new component a pass at zero elapsed time before the pawns are placed and the
        // dice rolled.
        f.Runtime.Step(0);
        f.Run(() =>
        {
            // Pawns already home cannot move, so one pawn decides each case.
            void OthersHome()
            {
                for (var j = 1; j < 4; j++)
                    f.Place(0, j, L - 1);
            }
            switch (moment)
            {
                case "six":
                    OthersHome();
                    f.Place(0, 0, 10);
                    break;
                case "capture":
                    OthersHome();
                    f.Place(0, 0, 5);
                    // Seat 1's pawn is put on its own path index for the square that seat 0 calls
                    // 10, which is where 5 + 5 lands.
                    f.Place(1, 0, f.Translate(0, 10, 1));
                    break;
                case "home":
                    f.Setup("0:open");
                    // The other three stay in the yard here; if they were home as in the other
                    // cases, this pawn would finish the player and there would be no further roll.
                    f.Place(0, 0, L - 3);
                    break;
            }
        });
        // The 3 leaves a full yard stuck, 6 moves the pawn from 10 to 16, 5 brings it from 5 onto
        // the opponent at 10, and 2 takes it from L - 3 to L - 1.
        var roll = moment switch { "no move" => 3, "six" => 6, "capture" => 5, _ => 2 };
        f.Rolled(roll);
        var seen = new List<string>();
        var sawBursts = 0;
        var rose = false;
        // Samples two seconds in steps of 0.05 s, because a callout is gone too soon to be found
        // by looking once at the end.
        for (var t = 0; t < 40; t++)
        {
            f.Host.Frame(0.05f);
            foreach (var text in callouts.Shown)
            {
                if (!seen.Contains(text))
                    seen.Add(text);
            }
            // Bursts is a live count that falls back to 0, so the highest value seen is kept.
            sawBursts = Math.Max(sawBursts, callouts.Bursts);
            // Smaller Y counts as higher up here: a callout has risen once it is more than 10
            // below its origin's Y value.
            rose |= callouts.GameObject.Children.Any(c => c.Name == "Callout" && c.GetComponent<Callout>() is { } k && c.Rect.AnchoredPosition.Y < k.Origin.Y - 10);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(bursts, sawBursts);
        Assert.True(rose);
        // Each lasts under a second: a second after the last moment nothing is left.
        f.Host.Run(1.0);
        Assert.Empty(callouts.Shown);
        Assert.Equal(0, callouts.Bursts);
    }

    // ---- the turn countdown ----------------------------------------------------------------

    [Fact]
    public void Missed_turns_are_told_the_third_warns_and_after_the_fourth_the_next_screen_says_why()
    {
        // Nobody plays for the local seat, so its countdown keeps running out. The third expiry
        // changes the text to a last chance, and the fourth ends in the menu.
        var rig = new MatchRig(frameStep: 0.1f);
        var d = StartOffline(rig, 2, MyGameMode.Classic);
        var warning = d.Gui.turnWarning!;
        var told = new List<(string, string)>();
        Assert.True(rig.RunUntil(() =>
        {
            // Gives 0 when no ludo match is active, so the condition can still be evaluated while
            // the scene is changing.
            var n = d.Run(() => GameManager.Instance.miniGame is Tavlora.Game.Ludo.LudoGameController { State: { } s } ? s.TimeOuts(GameManager.Instance.myPlayerIndex) : 0);
            // One entry is added when the missed count rises, so the text is caught as it stands
            // at that expiry. The fourth adds none, which is why three are expected.
            if (told.Count < n)
                told.Add((warning.Current.Title, warning.Current.Body));
            return d.Runtime.ActiveScene == "MenuScene";
        }, 900));
        Assert.Equal(
            [("Time's up", "Rolled for you (1 of 3)"), ("Time's up", "Rolled for you (2 of 3)"), ("Last chance", TurnWarning.LastChanceText)],
            told);

        rig.Pump();
        // The notice is a root object of its own, so it can be found after the game scene has
        // given way to the menu.
        var notice = Root(d, MatchEndNotice.ObjectName);
        Assert.NotNull(notice);
        var texts = notice!.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains(MatchEndNotice.MissedTurnsTitle, texts);
        Assert.Contains(MatchEndNotice.MissedTurnsBody(4, forCoins: false), texts);
        Assert.Contains("four times", MatchEndNotice.MissedTurnsBody(4, false), StringComparison.Ordinal);
        Assert.EndsWith("Your entry bid is lost.", MatchEndNotice.MissedTurnsBody(4, true), StringComparison.Ordinal);
        // The notice sits over the screen until dismissed.
        Assert.Same(notice, d.Runtime.Roots[^1]);
        d.Runtime.Input.KeyDown(Key.Enter);
        rig.Host.Frame();
        Assert.Null(Root(d, MatchEndNotice.ObjectName));
    }

    // ---- finishing first ------------------------------------------------------------------

    [Fact]
    public void A_practice_player_who_finishes_sees_the_place_at_once_may_run_the_bots_faster_and_plays_again_with_the_same_table()
    {
        // Goes through a whole practice match: first place is staged, the bots play on at changed
        // speed until the finish window opens, and play again must bring back the same mode,
        // colour and names.
        var rig = new MatchRig(frameStep: 0.1f);
        var d = StartOffline(rig, 4, MyGameMode.Quick, "green");
        var names = d.Gui.playerObjects.Select(s => s.name).ToList();
        // Waits for the local player's turn, because the staging below names the current seat as
        // the finisher and the banner is meant for the local player.
        Assert.True(rig.RunUntil(() => d.MyTurnNow && d.Gui.PlayersDices[0].WaitingForTap, 600));
        d.Run(() => d.Gui.StageFinishes([d.Gui.currentPlayerIndex]));
        var banner = d.Gui.finishBanner!;
        Assert.True(banner.GameObject.ActiveSelf);
        Assert.Equal("You finished 1st", banner.Title!.Value);
        Assert.True(banner.SpeedOffered);
        Assert.False(banner.FastNow);

        // Three clicks go fast, normal and fast again, which checks the way back and leaves the
        // match fast for the rest of the run.
        var speed = banner.SpeedSwitch!.GetComponent<Button>()!;
        d.Run(() => speed.Click());
        Assert.Equal(FinishBanner.FastForward, d.Runtime.TimeScale);
        d.Run(() => speed.Click());
        Assert.Equal(1f, d.Runtime.TimeScale);
        d.Run(() => speed.Click());
        // Four times the game time per frame: the bots' turns come four times as often.
        var before = d.Runtime.Time;
        rig.Host.Frame();
        // One host frame is 0.1 s, so at four times the speed the game clock gains 0.4 s.
        Assert.Equal(0.4, d.Runtime.Time - before, 3);

        Assert.True(rig.RunUntil(() => d.Gui.FinishWindowActive, 3 * 3600));
        // The end of the match must put the speed back to 1 by itself, or the next match would
        // start fast.
        Assert.Equal(1f, d.Runtime.TimeScale);
        Assert.False(banner.GameObject.ActiveSelf);
        var again = d.Gui.playAgainButton!;
        Assert.True(again.ActiveInHierarchy);

        d.Run(() => again.GetComponent<Button>()!.Click());
        // Play again builds a new scene, so the device has to be pointed at it before its objects
        // are read.
        d.Scene = d.Run(() => GameSceneBuilder.Current);
        rig.Pump();
        Assert.Equal(GameSceneBuilder.SceneName, d.Runtime.ActiveScene);
        Assert.False(d.Gui.FinishWindowActive);
        Assert.False(d.Gui.LeftMatch);
        Assert.Equal(MyGameMode.Quick, d.Session.mode);
        Assert.Equal("green", d.Run(() => MatchSetup.Current.selectedColor));
        // Both lists are sorted because the same players may sit in another order.
        Assert.Equal(names.Order(), d.Gui.playerObjects.Select(s => s.name).Order());
        Assert.False(d.Gui.playAgainButton!.ActiveSelf);
    }

    /// <summary>
    /// Speed and replay are for practice matches. Here real players share the clock, so a faster
    /// game on one device would not fit the others.
    /// </summary>
    [Fact]
    public void A_match_for_coins_shows_the_place_but_offers_no_speed_and_no_play_again()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(4, mode: MyGameMode.Classic, prize: "770");
        rig.LoadAll(devices);
        rig.Run(0.2);
        var finisher = rig.OwnerOf(0, devices);
        rig.FinishByMove(finisher, devices);
        rig.Pump();
        var banner = finisher.Gui.finishBanner!;
        Assert.Equal("You finished 1st", banner.Title!.Value);
        Assert.False(banner.SpeedOffered);
        // Calls the toggle directly, past the missing button, to show that the time scale stays at
        // 1 even then.
        finisher.Run(banner.ToggleSpeed);
        Assert.Equal(1f, finisher.Runtime.TimeScale);
        finisher.Run(() => finisher.Gui.ShowGameFinishWindow());
        Assert.False(finisher.Gui.playAgainButton!.ActiveSelf);
    }

    // ---- sound ------------------------------------------------------------------------------

    [Fact]
    public void M_and_the_speaker_button_mute_and_unmute_and_the_choice_is_kept_for_the_next_match()
    {
        var rig = new MatchRig(frameStep: 0.1f);
        var d = StartOffline(rig, 2, MyGameMode.Classic);
        var sound = d.Scene!.Canvas.FindChild("SideButtons/SoundButton")!.GetComponent<Button>()!;
        // The stored value is 1 for muted and 0 for sound on. The key and the button work on the
        // same state: the key mutes, the button unmutes and the key mutes again.
        Assert.False(d.Runtime.Audio.Muted);
        var steps = new List<(bool Muted, int Stored)>();
        d.Runtime.Input.KeyDown(Key.M);
        rig.Host.Frame();
        steps.Add((d.Runtime.Audio.Muted, d.Runtime.Settings.GetInt(StaticStrings.SoundsKey)));
        // While muted, playing a source must add nothing to the device's list of sounds.
        var played = d.Sounds.Count;
        d.Run(() => d.Gui.myTurnSource!.Play());
        Assert.Equal(played, d.Sounds.Count);
        d.Run(() => sound.Click());
        steps.Add((d.Runtime.Audio.Muted, d.Runtime.Settings.GetInt(StaticStrings.SoundsKey)));
        d.Runtime.Input.KeyDown(Key.M);
        rig.Host.Frame();
        steps.Add((d.Runtime.Audio.Muted, d.Runtime.Settings.GetInt(StaticStrings.SoundsKey)));
        Assert.Equal([(true, 1), (false, 0), (true, 1)], steps);

        // The stored choice holds when the next match starts on a device whose sound was on.
        d.Runtime.Audio.Muted = false;
        StartOffline(rig, 2, MyGameMode.Classic, device: d);
        // Muted comes back from the stored 1, although the live flag was cleared just before the
        // start.
        Assert.True(d.Runtime.Audio.Muted);
    }

    // ---- closing the window ------------------------------------------------------------------

    [Fact]
    public void Closing_the_window_mid_match_asks_first_stay_keeps_playing_and_leave_quits()
    {
        // RequestClose returns true when the game holds the window open to ask, and false when it
        // may close. Stay and Escape both drop the request, so a fresh one is needed before Leave
        // ends in a quit.
        var rig = new MatchRig(frameStep: 0.1f);
        var d = StartOffline(rig, 4, MyGameMode.Classic);
        rig.Run(1);
        var platform = (HeadlessPlatform)d.Runtime.Platform;
        var body = d.Scene!.LeaveConfirm.FindChild("Card/Body")!.GetComponent<Text>()!;

        Assert.True(d.Runtime.RequestClose());
        Assert.True(d.Scene.LeaveConfirm.ActiveSelf);
        Assert.StartsWith(GameGUIController.LeaveBodyOnClose, body.Value, StringComparison.Ordinal);
        d.Run(() => d.Scene.LeaveConfirm.FindChild("Card/Stay")!.GetComponent<Button>()!.Click());
        Assert.False(d.Scene.LeaveConfirm.ActiveSelf);
        // The text must return to the practice wording, or a later ordinary leave would still
        // speak of closing the window.
        Assert.Equal(GameGUIController.LeaveBodyPractice, body.Value);
        Assert.False(platform.QuitRequested);

        // The in-game leave after a "stay" is the usual one: back to the menu, no quitting.
        Assert.True(d.Runtime.RequestClose());
        d.Runtime.Input.KeyDown(Key.Escape);
        rig.Host.Frame();
        Assert.False(d.Scene.LeaveConfirm.ActiveSelf);
        Assert.False(d.Gui.CloseAsked);

        Assert.True(d.Runtime.RequestClose());
        d.Run(() => d.Scene.LeaveConfirmButton.Click());
        Assert.True(d.Gui.LeftMatch);
        Assert.True(platform.QuitRequested);
        // Leaving through a close request quits from the game scene and does not pass through the
        // menu.
        Assert.Equal(GameSceneBuilder.SceneName, d.Runtime.ActiveScene);
    }

    /// <summary>
    /// With the finish window up, or in the menu, there is nothing to lose, so no question is
    /// asked. QuitRequested stays false because RequestClose only gives the answer here and does
    /// not ask the platform to quit.
    /// </summary>
    [Fact]
    public void Closing_the_window_outside_a_running_match_closes_at_once()
    {
        var rig = new MatchRig(frameStep: 0.1f);
        var d = StartOffline(rig, 2, MyGameMode.Classic);
        rig.Run(1);
        d.Run(() => d.Gui.ShowGameFinishWindow());
        Assert.False(d.Runtime.RequestClose());
        d.Run(() => d.Scene!.ExitButton.Click());
        rig.Pump();
        Assert.Equal("MenuScene", d.Runtime.ActiveScene);
        Assert.False(d.Runtime.RequestClose());
        Assert.False(((HeadlessPlatform)d.Runtime.Platform).QuitRequested);
    }

    /// <summary>
    /// Leave cannot quit at once here, as the coins are saved first. The run stops as soon as the
    /// quit is seen, so finding the coin update already successful at that point shows the order.
    /// </summary>
    [Fact]
    public void Leaving_a_match_for_coins_on_a_close_request_saves_the_coins_and_then_quits()
    {
        var rig = new MatchRig(frameStep: 0.1f);
        var devices = rig.Meet(2, bid: 200, prize: "390");
        rig.LoadAll(devices);
        rig.Run(0.5);
        var d = devices[0];
        var body = d.Scene!.LeaveConfirm.FindChild("Card/Body")!.GetComponent<Text>()!;
        Assert.True(d.Runtime.RequestClose());
        Assert.Equal(GameGUIController.LeaveBodyOnClose + " " + GameGUIController.LeaveBodyForCoins, body.Value);
        d.Run(() => d.Scene.LeaveConfirmButton.Click());
        var platform = (HeadlessPlatform)d.Runtime.Platform;
        Assert.True(rig.RunUntil(() => platform.QuitRequested, 60));
        Assert.True(d.Online.CoinsUpdatedSuccessfully);
        Assert.NotEqual("MenuScene", d.Runtime.ActiveScene);
    }

    // ---- layout -----------------------------------------------------------------------------

    [Fact]
    public void The_chat_button_stays_round_and_its_panel_opens_off_the_board_over_no_pawn_square()
    {
        // Opens and closes the chat and compares the button's size each time, then tests the open
        // panel against the squares, the yard spots and the canvas edges.
        var rig = new MatchRig(frameStep: 0.1f);
        var d = StartOffline(rig, 4, MyGameMode.Classic);
        var chat = d.Scene!.ChatButton;
        var size = chat.GameObject.Rect.SizeDelta;
        d.Run(() => chat.Click());
        Assert.True(d.Gui.ChatWindow!.ActiveSelf);
        Assert.Equal(size, chat.GameObject.Rect.SizeDelta);
        Assert.Equal(size.X, size.Y);
        Assert.Equal(ImageShape.Circle, chat.GameObject.GetComponent<Image>()!.Shape);

        var panel = d.Gui.ChatWindow.Rect;
        var half = panel.SizeDelta / 2;
        // Treats the anchored position as the panel's centre and counts a point on the border as
        // inside.
        bool Inside(Vector2 p) => MathF.Abs(p.X - panel.AnchoredPosition.X) <= half.X && MathF.Abs(p.Y - panel.AnchoredPosition.Y) <= half.Y;
        // No square a pawn can stand on, nor a yard spot, is under the panel, and the panel is on the canvas.
        var board = d.Scene.Board;
        // Board positions are in board units and the panel's are in pixels, so both the squares
        // and half a cell are scaled by PixelsPerUnit before they are compared.
        var cellHalf = board.Layout.Cell * LudoBoardBuilder.PixelsPerUnit / 2;
        foreach (var square in board.Squares.Select(s => s.Rect.AnchoredPosition * LudoBoardBuilder.PixelsPerUnit))
        {
            // Testing the four corners also catches a panel that covers just the edge of a square
            // and misses its centre.
            foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
                Assert.False(Inside(square + corner * cellHalf), $"the chat panel covers the square at {square}");
        }
        Assert.All(board.Layout.YardSpots.SelectMany(s => s), spot => Assert.False(Inside(spot * LudoBoardBuilder.PixelsPerUnit)));
        // With the origin in the middle, 640 and 360 are half the width and height of a 1280 by
        // 720 canvas.
        Assert.True(panel.AnchoredPosition.X + half.X <= 640 && panel.AnchoredPosition.Y + half.Y <= 360 && panel.AnchoredPosition.Y - half.Y >= -360);

        d.Run(() => chat.Click());
        Assert.False(d.Gui.ChatWindow.ActiveSelf);
        Assert.Equal(size, chat.GameObject.Rect.SizeDelta);
    }

    /// <summary>
    /// Two colour choices are run so that a face tied to a fixed seat number, and not to the colour
    /// at that position, would fail one of them.
    /// </summary>
    [Theory]
    [InlineData("blue")]
    [InlineData("red")]
    public void Each_generated_face_wears_the_colour_of_its_seat(string colour)
    {
        var rig = new MatchRig(frameStep: 0.1f);
        var d = StartOffline(rig, 4, MyGameMode.Classic, colour);
        var colours = d.Gui.PositionColours;
        for (var p = 0; p < 4; p++)
        {
            var picture = d.Gui.Players[p].FindChild("Main/Picture")!.GetComponent<Image>()!;
            // The picture is drawn into a recorder, and the first gradient circle is taken as the
            // face. Its colour must be the seat's colour lightened by 0.3, so a change in drawing
            // order would break this check too.
            var painter = new RecordingPainter();
            picture.Sprite!.Draw(painter, new Engine.Core.RectF(0, 0, 64, 64), Engine.Core.Color.White);
            var face = painter.Ops.First(o => o.Kind == "gradient-circle").Color;
            Assert.Equal(colours[p].Lighter(0.3f), face);
        }
        // The result window shows the same faces.
        Assert.All(d.Gui.playerObjects, seat => Assert.Same(seat.avatar, seat.AvatarObject!.FindChild("Main/Picture")!.GetComponent<Image>()!.Sprite));
    }
}

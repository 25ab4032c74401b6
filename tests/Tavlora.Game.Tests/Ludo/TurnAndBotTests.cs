/*
 * Plays single turns on a headless board and checks what the rules, the dice, the bots and the
 * room events make of them. Most tests stand pawns with BoardFixture, feed in a known roll, let
 * host time pass and then compare pawn positions, the match phase and the count of "finish-turn"
 * entries. Two tests put two fixtures on one host and one room hub, and JoinOneRoom must connect
 * them before anything is sent. The bot tests start from BotBoard, which fixes the waits and dice
 * values so that outcomes can be checked to a tenth of a second.
 */
using Tavlora.Engine.Hosting;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Ludo;

public class TurnAndBotTests
{
    /// <summary>
    /// Pawn 0 walks 14 to 20 to 26 on two sixes, and the third six must leave it on 26 with no
    /// candidates listed. SixesInRow has to read 2 before that roll, or the case would only test an
    /// ordinary six.
    /// </summary>
    [Fact]
    public void Third_six_in_a_row_moves_nothing_and_ends_the_turn_a_second_later()
    {
        var f = new BoardFixture(MyGameMode.Classic);
        f.Run(() =>
        {
            f.Place(0, 0, 14);
            f.Place(0, 1, 30);
        });
        f.Rolled(6);
        f.Move(0, 0, 6);
        f.Settle();
        f.Rolled(6);
        f.Move(0, 0, 6);
        f.Settle();
        Assert.Equal(Tavlora.Rules.MatchPhase.AwaitingRoll, f.Controller.State!.Phase);
        Assert.Equal(2, f.Controller.State!.SixesInRow);
        // Counted just before the third six, so that only what this roll causes is measured.
        var before = f.Gui.Count("finish-turn");
        f.Rolled(6);
        Assert.Equal(Tavlora.Rules.MatchPhase.TurnOver, f.Controller.State!.Phase);
        Assert.Equal(26, f.Pawn(0, 0).currentPosition);
        Assert.Empty(f.Controller.botPawns);
        // 0.9 s and then 0.2 s more bracket the one-second pause: nothing new at 0.9 s, exactly
        // one more turn end by 1.1 s.
        f.Host.Run(0.9);
        Assert.Equal(before, f.Gui.Count("finish-turn"));
        f.Host.Run(0.2);
        Assert.Equal(before + 1, f.Gui.Count("finish-turn"));
    }

    /// <summary>
    /// A 4 brings nobody out of the yard. A 6 would, so for that case the pawns stand on the last
    /// path square, from which no roll can carry them further. Either way the phase is TurnOver
    /// right after the roll, while the turn end itself comes after the pause.
    /// </summary>
    [Theory]
    [InlineData(4, false)] // all in the yard, no six
    [InlineData(6, true)] // a six, but every pawn blocked
    public void No_movable_pawn_ends_the_turn_after_one_second(int roll, bool blocked)
    {
        var f = new BoardFixture(MyGameMode.Master);
        if (blocked)
        {
            f.Run(() =>
            {
                // Seat 0's own start is free, so park all four pawns home instead.
                for (var i = 0; i < 4; i++)
                    f.Place(0, i, LudoBoardLayout.PathLength - 1);
            });
        }
        f.Rolled(roll);
        Assert.Equal(Tavlora.Rules.MatchPhase.TurnOver, f.Controller.State!.Phase);
        f.Host.Run(1.1);
        Assert.Equal(1, f.Gui.Count("finish-turn"));
    }

    /// <summary>
    /// Both 14 + 3 = 17 and 30 + 3 = 33 can be played, so the game must leave the choice to the
    /// player.
    /// </summary>
    [Fact]
    public void Two_single_candidates_wait_for_a_tap_and_both_are_highlighted()
    {
        var f = new BoardFixture(MyGameMode.Classic);
        f.Run(() =>
        {
            f.Place(0, 0, 14);
            f.Place(0, 1, 30);
        });
        f.Rolled(3);
        // Waiting 1.5 s outlasts the one-second pause of a turn with no moves, so a pawn still on
        // 14 shows that nothing was chosen for the player.
        f.Settle(1.5);
        Assert.Equal(14, f.Pawn(0, 0).currentPosition);
        Assert.True(f.Pawn(0, 0).highlight!.ActiveSelf);
        Assert.True(f.Pawn(0, 1).button!.Interactable);
        // Tapping one candidate plays it with the pending roll and also takes the highlight off
        // the candidate that was passed over.
        f.Runtime.Ui.TapObject(f.Pawn(0, 1).GameObject);
        f.Settle();
        Assert.Equal(33, f.Pawn(0, 1).currentPosition);
        Assert.False(f.Pawn(0, 0).highlight!.ActiveSelf);
    }

    /// <summary>
    /// The same open choice as with a tap, but here the timeout settles it: pawn 2 goes from 30 to
    /// 33 and pawn 0 stays on 14. Pawn 2 is the one further along and also has the higher index, so
    /// this position does not tell those two orders apart.
    /// </summary>
    [Fact]
    public void An_expired_countdown_moves_the_highest_candidate_on_its_own()
    {
        var f = new BoardFixture(MyGameMode.Classic);
        f.Run(() =>
        {
            f.Place(0, 0, 14);
            f.Place(0, 2, 30);
        });
        f.Run(() => f.Roll(3));
        f.Run(() => f.Controller.TimeOutForLocalPlayer(0));
        f.Settle();
        Assert.Equal(33, f.Pawn(0, 2).currentPosition);
        Assert.Equal(14, f.Pawn(0, 0).currentPosition);
    }

    /// <summary>
    /// The first roll is spent with the yard full, so the turn ends by itself. Starting a turn
    /// again with two pawns out must leave the dice waiting for a tap, and the 3 that follows must
    /// move neither pawn until one is picked.
    /// </summary>
    [Fact]
    public void An_automatic_roll_with_nothing_to_move_ends_the_turn_and_the_next_roll_waits_for_a_tap()
    {
        var f = new BoardFixture(MyGameMode.Classic);
        f.Rolled(4);
        f.Host.Run(1.1);
        Assert.Equal(1, f.Gui.Count("finish-turn"));

        f.Run(() =>
        {
            f.Place(0, 0, 14);
            f.Place(0, 1, 30);
            f.Controller.setMyTurn();
        });
        Assert.True(f.Board.PlayersDices[0].WaitingForTap);
        f.Rolled(3);
        f.Settle(1.5);
        Assert.Equal(14, f.Pawn(0, 0).currentPosition);
        Assert.Equal(30, f.Pawn(0, 1).currentPosition);
        Assert.True(f.Pawn(0, 1).highlight!.ActiveSelf);
    }

    /// <summary>
    /// The stored setting is inverted: 0 means vibrations are on and 1 means they are off. The dice
    /// arrow must show in both cases, since it does not depend on the setting.
    /// </summary>
    [Theory]
    [InlineData(0, "Vibrate", 1)]
    [InlineData(1, "Vibrations OFF", 0)]
    public void Turn_start_vibrates_unless_switched_off(int setting, string logged, int vibrations)
    {
        var f = new BoardFixture(MyGameMode.Classic);
        f.Runtime.Settings.SetInt(StaticStrings.VibrationsKey, setting);
        f.Run(() => f.Controller.setMyTurn());
        Assert.Contains(logged, f.Log);
        Assert.Equal(vibrations, ((HeadlessPlatform)f.Runtime.Platform).Vibrations);
        Assert.True(f.Board.PlayersDices[0].arrowObject!.ActiveSelf);
    }

    [Fact]
    public void Tapping_the_dice_rolls_shows_the_face_after_the_animation_and_sends_the_roll()
    {
        var hub = new InMemoryRoomHub();
        var host = new HeadlessHost(0.02f);
        // The factory lambdas fill these in while the fixtures are built, so they can be used only
        // after both constructors have run.
        InMemoryRoomService roomA = null!, roomB = null!;
        var a = new BoardFixture(MyGameMode.Classic, seats: 2, host: host, room: rt => roomA = new InMemoryRoomService(hub, rt.MainThread));
        var b = new BoardFixture(MyGameMode.Classic, seats: 2, mySeat: 1, host: host, room: rt => roomB = new InMemoryRoomService(hub, rt.MainThread));
        JoinOneRoom(host, roomA, roomB);
        a.Run(() => a.Controller.setMyTurn());
        a.Runtime.Ui.TapObject(a.Board.PlayersDices[0].GameObject);
        host.Frame();
        host.Run(0.8);
        var rolled = a.Board.PlayersDices[0].steps;
        // The tap rolls the real dice, so the value is not known beforehand; the test keeps it and
        // compares it with what device B shows.
        Assert.InRange(rolled, 1, 6);
        Assert.True(a.Board.PlayersDices[0].diceValueObject!.GameObject.ActiveSelf);
        // Device B shows seat 0's roll on seat 0's dice and highlights nothing.
        Assert.Equal(rolled, b.Board.PlayersDices[0].steps);
        Assert.All(b.Board.PlayersPawns.SelectMany(p => p), p => Assert.False(p.highlight!.ActiveSelf));
    }

    /// <summary>
    /// The payloads are read by position: "3;1" is a roll of 3 for seat 1, and "2;1;3" moves pawn 2
    /// of seat 1 by 3, from 4 to 7. A replayed roll must highlight nothing, because the choice
    /// belongs to the sender.
    /// </summary>
    [Fact]
    public void Replayed_roll_and_move_events_move_the_senders_pawn()
    {
        var f = new BoardFixture(MyGameMode.Classic, seats: 2);
        f.Run(() => f.Place(1, 2, 4));
        f.SetTurn(1);
        f.Run(() => f.Controller.OnEvent((byte)EnumGame.DiceRoll, "3;1", 2));
        f.Settle(1);
        Assert.Equal(3, f.Board.PlayersDices[1].steps);
        Assert.All(f.Board.PlayersPawns.SelectMany(p => p), p => Assert.False(p.highlight!.ActiveSelf));
        f.Run(() => f.Controller.OnEvent((byte)EnumGame.PawnMove, "2;1;3", 2));
        f.Settle();
        Assert.Equal(7, f.Pawn(1, 2).currentPosition);
        // Replaying a peer's move does not end the turn on this device.
        Assert.Equal(0, f.Gui.Count("finish-turn"));
        // Pawns go home only as the rules send them: a removal from a peer changes nothing.
        f.Run(() => f.Controller.OnEvent((byte)EnumGame.PawnRemove, "1;2", 2));
        f.Settle(1);
        Assert.Equal(7, f.Pawn(1, 2).currentPosition);
        // Malformed payloads change nothing.
        f.Run(() => f.Controller.OnEvent((byte)EnumGame.PawnMove, "x;9", 2));
        // Here the payload is not even a string. These last two calls pass as long as no exception
        // comes out of them.
        f.Run(() => f.Controller.OnEvent((byte)EnumGame.PawnMove, 17, 2));
    }

    /// <summary>
    /// A joint moves half the roll, so 4 takes the pair from 14 to 16. The event has to carry the
    /// full 4: if the halved 2 were sent and halved again on arrival, device B would end on 15.
    /// </summary>
    [Fact]
    public void A_move_is_announced_with_the_rolled_value_and_replayed_on_the_other_device()
    {
        var hub = new InMemoryRoomHub();
        var host = new HeadlessHost(0.02f);
        InMemoryRoomService roomA = null!, roomB = null!;
        var a = new BoardFixture(MyGameMode.Master, seats: 2, host: host, room: rt => roomA = new InMemoryRoomService(hub, rt.MainThread));
        var b = new BoardFixture(MyGameMode.Master, seats: 2, mySeat: 1, host: host, room: rt => roomB = new InMemoryRoomService(hub, rt.MainThread));
        JoinOneRoom(host, roomA, roomB);
        foreach (var f in new[] { a, b })
        {
            f.Run(() =>
            {
                f.Place(0, 0, 14);
                f.Place(0, 1, 14);
                f.Joint(0, 1, 0);
            });
        }
        // On device b seat 1's dice is the local one; seat 0's only shows what arrives.
        b.Run(() =>
        {
            b.Board.PlayersDices[0].isMyDice = false;
            b.Board.PlayersDices[1].isMyDice = true;
        });
        // The roll goes out first, as the dice sends it; the move follows with that value.
        a.Run(() => a.Controller.SendEvent(EnumGame.DiceRoll, Payload.Join(4, 0)));
        host.Frame();
        // The joint is the one thing a 4 can move, as the other two pawns are still in the yard,
        // so it goes without a tap.
        a.Rolled(4);
        host.Run(2);
        Assert.Equal(16, a.Pawn(0, 0).currentPosition);
        Assert.Equal(16, b.Pawn(0, 0).currentPosition);
        Assert.Equal(16, b.Pawn(0, 1).currentPosition);
        Assert.Same(b.Pawn(0, 0), b.Pawn(0, 1).pawnInJoint);
    }

    /// <summary>
    /// Connects both services, lets A open room "r" and B enter it. A host frame follows each stage
    /// because the services work through their runtime's main thread, and the room must exist
    /// before B asks for it.
    /// </summary>
    private static void JoinOneRoom(HeadlessHost host, InMemoryRoomService a, InMemoryRoomService b)
    {
        var settings = new ServiceConnectSettings("mem", "app", "1");
        a.Connect(settings, new ServiceAuthValues("A"));
        b.Connect(settings, new ServiceAuthValues("B"));
        host.Frame();
        a.CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
        host.Frame();
        b.JoinRoom("r");
        host.Frame();
        // Checked here so that a failed join stops the test at once and not later as a missing
        // roll or move.
        Assert.True(a.InRoom && b.InRoom);
    }

    // ---- bots ------------------------------------------------------------------------------

    private static BoardFixture BotBoard(MyGameMode mode = MyGameMode.Classic)
    {
        // Seat 1 is given the bot id and the turn. The delays rise by 0.1 s and the dice values
        // all differ, so a test can tell from the time or the face which entry was used.
        var f = new BoardFixture(mode, seats: 2, ids: ["A", "_BOT1"]);
        f.Run(() =>
        {
            f.Session.botDelays = [2.1f, 2.2f, 2.3f, 2.4f, 2.5f, 2.6f];
            f.Session.botDiceValues = [5, 6, 1, 4, 2, 3];
        });
        f.SetTurn(1);
        return f;
    }

    /// <summary>
    /// The first turn rolls 1, the third entry of botDiceValues, and moves 4 to 5; the next rolls
    /// 4, the fourth entry, and moves 5 to 9. Reordering how the counter is advanced would shift
    /// these values.
    /// </summary>
    [Fact]
    public void Bot_turns_consume_the_predrawn_values_in_order()
    {
        var f = BotBoard();
        f.Run(() => f.Place(1, 0, 4));
        f.Run(() => f.Controller.BotTurn(true));
        Assert.Equal(0, f.Controller.State!.BotCounter);
        // 2.18 s and then 0.1 s more close in on the end of the first wait, which fits the 2.2 s
        // entry.
        f.Host.Run(2.18);
        Assert.Equal(4, f.Pawn(1, 0).currentPosition);
        f.Host.Run(0.1);
        // The roll took the first wait and its value.
        Assert.Equal(1, f.Controller.State!.BotCounter);
        Assert.Equal(1, f.Board.PlayersDices[1].steps);
        f.Host.Run(1.8);
        // A forced move happens at once, without touching the counter.
        Assert.Equal(5, f.Pawn(1, 0).currentPosition);
        Assert.Equal(1, f.Controller.State!.BotCounter);
        Assert.Equal(1, f.Gui.Count("finish-turn"));

        f.PassTo(1);
        f.Run(() => f.Controller.BotTurn(true));
        f.Host.Run(2.28);
        Assert.Equal(5, f.Pawn(1, 0).currentPosition);
        f.Host.Run(1.5);
        Assert.Equal(4, f.Board.PlayersDices[1].steps);
        Assert.Equal(9, f.Pawn(1, 0).currentPosition);
    }

    /// <summary>
    /// Pawn 0 would land on pawn 2 (14 + 3 = 17) and pawn 1 on pawn 3 (27 + 3 = 30), so both score
    /// 700. The tie goes to pawn 0, which comes first in botPawns, and pawn 1 must stay on 27.
    /// </summary>
    [Fact]
    public void Bot_waits_a_predrawn_delay_and_takes_the_first_of_equal_best_scores()
    {
        var f = BotBoard();
        f.Run(() =>
        {
            f.Place(1, 0, 14); // onto its own pawn: 700
            f.Place(1, 1, 27); // onto its own pawn: 700
            f.Place(1, 2, 17); // ordinary: 0
            f.Place(1, 3, 30); // ordinary: 0
        });
        f.Rolled(3);
        Assert.Equal([700, 700, 0, 0], f.Controller.botPawns.Select(p => f.Run(() => p.GetMoveScore(3))).ToArray());
        // Still on 14 after 2.1 s and moved by 2.7 s, which fits a wait of 2.3 s.
        f.Host.Run(2.1);
        Assert.Equal(14, f.Pawn(1, 0).currentPosition);
        f.Host.Run(0.6);
        Assert.Equal(17, f.Pawn(1, 0).currentPosition);
        Assert.Equal(27, f.Pawn(1, 1).currentPosition);
        // The bot's roll and its choice each took a pre-drawn value.
        Assert.Equal(2, f.Controller.State!.BotCounter);
    }

    /// <summary>
    /// Positions use the rules' notation: "1.0@5" puts pawn 0 of seat 1 on path index 5, "0.0@1:12"
    /// puts seat 0's pawn on index 12 of seat 1's path, and "1.1=0" joins pawns 1 and 0. The joint
    /// case scores the landing on 3 + 10 / 2 = 8, the same protected square that 5 + 3 reaches. In
    /// the Quick case the 500 replaces the -100 that leaving square 8 costs in Classic.
    /// </summary>
    [Theory]
    [InlineData("yard with a six", MyGameMode.Classic, "", 6, 300)]
    [InlineData("yard without a six", MyGameMode.Classic, "", 5, 0)]
    [InlineData("reaches home", MyGameMode.Classic, "1.0@54", 2, 1000)]
    [InlineData("home beats protected and capture", MyGameMode.Classic, "1.0@53", 3, 1000)]
    [InlineData("onto a protected place", MyGameMode.Classic, "1.0@5", 3, 400)]
    [InlineData("onto its own pawn", MyGameMode.Classic, "1.0@10 1.1@12", 2, 700)]
    [InlineData("onto an opponent", MyGameMode.Classic, "1.0@10 0.0@1:12", 2, 500)]
    [InlineData("leaving a protected square", MyGameMode.Classic, "1.0@8", 2, -100)]
    [InlineData("ordinary move", MyGameMode.Classic, "1.0@10", 2, 0)]
    [InlineData("quick after a capture", MyGameMode.Quick, "1.0@8 1:open", 2, 500)]
    [InlineData("joint scored with half the roll", MyGameMode.Master, "1.0@3 1.1@3 1.1=0", 10, 400)]
    public void Bot_move_scores_follow_the_rule_order(string name, MyGameMode mode, string position, int roll, int expected)
    {
        // The name only labels the case in the test report.
        _ = name;
        var f = BotBoard(mode);
        f.Run(() => f.Setup(position));
        Assert.Equal(expected, f.Run(() => f.Pawn(1, 0).GetMoveScore(roll)));
    }

    [Theory]
    [InlineData("blue", 0f, "positionImages1")]
    [InlineData("yellow", 90f, "positionImages2_1")]
    [InlineData("red", -90f, "positionImages3_1")]
    [InlineData("green", -180f, "positionImages4_1")]
    public void Colour_choice_gives_the_cycle_the_angle_and_the_yard_sets(string choice, float angle, string firstSet)
    {
        var choiceResult = BoardColors.ForChoice(choice, Palette.Blue, Palette.Yellow, Palette.Green, Palette.Red);
        Assert.NotNull(choiceResult);
        var (colors, a, sets) = choiceResult.Value;
        Assert.Equal(angle, a);
        Assert.Equal(firstSet, sets[0]);
        // The colours must follow Palette.Cycle from the chosen one and wrap round: a choice at
        // index 2 gives 2, 3, 0, 1.
        var start = Array.IndexOf(Palette.Cycle, colors[0]);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => Palette.Cycle[(start + i) % 4]), colors);
        // The choice is matched by exact case, so "Blue" gives null where "blue" gives a result.
        Assert.Null(BoardColors.ForChoice("Blue", Palette.Blue, Palette.Yellow, Palette.Green, Palette.Red));
    }
}

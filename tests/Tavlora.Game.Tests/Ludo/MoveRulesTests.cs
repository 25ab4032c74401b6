using Tavlora.Game.Core;
using Tavlora.Game.Ludo;

namespace Tavlora.Game.Tests.Ludo;

public class MoveRulesTests
{
    /// <summary>
    /// With 57 entries the last index, L - 1 = 56, is home, and the home stretch begins at L - 6 =
    /// 51.
    /// </summary>
    private const int L = LudoBoardLayout.PathLength;

    [Fact]
    public void Layout_gives_every_position_a_57_entry_path_sharing_track_squares()
    {
        var layout = new LudoBoardLayout();
        Assert.All(layout.Paths, p => Assert.Equal(L, p.Length));
        // Position 1 starts where position 0 has walked 13 squares: one shared square object.
        Assert.Equal(layout.Paths[0][13], layout.Paths[1][0]);
        // The track is shared but the last squares are not: each position has a home of its own.
        Assert.Equal(4, layout.Paths.Select(p => p[L - 1]).Distinct().Count());
        Assert.All(layout.Paths, p => Assert.True(p.Skip(L - 6).All(sq => layout.Protected[sq])));
        Assert.All(Enumerable.Range(0, 4), pos =>
        {
            Assert.True(layout.Protected[LudoBoardLayout.StartSquare(pos)]);
            Assert.True(layout.Protected[LudoBoardLayout.SafeSquare(pos)]);
        });
        // Two protected track squares and six home squares for each of four positions make 8 + 24
        // = 32. The exact count also shows that none of them coincide and that no other square is
        // protected.
        Assert.Equal(4 * 2 + 4 * 6, layout.Protected.Count(x => x));
    }

    /// <summary>
    /// Pawn 0 of seat 0 is always the one asked. A joint walks half the roll, so 4 takes it from 5
    /// to 7 and an odd 5 is refused. From L-9 = 48 a roll of 4 leads to 52, behind the lock at 51.
    /// A place such as 0:7 means index 7 of seat 0's path, whoever stands there.
    /// </summary>
    [Theory]
    [InlineData("yard needs a six: 5", MyGameMode.Classic, "", 5, false)]
    [InlineData("yard needs a six: 6", MyGameMode.Classic, "", 6, true)]
    [InlineData("exact home: 2 from L-3", MyGameMode.Classic, "0.0@L-3", 2, true)]
    [InlineData("overshoot: 3 from L-3", MyGameMode.Classic, "0.0@L-3", 3, false)]
    [InlineData("home never moves", MyGameMode.Classic, "0.0@L-1", 1, false)]
    [InlineData("opponent joint on the way blocks", MyGameMode.Master, "0.0@5 1.0@0:7 1.1@0:7 1.1=0", 4, false)]
    [InlineData("own joint on the way blocks", MyGameMode.Master, "0.0@5 0.1@7 0.2@7 0.2=1", 4, false)]
    [InlineData("single landing on a joint refused", MyGameMode.Master, "0.0@5 1.0@0:9 1.1@0:9 1.1=0", 4, false)]
    [InlineData("joint odd roll refused", MyGameMode.Master, "0.0@5 0.1@5 0.1=0", 5, false)]
    [InlineData("joint even roll halves", MyGameMode.Master, "0.0@5 0.1@5 0.1=0", 4, true)]
    [InlineData("joint onto another seat's joint", MyGameMode.Master, "0.0@5 0.1@5 0.1=0 1.0@0:7 1.1@0:7 1.1=0", 4, true)]
    [InlineData("joint onto own joint refused", MyGameMode.Master, "0.0@5 0.1@5 0.1=0 0.2@7 0.3@7 0.3=2", 4, false)]
    [InlineData("two opponents passed in Classic", MyGameMode.Classic, "0.0@5 1.0@0:7 1.1@0:7", 4, true)]
    [InlineData("home lock before a capture", MyGameMode.Master, "0.0@L-9", 4, false)]
    [InlineData("home lock after a capture", MyGameMode.Master, "0.0@L-9 0:open", 4, true)]
    [InlineData("no home lock in Classic", MyGameMode.Classic, "0.0@L-9", 4, true)]
    public void CheckIfCanMove_follows_the_rule_order(string name, MyGameMode mode, string position, int roll, bool expected)
    {
        _ = name;
        var f = new BoardFixture(mode);
        f.Run(() => f.Setup(position));
        var pawn = f.Pawn(0, 0);
        // CanMove is asked first because CheckIfCanMove gives the same answer but also lights the
        // highlight, which would spoil the check that the plain test lights nothing.
        Assert.Equal(expected, f.Run(() => pawn.CanMove(roll)));
        Assert.False(pawn.highlight!.ActiveSelf, "the plain rule check highlights nothing");
        Assert.Equal(expected, f.Run(() => pawn.CheckIfCanMove(roll)));
        Assert.Equal(expected, pawn.highlight!.ActiveSelf);
    }

    [Fact]
    public void Classic_capture_sends_a_lone_opponent_home_and_grants_a_roll()
    {
        var f = new BoardFixture(MyGameMode.Classic);
        f.Run(() =>
        {
            f.Place(0, 0, 14);
            f.Place(1, 2, f.Translate(0, 17, 1));
        });
        f.Rolled(3);
        f.Settle();
        var victim = f.Pawn(1, 2);
        Assert.Equal(-1, victim.currentPosition);
        Assert.False(victim.isOnBoard);
        Assert.Equal(victim.initPosition, victim.Rect.AnchoredPosition);
        Assert.Single(f.Pawn(0, 0).path[17].pawns);
        Assert.True(f.Controller.State!.HomeOpened(0));
        Assert.True((f.Controller.State!.Phase == Tavlora.Rules.MatchPhase.AwaitingRoll));
        Assert.Equal(0, f.Gui.Count("finish-turn"));
        Assert.True(f.Board.PlayersDices[0].button!.Interactable, "the mover gets the dice back");
    }

    [Theory]
    [InlineData(MyGameMode.Classic)]
    [InlineData(MyGameMode.Master)]
    [InlineData(MyGameMode.Quick)]
    public void A_lone_opponent_is_captured_in_every_mode_and_the_home_lock_lifts(MyGameMode mode)
    {
        var f = new BoardFixture(mode);
        f.Run(() =>
        {
            f.Board.HomeLockObjects[0].SetActive(true);
            f.Place(0, 0, 14);
            f.Place(2, 1, f.Translate(0, 19, 2));
        });
        f.Rolled(5);
        f.Settle();
        Assert.Equal(-1, f.Pawn(2, 1).currentPosition);
        Assert.True(f.Controller.State!.HomeOpened(0));
        Assert.False(f.Board.HomeLockObjects[0].ActiveSelf);
        Assert.Contains("capture", ((Engine.Audio.SilentAudioBackend)f.Runtime.Audio).Played);
    }

    [Fact]
    public void Classic_two_opponents_on_a_square_are_safe_and_share_it()
    {
        var f = new BoardFixture(MyGameMode.Classic);
        f.Run(() =>
        {
            f.Place(0, 0, 14);
            f.Place(1, 0, f.Translate(0, 17, 1));
            f.Place(1, 1, f.Translate(0, 17, 1));
        });
        f.Rolled(3);
        f.Settle();
        Assert.Equal(3, f.Pawn(0, 0).path[17].pawns.Count);
        Assert.False((f.Controller.State!.Phase == Tavlora.Rules.MatchPhase.AwaitingRoll));
        Assert.Equal(1, f.Gui.Count("finish-turn"));
    }

    [Fact]
    public void Master_joint_landing_on_a_joint_sends_both_home_and_grants_a_roll()
    {
        var f = new BoardFixture(MyGameMode.Master);
        f.Run(() =>
        {
            f.Place(0, 0, 14);
            f.Place(0, 1, 14);
            f.Joint(0, 1, 0);
            f.Place(1, 0, f.Translate(0, 16, 1));
            f.Place(1, 1, f.Translate(0, 16, 1));
            f.Joint(1, 1, 0);
        });
        f.Rolled(4);
        f.Settle();
        var square = f.Pawn(0, 0).path[16];
        Assert.Equal(2, square.pawns.Count);
        Assert.All(square.pawns, p => Assert.Equal(0, p.playerIndex));
        Assert.All(new[] { f.Pawn(1, 0), f.Pawn(1, 1) }, p =>
        {
            Assert.Equal(-1, p.currentPosition);
            Assert.Null(p.pawnInJoint);
        });
        Assert.Same(f.Pawn(0, 0), f.Pawn(0, 1).pawnInJoint);
        Assert.True((f.Controller.State!.Phase == Tavlora.Rules.MatchPhase.AwaitingRoll));
    }

    [Fact]
    public void Master_two_pawns_form_a_joint_and_split_on_a_protected_place()
    {
        var f = new BoardFixture(MyGameMode.Master);
        f.Run(() =>
        {
            f.Place(0, 0, 2);
            f.Place(0, 1, 5);
        });
        f.Move(0, 0, 3);
        f.Settle();
        var a = f.Pawn(0, 0);
        var b = f.Pawn(0, 1);
        Assert.Same(b, a.pawnInJoint);
        Assert.Same(a, b.pawnInJoint);
        Assert.True(a.mainInJoint);
        Assert.False(b.mainInJoint);
        Assert.True(a.pawnTopMultiple!.ActiveSelf);
        Assert.False(a.pawnTop!.ActiveSelf);

        // Rolling 6 moves the joint by 3, onto the star square at index 8: the joint splits. The six
        // gives another roll, which the former partner's arrival hands over once.
        f.Run(() => f.Board.PlayersDices[0].DisableShot());
        f.PassTo(0);
        f.Rolled(6);
        f.Run(() => f.Controller.botPawns.Single(p => p == b).MakeMove());
        f.Settle();
        Assert.Equal(8, a.currentPosition);
        Assert.Equal(8, b.currentPosition);
        Assert.Null(a.pawnInJoint);
        Assert.Null(b.pawnInJoint);
        Assert.True(a.pawnTop.ActiveSelf);
        Assert.Equal(new[] { -5f, 5f }, a.path[8].pawns.Select(p => p.Rect.AnchoredPosition.X - a.path[8].Rect.AnchoredPosition.X).Order().ToArray());
        Assert.Equal(1, f.Gui.Count("finish-turn"));
        Assert.True(f.Board.PlayersDices[0].button!.Interactable, "the six's roll again");
    }

    [Fact]
    public void A_split_without_a_reason_to_roll_again_ends_the_turn_once()
    {
        var f = new BoardFixture(MyGameMode.Master);
        f.Run(() => f.Setup("0.0@6 0.1@6 0.1=0"));
        // The lone joint moves at once by 2, onto the star square: it splits and the turn ends.
        f.Rolled(4);
        f.Settle();
        Assert.Equal(8, f.Pawn(0, 0).currentPosition);
        Assert.Null(f.Pawn(0, 0).pawnInJoint);
        Assert.Equal(1, f.Gui.Count("finish-turn"));
        Assert.False(f.Board.PlayersDices[0].button!.Interactable);
    }

    [Fact]
    public void A_pawn_already_in_a_joint_is_never_taken_into_a_second_one()
    {
        var f = new BoardFixture(MyGameMode.Master);
        f.Run(() =>
        {
            // A lone pawn of seat 0 at 10; its joint lands on it (the blockade test looks only at
            // the first pawn of a square), then its fourth pawn arrives there too.
            f.Place(0, 2, 10);
            f.Place(0, 0, 7);
            f.Place(0, 1, 7);
            f.Joint(0, 1, 0);
        });
        f.Move(0, 1, 6);
        f.Settle();
        Assert.Equal(3, f.Pawn(0, 0).path[10].pawns.Count);
        Assert.Null(f.Pawn(0, 2).pawnInJoint);

        f.Run(() => f.Place(0, 3, 7));
        f.Move(0, 3, 3);
        f.Settle();
        var inJoints = Enumerable.Range(0, 4).Select(i => f.Pawn(0, i)).Where(p => p.pawnInJoint is not null).ToList();
        Assert.Equal(4, inJoints.Count);
        Assert.All(inJoints, p => Assert.Same(p, p.pawnInJoint!.pawnInJoint));
        Assert.Same(f.Pawn(0, 2), f.Pawn(0, 3).pawnInJoint);
        Assert.Same(f.Pawn(0, 1), f.Pawn(0, 0).pawnInJoint);
    }

    [Fact]
    public void Protected_place_shared_with_an_opponent_captures_nothing()
    {
        var f = new BoardFixture(MyGameMode.Classic);
        f.Run(() =>
        {
            // From 5 a roll of 3 lands on index 8, a protected star square, so both pawns remain.
            f.Place(0, 0, 5);
            f.Place(1, 0, f.Translate(0, 8, 1));
        });
        f.Rolled(3);
        f.Settle();
        Assert.Equal(2, f.Pawn(0, 0).path[8].pawns.Count);
        // The opponent is drawn slightly smaller, which shows that the arrival rearranged the pawn
        // already there too.
        Assert.Equal(0.95f, f.Pawn(1, 0).Rect.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(MyGameMode.Classic, false)]
    [InlineData(MyGameMode.Quick, true)]
    public void Reaching_home_gives_another_roll_unless_it_finishes_the_player(MyGameMode mode, bool finishes)
    {
        var f = new BoardFixture(mode);
        f.Run(() =>
        {
            f.Setup("0:open");
            f.Place(0, 0, L - 3);
        });
        f.Rolled(2);
        f.Settle();
        Assert.Equal(L - 1, f.Pawn(0, 0).currentPosition);
        Assert.Equal(1, f.Controller.State!.PawnsHome(0));
        Assert.Equal(finishes ? 1 : 0, f.Gui.Count("finished-game"));
        Assert.Equal(0, f.Gui.Count("finish-turn"));
        Assert.Equal(!finishes, f.Board.PlayersDices[0].button!.Interactable);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_crowded_square_keeps_its_pawns_inside_with_the_local_players_on_top(int crowd)
    {
        var f = new BoardFixture(MyGameMode.Classic, mySeat: 0);
        var badges = f.Board.Root.FindChild("CrowdBadges")!.GetComponent<CrowdBadges>()!;
        LudoPathObjectController square = null!;
        var badgesBefore = 0;
        f.Run(() =>
        {
            // Opponents of three seats and the local player's pawn share the star square at index 8.
            for (var s = 1; s < crowd; s++)
                f.Place(s, 0, f.Translate(0, 8, s));
            // Counted before the local pawn joins, when 2 or 3 pawns stand there for crowds of 3
            // and 4, so the rows cover both sides of the badge threshold. Count runs the query
            // now, not after the square has changed.
            badgesBefore = badges.Shown().Count();
            f.Place(0, 0, 8);
            square = f.Pawn(0, 0).path[8];
            // Place puts a pawn on the square's centre and spreads nothing, so the layout that a
            // real landing triggers is called by hand.
            f.Pawn(0, 0).RepositionPawns(square.pawns.Count, 8);
        });
        var mine = f.Pawn(0, 0);
        var half = f.Board.Layout.Cell / 2;
        var offsets = square.pawns.Select(p => p.Rect.AnchoredPosition - square.Rect.AnchoredPosition).ToList();
        // No two pawns may share an offset, or one would hide another completely.
        Assert.Equal(crowd, offsets.Distinct().Count());
        foreach (var p in square.pawns)
        {
            // The drawn disc (0.42 of the pawn's side) never reaches past the square's edge.
            var radius = LudoBoardBuilder.PawnSize * 0.42f * p.Rect.LocalScale.X;
            var d = p.Rect.AnchoredPosition - square.Rect.AnchoredPosition;
            Assert.True(MathF.Abs(d.X) + radius <= half && MathF.Abs(d.Y) + radius <= half, $"a pawn at {d} spills out of the square");
            Assert.Equal(LudoPawnController.CrowdScale, p.Rect.LocalScale.X, 3);
        }
        // The square shows how many stand on it, from three on.
        Assert.Equal(crowd - 1 >= CrowdBadges.FromCount ? 1 : 0, badgesBefore);
        // Just one badge is shown, and its number includes the local player's pawn.
        Assert.Equal([(square, crowd)], badges.Shown());
        // The local player's pawn sits in the front row and is drawn last.
        Assert.True(mine.Rect.AnchoredPosition.Y > square.Rect.AnchoredPosition.Y);
        // Children later in the list are drawn over earlier ones, so a higher index means on top.
        var siblings = mine.GameObject.Parent!.Children.ToList();
        Assert.All(square.pawns.Where(p => p != mine), p => Assert.True(siblings.IndexOf(mine.GameObject) > siblings.IndexOf(p.GameObject)));
    }

    [Fact]
    public void A_walk_takes_013_seconds_a_square_with_a_step_sound_each()
    {
        var f = new BoardFixture(MyGameMode.Classic);
        f.Run(() => f.Place(0, 0, 10));
        f.Rolled(3);
        f.Host.Run(0.1);
        // The path index jumps to the target as soon as the walk starts, while the target square
        // lists the pawn only on arrival. Code that reads both in mid-walk sees them disagree. The
        // pawn is also enlarged to 1.2 until it lands.
        Assert.Equal(13, f.Pawn(0, 0).currentPosition);
        Assert.Equal(1.2f, f.Pawn(0, 0).Rect.LocalScale.X, 3);
        Assert.Empty(f.Pawn(0, 0).path[13].pawns);
        // Three squares take 3 * 0.13 = 0.39 seconds; 0.1 + 0.32 = 0.42 is just past that.
        f.Host.Run(0.32);
        Assert.Single(f.Pawn(0, 0).path[13].pawns);
        Assert.Equal(1f, f.Pawn(0, 0).Rect.LocalScale.X, 3);
        var played = ((Engine.Audio.SilentAudioBackend)f.Runtime.Audio).Played;
        // Only the start of the sound's name is compared, so step sounds with different endings
        // all count.
        Assert.Equal(3, played.Count(p => p.StartsWith("step", StringComparison.Ordinal)));
    }
}

/*
 * Tests the movement rules on positions written as text: which moves are legal, what a landing
 * does, and who plays next. Play.Position builds a state, RollAndMove rolls and, when given a
 * pawn, moves it, and the returned step holds the new state with the events that led to it. Most
 * checks look at both, since the state shows the outcome and the events show how it came about.
 * Seat 0 is the mover unless a test says otherwise, and path indexes run from 0 to L-1, with -1
 * for the yard.
 */
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

public class MoveRuleTests
{
    /// <summary>
    /// A pawn at L-1 is home, so L-3 needs exactly a 2.
    /// </summary>
    private const int L = BoardTopology.PathLength;

    [Fact]
    public void Every_seat_walks_57_squares_sharing_the_track_and_ending_in_protected_squares()
    {
        var board = BoardTopology.Standard(4);
        Assert.All(Enumerable.Range(0, 4), s => Assert.Equal(L, board.Path(s).Count));
        // The seats share the track but enter it 13 squares apart, so index 13 of seat 0 is the
        // start of seat 1.
        Assert.Equal(board.Square(0, 13), board.Square(1, 0));
        Assert.Equal(4, Enumerable.Range(0, 4).Select(s => board.Square(s, L - 1)).Distinct().Count());
        // The last six squares of a path, L-6 to L-1, are all protected.
        Assert.All(Enumerable.Range(0, 4), s => Assert.True(board.Path(s).Skip(L - 6).All(BoardTopology.IsProtected)));
        // Eight protected squares on the track and six in each of the four home stretches make 32.
        Assert.Equal(4 * 2 + 4 * 6, BoardTopology.Protected.Count());
        // Two seats sit opposite each other.
        Assert.Equal(26, BoardTopology.Standard(2).Square(1, 0));
    }

    /// <summary>
    /// Most cases start at 5 and roll 4, so a single pawn passes 7 and lands on 9, while a joint
    /// walks half and lands on 7. That is why a joint at 7 blocks the first and may be the target
    /// of the second. From L-9 a 4 reaches L-5, inside the home stretch, so the lock decides the
    /// case.
    /// </summary>
    [Theory]
    [InlineData("yard needs a six: 5", MatchMode.Classic, "", 5, false)]
    [InlineData("yard needs a six: 6", MatchMode.Classic, "", 6, true)]
    [InlineData("exact home: 2 from L-3", MatchMode.Classic, "0.0@L-3", 2, true)]
    [InlineData("overshoot: 3 from L-3", MatchMode.Classic, "0.0@L-3", 3, false)]
    [InlineData("home never moves", MatchMode.Classic, "0.0@L-1", 1, false)]
    [InlineData("opponent joint on the way blocks", MatchMode.Master, "0.0@5 1.0@0:7 1.1@0:7 1.1=0", 4, false)]
    [InlineData("own joint on the way blocks", MatchMode.Master, "0.0@5 0.1@7 0.2@7 0.2=1", 4, false)]
    [InlineData("single landing on a joint refused", MatchMode.Master, "0.0@5 1.0@0:9 1.1@0:9 1.1=0", 4, false)]
    [InlineData("joint odd roll refused", MatchMode.Master, "0.0@5 0.1@5 0.1=0", 5, false)]
    [InlineData("joint even roll halves", MatchMode.Master, "0.0@5 0.1@5 0.1=0", 4, true)]
    [InlineData("joint onto another seat's joint", MatchMode.Master, "0.0@5 0.1@5 0.1=0 1.0@0:7 1.1@0:7 1.1=0", 4, true)]
    [InlineData("joint onto own joint refused", MatchMode.Master, "0.0@5 0.1@5 0.1=0 0.2@7 0.3@7 0.3=2", 4, false)]
    [InlineData("two opponents passed in Classic", MatchMode.Classic, "0.0@5 1.0@0:7 1.1@0:7", 4, true)]
    [InlineData("home lock before a capture", MatchMode.Master, "0.0@L-9", 4, false)]
    [InlineData("home lock after a capture", MatchMode.Master, "0.0@L-9 0:open", 4, true)]
    [InlineData("no home lock in Classic", MatchMode.Classic, "0.0@L-9", 4, true)]
    [InlineData("a joint on a square that a single pawn reached first blocks nobody", MatchMode.Master, "0.0@5 0.1@7 0.2@7 0.3@7 0.3=2", 4, true)]
    public void A_pawn_may_move_by_the_rules_in_their_order(string name, MatchMode mode, string position, int roll, bool expected)
    {
        _ = name;
        var state = Play.Position(position, mode);
        Assert.Equal(expected, MatchRules.CanMove(state, 0, 0, roll));
        // The list of legal moves must agree with the check on the single pawn.
        Assert.Equal(expected, MatchRules.LegalMoves(state, roll).Contains(0));
    }

    [Theory]
    [InlineData(MatchMode.Classic)]
    [InlineData(MatchMode.Master)]
    [InlineData(MatchMode.Quick)]
    public void A_lone_opponent_is_captured_in_every_mode_the_lock_lifts_and_the_mover_rolls_again(MatchMode mode)
    {
        // 14 and 5 make 19, where the opponent stands alone. A 5 gives no roll of its own, so the
        // further roll must come from the capture.
        var state = Play.Position("0.0@14 2.1@0:19", mode);
        var step = state.RollAndMove(5, 0);
        Assert.Equal(-1, step.State.PathIndex(2, 1));
        Assert.True(step.State.HomeOpened(0));
        Assert.Equal(new PawnCaptured(2, 1, 0, state.Board.Square(0, 19)), step.Single<PawnCaptured>());
        // The capture marks home as opened in each mode, but Classic has no lock to lift and so
        // sends no event.
        Assert.Equal(mode == MatchMode.Classic ? 0 : 1, step.Events.OfType<HomeLockLifted>().Count());
        Assert.Equal(MatchPhase.AwaitingRoll, step.State.Phase);
        Assert.Equal(0, step.State.CurrentSeat);
        Assert.IsType<RollAgain>(step.Events[^1]);
    }

    [Fact]
    public void Classic_two_opponents_on_a_square_are_safe_and_the_turn_ends()
    {
        // A 3 brings the pawn to 17, where two opponents already stand; all three stay.
        var step = Play.Position("0.0@14 1.0@0:17 1.1@0:17", MatchMode.Classic).RollAndMove(3, 0);
        Assert.Equal(3, step.State.PawnsOn(step.State.Board.Square(0, 17)).Count);
        Assert.Empty(step.Events.OfType<PawnCaptured>());
        Assert.Equal(MatchPhase.TurnOver, step.State.Phase);
    }

    [Fact]
    public void Master_joint_landing_on_a_joint_sends_both_home_and_grants_a_roll()
    {
        // The joint walks half of 4, from 14 to 16, onto the opponent's joint.
        var step = Play.Position("0.0@14 0.1@14 0.1=0 1.0@0:16 1.1@0:16 1.1=0", MatchMode.Master).RollAndMove(4, 0);
        var s = step.State;
        Assert.Equal([(0, 0), (0, 1)], s.PawnsOn(s.Board.Square(0, 16)).OrderBy(p => p.Pawn));
        Assert.Equal([-1, -1], new[] { s.PathIndex(1, 0), s.PathIndex(1, 1) });
        // The captured pair is no longer a joint once in the yard, while the mover's joint stays
        // whole.
        Assert.Equal(-1, s.JointPartner(1, 0));
        Assert.Equal(1, s.JointPartner(0, 0));
        // Each captured pawn gets an event of its own.
        Assert.Equal(2, step.Events.OfType<PawnCaptured>().Count());
        Assert.Equal(MatchPhase.AwaitingRoll, s.Phase);
    }

    [Fact]
    public void Master_two_pawns_form_a_joint_and_split_on_a_protected_place()
    {
        var step = Play.Position("0.0@2 0.1@5", MatchMode.Master).RollAndMove(3, 0);
        var s = step.State;
        // The pawn that arrived is the main one of the new joint, and the pawn already standing
        // there is its partner.
        Assert.Equal(new JointFormed(0, 0, 1), step.Single<JointFormed>());
        Assert.True(s.IsMainInJoint(0, 0));
        Assert.False(s.IsMainInJoint(0, 1));
        Assert.Equal(MatchPhase.TurnOver, s.Phase);

        // Rolling 6 moves the joint by 3, onto the star square at index 8: the joint splits.
        var again = Play.Position(s.ToString(), MatchMode.Master).RollAndMove(6, 1);
        Assert.Equal([8, 8], new[] { again.State.PathIndex(0, 0), again.State.PathIndex(0, 1) });
        Assert.Equal(-1, again.State.JointPartner(0, 0));
        Assert.Single(again.Events.OfType<JointSplit>());
        // The six still grants a roll, decided by the former partner's arrival.
        Assert.Equal(MatchPhase.AwaitingRoll, again.State.Phase);
        // Both halves walk, the main pawn first, each from 5 to 8.
        Assert.Equal([new PawnWalked(0, 0, 5, 8), new PawnWalked(0, 1, 5, 8)], again.Events.OfType<PawnWalked>());
    }

    [Fact]
    public void A_split_with_no_reason_to_roll_again_ends_the_turn()
    {
        // The lone joint moves at once by half of 4, onto the star square at index 8.
        var rolled = Play.Position("0.0@6 0.1@6 0.1=0", MatchMode.Master).RollAndMove(4).State;
        var pawn = MatchRules.ForcedMove(rolled)!.Value;
        var step = rolled.Apply(new MoveAction(0, pawn));
        Assert.Single(step.Events.OfType<JointSplit>());
        // A 4 that captures nothing and brings no pawn home earns no further roll.
        Assert.Equal(MatchPhase.TurnOver, step.State.Phase);
        Assert.Single(step.Events.OfType<TurnOver>());
        Assert.Empty(step.Events.OfType<RollAgain>());
    }

    [Fact]
    public void A_pawn_already_in_a_joint_is_never_taken_into_a_second_one()
    {
        // The joint at 7 walks half of 6 and lands on 10, where pawn 2 stands alone.
        var state = Play.Position("0.2@10 0.0@7 0.1@7 0.1=0", MatchMode.Master);
        var step = state.RollAndMove(6, 1);
        Assert.Equal(3, step.State.PawnsOn(state.Board.Square(0, 10)).Count);
        // Pawns 0 and 1 stay paired with each other, so pawn 2 is left without a partner on the
        // same square.
        Assert.Equal(-1, step.State.JointPartner(0, 2));

        // Pawn 3 is then placed at 7 and walks 3 to the same square. It must pass over the two
        // pawns that are already paired and join pawn 2.
        var next = Play.Position(step.State + " 0.3@7", MatchMode.Master).RollAndMove(3, 3).State;
        Assert.Equal(2, next.JointPartner(0, 3));
        Assert.Equal(3, next.JointPartner(0, 2));
        Assert.Equal(1, next.JointPartner(0, 0));
    }

    [Fact]
    public void A_protected_place_shared_with_an_opponent_captures_nothing()
    {
        // A 3 leads from 5 to the protected square 8, where the lone opponent is left in place.
        var step = Play.Position("0.0@5 1.0@0:8", MatchMode.Classic).RollAndMove(3, 0);
        Assert.Equal(2, step.State.PawnsOn(step.State.Board.Square(0, 8)).Count);
        Assert.Empty(step.Events.OfType<PawnCaptured>());
    }

    [Theory]
    [InlineData(MatchMode.Classic, false)]
    [InlineData(MatchMode.Quick, true)]
    public void Reaching_home_gives_another_roll_unless_it_finishes_the_seat(MatchMode mode, bool finishes)
    {
        // The open lock lets the Quick pawn in, and L-3 plus 2 is exactly home. Three seats keep
        // the match going when one of them finishes.
        var step = Play.Position("0.0@L-3 0:open", mode, seats: 3).RollAndMove(2, 0);
        Assert.Equal(L - 1, step.State.PathIndex(0, 0));
        Assert.Single(step.Events.OfType<PawnReachedHome>());
        // One pawn home finishes a Quick seat, which takes place 1; in Classic the seat still has
        // pawns to bring in, and 0 means no place yet.
        Assert.Equal(finishes ? 1 : 0, step.State.PlaceOf(0));
        // A finished seat's turn passes at once; otherwise it rolls again.
        Assert.Equal(finishes ? 1 : 0, step.State.CurrentSeat);
        Assert.Equal(MatchPhase.AwaitingRoll, step.State.Phase);
    }

    [Fact]
    public void A_forced_move_is_the_only_candidate_or_a_lone_joints_first_arrival()
    {
        var one = Play.Position("0.0@5", MatchMode.Classic).RollAndMove(3).State;
        Assert.Equal(0, MatchRules.ForcedMove(one));
        var joint = Play.Position("0.0@5 0.1@5 0.1=0", MatchMode.Master).RollAndMove(2).State;
        Assert.Equal([0, 1], joint.Offered);
        // Both halves of the joint are offered, but either choice moves the same pair, so the move
        // still counts as forced.
        Assert.Equal(0, MatchRules.ForcedMove(joint));
        // Two separate pawns can both use the 3, so the choice stays with the player.
        var two = Play.Position("0.0@5 0.1@9", MatchMode.Classic).RollAndMove(3).State;
        Assert.Null(MatchRules.ForcedMove(two));
    }

    [Fact]
    public void Apply_never_changes_the_state_it_was_given()
    {
        // The 3 leads to 17 and captures there, so the step changes pawns of two seats; the text
        // and hash taken beforehand would show any change to the input.
        var state = Play.Position("0.0@14 1.0@0:17", MatchMode.Classic);
        var text = state.ToString();
        var hash = state.Hash();
        var step = state.RollAndMove(3, 0);
        Assert.Equal(text, state.ToString());
        Assert.Equal(hash, state.Hash());
        Assert.NotEqual(hash, step.State.Hash());
    }
}

using Tavlora.Game.Core;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Ludo;

/// <summary>
/// The board set straight to a position (a match taken up where it stands): every pawn on its square at
/// once, joints joined, the yard's pawns in their places, and a walk that was under way dropped so it
/// can never land afterwards.
/// </summary>
public sealed class ShowNowTests
{
    [Fact]
    public void The_board_stands_every_pawn_where_the_state_has_it_at_once_and_a_walk_under_way_never_lands()
    {
        var f = new BoardFixture(MyGameMode.Master);
        var walker = f.Place(1, 0, 3);
        f.Run(() => walker.MoveBySteps(5));
        f.Runtime.Step(0.05f);
        Assert.True(f.Controller.WalksInFlight > 0);

        var board = f.Controller.Match!.State.Board;
        // A joint sharing its square with another seat's pawn, a pawn home, and the walking pawn back in its yard.
        var state = BoardNotation.Parse("0.0@10 0.1@10 0.0=1 1.1@0:10 2.2@L-1 2.3@20 2:turn", MatchMode.Master, 4, board.SeatPositions);
        f.Run(() => f.Controller.ShowNow(state));

        Assert.Equal(0, f.Controller.WalksInFlight);
        Assert.True(f.Run(() => f.Controller.AtRest));
        for (var step = 0; step < 40; step++)
            f.Runtime.Step(0.05f);
        for (var seat = 0; seat < 4; seat++)
        {
            for (var p = 0; p < 4; p++)
            {
                var pawn = f.Pawn(seat, p);
                var at = state.PathIndex(seat, p);
                Assert.Equal(at, pawn.currentPosition);
                Assert.Equal(at >= 0, pawn.isOnBoard);
                if (at < 0)
                    Assert.Equal(pawn.initPosition, pawn.Rect.AnchoredPosition);
                else
                    Assert.Contains(pawn, pawn.path[at].pawns);
            }
        }
        Assert.Same(f.Pawn(0, 1), f.Pawn(0, 0).pawnInJoint);
        Assert.Same(f.Pawn(0, 0), f.Pawn(0, 1).pawnInJoint);
        Assert.True(f.Pawn(0, 0).mainInJoint);
        Assert.Null(f.Pawn(2, 3).pawnInJoint);
        // Every square holds exactly the pawns the state stands on it.
        var shared = f.Pawn(0, 0).path[10];
        Assert.Equal([f.Pawn(0, 0), f.Pawn(0, 1), f.Pawn(1, 1)], shared.pawns.OrderBy(p => p.playerIndex).ThenBy(p => p.index));
        Assert.DoesNotContain(walker, walker.path.SelectMany(s => s.pawns));
        Assert.Same(state, f.Controller.Match.State);
    }
}

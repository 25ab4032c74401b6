using Tavlora.Game.Core;

namespace Tavlora.Game.Tests.Ludo;

public sealed class FrozenBoardTests
{
    [Theory]
    [InlineData("every pawn waits at the lock", MyGameMode.Quick, 2, "0.*@50 1.*@50", true)]
    [InlineData("Master joints wait at the lock", MyGameMode.Master, 2, "0.*@50 0.1=0 0.3=2 1.*@50", true)]
    [InlineData("a finished seat's yard pawns do not count", MyGameMode.Quick, 3, "0.*@50 1:done 2.*@50", true)]
    [InlineData("a yard pawn can still come out with a six", MyGameMode.Quick, 2, "0.*@50 1.0@50 1.1@50 1.2@50", false)]
    [InlineData("a pawn one square short can still step", MyGameMode.Quick, 2, "0.*@50 1.*@50 1.3@49", false)]
    [InlineData("a seat that captured can still go home", MyGameMode.Quick, 2, "0.*@50 1.*@50 0:open", false)]
    [InlineData("Classic has no lock", MyGameMode.Classic, 2, "0.*@50 1.*@50", false)]
    public void The_home_locks_open_only_when_no_playing_seat_can_move_with_any_roll(string name, MyGameMode mode, int seats, string position, bool opens)
    {
        _ = name;
        var f = new BoardFixture(mode, seats);
        f.Run(() =>
        {
            f.Setup(position);
            for (var s = 0; s < seats; s++)
                f.Board.HomeLockObjects[s].SetActive(mode != MyGameMode.Classic);
        });
        // The board the scene holds is the rules' board: they see it frozen exactly when it is.
        Assert.Equal(opens, f.Run(() => Tavlora.Rules.MatchRules.BoardIsFrozen(f.Controller.State!)));

        var seatsNow = f.Session.playerObjects;
        if (opens)
        {
            // The rules open every lock as the next turn begins; the board shows it.
            f.Run(f.Controller.ShowHomeLocksOpened);
            Assert.All(Enumerable.Range(0, seats), s => Assert.False(f.Board.HomeLockObjects[s].ActiveSelf));
            Assert.Contains("No seat can move any pawn: every home lock opens", f.Log);
        }
        else
        {
            Assert.Equal(mode != MyGameMode.Classic, f.Board.HomeLockObjects[0].ActiveSelf);
        }
        // The look at every roll highlights nothing.
        Assert.All(seatsNow.SelectMany(s => s.pawns), p => Assert.False(p.highlight!.ActiveSelf));
    }
}

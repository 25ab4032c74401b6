namespace Tavlora.Game.Ludo;

/// <summary>
/// Who runs the match a scene shows, when it is not this device. Without a runner (offline practice,
/// rooms whose devices play their own copies) the scene applies the local player's rolls and moves,
/// plays the bots and the countdown's expiries and passes the turns itself. With one (a server-run
/// match) the local player's taps go to the runner as intents, and everything the match does arrives
/// as actions the scene follows through the same rules (<see cref="LudoGameController.Follow"/>).
/// </summary>
public interface IMatchRunner
{
    /// <summary>The local player taps its dice; whether the roll was asked for (it was due).</summary>
    bool Roll(int seat);

    /// <summary>The local player chooses a pawn for the roll it got.</summary>
    void Move(int seat, int pawn);
}

using Tavlora.Engine.Scene;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;

namespace Tavlora.Game.Multiplayer;

/// <summary>
/// Plays the device's own seat as a bot would, through the same taps a person makes: it rolls its dice
/// when the dice waits for a tap and, when it must choose, moves the pawn with the bot's best score.
/// Used by automatic clients and multi-device tests; it lives across scenes.
/// </summary>
public sealed class AutoSeatPlayer : Behaviour
{
    /// <summary>Seconds the player "thinks" before a tap, so a roll never races the turn's start elsewhere.</summary>
    public float ThinkSeconds { get; set; } = 0.35f;

    /// <summary>Leave the match once this many turns have started (0: never).</summary>
    public int LeaveAfterTurns { get; set; }

    /// <summary>The player has left the match on its own.</summary>
    public bool Left { get; private set; }

    private double? tapAt;

    protected override void Update()
    {
        if (GameSceneBuilder.Current is not { } scene || scene.Gui.IsDestroyed || scene.Gui.playerObjects.Count == 0)
        {
            tapAt = null;
            return;
        }
        var gui = scene.Gui;
        if (gui.FinishWindowActive || gui.LeftMatch || gui.iFinished)
            return;
        if (LeaveAfterTurns > 0 && gui.TurnsStarted >= LeaveAfterTurns && !Left)
        {
            Left = true;
            gui.LeaveGame(false);
            return;
        }
        var session = GameManager.Instance;
        var board = scene.Board.Controller;
        var mine = gui.playerObjects[gui.myIndex];
        var mustRoll = session.isMyTurn && gui.currentPlayerIndex == gui.myIndex && mine.dice is { WaitingForTap: true };
        var mustChoose = session.isMyTurn && board.WalksInFlight == 0 && board.botPawns.Count >= 2 && board.botPawns.Any(p => p.highlight?.ActiveSelf == true);
        if (!mustRoll && !mustChoose)
        {
            tapAt = null;
            return;
        }
        tapAt ??= Runtime.Time + ThinkSeconds;
        if (Runtime.Time < tapAt)
            return;
        tapAt = null;
        if (mustRoll)
        {
            mine.dice!.RollDice();
            return;
        }
        var best = board.botPawns.Where(p => p.highlight?.ActiveSelf == true).MaxBy(p => p.GetMoveScore(board.steps));
        best?.MakeMove();
    }
}

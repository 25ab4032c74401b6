namespace Tavlora.Game.Ludo;

/// <summary>How the turn controller drives the board game.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    void BotTurn(bool first);
}

/// <summary>Lets a simulator or a trace watch the board without changing it.</summary>
public interface IBoardObserver
{
    void OnRoll(int seat, int value);
    void OnCandidates(int seat, IReadOnlyList<int> pawns);
    void OnMove(int seat, int pawn, int steps);

    /// <summary>A move and all the arrivals it caused (captured pawns included) are complete.</summary>
    void OnMoveSettled();

    /// <summary>No seat could move at the start of a turn, so every home lock opened.</summary>
    void OnHomeLocksOpened();
}

/// <summary>What the board needs of the match controller that hosts it.</summary>
public interface IBoardHost
{
    int GetCurrentPlayerIndex();

    /// <summary>Pauses the current seat's countdown.</summary>
    void PauseTimers();

    /// <summary>Refills and resumes the current seat's countdown.</summary>
    void restartTimer();

    /// <summary>Ends the current seat's turn and starts the next one.</summary>
    void SendFinishTurn();

    /// <summary>
    /// Shows what a move decided beyond the board once its walks have landed: finishes, places, the
    /// next turn, the end of the match (events the rules returned with the move).
    /// </summary>
    void ShowOutcome(IReadOnlyList<Tavlora.Rules.MatchEvent> events);

    /// <summary>Played when the local player gets the dice.</summary>
    Engine.Audio.AudioSource? MyTurnSound { get; }

    /// <summary>Turns started so far in the match (a roll received belongs to the turn it came in).</summary>
    int TurnsStarted => 0;
}

/// <summary>What a board moment is about.</summary>
public enum BoardMoment
{
    /// <summary>The roll moves no pawn; the turn passes.</summary>
    NoMove,

    /// <summary>A six, a capture or a pawn home: the same player rolls again.</summary>
    RollAgain,

    /// <summary>A pawn was sent back to its yard.</summary>
    Captured,
}

/// <summary>A board moment: the seat whose turn it is, and for a capture the square (board units) and the captured colour.</summary>
public readonly record struct BoardMomentArgs(BoardMoment Kind, int Seat, System.Numerics.Vector2? Square, Engine.Core.Color? Colour);

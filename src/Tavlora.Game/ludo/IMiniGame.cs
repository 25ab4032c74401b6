namespace Tavlora.Game.Ludo;

/// <summary>How the turn controller drives the board game.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    void CheckShot();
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
}

namespace Tavlora.Server.Realtime.Match;

/// <summary>What a move did, as the match host needs it.</summary>
/// <param name="Steps">Squares the pawn moved (the <c>PawnMove</c> event carries them).</param>
/// <param name="RollAgain">The same seat rolls again.</param>
/// <param name="Finished">The seat has brought home the pawns its mode requires.</param>
internal readonly record struct MoveResult(int Steps, bool RollAgain, bool Finished);

/// <summary>
/// The rules of one running match, seat-indexed, as the match host drives them; a thin layer over the
/// rules core so that the host holds no rule of its own.
/// </summary>
internal interface IMatchRules
{
    /// <summary>Writes the pawns of <paramref name="seat"/> that may move by <paramref name="roll"/> into <paramref name="into"/>; answers how many.</summary>
    int LegalPawns(int seat, int roll, Span<int> into);

    /// <summary>Moves a legal pawn.</summary>
    MoveResult Move(int seat, int pawn, int roll);

    /// <summary>A roll with no legal move: whether the seat rolls again.</summary>
    bool NoMove(int seat, int roll);

    /// <summary>The seat is out: its pawns go back to the yard and it takes no more turns.</summary>
    void Remove(int seat);

    /// <summary>The pawn a bot (or an expired countdown) plays, of the legal ones.</summary>
    int ChoosePawn(int seat, int roll, ReadOnlySpan<int> legal);
}

/// <summary>Makes the rules of a new match: mode name, number of seats.</summary>
internal delegate IMatchRules MatchRulesFactory(string mode, int seats);

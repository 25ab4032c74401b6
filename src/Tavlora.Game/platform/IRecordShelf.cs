using Tavlora.Contracts.Match;

namespace Tavlora.Game.Platform;

/// <summary>
/// Where the player keeps the records of matches it saved from the result card: a folder of the
/// player's own on a desktop. The game never writes files itself; it hands the record here.
/// </summary>
public interface IRecordShelf
{
    /// <summary>Saves the record and answers where it went (a path the player can find), or throws <see cref="IOException"/>.</summary>
    string Save(MatchRecord record);
}

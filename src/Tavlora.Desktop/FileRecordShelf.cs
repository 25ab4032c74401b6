using System.Globalization;
using Tavlora.Contracts.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop;

/// <summary>
/// Match records saved from the result card, as files in one folder of the player's data: one
/// <c>match-ID.json</c> per match, readable by <c>tavlora --verify-match</c>. The match id comes from
/// the server, so only hex digits make it into a file name; anything else is saved under a name of
/// this device's own making and never leaves the folder.
/// </summary>
public sealed class FileRecordShelf(string folder) : IRecordShelf
{
    /// <summary>The folder the records go to.</summary>
    public string Folder { get; } = Path.GetFullPath(folder ?? throw new ArgumentNullException(nameof(folder)));

    public string Save(MatchRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, FileName(record.MatchId, DateTimeOffset.UtcNow));
        var temporary = path + ".part";
        File.WriteAllText(temporary, record.ToJson());
        File.Move(temporary, path, overwrite: true);
        return path;
    }

    /// <summary>The record's file name: its match id when that is 1 to 64 hex digits, else one made from the time.</summary>
    public static string FileName(string? matchId, DateTimeOffset now) =>
        matchId is { Length: > 0 and <= 64 } id && id.All(char.IsAsciiHexDigit)
            ? "match-" + id.ToLowerInvariant() + ".json"
            : "match-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".json";
}

using Tavlora.Contracts.Match;
using Tavlora.Game.Multiplayer;

namespace Tavlora.Desktop;

/// <summary>
/// <c>tavlora --verify-match FILE</c>: checks a saved match record without trusting the server that made
/// it — the revealed seed against the commitment published before the match, every roll against the
/// dice's derivation, and the places the record claims against a replay through the rules.
/// </summary>
public static class MatchVerifier
{
    public const int Verified = 0;
    public const int Fault = 1;

    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("tavlora: cannot read " + path + ": " + e.Message);
            return Fault;
        }
        if (MatchRecord.FromJson(text) is not { } record)
        {
            output.WriteLine("Not verified: " + path + " is not a match record");
            return Fault;
        }
        var check = MatchRecordCheck.Verify(record, ServerMatchFollower.ReplayPlaces);
        if (!check.Ok)
        {
            output.WriteLine("Not verified: " + check.Fault);
            return Fault;
        }
        output.WriteLine("Match: " + record.MatchId + " (" + record.Mode + " " + record.Kind + ", bid " + record.Bid + ")");
        output.WriteLine("Commitment: " + record.Commitment);
        output.WriteLine("Places: " + string.Join(" ", record.Places));
        output.WriteLine("Verified: " + check.Rolls + " rolls");
        return Verified;
    }
}

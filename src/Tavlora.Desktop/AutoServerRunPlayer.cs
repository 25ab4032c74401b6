using System.Globalization;
using Tavlora.Game.Multiplayer;
using Tavlora.Rules;

namespace Tavlora.Desktop;

/// <summary>
/// The automatic client's seat in a server-run match: it sends the roll when the server gives the seat
/// its turn and the bot's choice of pawn when it must choose, leaves when told, and once the server ends
/// the match prints its places and prizes (and saves the match record beside the client's data).
/// </summary>
internal sealed class AutoServerRunPlayer(AutoOptions options, TextWriter output)
{
    /// <summary>Seconds the player "thinks" before an intent, as a person would.</summary>
    private const double ThinkSeconds = 0.3;

    private bool startPrinted;
    private int resumesPrinted;
    private double? dueSince;

    /// <summary>One step: null while the match goes on, else the exit code.</summary>
    public int? Step(ServerMatchSession? session, string myId, double now, int coinPosts)
    {
        if (session is null)
            return null;
        if (session.Fault is { } fault)
        {
            output.WriteLine("Failed: " + fault);
            return 1;
        }
        if (session.Aborted is { } reason)
        {
            output.WriteLine("Aborted: " + reason);
            return 1;
        }
        if (session.ReturnRefused is { } refused)
        {
            output.WriteLine("Failed: the match could not be taken up again: " + refused);
            return 1;
        }
        if (session.Follower is not { } follower)
            return null;
        if (session.Resumes > resumesPrinted)
        {
            resumesPrinted = session.Resumes;
            output.WriteLine("Returned: " + follower.Start.MatchId + " at turn " + session.TurnsStarted.ToString(CultureInfo.InvariantCulture));
        }
        if (!startPrinted)
        {
            startPrinted = true;
            output.WriteLine("Started: " + string.Join(" ", follower.Start.Seats));
            output.WriteLine("Bid: " + follower.Start.Bid.ToString(CultureInfo.InvariantCulture));
        }
        if (session.End is { } end)
            return Finish(session, end, myId, coinPosts);
        if (options.LeaveAfterTurns > 0 && session.TurnsStarted >= options.LeaveAfterTurns && !session.Left)
        {
            output.WriteLine("Left: after turn " + session.TurnsStarted.ToString(CultureInfo.InvariantCulture));
            output.WriteLine("Coin posts: " + coinPosts.ToString(CultureInfo.InvariantCulture));
            session.Leave();
            return 0;
        }
        if (!session.MyRollDue && !session.MyMoveDue)
        {
            dueSince = null;
            return null;
        }
        dueSince ??= now;
        if (now - dueSince < ThinkSeconds)
            return null;
        dueSince = null;
        if (session.MyRollDue)
            session.Roll();
        else
            session.Move(Bot.ChoosePawn(session.State!));
        return null;
    }

    private int Finish(ServerMatchSession session, MatchEndInfo end, string myId, int coinPosts)
    {
        output.WriteLine("Places: " + string.Join(" ", end.Places));
        output.WriteLine("Prizes: " + string.Join(" ", end.Prizes.Select(p => p.ToString(CultureInfo.InvariantCulture))));
        output.WriteLine("My prize: " + session.MyPrize(myId).ToString(CultureInfo.InvariantCulture));
        output.WriteLine("Coin posts: " + coinPosts.ToString(CultureInfo.InvariantCulture));
        if (options.DataDir is { } dir && session.Record() is { } record)
        {
            var path = Path.Combine(Directory.CreateDirectory(dir).FullName, "match-" + record.MatchId + ".json");
            File.WriteAllText(path, record.ToJson());
            output.WriteLine("Record: " + path);
        }
        return 0;
    }
}

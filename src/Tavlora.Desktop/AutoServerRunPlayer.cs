using System.Globalization;
using Tavlora.Game.Match;
using Tavlora.Game.Multiplayer;

namespace Tavlora.Desktop;

/// <summary>
/// The automatic client's view of a server-run match, played through the real match scene: the seat is
/// played by <see cref="AutoSeatPlayer"/> with the taps a person makes (which the scene turns into
/// intents), and this reports what the player sees. Once the result card shows the server's settlement
/// it prints the places and prizes there, presses "Save record" (printing where the record went) and
/// leaves by the card's exit; a player told to leave prints when it left.
/// </summary>
internal sealed class AutoServerRunPlayer(TextWriter output)
{
    private bool startPrinted;
    private int resumesPrinted;
    private bool finishPrinted;
    private bool leftPrinted;
    private int jumpsPrinted;
    private bool openedBoardDue;

    /// <summary>One step: null while the match goes on (or its exit waits for answers), else the exit code.</summary>
    public int? Step(ServerMatchSession? session, GameSceneObjects? scene, string myId, int coinPosts, bool answered)
    {
        if (session is null)
            return null;
        if (session.Fault is { } fault)
        {
            output.WriteLine("Failed: " + fault);
            return 1;
        }
        if (scene?.Gui.ServerView?.Source is { Faults: [var first, ..] })
        {
            output.WriteLine("Failed: the scene could not follow the server: " + first);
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
        if (scene is null || scene.Gui.IsDestroyed)
            return finishPrinted || leftPrinted ? Done(coinPosts, answered) : null;
        var gui = scene.Gui;
        if (gui.ServerView is { } view && view.Jumps > jumpsPrinted)
        {
            // The match taken up again opened where it stands: who the seats are, as the player sees them.
            jumpsPrinted = view.Jumps;
            openedBoardDue = true;
            output.WriteLine("Opened: " + string.Join(",", gui.playerObjects.Select(p => p.name)));
        }
        if (openedBoardDue && gui.ServerView is { Waiting: 0 } && gui.Match?.State is { } board && session.State is { } server)
        {
            openedBoardDue = false;
            if (board.Hash() != server.Hash())
            {
                output.WriteLine("Failed: the board opened at " + board + ", the server holds " + server);
                return 1;
            }
            output.WriteLine("Opened board: the server's");
        }
        if (session.Left && !finishPrinted)
        {
            if (!leftPrinted)
            {
                leftPrinted = true;
                output.WriteLine("Left: after turn " + gui.TurnsStarted.ToString(CultureInfo.InvariantCulture));
            }
            return Done(coinPosts, answered);
        }
        if (gui.ServerEnd is not { } end || !gui.FinishWindowActive)
            return null;
        if (!finishPrinted)
        {
            finishPrinted = true;
            return Finish(session, scene, end, myId, coinPosts);
        }
        return Done(coinPosts, answered);
    }

    private int? Finish(ServerMatchSession session, GameSceneObjects scene, MatchEndInfo end, string myId, int coinPosts)
    {
        var gui = scene.Gui;
        // What the card shows is the server's; the scene's own board must have come to the same places.
        var shown = Enumerable.Range(0, end.Places.Count).Select(r => scene.Result.Row(r).Name).ToList();
        var named = end.Places.Select(id => gui.playerObjects.First(p => p.id == id).name).ToList();
        if (!shown.SequenceEqual(named))
        {
            output.WriteLine("Failed: the result card shows " + string.Join(",", shown) + ", the server placed " + string.Join(",", named));
            return 1;
        }
        var ruled = gui.playersFinished.Select(p => p.id).Take(end.Places.Count).ToList();
        if (!ruled.SequenceEqual(end.Places))
        {
            output.WriteLine("Failed: the board placed " + string.Join(" ", ruled) + ", the server " + string.Join(" ", end.Places));
            return 1;
        }
        output.WriteLine("Places: " + string.Join(" ", end.Places));
        output.WriteLine("Prizes: " + string.Join(" ", end.Prizes.Select(p => p.ToString(CultureInfo.InvariantCulture))));
        // The card's prize figures (first and second place), as numbers: the card groups thousands with spaces.
        output.WriteLine("Card prizes: " + string.Join(" ", scene.Result.prizeText.Select(t => new string([.. t.Value.Where(char.IsAsciiDigit)]))));
        output.WriteLine("My prize: " + session.MyPrize(myId).ToString(CultureInfo.InvariantCulture));
        if (scene.Result.SaveRecordButton?.GetComponent<Tavlora.Engine.UI.Button>() is { Interactable: true } save && save.GameObject.ActiveInHierarchy)
        {
            save.Click();
            output.WriteLine(gui.SavedRecordPath is { } path ? "Record: " + path : "Failed: " + gui.RecordNote);
            if (gui.SavedRecordPath is null)
                return 1;
        }
        else
        {
            output.WriteLine("Failed: the result card offers no record to save");
            return 1;
        }
        // Out by the card's exit, as a person leaves it (a balance read, no post).
        scene.ExitButton.Click();
        return null;
    }

    private int? Done(int coinPosts, bool answered)
    {
        if (!answered)
            return null;
        output.WriteLine("Coin posts: " + coinPosts.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}

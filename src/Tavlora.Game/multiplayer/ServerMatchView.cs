using Tavlora.Contracts.Match;
using Tavlora.Engine.Scene;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;
using Tavlora.Rules;

namespace Tavlora.Game.Multiplayer;

/// <summary>
/// The game scene's side of a server-run match: it attaches a <see cref="ServerMatchSource"/> to the
/// board, fed by the device's <see cref="ServerMatchSession"/>, and hands the board the server's events
/// one at a time, each once the board has shown the one before (a walk landed, a dice settled), so the
/// player sees every roll and move the server made in its order. Events that came before the scene was
/// up are shown first. The server's end (places and prizes) and an abort go to the match controller.
/// </summary>
public sealed class ServerMatchView : Behaviour
{
    /// <summary>Seconds an event waits for the board to come to rest before it is shown all the same.</summary>
    public const float MostWaitSeconds = 4f;

    private readonly Queue<MatchEventEntry> waiting = new();
    private ServerMatchSession? session;
    private LudoGameController? board;
    private GameGUIController? gui;
    private double? waitingSince;
    // How many of the session's events this view has taken (queued or skipped), so that after the device
    // came back into the match it takes exactly those it missed.
    private int taken;
    // The match to show at once, where it stood when the device came back (or fell far behind), with the
    // countdown the server said was left; the events after it are shown as they come.
    private (MatchState State, int CountdownMs)? jumpTo;

    /// <summary>More missed events than this, and the view shows the match where it stands rather than walk each one.</summary>
    public const int MostEventsToCatchUp = 2;

    /// <summary>Times this view set the board straight to the server's state.</summary>
    public int Jumps { get; private set; }

    /// <summary>The source the board follows; null before <see cref="Attach"/>.</summary>
    public ServerMatchSource? Source { get; private set; }

    /// <summary>Server events not shown yet.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Attaches the board to the session's match: what the server sent so far is queued to be shown.</summary>
    public void Attach(ServerMatchSession match, LudoGameController matchBoard, GameGUIController controller)
    {
        session = match ?? throw new ArgumentNullException(nameof(match));
        board = matchBoard ?? throw new ArgumentNullException(nameof(matchBoard));
        gui = controller ?? throw new ArgumentNullException(nameof(controller));
        Source = new ServerMatchSource(board, session);
        if (session.TakenUp && session.State is { } now)
            // Opened on a match taken up again: shown where it stands, not walked from its start.
            jumpTo = (now, session.CountdownMsAtResume);
        else
        {
            foreach (var e in session.Events.Where(e => e.Code != MatchWire.StartGame))
                waiting.Enqueue(e);
        }
        taken = session.Events.Count;
        if (session.Aborted is not null && !waiting.Any(e => e.Code == MatchWire.MatchAborted))
            waiting.Enqueue(new MatchEventEntry(MatchWire.MatchAborted, session.Aborted));
        session.Applied += OnApplied;
        session.Resumed += OnResumed;
    }

    protected override void OnDestroy()
    {
        if (session is not null)
        {
            session.Applied -= OnApplied;
            session.Resumed -= OnResumed;
        }
        if (board is { IsDestroyed: false } b && ReferenceEquals(b.Runner, Source))
            b.Runner = null;
    }

    private void OnApplied(int code, string? payload, IReadOnlyList<MatchEvent> events)
    {
        taken++;
        if (code != MatchWire.StartGame)
            waiting.Enqueue(new MatchEventEntry(code, payload));
    }

    // Back in the match after a drop: the whole match holds every event so far; those after the last one
    // this view took happened while the device was away.
    // A few are walked as they came; more are skipped, and the board set to the match as it stands.
    private void OnResumed()
    {
        var events = session!.Events;
        var missed = Math.Max(0, events.Count - taken);
        if (missed + waiting.Count > MostEventsToCatchUp && session.State is { } now)
        {
            waiting.Clear();
            jumpTo = (now, session.CountdownMsAtResume);
        }
        else
        {
            for (var i = taken; i < events.Count; i++)
            {
                if (events[i].Code != MatchWire.StartGame)
                    waiting.Enqueue(events[i]);
            }
        }
        taken = events.Count;
    }

    protected override void Update() => Pump();

    /// <summary>Shows the events that wait, as far as the board lets (tests call it too).</summary>
    public void Pump()
    {
        if (board is not { IsDestroyed: false } b || gui is not { IsDestroyed: false } g || Source is null)
            return;
        if (jumpTo is { } jump && g.AllPlayersReady && !g.LeftMatch)
        {
            jumpTo = null;
            waitingSince = null;
            Jumps++;
            g.ShowMatchNow(jump.State, jump.CountdownMs);
        }
        // The scene shows the first turn once it is set up; the server's events follow from there.
        while (waiting.Count > 0 && g.AllPlayersReady && !g.LeftMatch)
        {
            if (!b.AtRest)
            {
                waitingSince ??= Runtime.Time;
                if (Runtime.Time - waitingSince.Value < MostWaitSeconds)
                    return;
            }
            waitingSince = null;
            Show(waiting.Dequeue(), g);
        }
    }

    private void Show(MatchEventEntry e, GameGUIController g)
    {
        switch (e.Code)
        {
            case MatchWire.MatchEnd:
                if (MatchWire.ReadEnd(e.Payload) is { } end)
                    g.ShowServerSettlement(new MatchEndInfo(end.Places, end.Prizes, end.ServerSeed));
                return;
            case MatchWire.MatchAborted:
                g.ShowServerAbort(e.Payload ?? "");
                return;
        }
        Source!.OnMatchEvent(e.Code, e.Payload);
        // A tumble for a roll the server did not make (the turn went on by a time-out or a leave) comes to rest.
        if (g.myIndex < g.playerObjects.Count && g.playerObjects[g.myIndex].dice is { TumblingForRunner: true } tumbling
            && !(board!.State is { Phase: MatchPhase.AwaitingRoll } due && due.CurrentSeat == g.myIndex))
            tumbling.StopTumbling();
        // The local seat rolls again (a six, a capture, a pawn home): the same turn, so its dice is handed back here.
        if (e.Code == MatchWire.Turn && board!.State is { Phase: MatchPhase.AwaitingRoll } state && state.CurrentSeat == g.myIndex
            && g.myIndex < g.playerObjects.Count && g.playerObjects[g.myIndex].dice is { WaitingForTap: false })
            g.SetMyTurn();
        if (e.Code == MatchWire.AutoPlay && MatchWire.ReadNumbers(e.Payload, 4) is { } auto && auto[0] == session!.MySeat)
            g.ShowServerTimeOut(auto[1]);
    }
}

namespace Tavlora.Server.Realtime;

/// <summary>The room events that start a match: the game's start of a public match, with or without bots, and of a private one.</summary>
internal static class MatchStart
{
    public const int BeginPrivateGame = 171;
    public const int StartWithBots = 173;
    public const int StartGame = 174;

    public static bool IsStart(int code) => code is StartGame or StartWithBots or BeginPrivateGame;
}

/// <summary>
/// A full public room starts its match, whatever its master client does: a room that a search can
/// find (it lists the match key "m") and that is full but whose match has not started within
/// <see cref="ServerOptions.RoomStartTimeout"/> is closed, and its players are told why and put back
/// outside any room, free to search again; for a while searches then skip the rooms of that master's
/// account. Otherwise one master that never starts would hold the players of every room it filled
/// until their own patience ran out.
/// </summary>
public sealed partial class RoomGrain
{
    private const string MatchKeyProperty = "m";
    private IGrainTimer? startDeadline;

    // A server-run room has started once its match takes no more players; any other once a start event was relayed.
    private bool AwaitsStart => created && (match is null ? relay is { MatchStarted: false } : match.TakesPlayers) && members.Count >= maxPlayers && lobbyKeys.Contains(MatchKeyProperty);

    // After every change of the room: the deadline runs while the room is full and has not started.
    private void WatchStart()
    {
        if (AwaitsStart)
        {
            startDeadline ??= this.RegisterGrainTimer(StartDeadlinePassed, ServiceProvider.GetRequiredService<ServerOptions>().RoomStartTimeout, Timeout.InfiniteTimeSpan);
        }
        else if (startDeadline is not null)
        {
            startDeadline.Dispose();
            startDeadline = null;
        }
    }

    private async Task StartDeadlinePassed()
    {
        startDeadline?.Dispose();
        startDeadline = null;
        if (!AwaitsStart)
        {
            return;
        }
        var timeout = ServiceProvider.GetRequiredService<ServerOptions>().RoomStartTimeout;
        var stalled = members.Find(m => m.Actor == master)?.UserId;
        // Before the players hear of it: their next searches must already skip that master's rooms.
        if (stalled is not null)
        {
            try
            {
                await Lobby().MasterStalled(stalled);
            }
            catch (Exception ex) when (ex is OrleansException or TimeoutException)
            {
                // The players go out all the same; only the penalty is lost.
                logger.LogWarning(ex, "Room {Room} could not tell the lobby of its stalled master", name);
            }
        }
        if (!AwaitsStart)
        {
            // Its match started at the last moment (events reach the relay without the grain).
            return;
        }
        logger.LogWarning("Room {Room} was full for {Timeout} without its match starting; closed, its {Players} players search again", name, timeout, members.Count);
        relay!.Dismiss(RealtimeJson.Write(new ErrorNotice(RoomErrorCodes.MatchNotStarted,
            "The room was full but its match did not start within " + timeout.TotalSeconds + " s; the room is closed, search again.")));
        members.Clear();
        match?.RoomClosed();
        match = null;
        await Forget();
    }
}

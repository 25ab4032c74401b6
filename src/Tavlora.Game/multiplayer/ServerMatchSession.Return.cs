using Tavlora.Contracts.Match;

namespace Tavlora.Game.Multiplayer;

// Coming back into a running match: after a drop, a crash or a restart of the game.
public sealed partial class ServerMatchSession
{
    /// <summary>The chat of the last seconds before this device came back (shown as the bubbles they were).</summary>
    public IReadOnlyList<MatchChatLine> RecentChat { get; private set; } = [];

    /// <summary>What the countdown of the seat to play had left when the whole match arrived; 0 when none ran.</summary>
    public int CountdownMsAtResume { get; private set; }

    /// <summary>How many times this device came back into a match and took it up whole.</summary>
    public int Resumes { get; private set; }

    /// <summary>The match now followed was taken up whole (not followed from its start here): a scene opened on it shows it where it stands.</summary>
    public bool TakenUp { get; private set; }

    /// <summary>Asked to come back and not yet answered.</summary>
    public bool Returning => returning;

    /// <summary>Why the last return was refused (there was no match to come back to); null otherwise.</summary>
    public string? ReturnRefused { get; private set; }

    /// <summary>The whole match arrived and was rebuilt: the view opens it where it stands; the live events follow.</summary>
    public event Action? Resumed;

    /// <summary>
    /// Asks to come back into the running match this account holds a seat in (in <paramref name="roomName"/>, or
    /// wherever the server finds it); false when the room service cannot ask now.
    /// </summary>
    public bool Return(string? roomName = null)
    {
        ReturnRefused = null;
        returning = true;
        if (room.RejoinMatch(roomName))
            return true;
        returning = false;
        return false;
    }

    /// <summary>Why a running match ended for this device when its room put it out.</summary>
    public const string RoomGone = "This device is no longer in the match's room.";

    private void OnJoinRoomFailed(int code, string message)
    {
        if (!returning)
            return;
        returning = false;
        ReturnRefused = message;
        // A match this device was following is over for it: the server holds no seat of it any more.
        if (Follower is not null && !Over)
            Aborted = message;
    }

    // The whole match as it stands: rebuilt through the rules from the server's events, then checked against its state.
    private void Resume(string? payload)
    {
        if (MatchResume.FromJson(payload) is not { } resume)
        {
            Fault = "The whole match \"" + payload + "\" cannot be read";
            return;
        }
        returning = false;
        log.Clear();
        End = null;
        Aborted = null;
        Left = false;
        intentOut = false;
        Follower = ServerMatchFollower.Rebuild(resume, out var fault);
        if (fault is not null)
        {
            Fault = fault;
            return;
        }
        log.AddRange(resume.Events);
        MySeat = Follower is null ? -1 : resume.Seat;
        TurnsStarted = resume.Events.Count(e => e.Code == MatchWire.Turn);
        CountdownMsAtResume = resume.CountdownMs;
        RecentChat = resume.Chat;
        TakenUp = Follower is not null;
        Resumes++;
        Resumed?.Invoke();
    }
}

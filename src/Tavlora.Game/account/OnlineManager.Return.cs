using System.Collections;
using Tavlora.Contracts.Match;
using Tavlora.Engine.Core;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// Back into a running server-run match: after sign-in and on every new connection the server is asked
/// whether the player holds a seat in one (the menu then offers "Return to your match" with the time the
/// seat is kept), and what it has kept to tell the player (a match a server fault stopped). A connection
/// that drops mid-match is tried again at once, and the match taken up silently where it stands.
/// </summary>
public sealed partial class OnlineManager
{
    /// <summary>Tries of the connection's own retry into a running match before the player is sent to sign in again.</summary>
    public const int MatchReconnectTries = 6;

    /// <summary>Seconds (on the wall clock) before the first retry; each next one waits one step longer.</summary>
    public const float MatchReconnectStep = 1f;

    private double runningMatchAt;
    private (ServiceConnectSettings Settings, ServiceAuthValues Auth)? lastRoomConnect;
    private bool retryingIntoMatch;
    private bool askOut;

    /// <summary>The running match the server says the player can come back to; null when none (or once taken).</summary>
    public RunningMatchInfo? RunningMatch { get; private set; }

    /// <summary>Notices the server kept for the player, not yet shown, oldest first.</summary>
    public List<string> PendingNotices { get; } = [];

    /// <summary>The server has answered the last ask for a running match (or the ask failed).</summary>
    public bool RunningMatchAnswered { get; private set; }

    /// <summary>The offer or the notices changed.</summary>
    public event Action? ReturnOfferChanged;

    /// <summary>The connection dropped mid-match and is being tried again: nothing else should act on the loss.</summary>
    public bool RetryingIntoMatch => retryingIntoMatch;

    /// <summary>What the seat of <see cref="RunningMatch"/> is still kept for, counted down since the server answered.</summary>
    public long RunningMatchMsLeft => RunningMatch is { } m ? Math.Max(0, m.MsLeft - (long)((Runtime.Time - runningMatchAt) * 1000)) : 0;

    /// <summary>Asks the server for a running match to come back to and for the notices of the next screen.</summary>
    public void CheckForRunningMatch()
    {
        if (GameServices.Current.Backend is not IMatchReturn source || backendPlayerId is null)
        {
            RunningMatchAnswered = true;
            return;
        }
        if (askOut)
            return;
        askOut = true;
        RunningMatchAnswered = false;
        source.GetCurrentMatch(StaticStrings.RoomServiceAppID.Trim(), RoomGameVersion, answer =>
        {
            askOut = false;
            if (GameObject.IsDestroyed)
                return;
            // A device already back in that match has nothing to be offered.
            RunningMatch = ServerMatch is { Started: true, Over: false } session && session.Follower!.Start.MatchId == answer.Match?.MatchId ? null : answer.Match;
            runningMatchAt = Runtime.Time;
            PendingNotices.AddRange(answer.Notices);
            RunningMatchAnswered = true;
            ReturnOfferChanged?.Invoke();
        }, error =>
        {
            askOut = false;
            RunningMatchAnswered = true;
            GameLog.Log("The running match could not be asked for: " + error.Message);
        });
    }

    /// <summary>Takes the offer: back into the match, which the server sends whole; false when it cannot be asked now.</summary>
    public bool ReturnToMatch()
    {
        if (RunningMatch is not { } match || ServerMatch is not { } session || !session.Return(match.Room))
            return false;
        RunningMatch = null;
        ReturnOfferChanged?.Invoke();
        return true;
    }

    /// <summary>Sets what the server would have answered (the screenshot views, which have no server).</summary>
    internal void Offer(RunningMatchInfo? match, IEnumerable<string> notices)
    {
        RunningMatch = match;
        runningMatchAt = Runtime.Time;
        PendingNotices.AddRange(notices);
        RunningMatchAnswered = true;
        ReturnOfferChanged?.Invoke();
    }

    /// <summary>The notices were shown: they are not shown again.</summary>
    public void NoticesShown()
    {
        PendingNotices.Clear();
        ReturnOfferChanged?.Invoke();
    }

    // The whole match came (the offer taken, or the connection's retry): a scene still open follows on by
    // itself (its view takes the events it missed); otherwise the match scene opens as at a start and shows
    // the match so far, then the live events.
    private void OnServerMatchResumed()
    {
        if (ServerMatch is not { MySeat: >= 0, Follower.Start: var start } session || Session.gameSceneStarted || seatsBeingNamed)
            return;
        CancelPendingBotStart();
        StopBotRoutines();
        PrepareServerRunMatch(start, Session, Match.MatchSetup.Current);
        NameSeats(start, session.MySeat, () =>
        {
            if (!Session.gameSceneStarted && ServerMatch is { Started: true, Over: false })
                LoadGameScene();
        });
    }

    private bool seatsBeingNamed;

    /// <summary>
    /// Fills the opponents' names and pictures as the matching screen does (which did not run for a match
    /// taken up again): each person's record from the backend by id, each bot the name every device of the
    /// match gives it; then <paramref name="then"/>, also when a record cannot be had (the seat keeps its id).
    /// </summary>
    private void NameSeats(Contracts.Match.MatchStartInfo start, int mySeat, Action then)
    {
        var others = Enumerable.Range(0, start.Seats.Count).Where(seat => seat != mySeat).ToList();
        // Names this device already holds (its scene closed by a drop, not a restart) are kept.
        var known = Session.opponentsIDs.Select((id, slot) => (id, slot)).Where(k => k.id.Length > 0 && !string.IsNullOrEmpty(Session.opponentsNames[k.slot]))
            .GroupBy(k => k.id, StringComparer.Ordinal).ToDictionary(g => g.Key, g => (Session.opponentsNames[g.First().slot], Session.opponentsAvatars[g.First().slot]), StringComparer.Ordinal);
        var asked = 1;
        seatsBeingNamed = true;
        void Answered()
        {
            if (--asked > 0)
                return;
            seatsBeingNamed = false;
            then();
        }
        for (var slot = 0; slot < others.Count && slot < Session.opponentsIDs.Count; slot++)
        {
            var (seat, at) = (others[slot], slot);
            var id = start.Seats[seat];
            Session.opponentsIDs[at] = id;
            Session.opponentsAvatars[at] = null;
            if (known.TryGetValue(id, out var held))
            {
                (Session.opponentsNames[at], Session.opponentsAvatars[at]) = held;
                continue;
            }
            if (Multiplayer.ServerMatchFollower.IsBot(id) || GameServices.Current.Backend is not { } backend)
            {
                Session.opponentsNames[at] = Multiplayer.ServerMatchFollower.IsBot(id) ? Match.GameGUIController.BotName(start.MatchId, seat) : "";
                continue;
            }
            Session.opponentsNames[at] = "";
            asked++;
            backend.GetUserData(id, data =>
            {
                if (string.Equals(Session.opponentsIDs[at], id, StringComparison.Ordinal))
                {
                    Session.opponentsNames[at] = data.TryGetValue(MyPlayerData.PlayerName, out var name) ? name.Value : UnnamedOpponent;
                    Session.opponentsAvatars[at] = Menu.PlayerPicture.ChosenAvatar(data);
                }
                Answered();
            }, error =>
            {
                GameLog.Log("An opponent's record could not be had: " + error.Message);
                Answered();
            });
        }
        Answered();
    }

    // A drop while this device plays a running server-run match: the connection is tried again and the
    // match taken up where it stands; only when that fails does the player go to sign in again.
    private bool RetryIntoMatch()
    {
        if (retryingIntoMatch)
            return true;
        if (lastRoomConnect is null || ServerMatch is not { Started: true, Over: false, Left: false } || boundRoom is null)
            return false;
        retryingIntoMatch = true;
        StartCoroutine(RetryIntoMatchRoutine(boundRoom));
        return true;
    }

    private IEnumerator RetryIntoMatchRoutine(IRoomService room)
    {
        for (var attempt = 0; attempt < MatchReconnectTries; attempt++)
        {
            // On the wall clock: the network's time, whatever speed the game runs at.
            var until = Runtime.WallClock.UtcNow.AddSeconds(MatchReconnectStep * (attempt + 1));
            while (Runtime.WallClock.UtcNow < until)
                yield return null;
            if (room.State == RoomClientState.Disconnected)
                room.Connect(lastRoomConnect!.Value.Settings, lastRoomConnect.Value.Auth);
            while (room.State == RoomClientState.Connecting)
                yield return null;
            if (room.State is not (RoomClientState.ConnectedToMaster or RoomClientState.JoiningLobby or RoomClientState.InLobby))
                continue;
            GameLog.Log("Room service back; returning to the match");
            while (room.State == RoomClientState.JoiningLobby)
                yield return null;
            if (ServerMatch is not { } session || !session.Return())
                continue;
            while (session.Returning)
                yield return null;
            retryingIntoMatch = false;
            if (session.ReturnRefused is { } refused)
            {
                // The match ended for this device (a server fault refunded it): what the server kept to tell comes now.
                GameLog.Log("The match could not be taken up again: " + refused);
                CheckForRunningMatch();
            }
            yield break;
        }
        retryingIntoMatch = false;
        GameLog.Log("The room service did not come back; signing in again");
        switchUser();
    }
}

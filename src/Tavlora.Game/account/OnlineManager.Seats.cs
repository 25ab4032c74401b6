using System.Collections;
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The seats of a room: filling them with the players who enter it and their records, bots after the
/// wait, the start of the match (the master client decides in a relayed room, the server in a server-run
/// one; every device loads the game scene), and the matching screen's seats and status.
/// </summary>
public sealed partial class OnlineManager
{
    // ---- filling the room ---------------------------------------------------------------------

    private void OnJoinedRoom()
    {
        searchRequestOut = false;
        if (leaveRoomOnArrival)
        {
            // The search was cancelled while its answer was on the way.
            leaveRoomOnArrival = false;
            Room?.LeaveRoom();
            return;
        }
        if (Room?.CurrentRoom is not { } room)
            return;
        // Back in a running match: no matching screen; the seats come with the server's whole match.
        if (ServerMatch is { Returning: true })
            return;
        var serverRun = InServerRunRoom;
        if (!serverRun && room.CustomProperties.TryGetValue("bt", out var bt) && bt is string values)
            extractBotMoves(values);
        Session.firstPlayerInGame = room.CustomProperties.TryGetValue("fp", out var fp) ? Convert.ToInt32(fp, CultureInfo.InvariantCulture) : 0;
        Session.currentPlayersCount = room.PlayerCount;
        setCancelButton(true);
        if (room.PlayerCount == 1)
        {
            Session.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (room.PlayerCount >= Session.requiredPlayers && !serverRun)
        {
            CloseRoom();
        }
        if (roomOwner)
            return;
        foreach (var player in room.Players.Where(p => !p.IsLocal))
        {
            var slot = GetFirstFreeSlot();
            Session.opponentsIDs[slot] = player.NickName;
            RequestOpponentData(player.NickName, slot, newcomer: false);
        }
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        CancelPendingBotStart();
        if (Room?.CurrentRoom is { } room && room.PlayerCount >= Session.requiredPlayers && !InServerRunRoom)
            CloseRoom();
        var slot = GetFirstFreeSlot();
        Session.opponentsIDs[slot] = player.NickName;
        RequestOpponentData(player.NickName, slot, newcomer: true);
    }

    private void RequestOpponentData(string id, int slot, bool newcomer)
    {
        if (GameServices.Current.Backend is not { } backend)
        {
            GameLog.Log("Get user data error: no game backend is configured");
            setCancelButton(true);
            return;
        }
        backend.GetUserData(
            id,
            data => OnOpponentData(data, slot, id, newcomer),
            error =>
            {
                GameLog.Log("Get user data error: " + error.Message);
                setCancelButton(true);
            });
    }

    /// <summary>An opponent's record arrived: its name and picture fill the seat chosen when it was asked for.</summary>
    public void OnOpponentData(IReadOnlyDictionary<string, UserDataRecord> data, int slot, string id, bool newcomer)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.TryGetValue(MyPlayerData.LoggedTypeKey, out var logged))
        {
            GameLog.Log("ERROR");
            return;
        }
        var fbAvatar = false;
        var avatarIndex = 0;
        void FromAvatarIndex()
        {
            var index = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "";
            if (string.Equals(index, "fb", StringComparison.Ordinal))
                fbAvatar = true;
            else
                _ = int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out avatarIndex);
        }
        if (string.Equals(logged.Value, "Facebook", StringComparison.Ordinal))
        {
            FromAvatarIndex();
        }
        else
        {
            if (!data.TryGetValue(MyPlayerData.PlayerName, out var name))
            {
                GameLog.Log("ERROR");
                return;
            }
            Session.opponentsNames[slot] = name.Value;
            if (newcomer)
                FromAvatarIndex();
            else
                fbAvatar = true;
        }
        getOpponentData(data, slot, fbAvatar, avatarIndex, id);
    }

    public void getOpponentData(IReadOnlyDictionary<string, UserDataRecord> data, int index, bool fbAvatar, int avatarIndex, string id)
    {
        ArgumentNullException.ThrowIfNull(data);
        Session.opponentsNames[index] = data.TryGetValue(MyPlayerData.PlayerName, out var name) ? name.Value : UnnamedOpponent;
        GameLog.Log("Avatar index: " + avatarIndex.ToString(CultureInfo.InvariantCulture));
        // The picture the player chose: a downloaded one, else one of the profile's avatars.
        var chosen = Menu.PlayerPicture.ChosenAvatar(data);
        if ((fbAvatar || chosen is null) && data.TryGetValue(MyPlayerData.PlayerAvatarUrlKey, out var url) && url.Value.Length > 0)
        {
            loadImageOpponent(url.Value, index, id);
            return;
        }
        Session.opponentsAvatars[index] = chosen;
        PlayerJoined(index, id);
    }

    /// <summary>
    /// Downloads an opponent's picture and decodes it (off the main thread, answered on it), then shows
    /// the seat; a picture that cannot be had leaves the face generated for the player.
    /// </summary>
    public void loadImageOpponent(string url, int index, string id) =>
        Menu.PlayerPicture.Download(Runtime, url, id, picture =>
        {
            // The seat may have emptied (or been taken by another player) while the picture came.
            if (index < Session.opponentsIDs.Count && string.Equals(Session.opponentsIDs[index], id, StringComparison.Ordinal))
                Session.opponentsAvatars[index] = picture;
            PlayerJoined(index, id);
        });

    /// <summary>Index of the first empty opponent seat, 0 when none is empty.</summary>
    public int GetFirstFreeSlot()
    {
        var ids = Session.opponentsIDs;
        for (var i = 0; i < ids.Count; i++)
        {
            if (string.IsNullOrEmpty(ids[i]))
                return i;
        }
        return 0;
    }

    /// <summary>
    /// The matching screen shows a filled seat, and the master client decides: wait for more players
    /// or start the match.
    /// </summary>
    public void PlayerJoined(int index, string id)
    {
        Session.currentPlayersCount++;
        SeatFilled?.Invoke(index, id);
        if (!Session.opponentsIDs.Contains(id) || Room?.IsMasterClient != true || InServerRunRoom)
            return;
        if (Session.currentPlayersCount < Session.requiredPlayers)
            WaitForNewPlayer();
        else
            StartGame();
    }

    /// <summary>Empties a seat of the matching screen.</summary>
    public void PlayerDisconnected(int index)
    {
        if (index < 0 || index >= Session.opponentsIDs.Count)
            return;
        Session.opponentsIDs[index] = "";
        Session.opponentsNames[index] = "";
        Session.opponentsAvatars[index] = null;
        Session.currentPlayersCount--;
        SeatEmptied?.Invoke(index);
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        Session.opponentDisconnected = true;
        Session.invitationID = "";
        if (!MatchingScreenShown)
            return;
        var seat = Session.opponentsIDs.IndexOf(player.NickName);
        if (seat >= 0)
            PlayerDisconnected(seat);
    }

    private void OnMasterClientSwitched(RoomPlayer master)
    {
        if (MatchingScreenShown && Session.type == MyGameType.Private)
        {
            Room?.LeaveRoom();
            JoinFailed?.Invoke("Room closed");
            return;
        }
        if (string.Equals(master.NickName, Room?.LocalPlayer?.NickName, StringComparison.Ordinal))
        {
            GameLog.Log("Im new master client");
            WaitForNewPlayer();
        }
    }

    // ---- waiting, bots and the start ----------------------------------------------------------

    /// <summary>
    /// On the master client of a public room: the room waits for players, and fills with bots if none
    /// arrives within <see cref="StaticStrings.WaitTimeUntilStartWithBots"/> seconds.
    /// </summary>
    public void WaitForNewPlayer()
    {
        if (Room?.IsMasterClient != true || Session.type == MyGameType.Private || Session.gameSceneStarted || InServerRunRoom)
            return;
        CancelPendingBotStart();
        SetStatusText("New Room Created! Waiting for Players!");
        setCancelButton(true);
        pendingBotStart = Invoke(StartGameWithBots, BotWaitSeconds);
    }

    /// <summary>
    /// Seconds until the bots come: the bot wait, after whatever is left of this device's search window
    /// (the room a search made takes other searchers first, as the window promises).
    /// </summary>
    public static float BotWaitSeconds =>
        StaticStrings.WaitTimeUntilStartWithBots + (Search.searchingStarted ? Math.Max(0, Search.timerRoomSearching) : 0);

    private void CancelPendingBotStart()
    {
        pendingBotStart?.Cancel();
        pendingBotStart = null;
    }

    /// <summary>On the master client of a public room that is not full: announces the bot fill and starts it.</summary>
    public void StartGameWithBots()
    {
        pendingBotStart = null;
        GameLog.Log("Came in Start with Bots");
        if (Room is not { IsMasterClient: true } room)
        {
            GameLog.Log("Not Master client");
            return;
        }
        if (room.CurrentRoom is { } current && current.PlayerCount < Session.requiredPlayers)
        {
            room.RaiseEvent((byte)EnumRoom.StartWithBots, null);
            LoadBots();
        }
    }

    /// <summary>Closes the room and adds the bots: after a pause on the master client, at once elsewhere.</summary>
    public void LoadBots()
    {
        CloseRoom();
        if (Room?.IsMasterClient == true)
            Invoke(AddBots, MasterBotFillDelay);
        else
            AddBots();
    }

    /// <summary>Starts a bot for every empty opponent seat the match needs.</summary>
    public void AddBots()
    {
        if (Room?.CurrentRoom is not { } room || room.PlayerCount >= Session.requiredPlayers)
            return;
        if (Room.IsMasterClient)
            Room.RaiseEvent((byte)EnumRoom.StartWithBots, null);
        for (var i = 0; i <= Session.requiredPlayers - 2 && i < Session.opponentsIDs.Count; i++)
        {
            // A repeated announcement may start a second routine for a seat; the first to finish fills it.
            if (string.IsNullOrEmpty(Session.opponentsIDs[i]))
                botRoutines.Add(StartCoroutine(AddBot(i)));
        }
    }

    /// <summary>Puts a bot into opponent seat <paramref name="i"/> after a short wait.</summary>
    public IEnumerator AddBot(int i)
    {
        yield return new WaitForSeconds(i + Runtime.Random.Range(0f, 0.9f));
        if (!string.IsNullOrEmpty(Session.opponentsIDs[i]))
            yield break;
        var id = BotId(i);
        Session.opponentsIDs[i] = id;
        Session.opponentsNames[i] = "Guest" + Runtime.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
        GameLog.Log("Name: " + Session.opponentsNames[i]);
        PlayerJoined(i, id);
    }

    /// <summary>The id of the bot in opponent seat <paramref name="seat"/>: the same on every device.</summary>
    public static string BotId(int seat) => "_BOT" + seat.ToString(CultureInfo.InvariantCulture);

    private void StopBotRoutines()
    {
        foreach (var r in botRoutines)
            r.Stop();
        botRoutines.Clear();
    }

    /// <summary>
    /// The server started the match of the server-run room this device is in: the session takes the
    /// server's seats, mode, bid and turn time, and the match scene loads to show it. A device the server
    /// gave no seat (it could not cover the bid) stays where it is.
    /// </summary>
    private void OnServerMatchApplied(int code, string? payload, IReadOnlyList<Rules.MatchEvent> events)
    {
        if (code != Contracts.Match.MatchWire.StartGame || ServerMatch is not { MySeat: >= 0, Follower.Start: var start })
            return;
        CancelPendingBotStart();
        StopBotRoutines();
        PrepareServerRunMatch(start, Session, Match.MatchSetup.Current);
        LoadGameScene();
    }

    /// <summary>What the scene reads of a server-run match's start: its mode, seats, bid, prize table and turn time.</summary>
    public static void PrepareServerRunMatch(Contracts.Match.MatchStartInfo start, GameManager session, Match.MatchSetup setup)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(setup);
        session.mode = Enum.TryParse<MyGameMode>(start.Mode, out var mode) ? mode : MyGameMode.Classic;
        session.requiredPlayers = start.Seats.Count;
        session.payoutCoins = start.Bid;
        session.firstPlayerInGame = start.First;
        if (start.TurnSeconds > 0)
            session.playerTime = start.TurnSeconds;
        if (string.Equals(start.Kind, nameof(MyGameType.Private), StringComparison.Ordinal))
            session.type = MyGameType.Private;
        var table = Array.IndexOf([.. Enumerable.Range(0, Rules.Payout.TableCount).Select(Rules.Payout.Bid)], start.Bid);
        if (table >= 0)
            setup.prizeAmount = Rules.Payout.Prize(table, start.Seats.Count).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the room, cancels a pending bot fill and starts the match when the room is complete.</summary>
    public void StartGame()
    {
        if (InServerRunRoom)
        {
            // The server opens, closes and starts a server-run room; its master only asks.
            ServerMatch?.BeginPrivate();
            return;
        }
        CloseRoom();
        CancelPendingBotStart();
        startGameScene();
    }

    /// <summary>Loads the game scene here and sends the start event; a public room that is not complete keeps waiting.</summary>
    public void startGameScene()
    {
        if (InServerRunRoom)
        {
            // The scene of a server-run match loads on the server's start, which its master may ask for.
            ServerMatch?.BeginPrivate();
            return;
        }
        if (Session.currentPlayersCount >= Session.requiredPlayers || Session.type == MyGameType.Private)
        {
            LoadGameScene();
            Room?.RaiseEvent(Session.type == MyGameType.Private ? (byte)EnumRoom.BeginPrivateGame : (byte)EnumRoom.StartGame, null);
        }
        else if (Room?.IsMasterClient == true)
        {
            WaitForNewPlayer();
        }
    }

    private void CloseRoom()
    {
        Room?.SetRoomOpen(false);
        Room?.SetRoomVisible(false);
    }

    // ---- matching screen elements -------------------------------------------------------------

    private void SetStatusText(string text)
    {
        if (Runtime.FindWithTag("StatusText")?.GetComponent<Text>() is { } status)
            status.Value = text;
    }

    /// <summary>Makes the matching screen's cancel button usable (or not).</summary>
    public void setCancelButton(bool usable)
    {
        if (Runtime.FindWithTag("CancelBtnSimple")?.GetComponent<Button>() is { } cancel)
            cancel.Interactable = usable;
    }
}

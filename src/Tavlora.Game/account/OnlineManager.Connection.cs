using System.Collections;
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The end of every sign-in: the room-service token, the connection with it, the player's own record,
/// then the menu once the room service is in its lobby. Also the way back to "LoginSplash" when the
/// room service drops the device.
/// </summary>
public sealed partial class OnlineManager
{
    public const string LoginSceneName = "LoginSplash";
    public const string MenuSceneName = "MenuScene";

    /// <summary>Game version the room service matches players by.</summary>
    public const string RoomGameVersion = "1";

    /// <summary>Seconds between the checks for the lobby before the menu loads.</summary>
    public const float MenuWaitStep = 0.1f;

    private bool completingSignIn;
    private bool menuLoaded;
    private (ServiceConnectSettings Settings, ServiceAuthValues Auth)? connectAfterClose;

    /// <summary>A sign-in has reached the menu in this manager's life.</summary>
    public bool SignedIn => menuLoaded;

    /// <summary>Asks the backend for a room-service token; the answer connects the room service.</summary>
    public void GetRoomServiceToken()
    {
        // Two ways of one sign-in may both end here; the first completes it.
        if (completingSignIn)
            return;
        if (Backend is not { } backend)
        {
            SignInFailed("Room token error: no game backend is configured");
            return;
        }
        completingSignIn = true;
        SetSplashStatus("Connecting to the game servers…");
        backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID.Trim(), OnRoomServiceToken, error =>
        {
            completingSignIn = false;
            OnBackendError(error);
            // Without a token the sign-in cannot end; waiting on the splash would be waiting forever.
            ShowConnectionLost();
        });
    }

    /// <summary>Connects the room service as the signed-in player, then reads the player's record.</summary>
    public void OnRoomServiceToken(string token)
    {
        var id = backendPlayerId ?? "";
        authToken = token;
        if (GameServices.Current.Room is { } room)
        {
            var auth = new ServiceAuthValues(id).AddParameter("username", id).AddParameter("Token", token);
            var settings = new ServiceConnectSettings(GameServices.Current.ServerAddress ?? "", StaticStrings.RoomServiceAppID, RoomGameVersion);
            lastRoomConnect = (settings, auth);
            // A connection that is already up stays; the values apply to the next one. A signed-out
            // player's connection still closing is waited for.
            var notice = LoginSplashNotice.Current;
            if (notice.RoomConnectionClosing && room.State == RoomClientState.Disconnected)
                notice.RoomConnectionClosing = false;
            if (notice.RoomConnectionClosing)
                connectAfterClose = (settings, auth);
            else
                room.Connect(settings, auth);
            room.NickName = id;
            if (room.InLobby)
                OnJoinedLobby();
            else if (room.State == RoomClientState.ConnectedToMaster)
                OnConnectedToMaster();
        }
        getPlayerDataRequest();
        // The chat service takes the same token: presence starts with the sign-in.
        connectToChat();
    }

    /// <summary>Reads the signed-in player's record into the session, then waits for the lobby and loads the menu.</summary>
    public void getPlayerDataRequest()
    {
        GameLog.Log("Get player data request!!");
        if (Backend is not { } backend || backendPlayerId is null)
        {
            GameLog.Log("Data updated error no player is signed in");
            return;
        }
        SetSplashStatus("Loading your profile…");
        StartCoroutine(ReadOwnRecordAfterWrites(backend, backendPlayerId));
    }

    // The sign-in's own writes travel as separate requests: a read sent before they are answered (or
    // before the first-login check has sent its own) could overtake them and find a player without a name.
    private IEnumerator ReadOwnRecordAfterWrites(Platform.IGameBackend backend, string playerId)
    {
        while (MyPlayerData.PendingWrites > 0 || firstLoginChecks > 0)
            yield return null;
        backend.GetUserData(
            playerId,
            data =>
            {
                var session = GameManager.Instance;
                session.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>(data, StringComparer.Ordinal), true);
                if (session.myPlayerData.GetAvatarIndex() != "fb")
                    session.avatarMy = AvatarPicture(session.myPlayerData.GetAvatarIndex());
                session.avatarMy ??= session.facebookAvatar;
                StartCoroutine(WaitForLobbyThenMenu());
            },
            error => GameLog.Log("Data updated error " + error.Message));
    }

    /// <summary>The game's avatar picture for a record's "AvatarIndex" (the first one for an unreadable entry).</summary>
    public static Sprite AvatarPicture(string index) =>
        MatchArt.Avatar(int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0);

    private IEnumerator WaitForLobbyThenMenu()
    {
        SetSplashStatus("Joining the lobby…");
        while (!(isInMaster && isInLobby))
            yield return new WaitForSeconds(MenuWaitStep);
        completingSignIn = false;
        menuLoaded = true;
        GameManager.Instance.logged = true;
        if (Runtime.HasScene(MenuSceneName))
            Runtime.LoadScene(MenuSceneName);
        else
            GameLog.Log("Scene is not registered: " + MenuSceneName);
        // A match left running (a crash, a closed game) is offered again on the menu.
        CheckForRunningMatch();
    }

    // ---- room-service notices -----------------------------------------------------------------

    // The lobby and master notices are bound with the room side (OnlineManager.Rooms.cs); this side
    // only follows the connection's loss.
    private void BindConnection(IRoomService? room)
    {
        if (room is not null)
            room.Disconnected += OnRoomDisconnected;
    }

    private void UnbindConnection(IRoomService? room)
    {
        if (room is not null)
            room.Disconnected -= OnRoomDisconnected;
    }

    private void OnRoomDisconnected(ServiceDisconnectCause cause)
    {
        // The room side clears the lobby flags and logs the cause; this side decides where the player goes.
        var notice = LoginSplashNotice.Current;
        if (notice.RoomConnectionClosing)
        {
            // The end of the signed-out player's connection, not of this one.
            notice.RoomConnectionClosing = false;
            if (connectAfterClose is { } pending)
            {
                connectAfterClose = null;
                boundRoom?.Connect(pending.Settings, pending.Auth);
            }
            return;
        }
        if (completingSignIn && !menuLoaded)
        {
            // Dropped before the menu: the sign-in failed (and trying again would only loop).
            completingSignIn = false;
            StopAllCoroutines();
            ShowConnectionLost();
            return;
        }
        // Mid-match the connection is tried again and the match taken up where it stands.
        if (RetryIntoMatch())
            return;
        switchUser();
    }

    // ---- leaving the session ------------------------------------------------------------------

    /// <summary>
    /// Back to "LoginSplash" after the room service dropped the device: a match in progress ends here as
    /// leaving does (every coin change was applied by the server when it happened), and the stored sign-in stays so the player
    /// is signed in again.
    /// </summary>
    public void switchUser()
    {
        if (Runtime.FindObjectOfType<GameGUIController>() is { LeftMatch: false } match)
            match.LeaveGame(true);
        LoginSplashNotice.Current.ConnectionWasLost = true;
        LeaveSession(Runtime);
        if (Runtime.HasScene(LoginSceneName))
            Runtime.LoadScene(LoginSceneName);
        else
            GameLog.Log("Scene is not registered: " + LoginSceneName);
    }

    /// <summary>What both ways out share: the manager and the connection-lost controller go, the session is reset.</summary>
    internal static void LeaveSession(Engine.Hosting.GameRuntime runtime)
    {
        var session = GameManager.Instance;
        session.onlineManager?.destroy();
        session.connectionLost?.GetComponent<ConnectionLostController>()?.destroy();
        session.connectionLost = null;
        session.avatarMy = null;
        session.logged = false;
        session.resetAllData();
        GameLog.Log("Session left on " + runtime.Context.Name);
    }

    /// <summary>Destroys the manager's object at once; waiting routines never act on their answers.</summary>
    public void destroy()
    {
        if (!GameObject.IsDestroyed)
            GameObject.Destroy();
    }
}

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
/// The room side: the lobby, the public search and private rooms, and the room service's notices (the
/// seats and the start are in OnlineManager.Seats).
/// </summary>
public sealed partial class OnlineManager
{
    /// <summary>Seconds between two looks at the lobby while a join or creation waits for it.</summary>
    public const float LobbyPollSeconds = 0.05f;

    /// <summary>
    /// Pause before the next random join after one failed during the search window: a real server
    /// answers a failed join at once, so asking again at once would be a busy loop of requests.
    /// </summary>
    public const float RandomJoinRetrySeconds = 0.2f;

    /// <summary>Seconds a private room's creation waits.</summary>
    public const float PrivateRoomDelay = 2f;

    /// <summary>Seconds the master client waits after announcing the bot fill before it adds the bots.</summary>
    public const float MasterBotFillDelay = 3f;

    /// <summary>The name shown for an opponent whose record holds no name.</summary>
    public const string UnnamedOpponent = "Guest857643";

    /// <summary>The room service reported a connection to its master server.</summary>
    public bool isInMaster;

    /// <summary>The device is in the room service's lobby.</summary>
    public bool isInLobby;

    /// <summary>Where the room service is reached; set by the composition root.</summary>
    public ServiceConnectSettings? roomConnectSettings;

    /// <summary>
    /// Rooms this device makes and searches are server-run ("sm":1): the server seats, starts, rolls and
    /// settles, and this device only sends intents (<see cref="ServerMatch"/>). Off: the relayed peer flow.
    /// </summary>
    public bool serverRunMatches = true;

    /// <summary>This device's side of a server-run match; null until the room service is bound.</summary>
    public ServerMatchSession? ServerMatch { get; private set; }

    /// <summary>The room this device is in is server-run: the master client has no duties in it.</summary>
    private bool InServerRunRoom => ServerMatchSession.IsServerRun(Room?.CurrentRoom);

    private ScheduledCall? pendingBotStart;
    private IRoomService? noticesOf;
    private readonly List<Routine> botRoutines = [];

    /// <summary>The device's search window and lobby count.</summary>
    public static RoomSearchState Search => RoomSearchState.Current;

    /// <summary>A seat of the matching screen was filled (opponent seat, player id); bots too.</summary>
    public event Action<int, string>? SeatFilled;

    /// <summary>A seat of the matching screen was emptied.</summary>
    public event Action<int>? SeatEmptied;

    /// <summary>Joining or staying in a private room failed; the text is for the failed-to-join window.</summary>
    public event Action<string>? JoinFailed;

    /// <summary>The room service dropped this device; the sign-in flow takes over from here.</summary>
    public event Action<ServiceDisconnectCause>? RoomServiceDisconnected;

    private static GameManager Session => GameManager.Instance;

    private IRoomService? Room => GameServices.Current.Room;

    /// <summary>The matching screen is up: the menu is loaded and the match has not started.</summary>
    private bool MatchingScreenShown => Room?.InRoom == true && !Session.gameSceneStarted && string.Equals(Runtime.ActiveScene, "MenuScene", StringComparison.Ordinal);

    // ---- binding ------------------------------------------------------------------------------

    private void BindRoomNotices(IRoomService? room)
    {
        if (noticesOf is { } old)
        {
            old.ConnectedToMaster -= OnConnectedToMaster;
            old.JoinedLobby -= OnJoinedLobby;
            old.LeftLobby -= OnLeftLobby;
            old.LobbyStatisticsUpdated -= OnLobbyStatisticsUpdate;
            old.CreatedRoom -= OnCreatedRoom;
            old.CreateRoomFailed -= OnCreateRoomFailed;
            old.JoinRoomFailed -= OnJoinRoomFailed;
            old.JoinRandomFailed -= OnJoinRandomFailed;
            old.LeftRoom -= OnLeftRoom;
            old.RoomPropertiesChanged -= OnRoomPropertiesChanged;
            old.Disconnected -= OnDisconnected;
            old.JoinedRoom -= OnJoinedRoom;
            old.PlayerEnteredRoom -= OnPlayerEnteredRoom;
            old.PlayerLeftRoom -= OnPlayerLeftRoom;
            old.MasterClientSwitched -= OnMasterClientSwitched;
        }
        noticesOf = room;
        if (ServerMatch is { } previous)
        {
            previous.Applied -= OnServerMatchApplied;
            previous.Resumed -= OnServerMatchResumed;
            previous.Dispose();
        }
        ServerMatch = null;
        if (room is null)
            return;
        ServerMatch = new ServerMatchSession(room);
        ServerMatch.Applied += OnServerMatchApplied;
        ServerMatch.Resumed += OnServerMatchResumed;
        room.ConnectedToMaster += OnConnectedToMaster;
        room.JoinedLobby += OnJoinedLobby;
        room.LeftLobby += OnLeftLobby;
        room.LobbyStatisticsUpdated += OnLobbyStatisticsUpdate;
        room.CreatedRoom += OnCreatedRoom;
        room.CreateRoomFailed += OnCreateRoomFailed;
        room.JoinRoomFailed += OnJoinRoomFailed;
        room.JoinRandomFailed += OnJoinRandomFailed;
        room.LeftRoom += OnLeftRoom;
        room.RoomPropertiesChanged += OnRoomPropertiesChanged;
        room.Disconnected += OnDisconnected;
        room.JoinedRoom += OnJoinedRoom;
        room.PlayerEnteredRoom += OnPlayerEnteredRoom;
        room.PlayerLeftRoom += OnPlayerLeftRoom;
        room.MasterClientSwitched += OnMasterClientSwitched;
        // The connection is kept as long as the program lives unless a search asks for less.
        room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
        // In-match events arriving before the game scene exists wait at the gate, which must listen from now.
        _ = RoomEventGate.Current;
        isInMaster = room.IsConnectedAndReady;
        isInLobby = room.InLobby;
    }

    // ---- once a frame -------------------------------------------------------------------------

    protected override void Update()
    {
        UpdateCoinIndicator();
        UpdateMenuDuties();
        UpdateChatPresence();
        // The chat client's answers reach the main thread through the host's service step, like the room's.
        // The search window runs in the menu: wherever the match is not being played.
        if (!string.Equals(Runtime.ActiveScene, Session.GameScene, StringComparison.Ordinal) || !Session.gameSceneStarted)
        {
            if (Search.Tick(Runtime.DeltaTime) is { } status)
                SetStatusText(status);
        }
    }

    private void UpdateCoinIndicator()
    {
        var search = Search;
        if (playerCoins != 0 && search.lastUpdatedCoins == 0)
            search.lastUpdatedCoins = playerCoins;
        if (playerCoins == search.lastUpdatedCoins)
            return;
        GameLog.Log("Coins Value Updated!");
        if (Runtime.FindWithTag("CoinUpdatePanel") is { } panel && panel.Children.Count > 0)
            panel.Children[0].SetActive(true);
        search.lastUpdatedCoins = playerCoins;
    }

    // ---- lobby --------------------------------------------------------------------------------

    private void OnConnectedToMaster()
    {
        isInMaster = true;
        if (Room is { InLobby: false, State: RoomClientState.ConnectedToMaster } room)
            room.JoinLobby();
    }

    private void OnJoinedLobby()
    {
        // Being in the lobby means being on the master server too, whichever notice came first.
        isInMaster = true;
        isInLobby = true;
    }

    private void OnLeftLobby()
    {
        isInLobby = false;
        isInMaster = false;
    }

    /// <summary>Refreshes the "N Players Online" text from the room service's count (the table screen calls it too).</summary>
    public void OnLobbyStatisticsUpdate() => SetPlayersOnline(Room?.CountOfPlayers ?? 0);

    private void OnLobbyStatisticsUpdate(LobbyStatistics stats) => SetPlayersOnline(stats.PlayersOnline);

    private static void SetPlayersOnline(int count) =>
        Search.countPlayersOnline = count.ToString(CultureInfo.InvariantCulture) + " Players Online";

    // ---- public search ------------------------------------------------------------------------

    // The search under way: asked for and not yet answered by a room; a cancel while the answer is on
    // its way leaves the room it brings at once.
    private bool publicSearchWanted;
    private bool searchRequestOut;
    private bool leaveRoomOnArrival;
    private int searchGeneration;

    /// <summary>A public search is under way: started, not cancelled, and its room not yet entered.</summary>
    public bool PublicSearchRunning => publicSearchWanted || searchRequestOut;

    /// <summary>
    /// The table screen's start of a public match: the search window starts (continuing whatever time
    /// it has left) and at once asks the room service to seat the player in the oldest open room of
    /// this table, or to make one when none has a seat, in one step: players who search the same table
    /// at the same moment fill one room instead of each waiting alone. The window still runs as the
    /// player sees it, and bots come only once it and the bot wait are over. Session mode, type, bid
    /// and player count are set.
    /// </summary>
    public void StartPublicSearch()
    {
        if (Room is { } room)
            room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeout;
        Search.searchingStarted = true;
        Search.searchingStopped = false;
        publicSearchWanted = true;
        leaveRoomOnArrival = false;
        searchGeneration++;
        SearchRoomCall();
    }

    /// <summary>Asks for a room of this table unless the search was cancelled meanwhile.</summary>
    public void SearchRoomCall()
    {
        if (publicSearchWanted && !searchRequestOut)
            JoinRoomAndStartGame();
    }

    /// <summary>Joins an open public room of this table, or makes one.</summary>
    public void JoinRoomAndStartGame()
    {
        var expected = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["m"] = RoomSearchState.MatchKey(Session.mode, Session.type, Session.payoutCoins),
        };
        if (serverRunMatches)
            expected[Contracts.Match.MatchWire.ServerRunKey] = 1;
        StartCoroutine(TryToJoinRandomRoom(expected));
    }

    /// <summary>Waits for the lobby, then asks for an open room of this key and size, or a new one.</summary>
    public IEnumerator TryToJoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties)
    {
        var generation = searchGeneration;
        while (!(isInLobby && isInMaster))
            yield return new WaitForSeconds(LobbyPollSeconds);
        // A cancel, or a newer search, while this one waited for the lobby.
        if (generation != searchGeneration || !publicSearchWanted || searchRequestOut)
            yield break;
        SetStatusText("Creating New Room.");
        if (Room is { } room && room.JoinRandomOrCreateRoom(expectedProperties, Session.requiredPlayers, PublicRoomOptions()))
        {
            searchRequestOut = true;
            publicSearchWanted = false;
        }
        else
        {
            Invoke(SearchRoomCall, RandomJoinRetrySeconds);
        }
    }

    /// <summary>
    /// Ends every search of this device: nothing more is asked for, a room a search entered is left,
    /// and one still on its way is left as soon as it arrives. No bid has been taken before the match,
    /// so nothing is owed. The window's countdown is left as it stands. Answers true when a room is
    /// being left (a join elsewhere must wait until the device is back on the master server).
    /// </summary>
    public bool CancelPublicSearch()
    {
        var wasSearching = PublicSearchRunning || Search.searchingStarted;
        publicSearchWanted = false;
        searchGeneration++;
        Search.searchingStarted = false;
        Search.searchingStopped = false;
        CancelPendingBotStart();
        StopBotRoutines();
        var leaving = false;
        if (searchRequestOut)
        {
            leaveRoomOnArrival = true;
            leaving = true;
        }
        else if (Room is { InRoom: true } room && !Session.gameSceneStarted && (wasSearching || Session.type != MyGameType.Private))
        {
            room.LeaveRoom();
            leaving = true;
        }
        if (Room is { } service)
            service.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
        roomOwner = false;
        Session.roomOwner = false;
        return leaving;
    }

    /// <summary>The search found its room or its match: the window closes and starts full next time.</summary>
    private void EndSearchWindow()
    {
        publicSearchWanted = false;
        Search.searchingStarted = false;
        Search.searchingStopped = false;
        Search.timerRoomSearching = RoomSearchState.SearchWindowSeconds;
    }

    private void OnJoinRandomFailed(int code, string message)
    {
        _ = code;
        GameLog.Log("Random join failed: " + message);
        searchRequestOut = false;
        if (leaveRoomOnArrival)
        {
            leaveRoomOnArrival = false;
            return;
        }
        // A refusal of the service (a room being left, a busy moment): ask again after a pause.
        publicSearchWanted = true;
        Invoke(SearchRoomCall, RandomJoinRetrySeconds);
    }

    /// <summary>The options of a new public room: its key listed, the pre-drawn bot values and the first seat.</summary>
    public RoomOptions PublicRoomOptions() => serverRunMatches ? ServerRunPublicRoomOptions() : new()
    {
        MaxPlayers = Session.requiredPlayers,
        IsOpen = true,
        IsVisible = true,
        CustomRoomPropertiesForLobby = ["m"],
        CustomRoomProperties = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["m"] = RoomSearchState.MatchKey(Session.mode, Session.type, Session.payoutCoins),
            ["bt"] = generateBotMoves(),
            ["fp"] = Runtime.Random.Range(0, Session.requiredPlayers),
        },
    };

    /// <summary>A server-run public room: its key and "sm" listed; the server draws the first seat and the dice.</summary>
    private RoomOptions ServerRunPublicRoomOptions() => new()
    {
        MaxPlayers = Session.requiredPlayers,
        IsOpen = true,
        IsVisible = true,
        CustomRoomPropertiesForLobby = ["m", Contracts.Match.MatchWire.ServerRunKey],
        CustomRoomProperties = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["m"] = RoomSearchState.MatchKey(Session.mode, Session.type, Session.payoutCoins),
            [Contracts.Match.MatchWire.ServerRunKey] = 1,
        },
    };

    // ---- private rooms ------------------------------------------------------------------------

    /// <summary>Creates a private room under a new code after a short wait.</summary>
    public void CreatePrivateRoom() => StartCoroutine(CreatePrivateRoom1());

    public IEnumerator CreatePrivateRoom1()
    {
        yield return new WaitForSeconds(PrivateRoomDelay);
        Session.JoinedByID = false;
        // The host of a private room waits for friends as long as it takes.
        if (Room is { } room)
            room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
        var code = RoomSearchState.DrawPrivateCode(Runtime.Random);
        var options = new RoomOptions
        {
            MaxPlayers = 4,
            IsOpen = true,
            IsVisible = true,
            CustomRoomPropertiesForLobby = ["pc"],
            CustomRoomProperties = new Dictionary<string, object>(StringComparer.Ordinal) { ["pc"] = Session.payoutCoins },
        };
        if (serverRunMatches)
        {
            options.CustomRoomProperties[Contracts.Match.MatchWire.ServerRunKey] = 1;
            options.CustomRoomProperties[Contracts.Match.MatchWire.PrivateModeKey] = Session.mode.ToString();
        }
        GameLog.Log("Private room name: " + code);
        Room?.CreateRoom(code, options);
    }

    /// <summary>
    /// Enters a private room by its code, as the code dialog does: the code is looked up in the lobby
    /// list, whose "pc" becomes the bid. False when no such room is listed.
    /// </summary>
    public bool JoinPrivateRoom(string code)
    {
        if (Room is not { } room)
            return false;
        var listed = room.RoomList.FirstOrDefault(r => string.Equals(r.Name, code, StringComparison.Ordinal));
        if (listed is null || !listed.CustomProperties.TryGetValue("pc", out var pc))
            return false;
        Session.payoutCoins = Convert.ToInt32(pc, CultureInfo.InvariantCulture);
        Session.type = MyGameType.Private;
        Session.JoinedByID = true;
        room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeout;
        return room.JoinRoom(code);
    }

    // ---- room notices -------------------------------------------------------------------------

    private void OnCreatedRoom()
    {
        roomOwner = true;
        Session.roomOwner = true;
        Session.currentPlayersCount = 1;
        if (Room?.CurrentRoom is { } room)
            Session.privateRoomID = room.Name;
    }

    private void OnCreateRoomFailed(int code, string message)
    {
        _ = code;
        GameLog.Log("Failed to create room");
        GameLog.Log(message);
        CreatePrivateRoom();
    }

    private void OnJoinRoomFailed(int code, string message)
    {
        _ = code;
        GameLog.Log("Failed to join room");
        if (Session.type == MyGameType.Private)
            JoinFailed?.Invoke(message);
    }

    private void OnLeftRoom()
    {
        CancelPendingBotStart();
        StopBotRoutines();
        roomOwner = false;
        Session.roomOwner = false;
        Session.resetAllData();
    }

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed)
    {
        _ = changed;
        GameLog.Log("Custom properties changed: " + Runtime.WallClock.LocalNow.ToString("T", CultureInfo.InvariantCulture));
    }

    private void OnDisconnected(ServiceDisconnectCause cause)
    {
        GameLog.Log("Disconnected from the room service: " + cause);
        isInLobby = false;
        isInMaster = false;
        // The sign-in side answers the loss (back to "LoginSplash" through switchUser).
        RoomServiceDisconnected?.Invoke(cause);
    }
}

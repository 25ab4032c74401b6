using System.Globalization;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>
/// The matching screen: the local player and one place per opponent seat that fills as players (or
/// bots) arrive; for a private room the player created, the room code with a copy button, invitation
/// buttons in the empty places and the host's start button. The online manager counts seats and makes
/// the start decision; this screen shows them, through the manager's seat notices.
/// </summary>
public sealed class ControlAvatars : Behaviour
{
    /// <summary>Seconds in a public room without a start before the long-wait message offers to stop waiting.</summary>
    public const float LongWaitSeconds = 20f;

    /// <summary>Seconds between the timed cancel and its check for newcomers.</summary>
    public const float TimedCancelDelay = 3f;

    /// <summary>Text of the room code box until the room exists.</summary>
    public const string FetchingText = "Fetching...";

    /// <summary>
    /// Room property holding the rule set of a private room, written by its creator once the room
    /// exists and taken over by everyone who enters by code, so every device plays the same rules.
    /// </summary>
    public const string PrivateModeProperty = "pm";

    /// <summary>Subject the share text is handed over with.</summary>
    public const string ShareSubject = "Share via";

    public AudioSource? playerJoin;
    public AudioSource? playerLeft;

    /// <summary>Shown when a private room cannot be entered or has closed.</summary>
    public GameObject? FailedToJoinRoomWindow;

    /// <summary>The cancel control of a private room.</summary>
    public GameObject? CancelButton;

    /// <summary>The host's start button: usable only while another player is in the room.</summary>
    public Button? startButtonPrivate;

    public GameObject? RoomIDObject;
    public Text? RoomIDText;

    /// <summary>The copy control of the room code.</summary>
    public Button? shareButton;

    /// <summary>Shown while the seat is filled.</summary>
    public GameObject[] OppoAvatar = [];
    public Image[] OppoAvatarImage = [];

    /// <summary>The name under each opponent's picture.</summary>
    public Text[] OppoNames = [];

    /// <summary>Invitation buttons in the empty seats of a private room the player created.</summary>
    public GameObject[] InviteToJoinButtons = [];

    /// <summary>Waiting indicators; those of seats 1 and 2 are hidden in two-player matches.</summary>
    public GameObject[] OppoProgressBar = [];

    /// <summary>Each opponent place as a whole (frame, indicator, picture, invitation).</summary>
    public GameObject[] SeatPlaces = [];

    /// <summary>The screen itself.</summary>
    public GameObject? matchPlayersCanvas;

    /// <summary>The message for a long wait, with <see cref="cancelGameButton"/>.</summary>
    public GameObject? longTimeMessage;
    public GameObject? cancelGameButton;

    /// <summary>The notice that the opponent cannot play (part of the versus reveal, which this layout leaves out).</summary>
    public GameObject? cantPlayNowOppo;

    /// <summary>Title and status lines of the screen.</summary>
    public Text? titleText;
    public Text? statusText;

    /// <summary>The notice line at the foot of the screen (copied code and the like).</summary>
    public Notice? notice;

    public bool GameSceneLoaded;
    public bool foundPlayer;
    public bool startedGame;
    public bool playerRejected;
    public bool changedAvatar;

    /// <summary>What an invitation button does (the friends list once it exists); by default it copies the invitation.</summary>
    public Action<int>? InviteFriend { get; set; }

    /// <summary>Runs when the screen closes without a match (cancel, timed cancel, failed join).</summary>
    public event Action? Closed;

    /// <summary>A room shown without a room service (the screen's rendered previews): in a room, with this many others.</summary>
    internal int? StagedOthers { get; set; }

    private OnlineManager? boundOnline;
    private bool wasInRoom;
    private double waitingSince;
    private bool timedCancelPending;

    private static GameManager Session => GameManager.Instance;

    private static IRoomService? Room => GameServices.Current.Room;

    /// <summary>The player is creating a private room (not entering one by code).</summary>
    public static bool CreatingPrivateRoom => Session.type == MyGameType.Private && !Session.JoinedByID;

    /// <summary>Whether the screen is up.</summary>
    public bool Shown => (matchPlayersCanvas ?? GameObject).ActiveInHierarchy;

    protected override void Awake()
    {
        Session.controlAvatars = GameObject;
    }

    protected override void OnDestroy()
    {
        Bind(null);
        if (ReferenceEquals(Session.controlAvatars, GameObject))
            Session.controlAvatars = null;
    }

    private void Bind(OnlineManager? online)
    {
        if (ReferenceEquals(online, boundOnline))
            return;
        if (boundOnline is { } old)
        {
            old.SeatFilled -= PlayerJoined;
            old.SeatEmptied -= PlayerDisconnected;
            old.JoinFailed -= ShowJoinFailed;
        }
        boundOnline = online;
        if (online is null)
            return;
        online.SeatFilled += PlayerJoined;
        online.SeatEmptied += PlayerDisconnected;
        online.JoinFailed += ShowJoinFailed;
    }

    // ---- opening --------------------------------------------------------------------------------

    /// <summary>Prepares the screen for a new room and shows it.</summary>
    public void reset()
    {
        var session = Session;
        Bind(session.onlineManager is { IsDestroyed: false } om ? om : null);
        if (startButtonPrivate is not null)
            startButtonPrivate.Interactable = false;
        if (Room is { } room)
            room.KeepAliveInBackground = CreatingPrivateRoom ? StaticStrings.roomDisconnectTimeoutLong : StaticStrings.roomDisconnectTimeout;
        GameSceneLoaded = false;
        foundPlayer = false;
        startedGame = false;
        session.requiredPlayers = session.type == MyGameType.TwoPlayer ? 2 : ScreenUi.FourPlayerModeEnabled ? 4 : 2;
        RoomIDObject?.SetActive(false);
        if (CreatingPrivateRoom)
        {
            RoomIDObject?.SetActive(true);
            if (RoomIDText is not null)
                RoomIDText.Value = FetchingText;
        }
        CancelButton?.SetActive(false);
        foreach (var invite in InviteToJoinButtons)
            invite.SetActive(CreatingPrivateRoom);
        foreach (var avatar in OppoAvatar)
            avatar.SetActive(false);
        if (!ScreenUi.FourPlayerModeEnabled)
        {
            for (var i = 1; i <= 2; i++)
            {
                if (i < OppoAvatar.Length)
                    OppoAvatar[i].SetActive(false);
                if (i < InviteToJoinButtons.Length)
                    InviteToJoinButtons[i].SetActive(false);
            }
        }
        (matchPlayersCanvas ?? GameObject).SetActive(true);
        for (var i = 0; i < OppoProgressBar.Length; i++)
            OppoProgressBar[i].SetActive(session.requiredPlayers != 2 || i == 0);
        // The places themselves follow the table: one opponent at a two-player table.
        for (var i = 0; i < SeatPlaces.Length; i++)
            SeatPlaces[i].SetActive(session.requiredPlayers != 2 || i == 0);
        FailedToJoinRoomWindow?.SetActive(false);
        longTimeMessage?.SetActive(false);
        cancelGameButton?.SetActive(true);
        cantPlayNowOppo?.SetActive(false);
        wasInRoom = false;
        timedCancelPending = false;
        waitingSince = Runtime.Time;
        if (titleText is not null)
            titleText.Value = session.type == MyGameType.Private ? "Private room" : session.requiredPlayers == 2 ? "Finding an opponent" : "Finding opponents";
        if (statusText is not null)
            statusText.Value = CreatingPrivateRoom ? "Opening your room..." : session.type == MyGameType.Private ? "Entering the room..." : "";
        GameObject.Rect.SetAsLastSibling();
    }

    /// <summary>Shows the cancel control of a private room.</summary>
    public void setCancelButton()
    {
        if (Session.type == MyGameType.Private)
            CancelButton?.SetActive(true);
    }

    /// <summary>Keeps the private room's code in the session and shows it.</summary>
    public void updateRoomID(string id)
    {
        Session.privateRoomID = id;
        if (RoomIDText is not null)
            RoomIDText.Value = id;
    }

    // ---- seats ----------------------------------------------------------------------------------

    /// <summary>The screen side of a filled seat: the picture pops in where the invitation was.</summary>
    public void PlayerJoined(int index, string id)
    {
        GameLog.Log("PLAYJOINED");
        if (!Session.opponentsIDs.Contains(id) || index < 0 || index >= OppoAvatar.Length)
            return;
        playerJoin?.Play();
        if (index < InviteToJoinButtons.Length)
            InviteToJoinButtons[index].SetActive(false);
        OppoAvatar[index].SetActive(true);
        ScreenUi.Pop(OppoAvatar[index]);
        if (index < OppoAvatarImage.Length)
            OppoAvatarImage[index].Sprite = Session.opponentsAvatars[index] ?? MatchArt.AvatarFor(id);
        if (index < OppoNames.Length)
            OppoNames[index].Value = index < Session.opponentsNames.Count && !string.IsNullOrEmpty(Session.opponentsNames[index]) ? Session.opponentsNames[index] : "Player";
    }

    /// <summary>The screen side of an emptied seat: the picture goes, the invitation comes back for the room's creator.</summary>
    public void PlayerDisconnected(int index)
    {
        if (index < 0 || index >= OppoAvatar.Length)
            return;
        playerLeft?.Play();
        if (CreatingPrivateRoom && index < InviteToJoinButtons.Length)
            InviteToJoinButtons[index].SetActive(true);
        OppoAvatar[index].SetActive(false);
    }

    /// <summary>Shows the failed-to-join window; the room service's reason is logged, the window says it in its own words.</summary>
    public void ShowJoinFailed(string error)
    {
        GameLog.Log("Join failed: " + error);
        if (!Shown)
            return;
        longTimeMessage?.SetActive(false);
        FailedToJoinRoomWindow?.SetActive(true);
        FailedToJoinRoomWindow?.Rect.SetAsLastSibling();
    }

    /// <summary>The failed-to-join window's button: the screen closes.</summary>
    public void CloseFailedWindow()
    {
        FailedToJoinRoomWindow?.SetActive(false);
        Close();
    }

    // ---- controls -------------------------------------------------------------------------------

    /// <summary>The invitation text of the room: the code and where to get the game.</summary>
    public string ShareText() =>
        StaticStrings.SharePrivateLinkMessage + " " + (RoomIDText?.Value ?? "") + "\n\n" +
        StaticStrings.SharePrivateLinkMessage2 + " " + StaticStrings.StorePageAddress + StaticStrings.AndroidPackageName;

    /// <summary>
    /// Hands the invitation to the device's share channel. A desktop has no share sheet: the text goes to
    /// the clipboard and a notice says so.
    /// </summary>
    public void ShareCode()
    {
        if (RoomIDText is null || !IsCode(RoomIDText.Value))
            return;
        GameLog.Log(ShareSubject + ": " + ShareText());
        Runtime.Platform.SetClipboardText(ShareText());
        notice?.Show("Invitation copied - paste it to a friend");
    }

    /// <summary>The host's start button.</summary>
    public void StartGamePrivate() => Session.onlineManager?.StartGame();

    /// <summary>Leaves the room and closes the screen.</summary>
    public void CancelWaitingForPlayer()
    {
        Room?.LeaveRoom();
        Close();
    }

    /// <summary>
    /// The cancel of a public search, at any moment of it: the search stops, the room it entered (or
    /// is still entering) is left, the connection is kept long again, the session forgets the room, and
    /// the screen closes. Nothing was charged: the bid is taken only when the match begins. The search
    /// window's countdown is left as it stands.
    /// </summary>
    public void CancelSearch()
    {
        if (Session.onlineManager is { IsDestroyed: false } online)
        {
            online.CancelPublicSearch();
        }
        else if (Room is { } room)
        {
            room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
            room.LeaveRoom();
        }
        Session.roomOwner = false;
        Session.resetAllData();
        Close();
    }

    /// <summary>A public search is on this screen and may be cancelled: searching, or waiting in its room.</summary>
    private static bool PublicSearchShown(bool inRoom) =>
        Session.type != MyGameType.Private && !Session.gameSceneStarted &&
        (inRoom || RoomSearchState.Current.searchingStarted || Session.onlineManager is { PublicSearchRunning: true });

    /// <summary>The timed cancel: the control goes, and three seconds later the room is left if nobody has arrived.</summary>
    public void cancelMatching()
    {
        cancelGameButton?.SetActive(false);
        timedCancelPending = true;
        if (statusText is not null)
            statusText.Value = "Stopping...";
        Invoke(cancelGameInvoke, TimedCancelDelay);
    }

    public void cancelGameInvoke()
    {
        timedCancelPending = false;
        var others = Room?.CurrentRoom is { } current ? current.PlayerCount - 1 : 0;
        GameLog.Log("Length: " + others.ToString(CultureInfo.InvariantCulture));
        if (foundPlayer || others > 0)
        {
            cancelGameButton?.SetActive(true);
            return;
        }
        Room?.LeaveRoom();
        if (Room is { } room)
            room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
        if (Session.onlineManager is { } online)
            online.roomOwner = false;
        Close();
    }

    public void showLongTimeMessage()
    {
        if (!foundPlayer && Shown)
            longTimeMessage?.SetActive(true);
    }

    public void hideLongTimeMessage() => longTimeMessage?.SetActive(false);

    /// <summary>Hides the message bubble (the long-wait message of this layout).</summary>
    public void hideMessageBubble()
    {
        if (longTimeMessage?.GetComponent<Engine.Animation.Animator>() is { } animator)
            animator.Play("HideBubble");
        else
            hideLongTimeMessage();
    }

    private void Close()
    {
        CancelInvokes();
        timedCancelPending = false;
        longTimeMessage?.SetActive(false);
        (matchPlayersCanvas ?? GameObject).SetActive(false);
        Closed?.Invoke();
    }

    private static bool IsCode(string text) => text.Length > 0 && !string.Equals(text, FetchingText, StringComparison.Ordinal);

    // ---- once a frame ---------------------------------------------------------------------------

    protected override void Update()
    {
        var session = Session;
        Bind(session.onlineManager is { IsDestroyed: false } om ? om : null);
        var room = Room;
        var inRoom = (StagedOthers is not null || room is { InRoom: true }) && !session.gameSceneStarted;
        if (inRoom && !wasInRoom)
        {
            setCancelButton();
            waitingSince = Runtime.Time;
        }
        wasInRoom = inRoom;
        if (inRoom && StagedOthers is null)
            FollowPrivateRules(room!);
        if (inRoom && CreatingPrivateRoom && RoomIDText is { } code && !IsCode(code.Value) && room?.CurrentRoom is { } current && session.roomOwner)
            updateRoomID(current.Name);
        var others = StagedOthers ?? (inRoom ? room!.CurrentRoom!.PlayerCount - 1 : 0);
        var master = StagedOthers is not null || room is { IsMasterClient: true };
        if (startButtonPrivate is not null)
            startButtonPrivate.Interactable = inRoom && CreatingPrivateRoom && master && others >= 1;
        if (shareButton is not null)
            shareButton.Interactable = RoomIDText is { } t && IsCode(t.Value);
        if (SetMyData.BackButtonOf(this) is { } back)
            back.Interactable = inRoom || PublicSearchShown(inRoom);
        if (CancelButton?.GetComponent<Button>() is { } cancel)
            cancel.Interactable = inRoom;
        if (inRoom && session.type != MyGameType.Private && !timedCancelPending && longTimeMessage is { ActiveSelf: false } && Runtime.Time - waitingSince >= LongWaitSeconds)
            showLongTimeMessage();
        UpdateStatus(inRoom, others);
    }

    /// <summary>The creator of a private room writes its rule set; a device that entered by code plays it.</summary>
    private static void FollowPrivateRules(IRoomService room)
    {
        var session = Session;
        if (session.type != MyGameType.Private || room.CurrentRoom is not { } current)
            return;
        var listed = current.CustomProperties.TryGetValue(PrivateModeProperty, out var value) ? value as string : null;
        if (!session.JoinedByID)
        {
            if (room.IsMasterClient && !string.Equals(listed, session.mode.ToString(), StringComparison.Ordinal))
                room.SetRoomProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { [PrivateModeProperty] = session.mode.ToString() });
            return;
        }
        if (listed is not null && Enum.TryParse<MyGameMode>(listed, ignoreCase: false, out var mode) && Enum.IsDefined(mode) && session.mode != mode)
        {
            GameLog.Log("Private room rules: " + listed);
            session.mode = mode;
        }
    }

    private void UpdateStatus(bool inRoom, int others)
    {
        if (statusText is null || timedCancelPending)
            return;
        var session = Session;
        var search = RoomSearchState.Current;
        var seated = Math.Min(session.requiredPlayers, 1 + others + session.opponentsIDs.Count(id => id.StartsWith("_BOT", StringComparison.Ordinal)));
        // The window counts down as long as it runs: the room the search made takes other searchers meanwhile.
        if (search.searchingStarted && session.type != MyGameType.Private && (!inRoom || seated < session.requiredPlayers))
        {
            statusText.Value = "Searching Opponent...  " + ((int)search.timerRoomSearching).ToString(CultureInfo.InvariantCulture) + " Seconds!";
            return;
        }
        if (!inRoom)
            return;
        if (CreatingPrivateRoom)
        {
            statusText.Value = others == 0 ? "Share the code: friends enter it under Private room" : "Start when everyone is in - " + (others + 1).ToString(CultureInfo.InvariantCulture) + " players";
            return;
        }
        statusText.Value = session.type == MyGameType.Private
            ? "Waiting for the host to start the match"
            : "Waiting for players  " + seated.ToString(CultureInfo.InvariantCulture) + "/" + session.requiredPlayers.ToString(CultureInfo.InvariantCulture);
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// The match controller of the game scene. Every device of a room runs its own copy: it drives the
/// turns of its local player and of every bot seat itself and follows the turns of remote players
/// through room events. It sets the match up when the scene starts, runs one countdown per seat,
/// records finishes and pays the local player, and handles players leaving.
/// </summary>
public sealed class GameGUIController : Behaviour, IBoardHost
{
    /// <summary>The scene tag other components find the controller by.</summary>
    public const string Tag = "GGC";

    /// <summary>Seconds between two looks at the ready count before the first turn.</summary>
    public const float ReadyPollSeconds = 0.1f;

    // Where the first-prize row sits in its card: above the second prize, or centred alone.
    private const float PrizeRowWithSecond = -6f;
    private const float PrizeRowAlone = 14f;

    // ---- turn state --------------------------------------------------------------------------

    /// <summary>The seats in seat order (ascending player id); a seat index is an index into this list.</summary>
    public List<PlayerObject> playerObjects = [];
    public int currentPlayerIndex;
    public int myIndex;
    public string myId = "";
    public int ActivePlayersInRoom;
    public bool AllPlayersReady;
    public bool FinishWindowActive;
    public AudioSource? myTurnSource;
    public AudioSource? oppoTurnSource;

    /// <summary>The board plays it when the local player gets the dice.</summary>
    public AudioSource? MyTurnSound => myTurnSource;
    public Sprite[] emojiSprites = [];

    // ---- colours -----------------------------------------------------------------------------

    public Color colorBlue = Color.FromFloats(0f, 86f / 255f, 1f);
    public Color colorYellow = Color.FromFloats(1f, 163f / 255f, 0f);
    public Color colorGreen = Color.FromFloats(8f / 255f, 174f / 255f, 30f / 255f);
    public Color colorRed = Color.FromFloats(250f / 255f, 12f / 255f, 12f / 255f);

    // ---- scene configuration, per board position 0..3 ----------------------------------------

    public GameObject[] Players = [];
    public UpdatePlayerTimer[] PlayersTimers = [];
    public LudoPawnController[][] PlayersPawns = [];
    public GameDiceController[] PlayersDices = [];
    public GameObject[] HomeLockObjects = [];
    public Button[] PlayersAvatarsButton = [];
    public GameObject[] PlayersChatBubbles = [];
    public Text[] PlayersChatBubblesText = [];
    public Image[] PlayersChatBubblesImage = [];
    public Graphic[][] playersPawnsColors = [];
    public Graphic[][] playersPawnsMultiple = [];
    public GameObject? ludoBoard;

    /// <summary>Yard spot sets by name ("positionImages1" … "positionImages4_4"), pawn j on spot j.</summary>
    public IReadOnlyDictionary<string, Vector2[]> positionImages = new Dictionary<string, Vector2[]>(StringComparer.Ordinal);

    public GameObject? firstPrizeObject;
    public GameObject? SecondPrizeObject;
    public Text? firstPrizeText;
    public Text? secondPrizeText;

    /// <summary>Two-player layout: the opponent opposite (true) or next to the local player.</summary>
    public bool SecondPlayerOnDiagonal = true;

    public PlayerInfoController? PlayerInfoWindow;
    public GameObject? oPPlayerInfoWindow;
    public Text? playerName;
    public Text? playerCoins;
    public GameObject? ChatWindow;
    public Button? ChatButton;
    public Text? ChatButtonLabel;

    // ---- finish --------------------------------------------------------------------------------

    public List<PlayerObject> playersFinished = [];
    public bool iFinished;
    public int firstPlacePrize;
    public int secondPlacePrize;
    public GameObject? TIPButtonObject;
    public GameObject? TIPObject;
    public GameFinishWindowController? GameFinishWindow;
    public AudioSource? WinSound;
    public AudioSource? star1Sound;
    public AudioSource? star2Sound;
    public AudioSource? star3Sound;
    public Text? coinsUpdationStatus;
    public Button? exitButton;
    public Button? shareButton;

    /// <summary>Shown while leaving waits for the coins to be saved; its button appears when the wait is long.</summary>
    public GameObject? LeavingOverlay;
    public Text? LeavingStatus;
    public GameObject? LeavingAnywayButton;

    // ---- set-up state --------------------------------------------------------------------------

    public List<string> PlayersIDs = [];
    public List<string> names = [];
    public List<Sprite?> avatars = [];
    public List<GameObject> ActivePlayers = [];
    public int requiredToStart;
    public string CurrentPlayerID = "";

    /// <summary>Turns started in this match (the simulator's measure and turn cap).</summary>
    public int TurnsStarted { get; private set; }

    /// <summary>The local player left the match; the board may still move, but the turns stop here.</summary>
    public bool LeftMatch { get; private set; }

    /// <summary>A turn started, with its seat.</summary>
    public event Action<int>? TurnStarted;

    /// <summary>A seat finished, with its seat and place.</summary>
    public event Action<int, int>? SeatFinished;

    /// <summary>The result window was shown.</summary>
    public event Action? ResultShown;

    /// <summary>
    /// An opponent asked to be added back as a friend (sender's player id, display name); the friends
    /// screen opens its request dialog from here.
    /// </summary>
    public event Action<string, string>? FriendRequestOffered;

    private IRoomService? room;
    private bool offline;
    private bool botsOnly;
    private double? resultShownAt;

    private static GameManager Session => GameManager.Instance;

    private OnlineManager? Online => Session.onlineManager;

    /// <summary>Coins change in matches on a device with a room; offline and watched matches are played for nothing.</summary>
    private bool PlaysForCoins => !offline && !botsOnly;

    // ---- life ----------------------------------------------------------------------------------

    protected override void Awake()
    {
        GameObject.Tag = Tag;
        room = GameServices.Current.Room;
        if (room is not null)
        {
            room.EventReceived += OnEvent;
            room.PlayerLeftRoom += OnPlayerLeftRoom;
        }
    }

    protected override void Start()
    {
        SetUpMatch();
    }

    protected override void OnDestroy()
    {
        if (room is not null)
        {
            room.EventReceived -= OnEvent;
            room.PlayerLeftRoom -= OnPlayerLeftRoom;
        }
        room = null;
    }

    protected override void Update() => UpdateCoinStatus();

    // ================================================================================================
    // Set-up
    // ================================================================================================

    /// <summary>Turns the match prepared by the menu and the room into a playable board, then waits for every device.</summary>
    public void SetUpMatch()
    {
        var setup = MatchSetup.Current;
        offline = Session.offlineMode;
        botsOnly = setup.botsOnly;

        // 1. How many devices must be ready.
        requiredToStart = Session.requiredPlayers;
        if (Session.type == MyGameType.Private)
            requiredToStart = 2;

        // 2. Tell the others this device is ready.
        if (PlaysForCoins)
            room?.RaiseEvent((byte)EnumRoom.ReadyToPlay, 0);

        // 3. Colours, board turning and yard spots.
        ApplyColourChoice(setup.selectedColor);

        // 4. The entry bid.
        if (PlaysForCoins && Online is { } online)
        {
            var coins = online.ChangeCoinsWithAdminPanel(-Session.payoutCoins, new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [MyPlayerData.GamesPlayedKey] = (Session.myPlayerData.GetPlayedGamesCount() + 1).ToString(CultureInfo.InvariantCulture),
            });
            GameLog.Log("Coins After subtracting cost is : " + coins.ToString(CultureInfo.InvariantCulture));
        }

        // 5. Who is local.
        currentPlayerIndex = 0;
        myId = LocalPlayerId();

        // 6. The seat list.
        BuildSeats();

        // 7. Seat order: by id, compared ordinally so every device, whatever its locale, holds the same order.
        SortSeatsById();
        foreach (var seat in playerObjects)
            GameLog.Log(seat.id);
        ActivePlayersInRoom = playerObjects.Count;

        // 8. Positions in use.
        var twoSeats = playerObjects.Count == 2;
        ActivePlayers = [];
        if (twoSeats && SecondPlayerOnDiagonal)
        {
            HidePosition(1);
            HidePosition(3);
            ActivePlayers.Add(Players[0]);
            ActivePlayers.Add(Players[2]);
        }
        else if (twoSeats)
        {
            HidePosition(2);
            HidePosition(3);
            ActivePlayers.Add(Players[0]);
            ActivePlayers.Add(Players[1]);
        }
        else
        {
            ActivePlayers.AddRange(Players);
            // Positions no seat uses keep nothing that could be mistaken for a player.
            for (var p = playerObjects.Count; p < Players.Length; p++)
                HidePosition(p);
        }

        // 9. The local seat.
        myIndex = Math.Max(0, playerObjects.FindIndex(s => string.Equals(s.id, myId, StringComparison.Ordinal)));
        Session.myPlayerIndex = myIndex;

        // 10. Seats onto positions, the local player at the bottom.
        MapSeatsToPositions(twoSeats && SecondPlayerOnDiagonal);

        // 11. The first turn.
        currentPlayerIndex = playerObjects.Count == 0 ? 0 : Math.Clamp(Session.firstPlayerInGame, 0, playerObjects.Count - 1);
        Session.currentPlayer = playerObjects.Count == 0 ? null : playerObjects[currentPlayerIndex];
        Session.playerObjects = playerObjects;

        // 12. Prizes.
        SetPrizes(setup.prizeAmount);

        // 13. Home locks.
        var locked = Session.mode is MyGameMode.Master or MyGameMode.Quick;
        Session.needToKillOpponentToEnterHome = locked;
        foreach (var seat in playerObjects)
            seat.homeLockObjects?.SetActive(locked);

        // 14. Ready accounting: bots are ready, players already gone are ready and out.
        if (botsOnly)
        {
            // Nobody sits at this device: the watcher has nothing to finish itself.
            iFinished = true;
        }
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            if (seat.isBot)
            {
                Session.readyPlayersCount++;
                continue;
            }
            if (offline || IsInRoom(seat.id))
                continue;
            Session.readyPlayersCount++;
            GameLog.Log("Ready players: " + Session.readyPlayersCount.ToString(CultureInfo.InvariantCulture));
            setPlayerDisconnected(i);
        }

        // 15. A match that cannot be played ends now; otherwise wait for every device.
        CheckPlayersIfShouldFinishGame();
        StartCoroutine(waitForPlayersToStart());
    }

    private string LocalPlayerId()
    {
        if (Online?.backendPlayerId is { Length: > 0 } id)
            return id;
        if (room?.UserId is { Length: > 0 } roomId)
            return roomId;
        return offline ? MatchSetup.OfflinePlayerId : "";
    }

    private void BuildSeats()
    {
        PlayersIDs = [];
        names = [];
        avatars = [];
        if (!botsOnly)
        {
            PlayersIDs.Add(myId);
            names.Add(Session.nameMy ?? (offline ? "Player" : myId));
            avatars.Add(Session.avatarMy);
        }
        for (var slot = 0; slot < Session.opponentsIDs.Count; slot++)
        {
            if (!string.IsNullOrEmpty(Session.opponentsIDs[slot]))
                PlayersIDs.Add(Session.opponentsIDs[slot]);
        }
        names.AddRange(Session.opponentsNames);
        avatars.AddRange(Session.opponentsAvatars);
        playerObjects = [];
        for (var i = 0; i < PlayersIDs.Count; i++)
        {
            var name = i < names.Count && !string.IsNullOrEmpty(names[i]) ? names[i] : PlayersIDs[i];
            var avatar = i < avatars.Count ? avatars[i] : null;
            playerObjects.Add(new PlayerObject(name, PlayersIDs[i], avatar ?? MatchArt.AvatarFor(PlayersIDs[i])));
        }
    }

    /// <summary>Orders the seats by id: a bubble sort with an ordinal comparison, the same on every device.</summary>
    public void SortSeatsById()
    {
        var n = playerObjects.Count;
        for (var pass = 0; pass < n; pass++)
        {
            for (var j = 1; j < n; j++)
            {
                if (string.CompareOrdinal(playerObjects[j - 1].id, playerObjects[j].id) > 0)
                    (playerObjects[j - 1], playerObjects[j]) = (playerObjects[j], playerObjects[j - 1]);
            }
        }
    }

    private void HidePosition(int p)
    {
        if (p < Players.Length)
            Players[p].SetActive(false);
        if (p < PlayersPawns.Length)
        {
            foreach (var pawn in PlayersPawns[p])
                pawn.GameObject.SetActive(false);
        }
        if (p < PlayersDices.Length)
            PlayersDices[p].GameObject.SetActive(false);
        if (p < HomeLockObjects.Length)
            HomeLockObjects[p].SetActive(false);
    }

    private void MapSeatsToPositions(bool diagonal)
    {
        var n = playerObjects.Count;
        for (var k = 0; k < n; k++)
        {
            var s = (myIndex + k) % n;
            var p = diagonal && k == 1 ? 2 : k;
            var seat = playerObjects[s];
            if (p < PlayersTimers.Length)
            {
                seat.timer = PlayersTimers[p];
                // Only the device's own player is rolled for when a countdown runs out.
                PlayersTimers[p].myTimer = p == 0 && !botsOnly;
            }
            if (p < PlayersDices.Length)
            {
                seat.dice = PlayersDices[p];
                // A watched match has no local dice: bots roll every dice themselves.
                if (botsOnly)
                    PlayersDices[p].isMyDice = false;
            }
            if (p < PlayersPawns.Length)
            {
                seat.pawns = PlayersPawns[p];
                foreach (var pawn in seat.pawns)
                    pawn.setPlayerIndex(s);
            }
            if (p < HomeLockObjects.Length)
                seat.homeLockObjects = HomeLockObjects[p];
            if (p < PlayersChatBubbles.Length)
                seat.ChatBubble = PlayersChatBubbles[p];
            if (p < PlayersChatBubblesText.Length)
                seat.ChatBubbleText = PlayersChatBubblesText[p];
            if (p < PlayersChatBubblesImage.Length)
                seat.ChatbubbleImage = PlayersChatBubblesImage[p];
            if (k < ActivePlayers.Count)
            {
                seat.AvatarObject = ActivePlayers[k];
                if (Avatar(seat) is { } avatar)
                {
                    if (avatar.Name is not null)
                        avatar.Name.Value = seat.name;
                }
                if (seat.AvatarObject.FindChild("Picture")?.GetComponent<Image>() is { } picture && seat.avatar is not null)
                    picture.Sprite = seat.avatar;
            }
            if (p != 0 && p < PlayersAvatarsButton.Length)
            {
                var id = seat.id;
                PlayersAvatarsButton[p].OnClick.RemoveAllListeners();
                PlayersAvatarsButton[p].OnClick.AddListener(() => ButtonClick(id));
                GameLog.Log(diagonal ? "Added Button Event" : "Added Button Event 2");
            }
        }
        if (PlayersAvatarsButton.Length > 0)
        {
            PlayersAvatarsButton[0].OnClick.RemoveAllListeners();
            PlayersAvatarsButton[0].OnClick.AddListener(() => PlayerInfoWindow?.ShowPlayerInfo(0));
        }
    }

    private void ApplyColourChoice(string selectedColor)
    {
        if (BoardColors.ForChoice(selectedColor, colorBlue, colorYellow, colorGreen, colorRed) is not { } choice)
            return;
        GameLog.Log("Player Selected " + char.ToUpperInvariant(selectedColor[0]) + selectedColor[1..] + " Color");
        for (var p = 0; p < 4 && p < playersPawnsColors.Length; p++)
        {
            for (var j = 0; j < playersPawnsColors[p].Length; j++)
            {
                playersPawnsColors[p][j].Color = choice.Colors[p];
                if (p < playersPawnsMultiple.Length && j < playersPawnsMultiple[p].Length)
                    playersPawnsMultiple[p][j].Color = choice.Colors[p];
            }
        }
        // The blue layout is the picture as drawn; its rotation is left alone.
        if (selectedColor != "blue" && ludoBoard is not null)
            ludoBoard.Rect.Rotation = BoardColors.ScreenRotation(choice.Angle);
        for (var p = 0; p < choice.SpotSets.Length && p < PlayersPawns.Length; p++)
        {
            if (positionImages.TryGetValue(choice.SpotSets[p], out var spots))
                SetPawnsPostionsBasedonSelectedColor(spots, p);
        }
        PositionColours = choice.Colors;
    }

    /// <summary>The colour of each board position after the colour choice.</summary>
    public Color[] PositionColours { get; private set; } = [];

    /// <summary>Puts pawn j of board position <paramref name="playerPawnIndex"/> on yard spot j of <paramref name="color1"/>.</summary>
    public void SetPawnsPostionsBasedonSelectedColor(Vector2[] color1, int playerPawnIndex)
    {
        ArgumentNullException.ThrowIfNull(color1);
        var pawns = PlayersPawns[playerPawnIndex];
        for (var j = 0; j < pawns.Length && j < color1.Length; j++)
            pawns[j].Rect.AnchoredPosition = color1[j];
    }

    private void SetPrizes(string prizeAmount)
    {
        firstPlacePrize = int.TryParse(prizeAmount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var prize) ? prize : 0;
        secondPlacePrize = 0;
        switch (ActivePlayersInRoom)
        {
            case 2:
                GameLog.Log("First Prize Text : " + firstPlacePrize.ToString(CultureInfo.InvariantCulture));
                break;
            case 3:
            case 4:
                secondPlacePrize = Session.payoutCoins;
                break;
        }
        if (offline || botsOnly)
        {
            // Nothing is at stake: the labels say so instead of showing prizes nobody receives.
            firstPlacePrize = 0;
            secondPlacePrize = 0;
        }
        if (firstPrizeText is not null)
            firstPrizeText.Value = firstPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (secondPrizeText is not null)
            secondPrizeText.Value = secondPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (firstPrizeObject is null)
            return;
        if (offline || botsOnly)
        {
            firstPrizeObject.SetActive(false);
            SecondPrizeObject?.SetActive(false);
            return;
        }
        if (secondPlacePrize != 0)
        {
            SecondPrizeObject?.SetActive(true);
            firstPrizeObject.Rect.AnchoredPosition = new Vector2(0, PrizeRowWithSecond);
        }
        else
        {
            SecondPrizeObject?.SetActive(false);
            firstPrizeObject.Rect.AnchoredPosition = new Vector2(0, PrizeRowAlone);
        }
    }

    private bool IsInRoom(string id) =>
        room?.CurrentRoom?.Players.Any(p => string.Equals(p.NickName, id, StringComparison.Ordinal)) == true;

    /// <summary>The ready wait: looks at the ready count every 0.1 s and gives the first turn once enough devices are ready.</summary>
    public IEnumerator waitForPlayersToStart()
    {
        while (true)
        {
            GameLog.Log("Waiting for players " + Session.readyPlayersCount.ToString(CultureInfo.InvariantCulture) + " - " + requiredToStart.ToString(CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(ReadyPollSeconds);
            if (Session.readyPlayersCount >= requiredToStart)
                break;
        }
        AllPlayersReady = true;
        if (!FinishWindowActive && !LeftMatch && ActivePlayersInRoom >= 1)
            SetTurn();
    }

    // ================================================================================================
    // Turns
    // ================================================================================================

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    /// <summary>First seat whose id equals <paramref name="id"/>, or −1.</summary>
    public int GetPlayerPosition(string id) => playerObjects.FindIndex(s => string.Equals(s.id, id, StringComparison.Ordinal));

    /// <summary>Moves the turn to the next active seat after <paramref name="current"/>; the seat itself comes last.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        var n = playerObjects.Count;
        if (n == 0)
            return;
        // Callers keep a seat active; the bound only guards against a caller that did not.
        for (var k = current + 1; k <= current + n; k++)
        {
            currentPlayerIndex = ((k % n) + n) % n;
            Session.currentPlayer = playerObjects[currentPlayerIndex];
            if (Avatar(playerObjects[currentPlayerIndex])?.Active != false)
                return;
        }
    }

    /// <summary>Starts the turn of the current seat.</summary>
    public void SetTurn()
    {
        if (LeftMatch || playerObjects.Count == 0)
            return;
        GameLog.Log("SET TURN CALLED");
        var seat = playerObjects[currentPlayerIndex];
        seat.dice?.DisableDiceShadow();
        Session.currentPlayer = seat;
        TurnsStarted++;
        TurnStarted?.Invoke(currentPlayerIndex);
        if (string.Equals(seat.id, myId, StringComparison.Ordinal))
            SetMyTurn();
        else if (seat.isBot)
            BotTurn();
        else
            SetOpponentTurn();
    }

    public void SetMyTurn()
    {
        Session.isMyTurn = true;
        Session.miniGame?.setMyTurn();
        StartTimer();
    }

    public void SetOpponentTurn()
    {
        GameLog.Log("Opponent turn");
        oppoTurnSource?.Play();
        Session.isMyTurn = false;
        StartTimer();
    }

    public void BotTurn()
    {
        oppoTurnSource?.Play();
        Session.isMyTurn = false;
        GameLog.Log("Bot Turn");
        StartTimer();
        Session.miniGame?.BotTurn(true);
    }

    /// <summary>Ends the current seat's turn and starts the next one (the board calls it about a second after the last move).</summary>
    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActivePlayersInRoom < 2 || LeftMatch)
            return;
        if (Session.currentPlayer is { isBot: true })
        {
            BotDelay();
            return;
        }
        if (PlaysForCoins)
            room?.RaiseEvent((byte)EnumRoom.NextPlayerTurn, myIndex);
        GameLog.Log("PLAYER BEFORE: " + currentPlayerIndex.ToString(CultureInfo.InvariantCulture));
        setCurrentPlayerIndex(myIndex);
        GameLog.Log("PLAYER AFTER: " + currentPlayerIndex.ToString(CultureInfo.InvariantCulture) + " isbot: " + playerObjects[currentPlayerIndex].isBot);
        SetTurn();
        Session.miniGame?.setOpponentTurn();
    }

    /// <summary>Ends a bot's turn; every device does it itself, without an event.</summary>
    public void BotDelay()
    {
        if (FinishWindowActive)
            return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    /// <summary>Shows the countdown of the current seat and hides all others (which refills them).</summary>
    public void StartTimer()
    {
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            var current = i == currentPlayerIndex;
            seat.timer?.GameObject.SetActive(current);
            Avatar(seat)?.SetTurnGlow(current);
        }
    }

    public void StopTimers()
    {
        foreach (var seat in playerObjects)
        {
            seat.timer?.GameObject.SetActive(false);
            Avatar(seat)?.SetTurnGlow(false);
        }
    }

    public void PauseTimers()
    {
        if (Session.currentPlayer?.timer is { } t)
            t.Pause();
    }

    public void restartTimer()
    {
        if (Session.currentPlayer?.timer is { } t)
            t.restartTimer();
    }

    // ================================================================================================
    // Room events
    // ================================================================================================

    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        _ = senderid;
        GameLog.Log("received event: " + eventcode.ToString(CultureInfo.InvariantCulture));
        if (LeftMatch)
            return;
        switch ((EnumRoom)eventcode)
        {
            case EnumRoom.NextPlayerTurn:
                if (content is int seat)
                    OnNextPlayerTurn(seat);
                break;
            case EnumRoom.SendChatMessage:
                if (content is string chat && SplitAtLast(chat) is var (text, sender))
                {
                    GameLog.Log("Received message " + text + " from " + sender);
                    foreach (var s in playerObjects.Where(s => string.Equals(s.id, sender, StringComparison.Ordinal)))
                        ShowBubble(s, text, null);
                }
                break;
            case EnumRoom.SendChatEmojiMessage:
                if (content is string emoji && SplitAtLast(emoji) is var (number, from))
                {
                    GameLog.Log("Received message " + number + " from " + from);
                    if (int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) && e >= 0 && emojiSprites.Length > 0)
                    {
                        var sprite = emojiSprites[Math.Min(e, emojiSprites.Length - 1)];
                        foreach (var s in playerObjects.Where(s => string.Equals(s.id, from, StringComparison.Ordinal)))
                            ShowBubble(s, null, sprite);
                    }
                }
                break;
            case EnumRoom.AddFriend:
                if (content is string request)
                    OnAddFriend(request);
                break;
            case EnumRoom.FinishedGame:
                if (content is string finisher)
                    SetFinishGame(finisher, false);
                break;
        }
    }

    private void OnNextPlayerTurn(int seat)
    {
        if (seat < 0 || seat >= playerObjects.Count || FinishWindowActive || seat != currentPlayerIndex)
            return;
        var avatar = Avatar(playerObjects[seat]);
        if (avatar is not null && !avatar.Active && !avatar.finished)
            return;
        setCurrentPlayerIndex(seat);
        SetTurn();
    }

    private void OnAddFriend(string request)
    {
        if (Runtime.Settings.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0)
        {
            GameLog.Log("Invitations OFF");
            return;
        }
        var fields = request.Split(';');
        if (fields.Length < 3)
            return;
        var localName = room?.LocalPlayer?.NickName ?? myId;
        if (string.Equals(fields[2], localName, StringComparison.Ordinal))
            FriendRequestOffered?.Invoke(fields[0], fields[1]);
    }

    private static (string, string)? SplitAtLast(string payload)
    {
        var at = payload.LastIndexOf(';');
        return at < 0 ? null : (payload[..at], payload[(at + 1)..]);
    }

    /// <summary>Shows a text or an emoji in a seat's chat bubble; the bubble's animation decides how long it stays.</summary>
    public static void ShowBubble(PlayerObject seat, string? text, Sprite? emoji)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (seat.ChatBubble is null)
            return;
        if (seat.ChatBubbleText is not null)
        {
            seat.ChatBubbleText.Value = text ?? "";
            seat.ChatBubbleText.GameObject.SetActive(text is not null);
        }
        if (seat.ChatbubbleImage is not null)
        {
            seat.ChatbubbleImage.Sprite = emoji;
            seat.ChatbubbleImage.GameObject.SetActive(emoji is not null);
        }
        seat.ChatBubble.SetActive(true);
        if (seat.ChatBubble.GetComponent<Animator>() is { } animator && animator.HasState("MessageBubbleAnimation"))
            animator.Play("MessageBubbleAnimation");
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        GameLog.Log("Player disconnected: " + player.NickName);
        var seat = GetPlayerPosition(player.NickName);
        if (seat >= 0)
            setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }

    // ================================================================================================
    // Finish, ranking and payout
    // ================================================================================================

    /// <summary>The board's report that the current seat has brought its pawns home.</summary>
    public void FinishedGame()
    {
        if (Session.currentPlayer is not { } seat)
            return;
        SetFinishGame(seat.id, string.Equals(seat.id, myId, StringComparison.Ordinal));
    }

    /// <summary>Records a finish, pays the local player for first or second place and moves the turn on.</summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished)
            return;
        var s = GetPlayerPosition(id);
        if (s < 0)
        {
            GameLog.Log("Finish of an id with no seat: " + id);
            return;
        }
        var seat = playerObjects[s];
        var avatar = Avatar(seat);
        // A finish reported twice (a repeated event) must not give the seat a second place.
        if (avatar is { finished: true } || playersFinished.Contains(seat))
            return;
        GameLog.Log("SET FINISH");
        ActivePlayersInRoom--;
        playersFinished.Add(seat);
        var n = playersFinished.Count;
        if (avatar is not null)
        {
            if (avatar.Name is not null)
                avatar.Name.Value = "";
            avatar.Active = false;
            avatar.finished = true;
            if (n == 1)
                avatar.Crown?.SetActive(true);
        }
        seat.dice?.GameObject.SetActive(false);
        if (me)
        {
            if (room is not null)
                room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
            iFinished = true;
            if (PlaysForCoins)
                room?.RaiseEvent((byte)EnumRoom.FinishedGame, id);
            GameLog.Log("set finish call finish turn");
            SendFinishTurn();
            if (PlaysForCoins)
                PayPlace(n);
        }
        else if (Session.currentPlayer is { isBot: true })
        {
            SendFinishTurn();
        }
        avatar?.setPositionSprite(n);
        SeatFinished?.Invoke(s, n);
        CheckPlayersIfShouldFinishGame();
    }

    private void PayPlace(int place)
    {
        if (Online is not { } online || place > 2)
            return;
        var data = Session.myPlayerData;
        var prize = place == 1 ? firstPlacePrize : secondPlacePrize;
        var extra = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [MyPlayerData.TotalEarningsKey] = (data.GetTotalEarnings() + prize).ToString(CultureInfo.InvariantCulture),
        };
        if (place == 1 && Session.type == MyGameType.TwoPlayer)
            extra[MyPlayerData.TwoPlayerWinsKey] = (data.GetTwoPlayerWins() + 1).ToString(CultureInfo.InvariantCulture);
        else if (place == 1 && Session.type == MyGameType.FourPlayer)
            extra[MyPlayerData.FourPlayerWinsKey] = (data.GetFourPlayerWins() + 1).ToString(CultureInfo.InvariantCulture);
        var coins = online.ChangeCoinsWithAdminPanel(prize, extra);
        GameLog.Log("Coins After Adding Prize is : " + coins.ToString(CultureInfo.InvariantCulture) + " " + prize.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ends the match when at most one seat still plays.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive)
            return;
        var n = ActivePlayersInRoom;
        if (n <= 0)
        {
            StopAndFinishGame();
        }
        else if (n == 1 && !iFinished)
        {
            StopAndFinishGame();
        }
        else if (n == 1)
        {
            if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (iFinished && !botsOnly)
        {
            TIPButtonObject?.SetActive(true);
        }
    }

    /// <summary>Marks the first active bot seat as finished; false when no bot still plays.</summary>
    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var seat in playerObjects)
        {
            if (seat.isBot && Avatar(seat) is { Active: true } avatar)
            {
                avatar.finished = true;
                return true;
            }
        }
        return false;
    }

    /// <summary>Appends every bot still on the board to the finishers, in seat order.</summary>
    public void AddBotToListOfWinners()
    {
        for (var s = 0; s < playerObjects.Count; s++)
        {
            var seat = playerObjects[s];
            if (!seat.isBot || Avatar(seat) is not { Active: true } avatar || playersFinished.Contains(seat))
                continue;
            playersFinished.Add(seat);
            avatar.finished = true;
            avatar.Active = false;
            avatar.setPositionSprite(playersFinished.Count);
            if (playersFinished.Count == 1)
                avatar.Crown?.SetActive(true);
            SeatFinished?.Invoke(s, playersFinished.Count);
        }
    }

    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    /// <summary>Shows the result window once.</summary>
    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive)
            return;
        FinishWindowActive = true;
        resultShownAt = Runtime.Time;
        StopTimers();
        var others = playerObjects.Where(s => Avatar(s) is { Active: true, finished: false }).ToList();
        if (GameFinishWindow is not null)
        {
            GameFinishWindow.localPlayerId = room?.LocalPlayer?.NickName ?? myId;
            GameFinishWindow.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
            if (!PlaysForCoins)
            {
                // A match for no coins shows places only.
                foreach (var prize in GameFinishWindow.PrizeMainObjects)
                    prize.SetActive(false);
            }
        }
        WinSound?.Play();
        StartCoroutine(PlayTheStarSounds());
        ResultShown?.Invoke();
    }

    public IEnumerator PlayTheStarSounds()
    {
        yield return new WaitForSeconds(0.1f);
        star1Sound?.Play();
        yield return new WaitForSeconds(0.3f);
        star2Sound?.Play();
        yield return new WaitForSeconds(0.3f);
        star3Sound?.Play();
    }

    /// <summary>
    /// The coin saving status of the result window. The exit waits for the coins to be saved; if no
    /// post succeeds within a sensible time the player is told and may leave all the same, so a
    /// failing admin panel never holds anyone in a finished match.
    /// </summary>
    private void UpdateCoinStatus()
    {
        if (coinsUpdationStatus is null)
            return;
        bool ready;
        if (!PlaysForCoins)
        {
            coinsUpdationStatus.Value = "Played for fun: no coins at stake";
            ready = true;
        }
        else if (Online?.CoinsUpdatedSuccessfully == true)
        {
            coinsUpdationStatus.Value = "Data updated successfully!";
            ready = true;
        }
        else if (resultShownAt is { } shown && Runtime.Time - shown >= MatchSetup.Current.coinSaveGiveUpSeconds)
        {
            coinsUpdationStatus.Value = "Saving is taking long. You can leave; your balance updates later.";
            ready = true;
        }
        else
        {
            coinsUpdationStatus.Value = "Data is being Saved in Cloud!";
            ready = false;
        }
        if (exitButton is not null)
            exitButton.Interactable = ready;
        if (shareButton is not null)
            shareButton.Interactable = ready;
    }

    public void TIPButton() => TIPObject?.SetActive(!TIPObject.ActiveSelf);

    /// <summary>Shares a screenshot of the result with the store address.</summary>
    public void ShareScreenShot()
    {
        var text = StaticStrings.ShareScreenShotText + " " + StaticStrings.StorePageAddress + StaticStrings.AndroidPackageName;
        GameLog.Log("Share: " + text);
        Runtime.Platform.CaptureScreenshot("tavlora-result.png");
    }

    // ================================================================================================
    // Leaving
    // ================================================================================================

    /// <summary>Takes seat <paramref name="i"/> out of the match: greyed, pawns home, no more turns.</summary>
    public void setPlayerDisconnected(int i)
    {
        if (i < 0 || i >= playerObjects.Count)
            return;
        var seat = playerObjects[i];
        var avatar = Avatar(seat);
        // A seat already taken out (gone at set-up, then reported leaving) is not counted twice.
        if (avatar is { Active: false, finished: false })
            return;
        requiredToStart--;
        if (FinishWindowActive)
            return;
        var finished = avatar?.finished == true;
        if (!finished)
        {
            ActivePlayersInRoom--;
            GameLog.Log("Active players: " + ActivePlayersInRoom.ToString(CultureInfo.InvariantCulture));
        }
        if (i == currentPlayerIndex && ActivePlayersInRoom >= 2)
        {
            // The seat is skipped from here on; mark it before advancing so the walk passes it.
            if (avatar is not null && !finished)
                avatar.Active = false;
            setCurrentPlayerIndex(i);
            if (AllPlayersReady)
                SetTurn();
        }
        avatar?.PlayerLeftRoom();
        seat.dice?.GameObject.SetActive(false);
        seat.timer?.GameObject.SetActive(false);
        if (finished)
            return;
        foreach (var pawn in seat.pawns)
        {
            if (pawn.currentPosition >= 0 && pawn.currentPosition < pawn.path.Length)
                pawn.path[pawn.currentPosition].RemovePawn(pawn);
            pawn.GoToInitPosition(false);
        }
    }

    /// <summary>The local player leaves the match (or, having finished, sees the result window).</summary>
    public void LeaveGame(bool finishWindow)
    {
        if (LeftMatch)
            return;
        if (PlaysForCoins)
            Online?.AddGameDetailsToAdminPanel();
        if (iFinished && !finishWindow && !botsOnly)
        {
            ShowGameFinishWindow();
            return;
        }
        LeftMatch = true;
        StopTimers();
        Runtime.Settings.SetInt("GamesPlayed", Runtime.Settings.GetInt("GamesPlayed", 1) + 1);
        if (room is not null)
        {
            room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
            room.LeaveRoom();
        }
        if (Online is { } online)
            online.roomOwner = false;
        Session.roomOwner = false;
        var playedForCoins = PlaysForCoins;
        Session.resetAllData();
        if (!playedForCoins)
        {
            // Nothing to save: straight back to the menu.
            LoadMenu();
            return;
        }
        Online?.AddCoinsUsingUserIDSingle();
        StartCoroutine(loadMainMenu());
    }

    /// <summary>Returns to the menu once the coins are saved; after a long wait the player may go anyway.</summary>
    public IEnumerator loadMainMenu()
    {
        LeavingOverlay?.SetActive(true);
        LeavingAnywayButton?.SetActive(false);
        if (LeavingStatus is not null)
            LeavingStatus.Value = "Saving your coins…";
        var started = Runtime.Time;
        while (Online?.CoinsUpdatedSuccessfully != true)
        {
            if (Runtime.Time - started >= MatchSetup.Current.coinSaveGiveUpSeconds)
            {
                if (LeavingStatus is not null)
                    LeavingStatus.Value = "Saving is taking long. You can go to the menu; your balance updates later.";
                LeavingAnywayButton?.SetActive(true);
            }
            yield return new WaitForSeconds(1f);
        }
        LoadMenu();
    }

    /// <summary>The way out offered when saving the coins takes too long.</summary>
    public void LeaveWithoutWaiting() => LoadMenu();

    private void LoadMenu()
    {
        if (Runtime.HasScene("MenuScene"))
            Runtime.LoadScene("MenuScene");
        else
            GameLog.Log("Scene is not registered: MenuScene");
    }

    // ================================================================================================
    // Panels
    // ================================================================================================

    /// <summary>An avatar tap: the player's information, for a seat that still plays.</summary>
    public void ButtonClick(string id)
    {
        var s = GetPlayerPosition(id);
        if (s < 0)
            s = 0;
        CurrentPlayerID = id;
        if (s < playerObjects.Count && Avatar(playerObjects[s]) is { Active: true })
            PlayerInfoWindow?.ShowPlayerInfo(s);
    }

    public void opPlayerDataShowBtnClick(int i)
    {
        if (i >= 0 && i < PlayersIDs.Count)
            getOpPlayerDataRequest(PlayersIDs[i]);
    }

    public void getOpPlayerDataRequest(string id)
    {
        GameLog.Log("Get player data request: " + id);
        if (GameServices.Current.Backend is not { } backend)
        {
            GameLog.Log("Data updated error no game backend is configured");
            return;
        }
        backend.GetUserData(
            id,
            data =>
            {
                oPPlayerInfoWindow?.SetActive(true);
                if (playerName is not null)
                    playerName.Value = data.TryGetValue(MyPlayerData.PlayerName, out var n) ? n.Value : "";
                if (playerCoins is not null)
                    playerCoins.Value = data.TryGetValue(MyPlayerData.CoinsKey, out var c) ? c.Value : "";
                GameLog.Log(string.Join(", ", data.Select(kv => kv.Key + "=" + kv.Value.Value)));
            },
            error => GameLog.Log("Data updated error " + error.Message));
    }

    public void ShowHideChatWindow()
    {
        if (ChatWindow is null)
            return;
        var show = !ChatWindow.ActiveSelf;
        ChatWindow.SetActive(show);
        if (ChatButtonLabel is not null)
            ChatButtonLabel.Value = show ? "X" : "CHAT";
    }

    /// <summary>The avatar controller of a seat.</summary>
    public static PlayerAvatarController? Avatar(PlayerObject seat) => seat?.AvatarObject?.GetComponent<PlayerAvatarController>();
}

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
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// The match controller of the game scene. Every device of a room runs its own copy: it drives the
/// turns of its local player and of every bot seat itself and follows the turns of remote players
/// through room events. It sets the match up when the scene starts, runs one countdown per seat,
/// records finishes and pays the local player, and handles players leaving.
/// </summary>
public sealed partial class GameGUIController : Behaviour, IBoardHost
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

    /// <summary>The result card's line saying where the match record was saved.</summary>
    public Text? recordNoteText;
    public Button? exitButton;
    public Button? shareButton;

    // ---- feedback --------------------------------------------------------------------------

    public MatchCallouts? Callouts;
    public TurnWarning? turnWarning;
    public FinishBanner? finishBanner;
    public GameObject? playAgainButton;
    public GameObject? LeaveConfirmWindow;
    public Text? LeaveConfirmBody;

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

    /// <summary>A seat is taken out of the match (its leave applied), before the turn moves on from it.</summary>
    public event Action<int>? SeatLeft;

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

    /// <summary>This match is played for coins (not offline and not watched).</summary>
    public bool ForCoins => PlaysForCoins;

    /// <summary>A practice match the local player plays against bots on this device.</summary>
    public bool IsPractice => offline && !botsOnly;

    // ---- life ----------------------------------------------------------------------------------

    protected override void Awake()
    {
        GameObject.Tag = Tag;
        Runtime.CloseRequestHandler = OnCloseRequested;
        room = GameServices.Current.Room;
        // In-match events come through the gate, which holds them while the scene sets up.
        RoomEventGate.Current.EventReceived += OnEvent;
        RoomEventGate.Current.Attach(this);
        GameObject.AddComponent<RoomEventPump>();
        if (room is not null)
            room.PlayerLeftRoom += OnPlayerLeftRoom;
    }

    protected override void Start()
    {
        SetUpMatch();
    }

    protected override void OnDestroy()
    {
        if (Runtime.CloseRequestHandler == OnCloseRequested)
            Runtime.CloseRequestHandler = null;
        RoomEventGate.Current.EventReceived -= OnEvent;
        RoomEventGate.Current.Detach(this);
        if (room is not null)
            room.PlayerLeftRoom -= OnPlayerLeftRoom;
        room = null;
    }

    protected override void Update() => UpdateCoinStatus();
}

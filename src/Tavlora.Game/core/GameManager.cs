using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Game.Account;
using Tavlora.Game.Ludo;

namespace Tavlora.Game.Core;

/// <summary>
/// The session object: the signed-in player, the match being prepared and the match being played,
/// carried from scene to scene. One per device, created on first use.
/// </summary>
public sealed class GameManager
{
    /// <summary>The device's session object, created on first read and never replaced.</summary>
    public static GameManager Instance => DeviceContext.Current.Get(() => new GameManager());

    // Match preparation.
    public MyGameMode mode = MyGameMode.Classic;
    public MyGameType type = MyGameType.TwoPlayer;
    public int tableNumber;
    public int payoutCoins = 15000000;
    public int requiredPlayers = 4;
    public int currentPlayersCount;
    public int readyPlayersCount = 1;
    public int firstPlayerInGame;
    public List<string> opponentsIDs = NewSlots<string>("");
    public List<string> opponentsNames = NewSlots<string>("");
    public List<Sprite?> opponentsAvatars = NewSlots<Sprite?>(null);
    public string? privateRoomID;
    public bool JoinedByID;
    public bool roomOwner;
    public bool offlineMode;
    public string GameScene = "GameScene";
    public bool gameSceneStarted;
    public bool inviteFriendActivated;
    public string invitationID = "";
    public float playerTime = 20f;

    // Match in progress.
    public List<PlayerObject> playerObjects = [];
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool isMyTurn;
    public bool diceShot;
    public bool needToKillOpponentToEnterHome;
    public IMiniGame? miniGame;
    public bool opponentDisconnected;
    public bool readyToAnimateCoins;

    // Bots.
    public List<int> botDiceValues = [];
    public List<float> botDelays = [];

    // Local player.
    public MyPlayerData myPlayerData = new();
    public string? nameMy;
    public Sprite? avatarMy;
    public string? avatarMyUrl;
    public Sprite? facebookAvatar;
    public bool logged;
    public List<string> friendsIDForStatus = [];
    public List<string[]> friendsStatuses = [];

    // Long-lived objects, set by their owners when they start.
    public OnlineManager? onlineManager;
    public GameObject? initMenuScript;
    public GameObject? controlAvatars;
    public GameObject? connectionLost;
    public GameObject? dialog;
    public GameObject? invitationDialog;
    public GameObject? reconnectingWindow;
    public GameObject? coinsTextMenu;

    /// <summary>Clears the state of a finished or abandoned match; mode, type, table, stake, bot values, the player and references survive.</summary>
    public void resetAllData()
    {
        gameSceneStarted = false;
        readyPlayersCount = 1;
        currentPlayersCount = 0;
        opponentsIDs = NewSlots<string>("");
        opponentsAvatars = NewSlots<Sprite?>(null);
        opponentsNames = NewSlots<string>("");
        offlineMode = false;
        readyToAnimateCoins = false;
        opponentDisconnected = false;
    }

    private static List<T> NewSlots<T>(T empty) => [empty, empty, empty];
}

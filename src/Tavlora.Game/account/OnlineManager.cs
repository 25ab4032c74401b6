using System.Collections;
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The one object that talks to the hosted services for the whole run. It lives on an object that
/// survives scene loads, holds the coin balance the server answered, sends the coin operations and the
/// match reports, and receives the room-level events that matter in every scene.
/// </summary>
public sealed partial class OnlineManager : Behaviour
{
    /// <summary>Seconds the delayed balance read waits after a sign-in or registration.</summary>
    public const float BalanceReadDelay = 2f;

    /// <summary>Device setting holding the admin-panel user id.</summary>
    public const string PlayerIdSetting = "PlayerID";

    /// <summary>The coin balance as the server last answered or pushed it.</summary>
    public int playerCoins;

    /// <summary>Set when every coin operation of this device has been answered; the main menu clears it when it starts.</summary>
    public bool CoinsUpdatedSuccessfully;

    /// <summary>The backend player id of the signed-in player (set by the sign-in).</summary>
    public string? backendPlayerId;

    /// <summary>This device created the room it is in.</summary>
    public bool roomOwner;

    /// <summary>What the next match report carries; the table screen sets them, a sent report clears them.</summary>
    public string GameModeName = "";
    public string entryfee = "";
    public string commissionamount = "";

    // The single-user read addresses one user, fixed when the manager is made and by the delayed read.
    private int singleUserId;
    private IRoomService? boundRoom;

    /// <summary>Coin operations sent and not yet answered.</summary>
    public int PendingCoinPosts { get; private set; }

    /// <summary>
    /// Makes the device's manager on an object that survives scene loads and registers it in the
    /// session; an existing one is returned as it is.
    /// </summary>
    public static OnlineManager Create(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        OnlineManager? made = null;
        runtime.Context.Run(() =>
        {
            if (GameManager.Instance.onlineManager is { IsDestroyed: false } existing)
            {
                made = existing;
                return;
            }
            var go = new GameObject("OnlineManager", null, runtime);
            runtime.DontDestroyOnLoad(go);
            made = go.AddComponent<OnlineManager>();
        });
        return made!;
    }

    protected override void Awake()
    {
        GameManager.Instance.onlineManager = this;
        singleUserId = Runtime.Settings.GetInt(PlayerIdSetting);
        // Sounds are on at every start; the Music switch is the player's choice and lasts (music is
        // on until the player switches it off).
        Runtime.Settings.SetInt("SoundSetting", 1);
        // The composition root may hand the device its room service after the manager exists.
        GameServices.Current.RoomChanged += BindRoomService;
        BindRoomService();
        FollowBalancePushes();
    }

    protected override void OnDestroy()
    {
        GameServices.Current.RoomChanged -= BindRoomService;
        if (boundRoom is not null)
            boundRoom.EventReceived -= OnEvent;
        UnbindConnection(boundRoom);
        boundRoom = null;
        BindRoomNotices(null);
        StopChat();
        UnfollowBalancePushes();
        if (ReferenceEquals(GameManager.Instance.onlineManager, this))
            GameManager.Instance.onlineManager = null;
    }

    private void BindRoomService()
    {
        if (boundRoom is not null)
            boundRoom.EventReceived -= OnEvent;
        UnbindConnection(boundRoom);
        boundRoom = GameServices.Current.Room;
        if (boundRoom is not null)
            boundRoom.EventReceived += OnEvent;
        BindConnection(boundRoom);
        BindRoomNotices(boundRoom);
    }

    // ---- room events ------------------------------------------------------------------------

    /// <summary>Room-level events handled in every scene: the start of a match, the bot fill and the ready count.</summary>
    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        GameLog.Log("Received event: " + eventcode.ToString(CultureInfo.InvariantCulture) + " Sender ID: " + senderid.ToString(CultureInfo.InvariantCulture));
        // A server-run room's start and bots are the server's, followed by ServerMatch.
        if (ServerMatchSession.IsServerRun(boundRoom?.CurrentRoom))
            return;
        switch ((EnumRoom)eventcode)
        {
            case EnumRoom.BeginPrivateGame:
            case EnumRoom.StartGame:
                LoadGameScene();
                break;
            case EnumRoom.StartWithBots:
                // The master client fills its own room; the others follow its announcement.
                if (senderid != (boundRoom?.LocalActorNumber ?? -1))
                    LoadBots();
                break;
            case EnumRoom.ReadyToPlay:
                GameManager.Instance.readyPlayersCount++;
                break;
        }
    }

    /// <summary>Loads the match scene once; a second start event loads nothing.</summary>
    public void LoadGameScene()
    {
        var session = GameManager.Instance;
        session.GameScene = "GameScene";
        if (session.gameSceneStarted)
            return;
        session.gameSceneStarted = true;
        EndSearchWindow();
        if (Runtime.HasScene(session.GameScene))
            Runtime.LoadScene(session.GameScene);
        else
            GameLog.Log("Scene is not registered: " + session.GameScene);
    }

    // ---- pre-drawn bot values ---------------------------------------------------------------

    /// <summary>How many dice values and delays a match's pre-drawn bot text holds.</summary>
    public const int BotMovesCount = 100;

    /// <summary>Draws the pre-drawn bot values of a room: 100 dice values, ";", 100 delays in seconds.</summary>
    public string generateBotMoves() => GenerateBotMoves(Runtime.Random, GameManager.Instance.playerTime);

    /// <summary>Replaces the session's bot values with those read from <paramref name="data"/>.</summary>
    public void extractBotMoves(string data) => ExtractBotMoves(data, GameManager.Instance);

    /// <summary>
    /// The pre-drawn values text: dice drawn uniformly from 1 to 6, delays uniformly between
    /// max(turn time / 10, 1.5) and turn time × 0.125, written with "." and up to 7 significant digits.
    /// </summary>
    public static string GenerateBotMoves(IRandomSource random, float playerTime)
    {
        ArgumentNullException.ThrowIfNull(random);
        var lo = Math.Max(playerTime / 10f, 1.5f);
        var hi = playerTime * 0.125f;
        var dice = new string[BotMovesCount];
        var delays = new string[BotMovesCount];
        for (var i = 0; i < BotMovesCount; i++)
            dice[i] = random.Range(1, 7).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < BotMovesCount; i++)
            delays[i] = random.Range(lo, Math.Max(lo, hi)).ToString("G7", CultureInfo.InvariantCulture);
        return string.Join(",", dice) + ";" + string.Join(",", delays);
    }

    /// <summary>
    /// Reads a pre-drawn values text into the session. A text that does not hold two non-empty lists
    /// of numbers of the same length is refused (logged) and leaves the previous values in place, since
    /// half-read lists would put this device's bots out of step with the others.
    /// </summary>
    public static bool ExtractBotMoves(string data, GameManager session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var parts = (data ?? "").Split(';');
        if (parts.Length != 2)
        {
            GameLog.Log("Bot values refused: " + data);
            return false;
        }
        var dice = new List<int>();
        foreach (var item in parts[0].Split(','))
        {
            if (!int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v is < 1 or > 6)
            {
                GameLog.Log("Bot values refused: " + data);
                return false;
            }
            dice.Add(v);
        }
        var delays = new List<float>();
        foreach (var item in parts[1].Split(','))
        {
            if (!float.TryParse(item, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d < 0 || float.IsNaN(d) || float.IsInfinity(d))
            {
                GameLog.Log("Bot values refused: " + data);
                return false;
            }
            delays.Add(d);
        }
        if (dice.Count != delays.Count)
        {
            GameLog.Log("Bot values refused: " + data);
            return false;
        }
        session.botDiceValues = dice;
        session.botDelays = delays;
        return true;
    }
}

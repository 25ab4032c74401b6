using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Core;

/// <summary>One seat of a match: its pieces on the board and the player who sits there.</summary>
public sealed class PlayerObject
{
    public GameDiceController? dice;
    public LudoPawnController[] pawns = [];
    public GameObject? homeLockObjects;
    public string name;
    public Sprite? avatar;
    public string id;
    public UpdatePlayerTimer? timer;
    public GameObject? AvatarObject;
    public GameObject? ChatBubble;
    public Text? ChatBubbleText;
    public Image? ChatbubbleImage;
    public MyPlayerData? data;

    /// <summary>Why the profile request failed, or null while it has not (yet) failed.</summary>
    public string? dataError;
    public bool isBot;

    public PlayerObject(string name, string id, Sprite? avatar)
    {
        this.name = name;
        this.avatar = avatar;
        this.id = id;
        if (id.Contains("_BOT", StringComparison.Ordinal))
        {
            isBot = true;
            data = new MyPlayerData(MadeUpBotStatistics(), false);
        }
        else
        {
            isBot = false;
            getPlayerDataRequest(id);
        }
    }

    /// <summary>Loads the seat's profile from the game backend; until it answers, <see cref="data"/> stays unset.</summary>
    public void getPlayerDataRequest(string id)
    {
        GameLog.Log("Get player data request: " + id);
        // A practice match is played on this device alone: nothing is asked of the backend.
        if (GameManager.Instance.offlineMode)
            return;
        if (GameServices.Current.Backend is not { } backend)
        {
            GameLog.Log("Data updated error no game backend is configured");
            // Unlike the offline return above, this leaves a reason, so null data with a null
            // dataError means offline or still waiting.
            dataError = "no game backend is configured";
            return;
        }
        backend.GetUserData(
            id,
            result =>
            {
                data = new MyPlayerData(result.ToDictionary(kv => kv.Key, kv => kv.Value), false);
                dataError = null;
            },
            error =>
            {
                GameLog.Log("Data updated error " + error.Message);
                // Data from an earlier successful answer stays in place.
                dataError = error.Message;
            });
    }

    /// <summary>
    /// Keeps a bot's figures consistent: the two win counts reach at most 250 + 250 = 500, and
    /// games played starts at 500, so wins cannot exceed games.
    /// </summary>
    private static Dictionary<string, UserDataRecord> MadeUpBotStatistics()
    {
        var random = GameRuntime.Current.Random;
        var now = GameRuntime.Current.WallClock.UtcNow;
        UserDataRecord Entry(int value) => new(value.ToString(System.Globalization.CultureInfo.InvariantCulture), now, UserDataPermission.Public);
        return new Dictionary<string, UserDataRecord>(StringComparer.Ordinal)
        {
            [MyPlayerData.GamesPlayedKey] = Entry(random.Range(500, 1000)),
            [MyPlayerData.TwoPlayerWinsKey] = Entry(random.Range(1, 250)),
            [MyPlayerData.FourPlayerWinsKey] = Entry(random.Range(1, 250)),
            [MyPlayerData.TotalEarningsKey] = Entry(random.Range(10000, 50000) * 100),
            [MyPlayerData.CoinsKey] = Entry(random.Range(1, 10000) * 100),
        };
    }
}

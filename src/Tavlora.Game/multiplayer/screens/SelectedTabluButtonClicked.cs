using System.Globalization;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>
/// A button of the older table list (friend challenges and offline play): it names a table by its
/// player count and its fee, and binds itself to its own button when it is set up.
/// </summary>
public sealed class SelectedTabluButtonClicked : Behaviour
{
    /// <summary>The table: its number of players.</summary>
    public int tableNumber;

    /// <summary>The bid of the table.</summary>
    public int fee;

    /// <summary>Returns the main menu from the table list before a challenge goes out.</summary>
    public Action? ReturnToMenu { get; set; }

    /// <summary>Sends a challenge to a friend: the friend's id and the table text ("fee;table").</summary>
    public Action<string, string>? SendChallenge { get; set; }

    /// <summary>The friend a challenge being prepared goes to.</summary>
    public string challengedFriendID = "";

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button)
        {
            // Replaces whatever else the button did.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(startGame);
        }
    }

    /// <summary>Takes this table: a challenge to a friend, an online table, or an offline match at once.</summary>
    public void startGame()
    {
        var session = GameManager.Instance;
        session.GameScene = "GameScene";
        session.requiredPlayers = tableNumber;
        var coins = session.myPlayerData.GetCoins();
        GameLog.Log("Fee: " + fee.ToString(CultureInfo.InvariantCulture) + "  Coins: " + coins.ToString(CultureInfo.InvariantCulture));
        if (coins < fee)
        {
            if (session.dialog is { } dialog)
                dialog.SetActive(true);
            return;
        }
        if (session.inviteFriendActivated)
        {
            session.tableNumber = tableNumber;
            session.payoutCoins = fee;
            ReturnToMenu?.Invoke();
            var text = fee.ToString(CultureInfo.InvariantCulture) + ";" + tableNumber.ToString(CultureInfo.InvariantCulture);
            if (SendChallenge is { } send)
                send(challengedFriendID, text);
            else if (session.onlineManager is { } online)
                online.ChallengeAtTable(challengedFriendID, text);
            else
                GameLog.Log("No challenge sender: " + text);
            return;
        }
        if (!session.offlineMode)
        {
            session.tableNumber = tableNumber;
            session.payoutCoins = fee;
            return;
        }
        session.payoutCoins = fee;
        if (!session.gameSceneStarted)
        {
            session.gameSceneStarted = true;
            if (Runtime.HasScene(session.GameScene))
                Runtime.LoadScene(session.GameScene);
        }
    }
}

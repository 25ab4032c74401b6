using System.Globalization;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;

namespace Tavlora.Game.Match;

/// <summary>
/// A match on one device against bots, for no coins. The other seats are bots that play exactly as
/// online bots do, from dice values and delays drawn on the device in the room format; nothing is
/// charged, paid, sent or posted, and leaving returns to the menu at once.
/// </summary>
public static class OfflineMatch
{
    /// <summary>Sets the session up for an offline match and loads the game scene.</summary>
    /// <param name="players">2 or 4.</param>
    /// <param name="colour">"blue", "yellow", "red" or "green".</param>
    public static void Start(GameRuntime runtime, int players, MyGameMode mode, string colour = "blue")
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (players is not (2 or 4))
            throw new ArgumentOutOfRangeException(nameof(players), players, "An offline match has 2 or 4 players.");
        if (GameGUIControllerColour(colour) is null)
            throw new ArgumentException("The colour is one of blue, yellow, red or green.", nameof(colour));
        runtime.Context.Run(() =>
        {
            Prepare(runtime, players, mode, colour);
            if (!runtime.HasScene(GameSceneBuilder.SceneName))
                GameSceneBuilder.Register(runtime);
            runtime.LoadScene(GameSceneBuilder.SceneName);
        });
    }

    /// <summary>Fills the session for an offline match (the scene is not loaded); for tests and the simulator.</summary>
    public static void Prepare(GameRuntime runtime, int players, MyGameMode mode, string colour)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var session = GameManager.Instance;
        session.resetAllData();
        session.offlineMode = true;
        session.roomOwner = true;
        session.mode = mode;
        session.type = players == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
        session.requiredPlayers = players;
        session.nameMy ??= "Player";
        for (var i = 0; i < players - 1; i++)
        {
            session.opponentsIDs[i] = "_BOT" + i.ToString(CultureInfo.InvariantCulture);
            session.opponentsNames[i] = "Guest" + runtime.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
        }
        OnlineManager.ExtractBotMoves(OnlineManager.GenerateBotMoves(runtime.Random, session.playerTime), session);
        session.firstPlayerInGame = runtime.Random.Range(0, players);
        var setup = MatchSetup.Current;
        setup.selectedColor = colour;
        setup.prizeAmount = "0";
        setup.botsOnly = false;
        UpdatePlayerTimer.missedTurns = 0;
    }

    private static string? GameGUIControllerColour(string colour) => colour is "blue" or "yellow" or "red" or "green" ? colour : null;
}

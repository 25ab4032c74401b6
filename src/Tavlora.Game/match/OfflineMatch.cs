using System.Globalization;
using Tavlora.Engine.Core;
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

    /// <summary>What the last offline match on this device was set up with.</summary>
    public sealed record Setup(int Players, MyGameMode Mode, string Colour, IReadOnlyList<string> OpponentNames);

    private sealed class Memory
    {
        public Setup? Last;
    }

    /// <summary>The last offline match prepared on the current device, if any.</summary>
    public static Setup? Last => DeviceContext.Current.Get(() => new Memory()).Last;

    /// <summary>
    /// Starts the last offline match again: the same players, mode, colour and opponents (their
    /// names too); who begins and the bots' rolls are drawn anew. False when there was none.
    /// </summary>
    public static bool PlayAgain(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var started = false;
        runtime.Context.Run(() =>
        {
            if (Last is not { } last)
                return;
            Prepare(runtime, last.Players, last.Mode, last.Colour, last.OpponentNames);
            if (!runtime.HasScene(GameSceneBuilder.SceneName))
                GameSceneBuilder.Register(runtime);
            runtime.LoadScene(GameSceneBuilder.SceneName);
            started = true;
        });
        return started;
    }

    /// <summary>Fills the session for an offline match (the scene is not loaded); for tests and the simulator.</summary>
    /// <param name="opponentNames">The bots' names; drawn at random when not given.</param>
    public static void Prepare(GameRuntime runtime, int players, MyGameMode mode, string colour, IReadOnlyList<string>? opponentNames = null)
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
            session.opponentsNames[i] = opponentNames is not null && i < opponentNames.Count
                ? opponentNames[i]
                : "Guest" + runtime.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
        }
        DeviceContext.Current.Get(() => new Memory()).Last = new Setup(players, mode, colour, [.. session.opponentsNames.Take(players - 1)]);
        OnlineManager.ExtractBotMoves(OnlineManager.GenerateBotMoves(runtime.Random, session.playerTime), session);
        session.firstPlayerInGame = runtime.Random.Range(0, players);
        var setup = MatchSetup.Current;
        setup.selectedColor = colour;
        setup.prizeAmount = "0";
        setup.botsOnly = false;
    }

    private static string? GameGUIControllerColour(string colour) => colour is "blue" or "yellow" or "red" or "green" ? colour : null;
}

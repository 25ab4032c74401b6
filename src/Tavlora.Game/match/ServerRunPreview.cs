using Tavlora.Contracts.Match;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;
using Tavlora.Rules;

namespace Tavlora.Game.Match;

/// <summary>
/// Scenes that show a server-run match without a server, so its screens can be rendered and looked at:
/// a room service in memory holds a server-run room, and a short script plays the server's part. The
/// match scene loads on the scripted start as it does on a real one; "ServerMatch" shows the player's
/// turn after the server's roll, "ServerMatch.Returned" a match taken up again halfway (opened where it
/// stands, the player to choose a pawn with the countdown the server said was left), "ServerMatchResult"
/// the result card with the server's settlement and its "Save record" button, and
/// "ServerMatchResult.Saved" the card once the record is saved.
/// </summary>
public static class ServerRunPreview
{
    public const string MatchView = "ServerMatch";
    public const string ResultView = "ServerMatchResult";
    public const string SavedView = "ServerMatchResult.Saved";
    public const string ReturnedView = "ServerMatch.Returned";

    // The countdown the returned match's server says is left.
    private const int ReturnedCountdownMs = 11_000;

    private const string Me = "A17C3E";
    private const string Opponent = "C20B77";
    private const string Bot = "_BOT1";
    private static readonly byte[] ServerSeed = [.. Enumerable.Range(40, 32).Select(i => (byte)i)];

    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var name in new[] { MatchView, ResultView, SavedView, ReturnedView })
        {
            var scene = name;
            runtime.RegisterScene(scene, rt => Build(rt, scene));
        }
    }

    private static void Build(GameRuntime runtime, string scene)
    {
        // The preview's own room service, whatever the program was given: nothing here reaches a server.
        var services = GameServices.Current;
        var room = new InMemoryRoomService(new InMemoryRoomHub(), runtime.MainThread) { NickName = Me };
        room.Connect(new ServiceConnectSettings("memory", "tavlora", "1"), new ServiceAuthValues(Me).AddParameter("Token", "preview"));
        services.Room = room;
        services.Records = new PreviewShelf();
        var session = GameManager.Instance;
        session.nameMy = "Ann";
        session.type = MyGameType.FourPlayer;
        session.opponentsIDs[0] = Opponent;
        session.opponentsNames[0] = "Mira";
        MatchSetup.Current.selectedColor = "blue";
        MatchSetup.Current.botsOnly = false;
        Session.offlineMode = false;
        var online = OnlineManager.Create(runtime);
        online.backendPlayerId = Me;
        online.playerCoins = 5160;
        var script = new GameObject("ServerRunPreview", null, runtime);
        runtime.DontDestroyOnLoad(script);
        var server = script.AddComponent<PreviewServer>();
        server.Result = scene is ResultView or SavedView;
        server.Save = scene == SavedView;
        server.Returned = scene == ReturnedView;
    }

    private static GameManager Session => GameManager.Instance;

    private sealed class PreviewShelf : IRecordShelf
    {
        public string Save(MatchRecord record) => "~/.local/share/tavlora/records/match-" + record.MatchId + ".json";
    }

    /// <summary>The server's part: makes the room, starts the match, rolls for the player, and (for the result) settles.</summary>
    private sealed class PreviewServer : Behaviour
    {
        public bool Result;
        public bool Save;
        public bool Returned;
        private int step;
        private MatchStartInfo? start;

        protected override void Update()
        {
            var room = GameServices.Current.Room!;
            var match = GameManager.Instance.onlineManager?.ServerMatch;
            switch (step)
            {
                case 0 when room.InLobby:
                    var props = new Dictionary<string, object>(StringComparer.Ordinal)
                    {
                        [MatchWire.ServerRunKey] = 1,
                        [MatchWire.CommitmentKey] = MatchDice.Commitment(ServerSeed),
                        ["m"] = "ClassicFourPlayer200",
                    };
                    room.CreateRoom("preview", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = props });
                    step++;
                    break;
                case 1 when room.InRoom && match?.DeviceSeed is { } seed:
                    string[] seats = [Me, Opponent, Bot];
                    string[] seeds = [seed, "5e1f0c2d3b4a59687766554433221100", ""];
                    var first = Result ? MatchDice.FirstSeat(ServerSeed, MatchDice.JoinSeeds(seeds), seats.Length) : 0;
                    start = new MatchStartInfo("7d3f9a0c5b2e4d18a6c4e2f0b1d3c5e7", "Classic", "FourPlayer", 200, seats, first, seeds, 20);
                    if (Returned)
                    {
                        // The device comes back halfway: the server sends the whole match as it stands.
                        var events = TakenUpAt(start);
                        var now = ServerMatchFollower.Rebuild(new MatchResume(start.MatchId, 0, events, "", 0, []), out _)!.State;
                        match.Receive(MatchWire.Resume, new MatchResume(start.MatchId, 0, events, MatchResume.HashOf(now), ReturnedCountdownMs, []).ToJson());
                        step = 4;
                        break;
                    }
                    match.Receive(MatchWire.StartGame, MatchWire.Start(start));
                    step++;
                    break;
                case 2 when GameSceneBuilder.Current is { Gui: { AllPlayersReady: true } gui }:
                    if (Result)
                    {
                        // A whole match as the server plays it (every seat choosing as the bot would), shown fast.
                        PlayOut(match!, start!);
                        Runtime.TimeScale = 40f;
                    }
                    else
                    {
                        match!.Receive(MatchWire.DiceRoll, MatchWire.Roll(6, 0, 1));
                    }
                    step++;
                    break;
                case 3 when Save && GameSceneBuilder.Current is { Gui.ServerEnd: not null } shown:
                    shown.Gui.SaveRecord();
                    step++;
                    break;
            }
        }

        private static void PlayOut(ServerMatchSession match, MatchStartInfo start)
        {
            MatchState? state = null;
            foreach (var (e, after) in Played(start))
            {
                match.Receive(e.Code, e.Payload);
                state = after;
            }
            var places = state!.Places.Select(s => start.Seats[s]).ToList();
            var prizes = Enumerable.Range(1, places.Count).Select(place => Payout.ForPlace(1, start.Seats.Count, place)).ToList();
            match.Receive(MatchWire.MatchEnd, MatchWire.End(places, prizes, Convert.ToHexStringLower(ServerSeed)));
        }

        // The match from its start to a moment well into it where the player has rolled and chooses between pawns.
        private static List<MatchEventEntry> TakenUpAt(MatchStartInfo start)
        {
            var events = new List<MatchEventEntry> { new(MatchWire.StartGame, MatchWire.Start(start)) };
            foreach (var (e, after) in Played(start))
            {
                events.Add(e);
                if (events.Count > 90 && after is { Phase: MatchPhase.AwaitingMove, CurrentSeat: 0, Offered.Count: >= 2 })
                    break;
            }
            return events;
        }

        /// <summary>The server's events of a whole match (every seat choosing as the bot would), each with the state after it.</summary>
        private static IEnumerable<(MatchEventEntry Event, MatchState State)> Played(MatchStartInfo start)
        {
            var seeds = MatchDice.JoinSeeds(start.DeviceSeeds);
            var state = MatchRules.Start(Rules.MatchSetup.Standard(start.Seats.Count, MatchMode.Classic, start.First, [.. start.Seats.Select(ServerMatchFollower.IsBot)])).State;
            var n = 0;
            while (!state.IsOver)
            {
                var seat = state.CurrentSeat;
                MatchStep step;
                MatchEventEntry e;
                if (state.Phase == MatchPhase.AwaitingRoll)
                {
                    var value = MatchDice.Roll(ServerSeed, seeds, ++n);
                    step = MatchRules.Apply(state, new RollAction(seat, value));
                    e = new(MatchWire.DiceRoll, MatchWire.Roll(value, seat, n));
                }
                else
                {
                    var pawn = MatchRules.ForcedMove(state) ?? Tavlora.Rules.Bot.ChoosePawn(state);
                    var roll = state.Roll;
                    step = MatchRules.Apply(state, new MoveAction(seat, pawn));
                    e = new(MatchWire.PawnMove, MatchWire.Move(pawn, seat, roll));
                }
                state = step.State;
                yield return (e, state);
                foreach (var finished in step.Events.OfType<SeatFinished>())
                    yield return (new(MatchWire.FinishedGame, MatchWire.Finished(start.Seats[finished.Seat], finished.Place)), state);
                if (state.IsOver)
                    break;
                if (state.Phase == MatchPhase.TurnOver)
                    state = MatchRules.Apply(state, new EndTurnAction(state.CurrentSeat)).State;
                if (state.Phase == MatchPhase.AwaitingRoll)
                    yield return (new(MatchWire.Turn, MatchWire.TurnOf(state.CurrentSeat, 20000)), state);
            }
        }
    }
}

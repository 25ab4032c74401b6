using Tavlora.Contracts.Match;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Platform;
using Tavlora.Rules;
using RulesSetup = Tavlora.Rules.MatchSetup;

namespace Tavlora.Game.Tests.Match;

/// <summary>
/// The match scene of a server-run match, on two devices whose players tap as people do, against a
/// script that plays the server on the rules core: it answers each intent that is due and refuses
/// anything else, makes forced moves itself, and settles. The scene must load on the server's start,
/// show exactly the server's board, turn every due tap into one intent, charge, pay, report and write
/// nothing itself, and show the server's places and prizes with the record to save.
/// The same flow over the real server, with separate game processes, is in the end-to-end tests.
/// </summary>
public sealed class ServerRunSceneTests
{
    private static readonly byte[] ServerSeed = [.. Enumerable.Range(7, 32).Select(i => (byte)i)];
    private const string MatchId = "0123456789abcdef0123456789abcdef";

    private sealed class Shelf : IRecordShelf
    {
        public List<MatchRecord> Saved { get; } = [];

        public string Save(MatchRecord record)
        {
            Saved.Add(record);
            return "/records/match-" + record.MatchId + ".json";
        }
    }

    /// <summary>The server of one match, on the rules core: what it decided and how many intents it took and refused.</summary>
    private sealed class ScriptedServer(IReadOnlyList<MatchDevice> bySeat, string seeds)
    {
        private readonly int[] heard = new int[bySeat.Count];
        private int n;

        public MatchState State { get; set; } = null!;
        public int Due { get; private set; }
        public int Taken { get; private set; }
        public int Refused { get; private set; }

        /// <summary>A device whose connection lost the events sent meanwhile; null when none is.</summary>
        public MatchDevice? Away { get; set; }

        /// <summary>Events the device away did not get.</summary>
        public int Missed { get; set; }

        public void Send(int code, string? payload)
        {
            foreach (var d in bySeat)
            {
                if (d == Away)
                    Missed++;
                else
                    d.Run(() => d.Online.ServerMatch!.Receive(code, payload));
            }
            Log.Add(new MatchEventEntry(code, payload));
        }

        /// <summary>Every event sent, in order.</summary>
        public List<MatchEventEntry> Log { get; } = [];

        // A device's intents are what the other device of the room heard from it.
        private List<(byte Code, object? Content)> NewIntents(int seat)
        {
            var listener = bySeat[1 - seat];
            var all = listener.Received.Where(e => e.Code is MatchWire.DiceRoll or MatchWire.PawnMove).ToList();
            var fresh = all.Skip(heard[seat]).ToList();
            heard[seat] = all.Count;
            return fresh;
        }

        /// <summary>One look at the devices: the intents that came are answered or refused; what nobody decides is done.</summary>
        public void Step()
        {
            if (State.IsOver)
                return;
            var seat = State.CurrentSeat;
            for (var other = 0; other < bySeat.Count; other++)
            {
                if (other != seat)
                    Refused += NewIntents(other).Count;
            }
            if (State.Phase == MatchPhase.AwaitingMove && MatchRules.ForcedMove(State) is { } forced)
            {
                Refused += NewIntents(seat).Count;
                Move(seat, forced);
                return;
            }
            var intents = NewIntents(seat);
            if (intents.Count == 0)
                return;
            Refused += intents.Count - 1;
            var intent = intents[0];
            if (State.Phase == MatchPhase.AwaitingRoll && intent.Code == MatchWire.DiceRoll)
            {
                Taken++;
                var value = MatchDice.Roll(ServerSeed, seeds, ++n);
                Apply(new RollAction(seat, value), MatchWire.DiceRoll, MatchWire.Roll(value, seat, n));
            }
            else if (State.Phase == MatchPhase.AwaitingMove && intent is { Code: MatchWire.PawnMove, Content: int pawn } && State.Offered.Contains(pawn))
            {
                Taken++;
                Move(seat, pawn);
            }
            else
            {
                Refused++;
            }
        }

        /// <summary>The seat's countdown ran out: the server plays its time-out (a roll made for it, or its fourth, which takes it out).</summary>
        public void TimeOut()
        {
            var seat = State.CurrentSeat;
            var roll = State.Phase == MatchPhase.AwaitingRoll && State.TimeOuts(seat) < MatchRules.MaxTimeOuts ? MatchDice.Roll(ServerSeed, seeds, ++n) : (int?)null;
            var step = MatchRules.Apply(State, new TimeOutAction(seat, roll));
            State = step.State;
            Send(MatchWire.AutoPlay, MatchWire.Auto(seat, State.TimeOuts(seat), roll ?? 0, roll is null ? 0 : n));
            if (step.Events.Any(e => e is SeatLeft))
                Send(MatchWire.SeatLeft, MatchWire.Left(seat, MatchWire.LeftByTimeouts));
            Continue(step);
        }

        private void Move(int seat, int pawn) => Apply(new MoveAction(seat, pawn, State.Roll), MatchWire.PawnMove, MatchWire.Move(pawn, seat, State.Roll));

        private void Apply(MatchAction action, int code, string payload)
        {
            var step = MatchRules.Apply(State, action);
            State = step.State;
            Send(code, payload);
            Continue(step);
            CountDue();
        }

        // What an action decided beyond itself: finishes, and the next turn (or the same seat's next roll).
        private void Continue(MatchStep step)
        {
            foreach (var finished in step.Events.OfType<SeatFinished>())
                Send(MatchWire.FinishedGame, MatchWire.Finished(bySeat[finished.Seat].PlayerId, finished.Place));
            if (State.IsOver)
                return;
            if (State.Phase == MatchPhase.TurnOver)
                State = MatchRules.Apply(State, new EndTurnAction(State.CurrentSeat)).State;
            if (State.Phase == MatchPhase.AwaitingRoll)
                Send(MatchWire.Turn, MatchWire.TurnOf(State.CurrentSeat, 20000));
        }

        public void CountDue()
        {
            if (!State.IsOver && (State.Phase == MatchPhase.AwaitingRoll || MatchRules.ForcedMove(State) is null))
                Due++;
        }
    }

    private static string Positions(MatchState state) =>
        string.Join(" ", Enumerable.Range(0, state.SeatCount).SelectMany(seat => Enumerable.Range(0, 4).Select(pawn => state.PathIndex(seat, pawn))))
        + " turn " + state.TurnNumber + " places " + string.Join(",", state.Places);

    /// <summary>Two signed-in devices in one server-run room (their players tapping as people do, when asked), and the server of its match.</summary>
    private static (MatchRig Rig, MatchDevice A, MatchDevice B, List<MatchDevice> BySeat, ScriptedServer Server, Dictionary<MatchDevice, Shelf> Shelves, string Seeds) Meet(bool tapping)
    {
        var rig = new MatchRig();
        var a = rig.AddDevice();
        var b = rig.AddDevice();
        var shelves = new Dictionary<MatchDevice, Shelf>();
        foreach (var d in new[] { a, b })
        {
            shelves[d] = new Shelf();
            d.Run(() =>
            {
                d.Online.serverRunMatches = true;
                GameServices.Current.Records = shelves[d];
                GameSceneBuilder.Register(d.Runtime);
                d.Runtime.RegisterScene("MenuScene", _ => { });
                if (tapping)
                {
                    var keeper = new GameObject("AutoSeatPlayer", null, d.Runtime);
                    d.Runtime.DontDestroyOnLoad(keeper);
                    keeper.AddComponent<AutoSeatPlayer>();
                }
                GameManager.Instance.nameMy = d == a ? "Ann" : "Ben";
            });
        }
        var props = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [MatchWire.ServerRunKey] = 1,
            [MatchWire.CommitmentKey] = MatchDice.Commitment(ServerSeed),
            ["m"] = "ClassicTwoPlayer200",
        };
        Assert.True(a.Room.CreateRoom("sr-1", new RoomOptions { MaxPlayers = 2, CustomRoomProperties = props }));
        rig.Pump();
        Assert.True(b.Room.JoinRoom("sr-1"));
        rig.Pump();
        var bySeat = new[] { a, b }.OrderBy(d => d.PlayerId, StringComparer.Ordinal).ToList();
        var deviceSeeds = bySeat.Select(d => d.Run(() => d.Online.ServerMatch!.DeviceSeed!)).ToList();
        var seeds = MatchDice.JoinSeeds(deviceSeeds);
        var first = MatchDice.FirstSeat(ServerSeed, seeds, 2);
        var server = new ScriptedServer(bySeat, seeds)
        {
            State = MatchRules.Start(RulesSetup.Standard(2, MatchMode.Classic, first, [false, false])).State,
        };
        return (rig, a, b, bySeat, server, shelves, seeds);
    }

    private static void Start(ScriptedServer server, List<MatchDevice> bySeat, MatchRig rig)
    {
        var deviceSeeds = bySeat.Select(d => d.Run(() => d.Online.ServerMatch!.DeviceSeed!)).ToList();
        server.Send(MatchWire.StartGame, MatchWire.Start(new MatchStartInfo(MatchId, "Classic", "TwoPlayer", 200, [.. bySeat.Select(d => d.PlayerId)], server.State.CurrentSeat, deviceSeeds, 20)));
        server.CountDue();
        rig.Pump();
        foreach (var d in bySeat)
            d.Scene = d.Run(() => GameSceneBuilder.Current);
    }

    [Fact]
    public void A_server_run_match_is_shown_from_the_servers_events_settled_by_it_alone_and_its_record_saved()
    {
        var (rig, a, _, bySeat, server, shelves, _) = Meet(tapping: true);
        var seats = bySeat.Select(d => d.PlayerId).ToList();
        var callsBefore = bySeat.ToDictionary(d => d, d => d.Backend.Calls.Count);

        // The server's start loads the scene, with the server's seats, first seat and bid.
        Start(server, bySeat, rig);
        foreach (var d in bySeat)
        {
            Assert.NotNull(d.Scene);
            Assert.True(d.Run(() => d.Gui.ServerRun));
            Assert.Equal(seats, d.Gui.playerObjects.Select(p => p.id));
            Assert.Equal(bySeat.IndexOf(d), d.Gui.myIndex);
        }

        Assert.True(rig.RunUntil(() =>
        {
            server.Step();
            return server.State.IsOver;
        }, maxSeconds: 3000), "the match did not end");
        var places = server.State.Places.Select(s => seats[s]).ToList();
        server.Send(MatchWire.MatchEnd, MatchWire.End(places, [390, 0], Convert.ToHexStringLower(ServerSeed)));
        Assert.True(rig.RunUntil(() => bySeat.All(d => d.Gui.ServerEnd is not null), maxSeconds: 60), "the settlement was not shown");
        rig.Pump();

        // One intent for each tap that was due, nothing else asked.
        Assert.Equal(0, server.Refused);
        Assert.Equal(server.Due, server.Taken);
        foreach (var d in bySeat)
        {
            // The board the scene holds is the server's: every pawn where the server has it (each device
            // turns the board so its own seat sits at the bottom, so squares are compared along each seat's path).
            Assert.Equal(Positions(server.State), d.Run(() => Positions(d.Gui.Match!.State)));
            // The scene charged, paid, reported and wrote nothing: the server settles.
            Assert.Empty(d.Gui.ServerView!.Source!.Faults);
            Assert.Equal(0, d.Gui.ServerView.Waiting);
            var calls = d.Backend.Calls.Skip(callsBefore[d]).ToList();
            Assert.DoesNotContain(nameof(IGameBackend.UpdateUserData), calls);
            Assert.DoesNotContain("MatchCoins", calls);
            Assert.Empty(rig.AdminWorld.Games);
            Assert.DoesNotContain(d.Received, e => e.Code is MatchWire.NextPlayerTurn or MatchWire.FinishedGame);

            // The result card: the server's places, its prizes, the balance the server answered, the record.
            var result = d.Scene!.Result;
            Assert.Equal(places, d.Gui.playersFinished.Select(p => p.id));
            Assert.Equal(d == a ? "Ann" : "Ben", d.Gui.playerObjects[d.Gui.myIndex].name);
            Assert.Equal(places.Select(id => d.Gui.playerObjects.Single(p => p.id == id).name), Enumerable.Range(0, 2).Select(r => result.Row(r).Name));
            Assert.Equal("390", result.prizeText[0].Value);
            Assert.True(result.DiceVerified);
            Assert.Equal(GameFinishWindowController.VerifiedText, result.DiceCheckText!.Value);
            Assert.StartsWith("Settled by the server. Your balance: ", d.Gui.coinsUpdationStatus!.Value, StringComparison.Ordinal);
            var save = result.SaveRecordButton!.GetComponent<Button>()!;
            Assert.True(save.GameObject.ActiveInHierarchy);
            d.Run(save.Click);
            var record = Assert.Single(shelves[d].Saved);
            Assert.Equal("/records/match-" + MatchId + ".json", d.Gui.SavedRecordPath);
            Assert.Equal("Record saved: /records/match-" + MatchId + ".json", d.Gui.RecordNote);
            var check = MatchReplay.Verify(record);
            Assert.True(check.Ok, check.Fault);
            Assert.Equal(places, MatchReplay.PlacesOf(record));
        }
    }

    [Fact]
    public void Time_outs_the_server_plays_are_shown_and_the_fourth_sends_the_player_back_while_the_other_wins()
    {
        var (rig, _, _, bySeat, server, _, _) = Meet(tapping: false);
        Start(server, bySeat, rig);
        // Nobody taps: every turn runs out, and the server plays it, until a seat's fourth time-out takes it out.
        Assert.True(rig.RunUntil(() =>
        {
            if (bySeat.All(d => d.Gui.ServerView!.Waiting == 0) && !server.State.IsOver)
                server.TimeOut();
            return server.State.IsOver;
        }, maxSeconds: 600), "the match did not end");
        var outSeat = Enumerable.Range(0, 2).Single(s => server.State.Status(s) == SeatStatus.Left);
        var (gone, stayer) = (bySeat[outSeat], bySeat[1 - outSeat]);
        server.Send(MatchWire.MatchEnd, MatchWire.End([stayer.PlayerId], [390], Convert.ToHexStringLower(ServerSeed)));
        Assert.True(rig.RunUntil(() => stayer.Gui.ServerEnd is not null && gone.Run(() => gone.Runtime.ActiveScene) == "MenuScene", maxSeconds: 60));
        rig.Pump();

        // The player taken out is told why on the menu, and has left the room; nothing was asked of the server.
        Assert.True(gone.Online.ServerMatch!.Left);
        Assert.False(gone.Room.InRoom);
        Assert.NotNull(gone.Run(() => gone.Runtime.Find(MatchEndNotice.ObjectName)));
        Assert.Equal(0, server.Refused);
        Assert.Equal(0, server.Taken);
        Assert.DoesNotContain(stayer.Received, e => e.Code is MatchWire.DiceRoll or MatchWire.PawnMove);
        // The other sees its win as the server settled it.
        Assert.Equal([stayer.PlayerId], stayer.Gui.playersFinished.Select(p => p.id));
        Assert.Equal("390", stayer.Scene!.Result.prizeText[0].Value);
    }

    [Fact]
    public void A_match_taken_up_after_a_restart_opens_where_it_stands_with_its_names_and_animates_only_what_follows()
    {
        var (rig, _, _, bySeat, server, _, _) = Meet(tapping: true);
        Start(server, bySeat, rig);
        var back = bySeat[1];
        var other = bySeat[0];
        var otherName = other.Run(() => GameManager.Instance.myPlayerData.GetPlayerName());
        // Well into the match, with pawns out, everything shown.
        Assert.True(rig.RunUntil(() =>
        {
            if (bySeat.All(d => d.Gui.ServerView!.Waiting == 0 && d.Scene!.Board.Controller.AtRest)
                && server.State.TurnNumber >= 14 && Enumerable.Range(0, 2).Sum(seat => Enumerable.Range(0, 4).Count(p => server.State.PathIndex(seat, p) >= 0)) >= 3)
                return true;
            server.Step();
            return false;
        }, maxSeconds: 3000), "the match did not get under way");

        // The game restarts on that device: its scene and what the matching screen had filled are gone;
        // the server sends the whole match, with 7.5 s left on the countdown.
        back.Run(() =>
        {
            back.Runtime.LoadScene("MenuScene");
            GameManager.Instance.resetAllData();
        });
        rig.Pump();
        var events = back.Run(() => back.Online.ServerMatch!.Events.ToList());
        var resume = new MatchResume(MatchId, 1, events, MatchResume.HashOf(server.State), 7_500, []);
        back.Run(() => back.Online.ServerMatch!.Receive(MatchWire.Resume, resume.ToJson()));
        Assert.True(rig.RunUntil(() => back.Run(() => GameSceneBuilder.Current is { } scene && scene.Gui.ServerView is { Jumps: 1 }), maxSeconds: 10), "the match did not open again");
        back.Scene = back.Run(() => GameSceneBuilder.Current);

        // At once: the board is the server's, every pawn standing on its square, nothing walking or waiting to be shown.
        var board = back.Scene!.Board.Controller;
        Assert.Equal(Positions(server.State), back.Run(() => Positions(back.Gui.Match!.State)));
        Assert.True(board.AtRest);
        Assert.Equal(0, back.Gui.ServerView!.Waiting);
        for (var seat = 0; seat < 2; seat++)
        {
            for (var p = 0; p < 4; p++)
            {
                var pawn = back.Gui.playerObjects[seat].pawns[p];
                var at = server.State.PathIndex(seat, p);
                Assert.Equal(at, pawn.currentPosition);
                if (at < 0)
                    Assert.Equal(pawn.initPosition, pawn.rect.AnchoredPosition);
                else
                    Assert.Contains(pawn, pawn.path[at].pawns);
            }
        }
        // The turn of the seat to play, with the countdown the server said was left (a few frames gone).
        Assert.Equal(server.State.CurrentSeat, back.Gui.currentPlayerIndex);
        var timer = back.Gui.playerObjects[server.State.CurrentSeat].timer!;
        Assert.True(timer.GameObject.ActiveInHierarchy);
        Assert.InRange(timer.SecondsLeft, 7.0f, 7.5f);
        // The opponent by the name of its record, not its id; the player by its own.
        Assert.Equal(otherName, back.Gui.playerObjects[0].name);
        Assert.NotEqual(other.PlayerId, otherName);
        Assert.Equal(back.Run(() => GameManager.Instance.nameMy), back.Gui.playerObjects[1].name);

        // What follows is walked as it comes, and the match ends on the server's board.
        var walked = false;
        Assert.True(rig.RunUntil(() =>
        {
            walked |= board.WalksInFlight > 0;
            server.Step();
            return server.State.IsOver;
        }, maxSeconds: 3000), "the match did not end");
        rig.Run(30);
        Assert.True(walked);
        Assert.Empty(back.Gui.ServerView.Source!.Faults);
        Assert.Equal(1, back.Gui.ServerView.Jumps);
        Assert.Equal(Positions(server.State), back.Run(() => Positions(back.Gui.Match!.State)));
        Assert.Equal(0, server.Refused);
    }

    [Fact]
    public void A_scene_still_open_that_missed_a_few_events_walks_them_and_one_far_behind_jumps_to_where_the_match_stands()
    {
        foreach (var (missed, jumps) in new[] { (1, 0), (9, 1) })
        {
            var (rig, _, _, bySeat, server, _, _) = Meet(tapping: true);
            Start(server, bySeat, rig);
            var back = bySeat[1];
            Assert.True(rig.RunUntil(() =>
            {
                server.Step();
                return server.State.TurnNumber >= 6;
            }, maxSeconds: 3000), "the match did not get under way");
            // The connection drops: what the server sends meanwhile does not arrive; the scene stays open.
            // The seat away is played by its countdown, as the server plays it.
            server.Away = back;
            Assert.True(rig.RunUntil(() =>
            {
                if (server.State.CurrentSeat == 1 && bySeat[0].Gui.ServerView!.Waiting == 0)
                    server.TimeOut();
                else
                    server.Step();
                return server.Missed >= missed || server.State.IsOver;
            }, maxSeconds: 3000));
            server.Away = null;
            Assert.False(server.State.IsOver);
            var resume = new MatchResume(MatchId, 1, [.. server.Log], MatchResume.HashOf(server.State), 9_000, []);
            back.Run(() => back.Online.ServerMatch!.Receive(MatchWire.Resume, resume.ToJson()));
            rig.Pump();
            Assert.Equal(jumps, back.Gui.ServerView!.Jumps);
            Assert.True(rig.RunUntil(() => back.Gui.ServerView.Waiting == 0 && back.Scene!.Board.Controller.AtRest, maxSeconds: 60));
            Assert.Equal(Positions(server.State), back.Run(() => Positions(back.Gui.Match!.State)));
            Assert.Empty(back.Gui.ServerView.Source!.Faults);
            // And on from there to the end, on the server's board.
            Assert.True(rig.RunUntil(() =>
            {
                server.Step();
                return server.State.IsOver;
            }, maxSeconds: 3000), "the match did not end");
            rig.Run(30);
            Assert.Equal(Positions(server.State), back.Run(() => Positions(back.Gui.Match!.State)));
            Assert.Empty(back.Gui.ServerView.Source.Faults);
        }
    }
}

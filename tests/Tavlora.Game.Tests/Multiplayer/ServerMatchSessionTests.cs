/*
 * Runs a ServerMatchSession against two in-memory rooms that share one hub and one main-thread
 * queue: the session listens on a, while b plays the other player and records the events it sees.
 * A test calls Meet first, so that b's room exists and a has entered it, and then hands server
 * events straight to the session through Receive. Those events bypass the hub, so the dice and
 * pawn events that b records are the session's own intents. Deliveries wait in the queue until
 * Pump drains it, which has to happen before seenByB is read.
 */
using Tavlora.Contracts.Match;
using Tavlora.Engine.Core;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;
using Tavlora.Rules;

namespace Tavlora.Game.Tests.Multiplayer;

/// <summary>
/// The device's side of a server-run match: the seed it sends on entering, the intents it sends only
/// when its seat is due, and a whole match followed from the server's events (played here by a script
/// on the rules core, as the server plays it) to the settled end and a record that replays to its places.
/// The whole flow over the real server is in the end-to-end tests (ServerRunMatchTests).
/// </summary>
public sealed class ServerMatchSessionTests : IDisposable
{
    private static readonly ServiceConnectSettings Settings = new("memory", "tavlora", "1");
    /// <summary>
    /// The bytes 1 to 32: a fixed seed makes the commitment, the dice and so the whole match the
    /// same on each run.
    /// </summary>
    private static readonly byte[] ServerSeed = [.. Enumerable.Range(1, 32).Select(i => (byte)i)];
    private readonly InMemoryRoomHub hub = new();
    private readonly MainThreadQueue queue = new();
    private readonly InMemoryRoomService a;
    private readonly InMemoryRoomService b;
    private readonly ServerMatchSession session;
    private readonly List<(byte Code, object? Content)> seenByB = [];

    public ServerMatchSessionTests()
    {
        a = Online("a");
        b = Online("b");
        // The seed supplier returns a constant, so the test can compare the seed event with an
        // exact string.
        session = new ServerMatchSession(a, () => "00112233445566778899aabbccddeeff");
        // Subscribed before any room exists, because the seed goes out as soon as a enters one.
        b.EventReceived += (code, content, _) => seenByB.Add((code, content));
    }

    public void Dispose() => session.Dispose();

    private InMemoryRoomService Online(string id)
    {
        var room = new InMemoryRoomService(hub, queue) { NickName = id };
        Assert.True(room.Connect(Settings, new ServiceAuthValues(id).AddParameter("Token", "t")));
        Pump();
        return room;
    }

    /// <summary>
    /// Drains until a pass handles nothing, since a delivered callback may queue further work that
    /// a single pass would leave behind.
    /// </summary>
    private void Pump()
    {
        while (queue.Drain() > 0)
        {
        }
    }

    /// <summary>
    /// b creates the room and is already inside when a joins; otherwise nobody would be there to
    /// see the seed a sends on entering. The server-run key and the commitment are set only for a
    /// server-run room.
    /// </summary>
    private void Meet(bool serverRun)
    {
        var props = new Dictionary<string, object>(StringComparer.Ordinal) { ["pc"] = 10 };
        if (serverRun)
        {
            props[MatchWire.ServerRunKey] = 1;
            props[MatchWire.CommitmentKey] = MatchDice.Commitment(ServerSeed);
        }
        Assert.True(b.CreateRoom("room1", new RoomOptions { MaxPlayers = 2, CustomRoomProperties = props }));
        Pump();
        Assert.True(a.JoinRoom("room1"));
        Pump();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Entering_a_server_run_room_sends_the_device_seed_and_a_relayed_room_gets_none(bool serverRun)
    {
        Meet(serverRun);
        var seeds = seenByB.Where(e => e.Code == MatchWire.Seed).Select(e => e.Content).ToList();
        Assert.Equal(serverRun ? ["00112233445566778899aabbccddeeff"] : [], seeds);
        Assert.Equal(serverRun, ServerMatchSession.IsServerRun(a.CurrentRoom));
    }

    [Fact]
    public void A_whole_match_is_followed_from_the_servers_events_and_intents_go_out_only_when_due()
    {
        Meet(serverRun: true);
        const string DeviceSeeds = "00112233445566778899aabbccddeeff,ffeeddccbbaa99887766554433221100";
        // No match has started yet, so there is no turn of this seat to roll for.
        Assert.False(session.Roll());
        session.Receive(MatchWire.StartGame, "m1;Quick;Private;10;a,b;0;" + DeviceSeeds + ";20");
        Assert.Equal(0, session.MySeat);
        // The script's own copy of the match, started with the same mode and seats as the event
        // above; the two copies are then advanced side by side.
        var state = MatchRules.Start(Rules.MatchSetup.Standard(2, MatchMode.Quick, 0, [false, false])).State;
        session.Receive(MatchWire.Turn, MatchWire.TurnOf(0, 20000));
        var n = 0;
        var intents = 0;
        while (!state.IsOver)
        {
            var seat = state.CurrentSeat;
            // Compared before each step, so a divergence shows at the action that caused it and
            // not at the end of the match.
            Assert.Equal((state.Phase, seat), (session.State!.Phase, session.State.CurrentSeat));
            switch (state.Phase)
            {
                case MatchPhase.TurnOver:
                    state = MatchRules.Apply(state, new EndTurnAction(seat)).State;
                    session.Receive(MatchWire.Turn, MatchWire.TurnOf(state.CurrentSeat, 20000));
                    break;
                case MatchPhase.AwaitingRoll:
                    {
                        Assert.Equal(seat == 0, session.MyRollDue);
                        if (seat == 0)
                        {
                            Assert.True(session.Roll());
                            // The first roll is still unanswered, so a second one is refused and
                            // is not counted as an intent.
                            Assert.False(session.Roll());
                            intents++;
                        }
                        // Rolls are numbered from 1, and the same number goes into the event, so
                        // the finished record can derive each value again from the seeds.
                        var value = MatchDice.Roll(ServerSeed, DeviceSeeds, ++n);
                        state = MatchRules.Apply(state, new RollAction(seat, value)).State;
                        session.Receive(MatchWire.DiceRoll, MatchWire.Roll(value, seat, n));
                        break;
                    }
                case MatchPhase.AwaitingMove:
                    {
                        var pawn = Bot.ChoosePawn(state);
                        // Kept before the move is applied, because the event below must carry the
                        // roll that the move used.
                        var roll = state.Roll;
                        // A forced move is the server's own, never an intent of the device.
                        var forced = MatchRules.ForcedMove(state) is not null;
                        Assert.Equal(seat == 0 && !forced, session.MyMoveDue);
                        if (seat == 0 && forced)
                            Assert.False(session.Move(state.Offered[0]));
                        else if (seat == 0)
                        {
                            // Looks for a pawn the roll does not offer: with 0 and 2 offered it is
                            // pawn 1. When all four are offered the default -1 fails the pattern
                            // and the check is skipped.
                            if (Enumerable.Range(0, 4).FirstOrDefault(p => !state.Offered.Contains(p), -1) is var refused and >= 0)
                                Assert.False(session.Move(refused));
                            Assert.True(session.Move(pawn));
                            intents++;
                        }
                        state = MatchRules.Apply(state, new MoveAction(seat, pawn, roll)).State;
                        session.Receive(MatchWire.PawnMove, MatchWire.Move(pawn, seat, roll));
                        break;
                    }
            }
            Assert.Null(session.Fault);
        }
        // Turns finishing seats into player ids: seat 0 is a and seat 1 is b, as in the start
        // event.
        string[] places = [.. state.Places.Select(s => s == 0 ? "a" : "b")];
        session.Receive(MatchWire.MatchEnd, MatchWire.End(places, [19, 0], Convert.ToHexStringLower(ServerSeed)));
        Assert.Equal(places, session.End!.Places);
        Assert.Equal(places[0] == "a" ? 19 : 0, session.MyPrize("a"));
        Assert.False(session.MyRollDue || session.MyMoveDue);
        // Delivers the intents still queued for b before they are counted.
        Pump();
        // Every intent reached the room once, with no value of the device's own.
        Assert.Equal(intents, seenByB.Count(e => e.Code is MatchWire.DiceRoll or MatchWire.PawnMove));
        Assert.All(seenByB.Where(e => e.Code == MatchWire.DiceRoll), e => Assert.Null(e.Content));
        var record = session.Record()!;
        Assert.Equal(MatchDice.Commitment(ServerSeed), record.Commitment);
        // Replays the recorded match from its seeds and must reach the same finishing order as the
        // script.
        Assert.Equal(places, ServerMatchFollower.ReplayPlaces(record));
    }

    [Fact]
    public void An_event_the_rules_refuse_stops_the_view_with_a_fault_and_no_intent_goes_out()
    {
        Meet(serverRun: true);
        session.Receive(MatchWire.StartGame, "m1;Quick;Private;10;a,b;0;,;20");
        // Seat 1 cannot roll while seat 0 is to play.
        session.Receive(MatchWire.DiceRoll, MatchWire.Roll(6, 1, 1));
        // The refused event is kept as a fault instead of being thrown at the caller of Receive.
        Assert.NotNull(session.Fault);
        Assert.False(session.Roll());
    }
}

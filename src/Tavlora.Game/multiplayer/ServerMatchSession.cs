using System.Globalization;
using System.Security.Cryptography;
using Tavlora.Contracts.Match;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Multiplayer;

/// <summary>
/// This device's side of a server-run match (docs/protocol.md, "Server-run matches"): it sends the
/// device's seed when the room is entered, takes the seats, the first seat and the bid from the server's
/// <c>StartGame</c>, follows every event of the server through the rules core (own seat, peers and bots
/// alike), sends the local player's roll, pawn and leave as intents, and keeps what the server settled at
/// the end (places, prizes, the revealed seed) with the record the player may save. Nothing here rolls,
/// moves, fills seats, charges or pays: the server does.
/// </summary>
public sealed partial class ServerMatchSession : IDisposable
{
    private readonly IRoomService room;
    private readonly Func<string> drawSeed;
    private readonly List<MatchEventEntry> log = [];
    private bool intentOut;
    private bool beginAsked;
    private bool returning;

    /// <param name="drawSeed">The device's seed for a room (16 to 64 lower-case hex digits); a fresh random one when null.</param>
    public ServerMatchSession(IRoomService room, Func<string>? drawSeed = null)
    {
        ArgumentNullException.ThrowIfNull(room);
        this.room = room;
        this.drawSeed = drawSeed ?? (() => RandomNumberGenerator.GetHexString(32, lowercase: true));
        room.JoinedRoom += OnJoinedRoom;
        room.EventReceived += OnEvent;
        room.LeftRoom += OnLeftRoom;
        room.JoinRoomFailed += OnJoinRoomFailed;
    }

    /// <summary>The seed this device sent for the room it is in; null before it has sent one.</summary>
    public string? DeviceSeed { get; private set; }

    /// <summary>The dice commitment the room carried when this device entered it.</summary>
    public string? Commitment { get; private set; }

    /// <summary>The match as the server plays it, from its start; null before.</summary>
    public ServerMatchFollower? Follower { get; private set; }

    public MatchState? State => Follower?.State;

    /// <summary>The local player's seat; -1 before the start or when the server gave it none.</summary>
    public int MySeat { get; private set; } = -1;

    /// <summary>The match's end as the server settled it; null before.</summary>
    public MatchEndInfo? End { get; private set; }

    /// <summary>The match was aborted by the server (every bid refunded); its reason, else null.</summary>
    public string? Aborted { get; private set; }

    /// <summary>An event this device could not follow through the rules; the match view stops there.</summary>
    public string? Fault { get; private set; }

    /// <summary>Turns the server has started (its <c>Turn</c> events).</summary>
    public int TurnsStarted { get; private set; }

    /// <summary>The local player has left the match.</summary>
    public bool Left { get; private set; }

    /// <summary>A match event the server sent, in its order, after it was applied: code, payload, what the rules did.</summary>
    public event Action<int, string?, IReadOnlyList<MatchEvent>>? Applied;

    /// <summary>Whether a room is server-run (its "sm" property is 1).</summary>
    public static bool IsServerRun(IRoomView? view) =>
        view is not null && view.CustomProperties.TryGetValue(MatchWire.ServerRunKey, out var sm) && sm is not null
        && Convert.ToInt32(sm, CultureInfo.InvariantCulture) == 1;

    public bool Started => Follower is not null;

    public bool Over => End is not null || Aborted is not null;

    /// <summary>The local seat is to roll and has not yet asked to.</summary>
    public bool MyRollDue => Playing && State!.Phase == MatchPhase.AwaitingRoll && State.CurrentSeat == MySeat;

    /// <summary>
    /// The local seat has rolled and must choose one of <see cref="MatchState.Offered"/>. A move the rules
    /// force is the server's to make, so it is never due here (the intent would be refused).
    /// </summary>
    public bool MyMoveDue => Playing && State!.Phase == MatchPhase.AwaitingMove && State.CurrentSeat == MySeat && MatchRules.ForcedMove(State) is null;

    /// <summary>The server's events of this match so far, in its order, from its <c>StartGame</c> on.</summary>
    public IReadOnlyList<MatchEventEntry> Events => log;

    private bool Playing => Follower is not null && !Over && !Left && Fault is null && MySeat >= 0 && !intentOut
        && State!.Status(MySeat) == SeatStatus.Playing;

    /// <summary>Asks the server to roll for the local seat; false when it is not the local seat's roll.</summary>
    public bool Roll()
    {
        if (!MyRollDue)
            return false;
        intentOut = true;
        return room.RaiseEvent(MatchWire.DiceRoll, null);
    }

    /// <summary>Asks the server to move a pawn of the local seat; false when that pawn is not offered.</summary>
    public bool Move(int pawn)
    {
        if (!MyMoveDue || !State!.Offered.Contains(pawn))
            return false;
        intentOut = true;
        return room.RaiseEvent(MatchWire.PawnMove, pawn);
    }

    /// <summary>Leaves the match (the server takes the seat out; the bid stays paid).</summary>
    public void Leave()
    {
        if (Left)
            return;
        Left = true;
        room.LeaveRoom();
    }

    /// <summary>
    /// The private room's master starts the match (the server checks who asks and how many are in). Asked
    /// once per room: a repeated ask after the start would be refused as a bad intent.
    /// </summary>
    public bool BeginPrivate()
    {
        if (beginAsked || Follower is not null)
            return false;
        beginAsked = true;
        return room.RaiseEvent(MatchWire.BeginPrivateGame, null);
    }

    /// <summary>The record of the finished match, for <c>--verify-match</c>; null before the end.</summary>
    public MatchRecord? Record()
    {
        if (End is not { } end || Follower is not { } f)
            return null;
        var s = f.Start;
        return new MatchRecord(MatchRecord.CurrentFormat, s.MatchId, s.Mode, s.Kind, s.Bid, s.Seats, s.First, Commitment ?? "",
            end.ServerSeed, s.DeviceSeeds, [.. log], end.Places, end.Prizes);
    }

    /// <summary>The prize the server paid the local player; 0 when none.</summary>
    public int MyPrize(string myId)
    {
        if (End is not { } end)
            return 0;
        var at = end.Places.ToList().IndexOf(myId);
        return at >= 0 && at < end.Prizes.Count ? end.Prizes[at] : 0;
    }

    public void Dispose()
    {
        room.JoinedRoom -= OnJoinedRoom;
        room.EventReceived -= OnEvent;
        room.LeftRoom -= OnLeftRoom;
        room.JoinRoomFailed -= OnJoinRoomFailed;
    }

    private void OnJoinedRoom()
    {
        var back = returning;
        Reset();
        if (!IsServerRun(room.CurrentRoom))
            return;
        Commitment = room.CurrentRoom!.CustomProperties.TryGetValue(MatchWire.CommitmentKey, out var dc) ? dc as string : null;
        if (back)
        {
            // Back in a seat: the seed went with the first entry, and the whole match comes next.
            returning = true;
            return;
        }
        DeviceSeed = drawSeed();
        room.RaiseEvent(MatchWire.Seed, DeviceSeed);
    }

    private void OnLeftRoom()
    {
        // What was settled stays readable after the room is gone; a match never started is forgotten.
        if (Follower is null)
            Reset();
        else if (!Over && !Left)
            // Put out of a running match (its server went, or the seat came back on another connection):
            // nothing more of it will come here.
            Aborted = RoomGone;
    }

    private void Reset()
    {
        log.Clear();
        Follower = null;
        MySeat = -1;
        End = null;
        Aborted = null;
        Fault = null;
        TurnsStarted = 0;
        Left = false;
        intentOut = false;
        beginAsked = false;
        DeviceSeed = null;
        Commitment = null;
        returning = false;
        RecentChat = [];
        CountdownMsAtResume = 0;
        TakenUp = false;
    }

    private void OnEvent(byte code, object? content, int sender)
    {
        if (sender != MatchWire.ServerActor || !IsServerRun(room.CurrentRoom) && Follower is null)
            return;
        var payload = content switch
        {
            string s => s,
            int i => i.ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
        Receive(code, payload);
    }

    /// <summary>One match event of the server, in its order (the room hands them here; tests may too).</summary>
    public void Receive(int code, string? payload)
    {
        if (Fault is not null || Over && code != MatchWire.MatchEnd)
            return;
        if (code == MatchWire.Resume)
        {
            Resume(payload);
            return;
        }
        if (code == MatchWire.StartGame)
        {
            if (Follower is not null)
                return;
            Follower = ServerMatchFollower.From(payload, out var first);
            if (Follower is null)
            {
                Fault = "The start \"" + payload + "\" cannot be read";
                return;
            }
            log.Add(new MatchEventEntry(code, payload));
            var me = room.LocalPlayer?.NickName ?? room.NickName;
            MySeat = Follower.Start.Seats.ToList().IndexOf(me);
            Applied?.Invoke(code, payload, first);
            return;
        }
        if (Follower is null)
        {
            if (code == MatchWire.MatchAborted)
                Aborted = payload ?? "";
            return;
        }
        log.Add(new MatchEventEntry(code, payload));
        if (code == MatchWire.MatchAborted)
        {
            Aborted = payload ?? "";
            Applied?.Invoke(code, payload, []);
            return;
        }
        var events = Follower.Apply(code, payload, out var fault);
        if (events is null)
        {
            Fault = fault;
            return;
        }
        if (code is MatchWire.Turn)
            TurnsStarted++;
        if (code is MatchWire.DiceRoll or MatchWire.PawnMove or MatchWire.AutoPlay or MatchWire.Turn or MatchWire.SeatLeft)
            intentOut = false;
        if (code == MatchWire.MatchEnd && MatchWire.ReadEnd(payload) is { } end)
            End = new MatchEndInfo(end.Places, end.Prizes, end.ServerSeed);
        Applied?.Invoke(code, payload, events);
    }
}

/// <summary>What the server settled at the end of a match: ranked ids, the prize of each, the revealed seed.</summary>
public sealed record MatchEndInfo(IReadOnlyList<string> Places, IReadOnlyList<int> Prizes, string ServerSeed);

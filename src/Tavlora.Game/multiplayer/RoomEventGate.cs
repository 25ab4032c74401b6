using System.Globalization;
using Microsoft.Extensions.Logging;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Multiplayer;

/// <summary>
/// Hands the room's in-match events (rolls, moves, turn ends, chat, friend requests, finishes) to the
/// game scene's listeners, so that every device replays the same match:
/// <list type="bullet">
/// <item>events that arrive before the game scene has set itself up (the scene still loading, or a peer
/// that started sooner) are held and delivered in their order once it has;</item>
/// <item>a turn's events wait until the rules have given that seat the turn here, since peers run a
/// little ahead; a roll or move also waits while this device still shows a move under way — only so
/// that it is shown after it: the match itself has already taken every move it was handed;</item>
/// <item>a malformed or impossible event (a wrong payload, a seat that is not the sender's, a roll or
/// move the rules refuse on this device's match) is dropped with a warning and moves nothing.</item>
/// </list>
/// One per device; listeners register with <see cref="EventReceived"/> instead of the room.
/// </summary>
public sealed class RoomEventGate
{
    /// <summary>The most events that wait at once; a whole match sends far fewer before the scene is up.</summary>
    public const int MaxHeld = 2000;

    private readonly List<Held> held = [];
    private IRoomService? room;
    private GameGUIController? gui;
    private LudoGameController? board;
    private bool subscribed;
    private bool pumping;

    private RoomEventGate()
    {
    }

    /// <summary>The device's gate, bound to the device's room service from its first use.</summary>
    public static RoomEventGate Current => DeviceContext.Current.Get(() =>
    {
        var gate = new RoomEventGate();
        gate.Bind();
        return gate;
    });

    /// <summary>In-match events as the room delivers them: code, content, sender's actor number.</summary>
    public event Action<byte, object?, int>? EventReceived;

    /// <summary>Events received and not yet handed on.</summary>
    public int HeldCount => held.Count;

    /// <summary>True while an event of the player with this id waits here.</summary>
    public bool HasHeldFrom(string nick) => held.Exists(e => string.Equals(e.Nick, nick, StringComparison.Ordinal));

    /// <summary>Warnings about dropped events (kept for diagnostics and tests).</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>True for the codes this gate carries; the others belong to the online manager.</summary>
    public static bool IsMatchCode(byte code) => code is >= (byte)EnumGame.DiceRoll and <= (byte)EnumGame.PawnRemove
        or (byte)EnumRoom.NextPlayerTurn
        or >= (byte)EnumRoom.SendChatMessage and <= (byte)EnumRoom.FinishedGame;

    private void Bind()
    {
        if (subscribed)
            return;
        subscribed = true;
        GameServices.Current.RoomChanged += Rebind;
        Rebind();
    }

    private void Rebind()
    {
        if (room is not null)
        {
            room.EventReceived -= OnRoomEvent;
            room.LeftRoom -= Clear;
            room.JoinedRoom -= Clear;
        }
        room = GameServices.Current.Room;
        if (room is not null)
        {
            room.EventReceived += OnRoomEvent;
            room.LeftRoom += Clear;
            room.JoinedRoom += Clear;
        }
        Clear();
    }

    /// <summary>The game scene's controllers announce themselves; their events flow once the set-up has run.</summary>
    public void Attach(GameGUIController controller)
    {
        gui = controller;
    }

    /// <summary>The board controller of the game scene.</summary>
    public void Attach(LudoGameController controller) => board = controller;

    /// <summary>The scene's controllers are gone: later events wait for the next scene.</summary>
    public void Detach(object controller)
    {
        if (ReferenceEquals(controller, gui))
        {
            gui = null;
            // What a scene left behind belongs to its match only.
            held.Clear();
        }
        if (ReferenceEquals(controller, board))
            board = null;
    }

    private void Clear()
    {
        held.Clear();
    }

    private void OnRoomEvent(byte code, object? content, int sender)
    {
        // The server's own events of a server-run match are followed by ServerMatchSession, not replayed here.
        if (!IsMatchCode(code) || sender == Contracts.Match.MatchWire.ServerActor && ServerMatchSession.IsServerRun(room?.CurrentRoom))
            return;
        var nick = room?.CurrentRoom?.GetPlayer(sender)?.NickName;
        if (nick is null)
        {
            Warn(code, sender, "the sender is not in the room");
            return;
        }
        if (held.Count >= MaxHeld)
        {
            // Nothing legitimate piles up this far; a peer that floods the room is not kept in memory.
            Warn(code, sender, "too many events are waiting");
            return;
        }
        held.Add(new Held(code, content, sender, nick));
        Pump();
    }

    /// <summary>Hands on every held event that may go now, in arrival order per sender. Called on arrival and once a frame.</summary>
    public void Pump()
    {
        if (pumping || held.Count == 0)
            return;
        pumping = true;
        try
        {
            var progress = true;
            while (progress)
            {
                progress = false;
                var blocked = new HashSet<int>();
                for (var i = 0; i < held.Count; i++)
                {
                    var e = held[i];
                    if (blocked.Contains(e.Sender))
                        continue;
                    var verdict = Judge(e, out var reason);
                    if (verdict == Verdict.Wait)
                    {
                        // A sender's later events never overtake its earlier ones.
                        blocked.Add(e.Sender);
                        continue;
                    }
                    held.RemoveAt(i);
                    if (verdict == Verdict.Drop)
                        Warn(e.Code, e.Sender, reason);
                    else
                        Deliver(e);
                    progress = true;
                    break;
                }
            }
        }
        finally
        {
            pumping = false;
        }
    }

    private void Deliver(Held e) => EventReceived?.Invoke(e.Code, e.Content, e.Sender);

    private enum Verdict
    {
        Deliver,
        Wait,
        Drop,
    }

    private Verdict Judge(Held e, out string reason)
    {
        reason = "";
        // A board without a match controller (board tools and their tests) replays what comes.
        if (gui is null && board is { IsDestroyed: false })
            return Verdict.Deliver;
        // Until the game scene has set up its seats nothing can be checked or replayed.
        if (gui is null || gui.IsDestroyed || gui.playerObjects.Count == 0 || board is null || board.IsDestroyed || board.Match is not { } match)
            return Verdict.Wait;
        if (gui.LeftMatch)
        {
            reason = "the local player has left the match";
            return Verdict.Drop;
        }
        var senderSeat = gui.GetPlayerPosition(e.Nick);
        if (senderSeat < 0)
        {
            reason = "the sender has no seat in this match";
            return Verdict.Drop;
        }
        var atRest = board.WalksInFlight == 0;
        switch (e.Code)
        {
            case (byte)EnumGame.DiceRoll:
                {
                    if (Payload.Split(e.Content, 2) is not [var value, var seat] || !ExactFields(e.Content, 2) || value is < 1 or > 6)
                        return Bad("a roll needs \"value;seat\" with a value of 1 to 6", out reason);
                    if (seat != senderSeat)
                        return Bad("the roll names seat " + Num(seat) + ", not the sender's seat " + Num(senderSeat), out reason);
                    if (TurnEvent(match, seat, atRest, out reason) is not Verdict.Deliver and var wait)
                        return wait;
                    return Lawful(match, new Rules.RollAction(seat, value), out reason);
                }
            case (byte)EnumGame.PawnMove:
                {
                    if (Payload.Split(e.Content, 3) is not [var pawn, var seat, var steps] || !ExactFields(e.Content, 3) || pawn is < 0 or > 3 || steps is < 1 or > 6)
                        return Bad("a move needs \"pawn;seat;steps\" with a pawn of 0 to 3 and 1 to 6 steps", out reason);
                    if (seat != senderSeat)
                        return Bad("the move names seat " + Num(seat) + ", not the sender's seat " + Num(senderSeat), out reason);
                    if (TurnEvent(match, seat, atRest, out reason) is not Verdict.Deliver and var wait)
                        return wait;
                    return Lawful(match, new Rules.MoveAction(seat, pawn, steps), out reason);
                }
            case (byte)EnumGame.PawnRemove:
                return Bad("no device sends pawn removals", out reason);
            case (byte)EnumRoom.NextPlayerTurn:
                {
                    if (e.Content is not int seat)
                        return Bad("a turn end carries the sender's seat as a number", out reason);
                    if (seat != senderSeat)
                        return Bad("the turn end names seat " + Num(seat) + ", not the sender's seat " + Num(senderSeat), out reason);
                    if (gui.FinishWindowActive || match.State.IsOver)
                        return Bad("the match is over", out reason);
                    if (!match.Plays(seat))
                        return Bad("seat " + Num(seat) + " no longer plays", out reason);
                    if (!gui.AllPlayersReady || match.State.CurrentSeat != seat)
                        return Verdict.Wait;
                    if (match.State.Phase != Rules.MatchPhase.TurnOver)
                        return Bad("the rules have not ended seat " + Num(seat) + "'s turn", out reason);
                    return Verdict.Deliver;
                }
            case (byte)EnumRoom.SendChatMessage:
            case (byte)EnumRoom.SendChatEmojiMessage:
                {
                    if (e.Content is not string text || text.LastIndexOf(';') is var at && at < 0 || !string.Equals(text[(at + 1)..], e.Nick, StringComparison.Ordinal))
                        return Bad("a chat message must end with the sender's own id", out reason);
                    return Verdict.Deliver;
                }
            case (byte)EnumRoom.AddFriend:
                {
                    if (e.Content is not string text || text.Split(';') is not { Length: 3 } fields || !string.Equals(fields[0], e.Nick, StringComparison.Ordinal))
                        return Bad("a friend request needs \"sender id;name;addressee id\" from the sender itself", out reason);
                    return Verdict.Deliver;
                }
            case (byte)EnumRoom.FinishedGame:
                {
                    if (e.Content is not string id || !string.Equals(id, e.Nick, StringComparison.Ordinal))
                        return Bad("a finish names the sender itself", out reason);
                    // The rules finish a seat with its move; the notice follows that move.
                    if (match.Plays(senderSeat))
                        return match.State.IsOver || gui.FinishWindowActive ? Verdict.Deliver : Bad("the rules have not finished seat " + Num(senderSeat), out reason);
                    return Verdict.Deliver;
                }
            default:
                return Bad("unknown code", out reason);
        }
    }

    private Verdict TurnEvent(Ludo.MatchModel match, int seat, bool atRest, out string reason)
    {
        reason = "";
        if (!match.Plays(seat))
            return Bad("seat " + Num(seat) + " no longer plays", out reason);
        if (gui!.FinishWindowActive || match.State.IsOver)
            return Bad("the match is over", out reason);
        // A peer that is a moment ahead (its turn began sooner there) waits for its turn here; one
        // whose earlier move is still shown here waits for it to land.
        if (!gui.AllPlayersReady || match.State.CurrentSeat != seat || !atRest)
            return Verdict.Wait;
        return Verdict.Deliver;
    }

    /// <summary>A roll or move goes on only if the rules allow it on this device's match as it stands.</summary>
    private static Verdict Lawful(Ludo.MatchModel match, Rules.MatchAction action, out string reason)
    {
        if (match.Refusal(action) is { } why)
            return Bad(why, out reason);
        reason = "";
        return Verdict.Deliver;
    }

    private static bool ExactFields(object? content, int n) => content is string s && s.Split(';').Length == n;

    private static Verdict Bad(string why, out string reason)
    {
        reason = why;
        return Verdict.Drop;
    }

    private void Warn(byte code, int sender, string reason)
    {
        var text = "Ignored room event " + code.ToString(CultureInfo.InvariantCulture) + " from actor " + Num(sender) + ": " + reason;
        Warnings.Add(text);
        if (DeviceContext.Current.Find<GameRuntime>() is { } runtime)
        {
            runtime.LoggerFactory.CreateLogger("Room").LogWarning("{Warning}", text);
            runtime.LogLines?.Add(text);
        }
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private sealed record Held(byte Code, object? Content, int Sender, string Nick);
}

/// <summary>Lets the gate look at held events once a frame, while a game scene exists.</summary>
public sealed class RoomEventPump : Engine.Scene.Behaviour
{
    protected override void Update() => RoomEventGate.Current.Pump();
}

using System.Buffers;
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Tavlora.Server.Realtime;

/// <summary>
/// What one server process holds for the realtime hot path: its room-service connections by id, and
/// the relay of every room whose grain lives here. A room grain hands its frames to the relay directly,
/// and a connection of this process sends its events to the relay directly: no grain call per event.
/// </summary>
public sealed class RealtimeNode
{
    private readonly ConcurrentDictionary<string, RoomSession> connections = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RoomRelay> relays = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, object> parked = new(StringComparer.Ordinal);

    internal void Attach(string connectionId, RoomSession session) => connections[connectionId] = session;

    internal void Detach(string connectionId) => connections.TryRemove(connectionId, out _);

    /// <summary>The connection of this process with that id, if any.</summary>
    internal RoomSession? Connection(string connectionId) => connections.GetValueOrDefault(connectionId);

    /// <summary>The relay of the room grain with that key, made when the room is made here.</summary>
    internal RoomRelay Open(string roomKey) => relays.GetOrAdd(roomKey, static _ => new RoomRelay());

    /// <summary>Keeps the state of a room whose grain was deactivated by the cluster, not by the room, for its next activation here.</summary>
    internal void Park(string roomKey, object state) => parked[roomKey] = state;

    internal bool IsParked(string roomKey) => parked.ContainsKey(roomKey);

    internal object? TakeParked(string roomKey) => parked.TryRemove(roomKey, out var state) ? state : null;

    /// <summary>Forgets the relay of a room that emptied; a later room of that name gets a new one.</summary>
    internal void Close(string roomKey, RoomRelay relay)
    {
        relay.Close();
        relays.TryRemove(new KeyValuePair<string, RoomRelay>(roomKey, relay));
    }
}

/// <summary>
/// The one order of a room's frames. Everything a member receives from its room passes here under one
/// lock: the grain's notices (joins, leaves, properties, flags), and events, whether a connection of
/// this process sent them directly or a connection elsewhere sent them through the grain. An event is
/// written to JSON once and the same bytes go to every receiver's queue. Members connected to another
/// process get numbered frames through their grain observer; that path is only for such members.
/// </summary>
internal sealed partial class RoomRelay
{
    private readonly Lock gate = new();
    private readonly List<Target> members = new(4);
    private readonly ArrayBufferWriter<byte> scratch = new(256);
    private readonly Utf8JsonWriter writer;
    private bool closed;
    private volatile bool matchStarted;

    /// <summary>True once a member has relayed the event that starts the match (see <see cref="MatchStart"/>).</summary>
    public bool MatchStarted => matchStarted;

    public RoomRelay()
    {
        writer = new Utf8JsonWriter(scratch);
    }

    /// <summary>The match of a server-run room; its intents go there instead of to the other members.</summary>
    public Match.MatchHost? Match { get; set; }

    /// <summary>A match event for every member: sender 0, written once, the same bytes to each.</summary>
    public void ServerEvent(int code, string payload)
    {
        lock (gate)
        {
            if (!closed)
            {
                FanServerEvent(code, payload);
            }
        }
    }

    /// <summary>
    /// The match events of one decision (a roll, the move it allows, the next turn), in order, for every
    /// member: each member's frames are held until all are queued, so they leave in one write to its socket.
    /// </summary>
    public void ServerEvents(List<(int Code, string Payload)> events)
    {
        lock (gate)
        {
            if (closed || events.Count == 0)
            {
                return;
            }
            var held = 0UL;
            for (var i = 0; i < members.Count && i < 64; i++)
            {
                if (members[i].Session is { } session && session.HoldRoomFrames(members[i].MemberKey))
                {
                    held |= 1UL << i;
                }
            }
            try
            {
                foreach (var (code, payload) in events)
                {
                    FanServerEvent(code, payload);
                }
            }
            finally
            {
                for (var i = 0; held != 0; i++, held >>= 1)
                {
                    if ((held & 1) != 0)
                    {
                        members[i].Session!.ResumeRoomFrames();
                    }
                }
            }
        }
    }

    // Under the gate.
    private void FanServerEvent(int code, string payload)
    {
        writer.Reset();
        scratch.ResetWrittenCount();
        WriteEvent(writer, code, Contracts.Match.MatchWire.ServerActor, payload);
        writer.Flush();
        var frame = SharedFrame.Copy(scratch.WrittenSpan);
        try
        {
            Fan(new OutgoingFrame(frame), null, except: -1);
        }
        finally
        {
            frame.Release();
        }
    }

    /// <summary>A frame for one member alone (a refusal of the match).</summary>
    public void SendTo(int actor, byte[] frame)
    {
        lock (gate)
        {
            foreach (var member in members)
            {
                if (member.Actor != actor)
                {
                    continue;
                }
                if (member.Session is { } session)
                {
                    session.RoomBytes(member.MemberKey, new OutgoingFrame(frame));
                }
                else
                {
                    member.Observer!.RoomFrame(member.MemberKey, ++member.Seq, Encoding.UTF8.GetString(frame)).Ignore();
                }
            }
        }
    }

    /// <summary>
    /// Adds a member whose connection is in this process; its joined frame is queued first, in the
    /// room's order, so nothing of the room reaches it before that frame and nothing it missed after.
    /// </summary>
    public void AddLocal(int actor, RoomSession session, long memberKey, string joinedFrame)
    {
        lock (gate)
        {
            session.EnteredRoom(memberKey, Encoding.UTF8.GetBytes(joinedFrame), this);
            members.Add(new Target(actor, session, null, memberKey));
        }
    }

    /// <summary>Adds a member connected to another process; it gets its joined frame from the grain's answer.</summary>
    public void AddRemote(int actor, IRoomConnectionObserver observer, long memberKey)
    {
        lock (gate)
        {
            members.Add(new Target(actor, null, observer, memberKey));
        }
    }

    public void Remove(int actor)
    {
        lock (gate)
        {
            var index = members.FindIndex(m => m.Actor == actor);
            if (index >= 0)
            {
                members.RemoveAt(index);
            }
        }
    }

    /// <summary>A notice for every member.</summary>
    public void Publish(string frame)
    {
        lock (gate)
        {
            Fan(new OutgoingFrame(Encoding.UTF8.GetBytes(frame)), frame, except: 0);
        }
    }

    /// <summary>
    /// Relays an event of <paramref name="actor"/> to the room's other members; false when that actor
    /// is not a member (it left, or the room closed), and then nothing is sent.
    /// </summary>
    public bool Event(int actor, int code, object? content)
    {
        lock (gate)
        {
            if (closed || !IsMember(actor))
            {
                return false;
            }
            matchStarted |= MatchStart.IsStart(code);
            writer.Reset();
            scratch.ResetWrittenCount();
            WriteEvent(writer, code, actor, content);
            writer.Flush();
            var frame = SharedFrame.Copy(scratch.WrittenSpan);
            if (Match is not null)
            {
                KeepChat(code, scratch.WrittenSpan);
            }
            try
            {
                Fan(new OutgoingFrame(frame), null, except: actor);
            }
            finally
            {
                frame.Release();
            }
            return true;
        }
    }

    /// <summary>
    /// Relays an event frame already written by <c>TryWriteEvent</c>; false when that actor is not
    /// a member (it left, or the room closed), and then nothing is sent. The caller keeps its reference.
    /// </summary>
    public bool EventFrame(int actor, SharedFrame frame, int code)
    {
        lock (gate)
        {
            if (closed || !IsMember(actor))
            {
                return false;
            }
            matchStarted |= MatchStart.IsStart(code);
            if (Match is not null)
            {
                KeepChat(code, frame.Bytes.Span);
            }
            Fan(new OutgoingFrame(frame), null, except: actor);
            return true;
        }
    }

    /// <summary>
    /// Writes the notice of a plain event frame straight from its bytes, without reading it into a
    /// message: an <c>ev</c> with exactly a code of 0–255 and a payload that is null, a whole number or
    /// a string that needs no escaping, as a client normally sends it. The bytes are exactly those
    /// <see cref="WriteEvent"/> writes, in a pooled frame whose one reference is the caller's. False for
    /// anything else, which then takes the general path.
    /// </summary>
    internal static bool TryWriteEvent(ReadOnlySpan<byte> incoming, int sender, [NotNullWhen(true)] out SharedFrame? frame) =>
        TryWriteEvent(incoming, sender, out frame, out _);

    /// <summary>The same, answering the event's code too.</summary>
    internal static bool TryWriteEvent(ReadOnlySpan<byte> incoming, int sender, [NotNullWhen(true)] out SharedFrame? frame, out int code)
    {
        frame = null;
        code = -1;
        if (!RealtimeJson.TryScanFrequent(incoming, readText: false, out var scanned) || scanned.IsPing || scanned.Code is < 0 or > 255)
        {
            return false;
        }
        code = scanned.Code;
        var text = incoming.Slice(scanned.TextStart, scanned.TextLength);
        if (scanned.ContentKind == JsonTokenType.String && (scanned.TextEscaped || !IsVerbatim(text)))
        {
            return false;
        }
        Span<byte> head = stackalloc byte[64];
        var length = 0;
        Append(head, ref length, "{\"op\":\"ev\",\"c\":"u8);
        Utf8Formatter.TryFormat(scanned.Code, head[length..], out var written);
        length += written;
        Append(head, ref length, ",\"s\":"u8);
        Utf8Formatter.TryFormat(sender, head[length..], out written);
        length += written;
        Append(head, ref length, ",\"d\":"u8);
        switch (scanned.ContentKind)
        {
            case JsonTokenType.String:
                frame = SharedFrame.Rent(length + text.Length + 3);
                var into = frame.Writable;
                head[..length].CopyTo(into);
                into[length] = (byte)'"';
                text.CopyTo(into[(length + 1)..]);
                into[^2] = (byte)'"';
                break;
            case JsonTokenType.Number:
                Utf8Formatter.TryFormat(scanned.Number, head[length..], out written);
                length += written;
                frame = SharedFrame.Rent(length + 1);
                head[..length].CopyTo(frame.Writable);
                break;
            default:
                Append(head, ref length, "null"u8);
                frame = SharedFrame.Rent(length + 1);
                head[..length].CopyTo(frame.Writable);
                break;
        }
        frame.Writable[^1] = (byte)'}';
        return true;
    }

    // Printable ASCII that the message writer's encoder writes as it is (it escapes quotes, backslashes
    // and the characters that matter in HTML).
    private static bool IsVerbatim(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
        {
            if (b is < 0x20 or > 0x7E or (byte)'"' or (byte)'\\' or (byte)'<' or (byte)'>' or (byte)'&' or (byte)'\'' or (byte)'+' or (byte)'`')
            {
                return false;
            }
        }
        return true;
    }

    private static void Append(Span<byte> into, ref int length, ReadOnlySpan<byte> text)
    {
        text.CopyTo(into[length..]);
        length += text.Length;
    }

    public void Close()
    {
        lock (gate)
        {
            closed = true;
            members.Clear();
        }
    }

    /// <summary>
    /// Puts every member out of the room, after everything the room sent them so far: each is told why
    /// (<paramref name="errorFrame"/>) and gets <c>left</c>, and its connection is outside any room then.
    /// </summary>
    public void Dismiss(string errorFrame)
    {
        lock (gate)
        {
            foreach (var member in members)
            {
                if (member.Session is { } session)
                {
                    session.Dismissed(member.MemberKey, errorFrame);
                }
                else
                {
                    member.Observer!.RoomEnded(member.MemberKey, ++member.Seq, errorFrame).Ignore();
                }
            }
            members.Clear();
        }
    }

    /// <summary>Writes an event notice exactly as the message writer does, into a reused buffer.</summary>
    internal static void WriteEvent(Utf8JsonWriter json, int code, int sender, object? content)
    {
        json.WriteStartObject();
        json.WriteString("op"u8, "ev"u8);
        json.WriteNumber("c"u8, code);
        json.WriteNumber("s"u8, sender);
        json.WritePropertyName("d"u8);
        switch (content)
        {
            case null:
                json.WriteNullValue();
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            default:
                throw new ArgumentException("An event payload is null, an int or a string.", nameof(content));
        }
        json.WriteEndObject();
    }

    private bool IsMember(int actor)
    {
        foreach (var member in members)
        {
            if (member.Actor == actor)
            {
                return true;
            }
        }
        return false;
    }

    // Called under the gate: the same bytes to every local receiver, a numbered copy to remote ones.
    private void Fan(in OutgoingFrame frame, string? text, int except)
    {
        foreach (var member in members)
        {
            if (member.Actor == except)
            {
                continue;
            }
            if (member.Session is { } session)
            {
                session.RoomBytes(member.MemberKey, frame);
            }
            else
            {
                text ??= Encoding.UTF8.GetString(frame.Bytes.Span);
                member.Observer!.RoomFrame(member.MemberKey, ++member.Seq, text).Ignore();
            }
        }
    }

    private sealed class Target(int actor, RoomSession? session, IRoomConnectionObserver? observer, long memberKey)
    {
        public int Actor { get; } = actor;

        public RoomSession? Session { get; } = session;

        public IRoomConnectionObserver? Observer { get; } = observer;

        public long MemberKey { get; } = memberKey;

        /// <summary>Numbers the frames of a remote member so its gateway can restore the room's order.</summary>
        public long Seq { get; set; }
    }
}

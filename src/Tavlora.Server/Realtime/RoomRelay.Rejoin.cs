using System.Text.Json;
using Tavlora.Contracts.Match;

namespace Tavlora.Server.Realtime;

// A server-run room keeps the chat of its last seconds, so that a player coming back sees what was just said.
internal sealed partial class RoomRelay
{
    /// <summary>How far back the chat a returning player is shown goes.</summary>
    private const long ChatKeptMs = 10_000;

    private const int ChatKeptLines = 16;

    private readonly Queue<(long AtMs, byte[] Frame)> recentChat = new();

    // Called under the gate, for an event relayed in a server-run room: chat lines and emoji are kept a while.
    private void KeepChat(int code, ReadOnlySpan<byte> frame)
    {
        if (code is not (MatchWire.SendChatMessage or MatchWire.SendChatEmojiMessage))
        {
            return;
        }
        var now = Environment.TickCount64;
        while (recentChat.Count > 0 && (recentChat.Count >= ChatKeptLines || now - recentChat.Peek().AtMs > ChatKeptMs))
        {
            recentChat.Dequeue();
        }
        recentChat.Enqueue((now, frame.ToArray()));
    }

    /// <summary>
    /// The whole match for one returning member, built with the chat of the last seconds and sent to it
    /// alone, in the room's order: called under the match's lock, right after the member was added.
    /// </summary>
    public void SendResume(int actor, Func<IReadOnlyList<MatchChatLine>, string> payload)
    {
        lock (gate)
        {
            var now = Environment.TickCount64;
            var chat = new List<MatchChatLine>(recentChat.Count);
            foreach (var (at, bytes) in recentChat)
            {
                if (now - at <= ChatKeptMs && ChatLineOf(bytes, (int)(now - at)) is { } line)
                {
                    chat.Add(line);
                }
            }
            writer.Reset();
            scratch.ResetWrittenCount();
            WriteEvent(writer, MatchWire.Resume, MatchWire.ServerActor, payload(chat));
            writer.Flush();
            SendTo(actor, scratch.WrittenSpan.ToArray());
        }
    }

    private static MatchChatLine? ChatLineOf(byte[] frame, int msAgo)
    {
        using var json = JsonDocument.Parse(frame);
        var root = json.RootElement;
        return root.TryGetProperty("c"u8, out var c) && root.TryGetProperty("d"u8, out var d) && d.ValueKind == JsonValueKind.String
            ? new MatchChatLine(c.GetInt32(), d.GetString()!, msAgo)
            : null;
    }

    /// <summary>
    /// Puts one member out (its seat came back on another connection): it is told why and gets <c>left</c>,
    /// after everything the room sent it so far.
    /// </summary>
    public void DismissOne(int actor, string errorFrame)
    {
        lock (gate)
        {
            var index = members.FindIndex(m => m.Actor == actor);
            if (index < 0)
            {
                return;
            }
            var member = members[index];
            members.RemoveAt(index);
            if (member.Session is { } session)
            {
                session.Dismissed(member.MemberKey, errorFrame);
            }
            else
            {
                member.Observer!.RoomEnded(member.MemberKey, ++member.Seq, errorFrame).Ignore();
            }
        }
    }
}

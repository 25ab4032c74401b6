using System.Text.Json;
using Tavlora.Contracts.Match;
using Tavlora.Server.Realtime.Match;

namespace Tavlora.Server.Realtime;

// Events of a room: the fast paths straight from the frame bytes, and the general path from a parsed request.
internal sealed partial class RoomSession
{
    private const string EventNeeds = "ev needs \"c\" 0 to 255 and \"d\" null, an int or a string.";

    protected override bool TryTakeRaw(ReadOnlySpan<byte> frame)
    {
        if (relay?.Match is { } match)
        {
            return TryTakeIntent(match, frame);
        }
        // Only for a room of this process: its relay takes the bytes, no message, no grain call.
        if (relay is not { } local || !RoomRelay.TryWriteEvent(frame, actor, out var notice, out var code))
        {
            return false;
        }
        try
        {
            if (TakeMessage())
            {
                local.EventFrame(actor, notice, code);
            }
        }
        finally
        {
            notice.Release();
        }
        return true;
    }

    // The intents of nearly every frame of a match, a roll or a move, straight from the bytes: no message,
    // no grain call. Anything else takes the general path.
    private bool TryTakeIntent(MatchHost match, ReadOnlySpan<byte> frame)
    {
        if (!RealtimeJson.TryScanFrequent(frame, readText: false, out var scanned) || scanned.IsPing)
        {
            return false;
        }
        if (scanned.Code is MatchWire.SendChatMessage or MatchWire.SendChatEmojiMessage)
        {
            return TryRelayChat(frame, scanned);
        }
        if (scanned.Code is not (MatchWire.DiceRoll or MatchWire.PawnMove) || scanned.ContentKind == JsonTokenType.String)
        {
            return false;
        }
        if (TakeMessage() && match.Intent(actor, scanned.Code, scanned.ContentKind == JsonTokenType.Number ? scanned.Number : null, null) is { } refused)
        {
            RefuseIntent(refused);
        }
        return true;
    }

    private byte[]? userIdUtf8;

    // A chat line or emoji of a server-run room whose sender id (after its last ";") is the sender's own
    // goes to the others from its bytes, as in a relayed room; anything else takes the general path.
    private bool TryRelayChat(ReadOnlySpan<byte> frame, FrequentFrame scanned)
    {
        if (scanned.ContentKind != JsonTokenType.String || scanned.TextEscaped || relay is not { } local)
        {
            return false;
        }
        var text = frame.Slice(scanned.TextStart, scanned.TextLength);
        var cut = text.LastIndexOf((byte)';');
        userIdUtf8 ??= System.Text.Encoding.UTF8.GetBytes(UserId);
        if (cut < 0 || !text[(cut + 1)..].SequenceEqual(userIdUtf8) || !RoomRelay.TryWriteEvent(frame, actor, out var notice))
        {
            return false;
        }
        try
        {
            if (TakeMessage())
            {
                local.EventFrame(actor, notice, scanned.Code);
            }
        }
        finally
        {
            notice.Release();
        }
        return true;
    }

    private void RefuseIntent(string refused)
    {
        Logger.LogInformation("Intent of {Player} on connection {Connection} refused: {Reason}", UserId, ConnectionId, refused);
        Violation(RoomErrorCodes.IntentRefused, refused);
    }

    private async Task RaiseEvent(RaiseEventRequest request)
    {
        if (request.Code is not { } code || code is < 0 or > 255)
        {
            Violation(RoomErrorCodes.InvalidArgument, EventNeeds);
            return;
        }
        if (room is null)
        {
            // Sending outside a room has no effect, as the game expects; the client is told why.
            SendError(RoomErrorCodes.InvalidOperation, "Not in a room; event dropped.");
            return;
        }
        string? refused;
        if (relay is { } local)
        {
            if (local.Match is not { } match)
            {
                // The hot path: straight to the room's relay in this process, no grain call.
                local.Event(actor, code, request.Content);
                return;
            }
            refused = match.Intent(actor, code, request.Content as int?, request.Content as string);
        }
        else
        {
            refused = await room.RaiseEvent(actor, code, request.Content);
        }
        if (refused is not null)
        {
            RefuseIntent(refused);
        }
    }
}

using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Tavlora.Server.Realtime;

/// <summary>
/// Reads the head of the first request of a connection and says whether it is a WebSocket upgrade
/// for the room or chat service that <see cref="UpgradeShortcut"/> answers itself. Only a request the
/// HTTP pipeline would accept as such is taken; anything else, however slightly off, is left to the
/// pipeline, so that every other request is answered exactly as before.
/// </summary>
internal static class WebSocketHandshake
{
    /// <summary>A request head longer than this is left to the HTTP pipeline and its limits.</summary>
    public const int MaxHeadBytes = 8192;

    /// <summary>Header fields past this count leave the request to the HTTP pipeline.</summary>
    private const int MaxFields = 64;

    private static readonly byte[] Get = "GET "u8.ToArray();
    private static readonly byte[] Version = " HTTP/1.1\r\n"u8.ToArray();
    private static readonly byte[] RoomPath = Encoding.ASCII.GetBytes(RealtimeWire.RoomPath);
    private static readonly byte[] ChatPath = Encoding.ASCII.GetBytes(RealtimeWire.ChatPath);
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] RoomLine = [.. Get, .. RoomPath];
    private static readonly byte[] ChatLine = [.. Get, .. ChatPath];

    /// <summary>What the first bytes of a connection are.</summary>
    public enum Verdict
    {
        /// <summary>Not decided yet: more bytes are needed.</summary>
        NeedMore,
        /// <summary>Anything else: the HTTP pipeline reads it.</summary>
        NotOurs,
        /// <summary>A valid WebSocket upgrade for the room or chat service.</summary>
        Upgrade,
    }

    /// <summary>A request this side answers: the service, the key to answer, and the Host as sent.</summary>
    public readonly record struct Request(RealtimeService Service, string Key, string Host, int HeadLength);

    /// <summary>Looks at the bytes received so far; <paramref name="request"/> is set for <see cref="Verdict.Upgrade"/>.</summary>
    public static Verdict Classify(ReadOnlySequence<byte> received, out Request request)
    {
        request = default;
        var length = (int)Math.Min(received.Length, MaxHeadBytes);
        if (received.IsSingleSegment || received.First.Length >= length)
        {
            return Classify(received.FirstSpan[..length], received.Length > MaxHeadBytes, out request);
        }
        var copy = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            received.Slice(0, length).CopyTo(copy);
            return Classify(copy.AsSpan(0, length), received.Length > MaxHeadBytes, out request);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>The same for bytes in one piece; <paramref name="more"/> says further bytes follow past the limit.</summary>
    public static Verdict Classify(ReadOnlySpan<byte> head, bool more, out Request request)
    {
        request = default;
        // The request line first: anything that cannot become "GET /rt/room" or "GET /rt/chat" is not ours.
        if (!CanStart(head, RoomLine) && !CanStart(head, ChatLine))
        {
            return Verdict.NotOurs;
        }
        var end = head.IndexOf(HeadEnd);
        if (end < 0)
        {
            return more || head.Length >= MaxHeadBytes ? Verdict.NotOurs : Verdict.NeedMore;
        }
        var headLength = end + HeadEnd.Length;
        return Parse(head[..headLength], out request) ? Verdict.Upgrade : Verdict.NotOurs;
    }

    /// <summary>The Sec-WebSocket-Accept value for a key (RFC 6455, section 4.2.2).</summary>
    public static string AcceptValue(string key)
    {
        Span<byte> text = stackalloc byte[24 + 36];
        Encoding.ASCII.GetBytes(key, text);
        "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"u8.CopyTo(text[24..]);
        Span<byte> hash = stackalloc byte[20];
#pragma warning disable CA5350 // The WebSocket handshake is defined with SHA-1; it proves nothing secret.
        SHA1.HashData(text, hash);
#pragma warning restore CA5350
        return Convert.ToBase64String(hash);
    }

    /// <summary>The answer that opens the WebSocket.</summary>
    public static byte[] SwitchingProtocols(string key) => Encoding.ASCII.GetBytes(
        "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: " + AcceptValue(key) + "\r\n\r\n");

    private static bool Parse(ReadOnlySpan<byte> head, out Request request)
    {
        request = default;
        // Request line: exactly "GET <path>[?query] HTTP/1.1".
        var lineEnd = head.IndexOf("\r\n"u8);
        var line = head[..(lineEnd + 2)];
        if (!line.EndsWith(Version))
        {
            return false;
        }
        var target = line[Get.Length..^Version.Length];
        RealtimeService service;
        if (target.StartsWith(RoomPath))
        {
            service = RealtimeService.Room;
            target = target[RoomPath.Length..];
        }
        else if (target.StartsWith(ChatPath))
        {
            service = RealtimeService.Chat;
            target = target[ChatPath.Length..];
        }
        else
        {
            return false;
        }
        if (target.Length > 0 && (target[0] != (byte)'?' || !AllVisible(target)))
        {
            return false;
        }

        string? host = null, key = null;
        int hosts = 0, upgrades = 0, connections = 0, versions = 0, keys = 0;
        bool upgradeToWebSocket = false, connectionUpgrade = false, versionOk = false;
        var fields = head[(lineEnd + 2)..^2];
        var count = 0;
        while (fields.Length > 0)
        {
            if (++count > MaxFields)
            {
                return false;
            }
            var fieldEnd = fields.IndexOf("\r\n"u8);
            var field = fields[..fieldEnd];
            fields = fields[(fieldEnd + 2)..];
            var colon = field.IndexOf((byte)':');
            if (colon <= 0 || !IsToken(field[..colon]))
            {
                // Also a continuation line (obsolete folding) or a name with white space: the pipeline refuses those.
                return false;
            }
            var name = field[..colon];
            var value = field[(colon + 1)..].Trim(" \t"u8);
            if (!IsFieldValue(value))
            {
                return false;
            }
            if (Is(name, "Host"u8))
            {
                hosts++;
                host = Encoding.ASCII.GetString(value);
            }
            else if (Is(name, "Upgrade"u8))
            {
                upgrades++;
                upgradeToWebSocket = HasToken(value, "websocket"u8);
            }
            else if (Is(name, "Connection"u8))
            {
                connections++;
                connectionUpgrade = HasToken(value, "upgrade"u8);
            }
            else if (Is(name, "Sec-WebSocket-Version"u8))
            {
                versions++;
                versionOk = value.SequenceEqual("13"u8);
            }
            else if (Is(name, "Sec-WebSocket-Key"u8))
            {
                keys++;
                key = IsKey(value) ? Encoding.ASCII.GetString(value) : null;
            }
            else if (Is(name, "Content-Length"u8) || Is(name, "Transfer-Encoding"u8))
            {
                // An upgrade request carries no body.
                return false;
            }
        }
        if (hosts != 1 || upgrades != 1 || connections != 1 || versions != 1 || keys != 1
            || !upgradeToWebSocket || !connectionUpgrade || !versionOk || key is null || !IsHost(host!))
        {
            return false;
        }
        request = new Request(service, key, host!, head.Length);
        return true;
    }

    /// <summary>True when the bytes so far agree with the start of <paramref name="line"/>.</summary>
    private static bool CanStart(ReadOnlySpan<byte> head, ReadOnlySpan<byte> line)
    {
        var compared = Math.Min(head.Length, line.Length);
        return head[..compared].SequenceEqual(line[..compared]);
    }

    private static bool Is(ReadOnlySpan<byte> name, ReadOnlySpan<byte> wanted) => Ascii.EqualsIgnoreCase(name, wanted);

    /// <summary>True when the comma-separated list holds the token (case-insensitive).</summary>
    private static bool HasToken(ReadOnlySpan<byte> list, ReadOnlySpan<byte> token)
    {
        foreach (var range in list.Split((byte)','))
        {
            if (Ascii.EqualsIgnoreCase(list[range].Trim(" \t"u8), token))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A key is the base64 of 16 bytes.</summary>
    private static bool IsKey(ReadOnlySpan<byte> value)
    {
        Span<byte> decoded = stackalloc byte[18];
        return value.Length == 24 && Base64.DecodeFromUtf8(value, decoded, out var consumed, out var written) == OperationStatus.Done
            && consumed == 24 && written == 16;
    }

    /// <summary>host[:port] of a name or an IPv4 address, or a bracketed IPv6 address, as the HTTP parser allows.</summary>
    private static bool IsHost(string host)
    {
        if (host.Length == 0)
        {
            return false;
        }
        var port = host.Length;
        if (host[0] == '[')
        {
            var close = host.IndexOf(']', StringComparison.Ordinal);
            if (close <= 1 || host.AsSpan(1, close - 1).ContainsAnyExcept("0123456789abcdefABCDEF:."))
            {
                return false;
            }
            port = close + 1;
            if (port < host.Length && host[port] != ':')
            {
                return false;
            }
        }
        else
        {
            var colon = host.IndexOf(':', StringComparison.Ordinal);
            port = colon < 0 ? host.Length : colon;
            if (port == 0 || host.AsSpan(0, port).ContainsAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-._~"))
            {
                return false;
            }
        }
        if (port < host.Length)
        {
            var digits = host.AsSpan(port + 1);
            if (digits.Length is 0 or > 5 || digits.ContainsAnyExceptInRange('0', '9'))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsToken(ReadOnlySpan<byte> name)
    {
        foreach (var b in name)
        {
            if (!(b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
                || "!#$%&'*+-.^_`|~"u8.Contains(b)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Visible ASCII, spaces and tabs only: anything else leaves the request to the pipeline.</summary>
    private static bool IsFieldValue(ReadOnlySpan<byte> value)
    {
        foreach (var b in value)
        {
            if (b is not ((>= 0x20 and <= 0x7E) or (byte)'\t'))
            {
                return false;
            }
        }
        return true;
    }

    private static bool AllVisible(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
        {
            if (b is < 0x21 or > 0x7E)
            {
                return false;
            }
        }
        return true;
    }
}

using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The client side of a WebSocket (RFC 6455) straight on a socket, as lean as a load client can be: one
/// frame per message, masked sends written synchronously under a lock (frames are a few dozen bytes and
/// the kernel takes them at once), and one reader that parses frames out of a small buffer. It shares
/// the machine with the server it measures, so every core it does not use is the server's.
/// </summary>
internal sealed class RawWebSocket : IDisposable
{
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
    private readonly Socket socket;
    private readonly Lock sendLock = new();
    private readonly Random masks;
    private byte[] sendBuffer = new byte[256];
    private byte[] buffer = new byte[4096];
    private int start;
    private int end;
    private byte[] message = new byte[4096];
    private int messageLength;

    private RawWebSocket(Socket socket, int seed)
    {
        this.socket = socket;
        masks = new Random(seed);
    }

    /// <summary>True once the server's close frame arrived with status 1000.</summary>
    public bool ClosedNormally { get; private set; }

    public bool IsOpen { get; private set; } = true;

    public static async Task<RawWebSocket> ConnectAsync(Uri uri)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(uri.Host, uri.Port);
        var ws = new RawWebSocket(socket, RandomNumberGenerator.GetInt32(int.MaxValue));
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var request = $"GET {uri.PathAndQuery} HTTP/1.1\r\nHost: {uri.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        // The answer's head; anything after it is already the first frames.
        while (true)
        {
            var headEnd = ws.buffer.AsSpan(0, ws.end).IndexOf("\r\n\r\n"u8);
            if (headEnd >= 0)
            {
                var head = Encoding.ASCII.GetString(ws.buffer, 0, headEnd);
                var expected = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
                if (!head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal) || !head.Contains("Sec-WebSocket-Accept: " + expected, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException("the server refused the WebSocket upgrade: " + head.Split('\r')[0]);
                ws.start = headEnd + 4;
                return ws;
            }
            if (ws.end == ws.buffer.Length)
                throw new InvalidOperationException("the upgrade answer is too long");
            var read = await socket.ReceiveAsync(ws.buffer.AsMemory(ws.end));
            if (read == 0)
                throw new InvalidOperationException("the server closed during the upgrade");
            ws.end += read;
        }
    }

    /// <summary>Sends one text message; false when the connection is gone.</summary>
    public bool SendText(ReadOnlySpan<byte> payload) => SendFrame(0x1, payload);

    /// <summary>Starts the closing handshake with status 1000.</summary>
    public void Close()
    {
        Span<byte> status = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(status, 1000);
        SendFrame(0x8, status);
    }

    /// <summary>
    /// The next text or binary message; its bytes stay valid until the next call. Null when the
    /// connection closed. Pings are answered on the way.
    /// </summary>
    public async ValueTask<ReadOnlyMemory<byte>?> ReceiveAsync()
    {
        messageLength = 0;
        while (true)
        {
            while (TryTakeFrame(out var fin, out var opcode, out var payloadStart, out var payloadLength))
            {
                var payload = buffer.AsSpan(payloadStart, payloadLength);
                switch (opcode)
                {
                    case 0x8:
                        ClosedNormally = payloadLength >= 2 && BinaryPrimitives.ReadUInt16BigEndian(payload) == 1000;
                        IsOpen = false;
                        return null;
                    case 0x9:
                        SendFrame(0xA, payload);
                        continue;
                    case 0xA:
                        continue;
                }
                if (fin && messageLength == 0)
                {
                    // The usual case: one frame, read where it lies.
                    return buffer.AsMemory(payloadStart, payloadLength);
                }
                if (messageLength + payloadLength > message.Length)
                    Array.Resize(ref message, Math.Max(message.Length * 2, messageLength + payloadLength));
                payload.CopyTo(message.AsSpan(messageLength));
                messageLength += payloadLength;
                if (fin)
                    return message.AsMemory(0, messageLength);
            }
            if (start == end)
            {
                start = end = 0;
            }
            else if (end == buffer.Length)
            {
                if (start == 0)
                    Array.Resize(ref buffer, buffer.Length * 2);
                else
                {
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    end -= start;
                    start = 0;
                }
            }
            int read;
            try
            {
                read = await socket.ReceiveAsync(buffer.AsMemory(end));
            }
            catch (SocketException)
            {
                read = 0;
            }
            if (read == 0)
            {
                IsOpen = false;
                return null;
            }
            end += read;
        }
    }

    public void Dispose() => socket.Dispose();

    // A whole frame from the server (never masked) at the start of the buffer, or false to read more.
    private bool TryTakeFrame(out bool fin, out int opcode, out int payloadStart, out int payloadLength)
    {
        fin = false;
        opcode = 0;
        payloadStart = 0;
        payloadLength = 0;
        var available = end - start;
        if (available < 2)
            return false;
        var b0 = buffer[start];
        var b1 = buffer[start + 1];
        var length = (long)(b1 & 0x7F);
        var header = 2;
        if (length == 126)
        {
            if (available < 4)
                return false;
            length = BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(start + 2));
            header = 4;
        }
        else if (length == 127)
        {
            if (available < 10)
                return false;
            length = BinaryPrimitives.ReadInt64BigEndian(buffer.AsSpan(start + 2));
            header = 10;
        }
        if ((b1 & 0x80) != 0 || length > 16 * 1024 * 1024)
            throw new InvalidOperationException("a frame from the server that a client must refuse");
        if (available < header + length)
        {
            if (header + length > buffer.Length)
                Array.Resize(ref buffer, (int)Math.Max(buffer.Length * 2L, header + length));
            return false;
        }
        fin = (b0 & 0x80) != 0;
        opcode = b0 & 0x0F;
        payloadStart = start + header;
        payloadLength = (int)length;
        start += header + (int)length;
        return true;
    }

    private bool SendFrame(int opcode, ReadOnlySpan<byte> payload)
    {
        lock (sendLock)
        {
            if (!IsOpen && opcode != 0x8)
                return false;
            var header = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
            var total = header + 4 + payload.Length;
            if (sendBuffer.Length < total)
                sendBuffer = new byte[total];
            var frame = sendBuffer.AsSpan(0, total);
            frame[0] = (byte)(0x80 | opcode);
            if (header == 2)
                frame[1] = (byte)(0x80 | payload.Length);
            else if (header == 4)
            {
                frame[1] = 0x80 | 126;
                BinaryPrimitives.WriteUInt16BigEndian(frame[2..], (ushort)payload.Length);
            }
            else
            {
                frame[1] = 0x80 | 127;
                BinaryPrimitives.WriteInt64BigEndian(frame[2..], payload.Length);
            }
            var mask = frame.Slice(header, 4);
            masks.NextBytes(mask);
            var body = frame[(header + 4)..];
            for (var i = 0; i < payload.Length; i++)
                body[i] = (byte)(payload[i] ^ mask[i & 3]);
            try
            {
                var sent = 0;
                while (sent < total)
                    sent += socket.Send(frame[sent..]);
                return true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                IsOpen = false;
                return false;
            }
        }
    }
}

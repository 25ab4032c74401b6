using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;

namespace Tavlora.Server.Realtime;

/// <summary>
/// Gathers the frames a WebSocket writes between <see cref="Begin"/> and <see cref="End"/> into one write
/// to the socket: several frames due to a connection at the same moment cost one send, not one each.
/// </summary>
internal interface IWriteBatch
{
    void Begin();

    /// <summary>Sends what was gathered since <see cref="Begin"/> in one write; completes once it is sent.</summary>
    ValueTask End();
}

/// <summary>
/// The stream a shortcut WebSocket runs on: it reads what the web server's transport has received, and
/// writes straight into the connection's socket when it has one, so a frame leaves on the thread that
/// sends it (no output pipe, no hop to the transport's sending thread). Writes come one at a time (the
/// WebSocket sends one frame at a time), and the transport's own output stays unused. Without a socket
/// (another transport) it writes through the transport's output. With a socket, writes between
/// <see cref="Begin"/> and <see cref="End"/> are gathered and leave in one send.
/// </summary>
internal sealed class ConnectionStream : Stream, IWriteBatch
{
    private const int BatchBytes = 4096;
    private readonly ConnectionContext connection;
    private readonly PipeReader input;
    private readonly Socket? socket;
    // Orders the sends that start on the socket: a gathered batch and a write of another frame (a pong,
    // a close) leave in the order the WebSocket wrote them.
    private readonly Lock sends = new();
    private byte[]? batch;
    private int batched;
    private bool batching;
    private int disposed;

    public ConnectionStream(ConnectionContext connection, Socket? socket)
    {
        this.connection = connection;
        input = connection.Transport.Input;
        this.socket = socket;
    }

    public override bool CanRead => true;

    public override bool CanWrite => true;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (input.TryRead(out var result) && TryTake(result, buffer, out var taken))
        {
            return new ValueTask<int>(taken);
        }
        return ReadSlowly(buffer, cancellationToken);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<int> ReadSlowly(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        while (true)
        {
            var result = await input.ReadAsync(cancellationToken);
            if (TryTake(result, buffer, out var taken))
            {
                return taken;
            }
        }
    }

    // Copies what there is (up to the buffer) and gives the rest back; false when nothing came yet.
    private bool TryTake(ReadResult result, Memory<byte> buffer, out int taken)
    {
        var received = result.Buffer;
        if (received.IsEmpty || buffer.IsEmpty)
        {
            // A read for zero bytes only waits for data, and takes none.
            input.AdvanceTo(received.Start, buffer.IsEmpty ? received.Start : received.End);
            taken = 0;
            return !received.IsEmpty || result.IsCompleted || result.IsCanceled;
        }
        taken = (int)Math.Min(received.Length, buffer.Length);
        received.Slice(0, taken).CopyTo(buffer.Span);
        input.AdvanceTo(received.GetPosition(taken));
        return true;
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (socket is null)
        {
            return WriteThroughTransport(buffer, cancellationToken);
        }
        lock (sends)
        {
            if (batching)
            {
                Gather(buffer.Span);
                return default;
            }
            return Send(buffer, rented: null, cancellationToken);
        }
    }

    public void Begin()
    {
        if (socket is null)
        {
            return;
        }
        lock (sends)
        {
            batching = true;
        }
    }

    public ValueTask End()
    {
        if (socket is null)
        {
            return default;
        }
        lock (sends)
        {
            batching = false;
            var gathered = batch;
            if (gathered is null)
            {
                return default;
            }
            var length = batched;
            batch = null;
            batched = 0;
            return Send(gathered.AsMemory(0, length), gathered, CancellationToken.None);
        }
    }

    // Under the send lock: a frame written while batching is copied into the batch buffer (the WebSocket
    // reuses its own buffer for the next frame).
    private void Gather(ReadOnlySpan<byte> bytes)
    {
        if (batch is null || batched + bytes.Length > batch.Length)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(BatchBytes, (batched + bytes.Length) * 2));
            if (batch is not null)
            {
                batch.AsSpan(0, batched).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(batch);
            }
            batch = bigger;
        }
        bytes.CopyTo(batch.AsSpan(batched));
        batched += bytes.Length;
    }

    // Under the send lock, so sends start on the socket in the order they were written; the socket
    // finishes them in that order. A rented batch buffer goes back once its send is done.
    private ValueTask Send(ReadOnlyMemory<byte> buffer, byte[]? rented, CancellationToken cancellationToken)
    {
        ValueTask<int> sending;
        try
        {
            sending = socket!.SendAsync(buffer, SocketFlags.None, cancellationToken);
        }
        catch (SocketException ex)
        {
            Return(rented);
            return ValueTask.FromException(new IOException(ex.Message, ex));
        }
        if (sending.IsCompletedSuccessfully && sending.Result == buffer.Length)
        {
            Return(rented);
            return default;
        }
        return SendRest(sending, buffer, rented, cancellationToken);
    }

    private static void Return(byte[]? rented)
    {
        if (rented is not null)
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask SendRest(ValueTask<int> sending, ReadOnlyMemory<byte> buffer, byte[]? rented, CancellationToken cancellationToken)
    {
        try
        {
            while (true)
            {
                var sent = await sending;
                buffer = buffer[sent..];
                if (buffer.IsEmpty)
                {
                    return;
                }
                sending = socket!.SendAsync(buffer, SocketFlags.None, cancellationToken);
            }
        }
        catch (SocketException ex)
        {
            throw new IOException(ex.Message, ex);
        }
        finally
        {
            Return(rented);
        }
    }

    private async ValueTask WriteThroughTransport(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken)
    {
        var result = await connection.Transport.Output.WriteAsync(buffer, cancellationToken);
        if (result.IsCanceled || result.IsCompleted)
        {
            throw new IOException("The connection is closed.");
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>The WebSocket disposes its stream when it closes or is aborted: the connection ends, and a read or send still waiting ends with it.</summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing && Interlocked.Exchange(ref disposed, 1) == 0)
        {
            input.CancelPendingRead();
            connection.Abort();
        }
        base.Dispose(disposing);
    }
}

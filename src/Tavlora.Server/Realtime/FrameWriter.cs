using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Tavlora.Server.Realtime;

/// <summary>
/// The one writer of a connection's frames. Frames leave in the order they were queued. Whoever queues
/// a frame while nothing is being written writes it at once on its own thread, so a relayed event reaches
/// the socket without waking another thread; only a send that cannot finish at once (the peer's window
/// is full) moves the rest of the queue to an asynchronous loop. A queue past its bound means the peer
/// does not read, and the owner is told once. A pooled frame is held by a reference of its own from
/// the moment it is queued until its send is done. Frames found waiting together (queued while a
/// send was in progress or the writer was held) leave in one write to the socket when the connection's
/// stream can gather them (<see cref="IWriteBatch"/>).
/// </summary>
internal sealed class FrameWriter
{
    // Frames gathered into one write at most; the rest follow in the next.
    private const int FramesPerWrite = 32;
    private readonly WebSocket socket;
    private readonly IWriteBatch? batch;
    private readonly int capacity;
    private readonly Action<FrameWriter, bool> stopped;
    private readonly ConcurrentQueue<OutgoingFrame> queue = new();
    private int count;
    private int writing;
    private volatile bool completed;
    private volatile bool broken;
    private TaskCompletionSource? drained;

    /// <param name="stopped">
    /// Called once when the writer can no longer send: true when the peer fell behind (the queue
    /// overflowed), false when the socket failed.
    /// </param>
    public FrameWriter(WebSocket socket, int capacity, Action<FrameWriter, bool> stopped, IWriteBatch? batch = null)
    {
        this.socket = socket;
        this.batch = batch;
        this.capacity = capacity;
        this.stopped = stopped;
    }

    /// <summary>
    /// Queues a frame (the array is shared and never changed afterwards); false when the writer was
    /// completed or stopped, and then the frame is dropped.
    /// </summary>
    public bool TryWrite(byte[] frame) => TryWrite(new OutgoingFrame(frame));

    /// <summary>
    /// Queues a frame, taking a reference of its own to a pooled one; false when the writer was completed
    /// or stopped, and then the frame is dropped (and no reference taken).
    /// </summary>
    public bool TryWrite(in OutgoingFrame frame)
    {
        if (completed || broken)
        {
            return false;
        }
        if (Interlocked.Increment(ref count) > capacity)
        {
            Interlocked.Decrement(ref count);
            Stop(fellBehind: true);
            return false;
        }
        frame.Shared?.AddReference();
        queue.Enqueue(frame);
        if (Interlocked.CompareExchange(ref writing, 1, 0) == 0)
        {
            Drain();
        }
        return true;
    }

    /// <summary>
    /// Takes frames without writing them until <see cref="Resume"/>; false (and nothing held) when a frame
    /// is being written at this moment.
    /// </summary>
    public bool Hold() => Interlocked.CompareExchange(ref writing, 1, 0) == 0;

    /// <summary>Writes, in order, what came while held (after a true <see cref="Hold"/> only), and goes on as before.</summary>
    public void Resume() => Drain();

    /// <summary>
    /// Takes no more frames and completes once every frame queued so far has been sent (or the socket
    /// failed).
    /// </summary>
    public Task CompleteAsync()
    {
        completed = true;
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref drained, signal);
        // A frame queued just before the completion may have found the writer busy and been left for it;
        // if the writer went idle meanwhile, take it over.
        if (Interlocked.CompareExchange(ref writing, 1, 0) == 0)
        {
            Drain();
        }
        return signal.Task;
    }

    // Runs while holding the writing flag; gives it up only with the queue seen empty.
    private void Drain()
    {
        while (true)
        {
            while (!broken && queue.TryDequeue(out var frame))
            {
                Interlocked.Decrement(ref count);
                ValueTask sending;
                var gathered = batch is not null && !queue.IsEmpty;
                try
                {
                    // Not cancellable: a stuck send is ended by aborting the socket at close.
                    sending = gathered ? SendGathered(frame) : socket.SendAsync(frame.Bytes, WebSocketMessageType.Text, true, CancellationToken.None);
                }
                catch (Exception ex) when (IsSocketEnd(ex))
                {
                    if (!gathered)
                    {
                        frame.Shared?.Release();
                    }
                    Stop(fellBehind: false);
                    break;
                }
                // A gathered write has let go of its frames already: their bytes are in the batch.
                var sent = gathered ? null : frame.Shared;
                if (!sending.IsCompletedSuccessfully)
                {
                    _ = DrainAfter(sending, sent);
                    return;
                }
                sending.GetAwaiter().GetResult();
                sent?.Release();
            }
            if (broken)
            {
                while (queue.TryDequeue(out var dropped))
                {
                    dropped.Shared?.Release();
                }
            }
            Volatile.Write(ref writing, 0);
            // A frame queued after the loop saw the queue empty, while the flag was still held, would
            // otherwise wait for the next one.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref writing, 1, 0) != 0)
            {
                // Whoever took the flag over signals in its turn.
                if ((completed || broken) && Volatile.Read(ref writing) == 0 && queue.IsEmpty)
                {
                    Volatile.Read(ref drained)?.TrySetResult();
                }
                return;
            }
        }
    }

    // Writes this frame and those waiting behind it (up to a bound) as one write to the socket. Each
    // frame's reference goes as soon as the WebSocket has taken its bytes.
    private ValueTask SendGathered(OutgoingFrame first)
    {
        batch!.Begin();
        var frame = first;
        var taken = 1;
        try
        {
            while (true)
            {
                var sending = socket.SendAsync(frame.Bytes, WebSocketMessageType.Text, true, CancellationToken.None);
                if (!sending.IsCompletedSuccessfully)
                {
                    // The WebSocket is busy with a frame of its own (a pong): this one follows it, after what is gathered.
                    return FinishGathered(batch.End(), sending, frame.Shared);
                }
                sending.GetAwaiter().GetResult();
                frame.Shared?.Release();
                if (taken == FramesPerWrite || broken || !queue.TryDequeue(out frame))
                {
                    break;
                }
                Interlocked.Decrement(ref count);
                taken++;
            }
        }
        catch
        {
            frame.Shared?.Release();
            batch.End().AsTask().Ignore();
            throw;
        }
        return batch.End();
    }

    private static async ValueTask FinishGathered(ValueTask gathered, ValueTask last, SharedFrame? lastFrame)
    {
        try
        {
            await gathered;
            await last;
        }
        finally
        {
            lastFrame?.Release();
        }
    }

    private async Task DrainAfter(ValueTask sending, SharedFrame? sent)
    {
        try
        {
            await sending;
        }
        catch (Exception ex) when (IsSocketEnd(ex))
        {
            Stop(fellBehind: false);
        }
        finally
        {
            sent?.Release();
        }
        Drain();
    }

    private void Stop(bool fellBehind)
    {
        if (broken)
        {
            return;
        }
        broken = true;
        stopped(this, fellBehind);
    }

    private static bool IsSocketEnd(Exception ex) =>
        ex is WebSocketException or OperationCanceledException or InvalidOperationException or ObjectDisposedException or IOException;
}

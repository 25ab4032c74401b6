/*
 * These tests drive a FrameWriter over a scripted in-memory socket and check send order, one send
 * at a time, the queue bound, the stop callback, frame reference counts and gathered writes.
 * ScriptedSocket takes the peer's place: a test chooses whether a send finishes at once, hangs
 * until Release, or throws, then reads back the bytes it recorded. RecordingBatch looks at the
 * same socket's record to learn which sends fell between a Begin and its End. Tests that hold a
 * send clear the hold, release it and await CompleteAsync before their final assertions, because
 * the queue drains on other threads after a release.
 */
using System.Net.WebSockets;
using Tavlora.Server.Realtime;

namespace Tavlora.Server.Tests.Realtime;

public sealed class FrameWriterTests
{
    /// <summary>A socket whose sends finish at once, or wait until released, or fail; it records what it sent.</summary>
    private sealed class ScriptedSocket : WebSocket
    {
        /// <summary>
        /// Guards the count of open sends and the record of bytes, since a send may start on one
        /// thread and end on another.
        /// </summary>
        private readonly Lock gate = new();
        /// <summary>
        /// One slot is enough while sends do not overlap; a second held send would overwrite the
        /// first, which could then not be released.
        /// </summary>
        private TaskCompletionSource? held;
        private int concurrent;

        /// <summary>
        /// Holds only the first byte of each send, so test frames are one byte long and that byte
        /// identifies the frame.
        /// </summary>
        public List<byte> Sent { get; } = [];

        /// <summary>
        /// Read when a send starts, so clearing it does not free a send that already waits; that
        /// takes Release.
        /// </summary>
        public bool Hold { get; set; }

        public bool Fail { get; set; }

        /// <summary>
        /// The highest number of sends open at one moment; 1 means that no two overlapped.
        /// </summary>
        public int MaxConcurrent { get; private set; }

        public override WebSocketCloseStatus? CloseStatus => null;

        public override string? CloseStatusDescription => null;

        public override WebSocketState State => WebSocketState.Open;

        public override string? SubProtocol => null;

        /// <summary>
        /// Takes the waiting send out of the slot before completing it, so a second call, or one
        /// with nothing held, does nothing instead of completing the same source twice.
        /// </summary>
        public void Release() => Interlocked.Exchange(ref held, null)?.SetResult();

        public override ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
        {
            if (Fail)
            {
                // Thrown before anything is recorded, and synchronously from the call rather than
                // through a returned task.
                throw new WebSocketException("gone");
            }
            lock (gate)
            {
                MaxConcurrent = Math.Max(MaxConcurrent, ++concurrent);
                Sent.Add(buffer.Span[0]);
            }
            // The count drops in a second lock block, so an overlapping send from another thread
            // can still be seen between the two.
            if (!Hold)
            {
                lock (gate)
                {
                    concurrent--;
                }
                return ValueTask.CompletedTask;
            }
            // Continuations run asynchronously, so Release returns to the test without running the
            // rest of the writer's work on its thread.
            var wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            held = wait;
            // The returned task ends only after the count is lowered, so a writer that awaits it
            // cannot start its next send while this one is still counted.
            return new ValueTask(wait.Task.ContinueWith(_ =>
            {
                lock (gate)
                {
                    concurrent--;
                }
            }, TaskScheduler.Default));
        }

        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
            SendAsync(buffer.AsMemory(), messageType, endOfMessage, cancellationToken).AsTask();

        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) => throw new NotSupportedException();

        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;

        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Abort()
        {
        }

        public override void Dispose()
        {
        }
    }

    [Fact]
    public async Task Frames_from_many_threads_leave_one_at_a_time_each_thread_in_its_order()
    {
        var socket = new ScriptedSocket();
        // The bound is far above the 240 frames written, so any stop is a failure.
        var writer = new FrameWriter(socket, 100_000, (_, _) => Assert.Fail("stopped"));
        // Four writers, each numbering its frames within its own range of byte values.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                Assert.True(writer.TryWrite([(byte)(w * 60 + i)]));
            }
        })));
        await writer.CompleteAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(240, socket.Sent.Count);
        Assert.Equal(1, socket.MaxConcurrent);
        for (var w = 0; w < 4; w++)
        {
            // Division recovers the writer: values 60 to 119 give 1, so they came from writer 1.
            // The highest value, 3 * 60 + 59 = 239, still fits in a byte.
            var own = socket.Sent.Where(b => b / 60 == w).ToList();
            Assert.Equal(Enumerable.Range(w * 60, 60).Select(i => (byte)i), own);
        }
    }

    [Fact]
    public async Task A_send_that_waits_keeps_the_rest_queued_in_order_and_completion_waits_for_them()
    {
        var socket = new ScriptedSocket { Hold = true };
        var writer = new FrameWriter(socket, 10, (_, _) => Assert.Fail("stopped"));
        writer.TryWrite([1]);
        writer.TryWrite([2]);
        writer.TryWrite([3]);
        var completion = writer.CompleteAsync();
        Assert.False(writer.TryWrite([4]), "no frame is taken after completion");

        Assert.Equal([1], socket.Sent);
        Assert.False(completion.IsCompleted);
        // Cleared before the release; otherwise frame 2 would hang in its turn with nothing left
        // to release it.
        socket.Hold = false;
        socket.Release();
        await completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal([1, 2, 3], socket.Sent);
    }

    [Fact]
    public async Task A_peer_that_does_not_read_stops_the_writer_once_and_its_frames_are_dropped()
    {
        var socket = new ScriptedSocket { Hold = true };
        var stops = new List<bool>();
        // Frame 1 hangs in its send, so the later writes pile up and ten of them pass the bound of
        // 3.
        var writer = new FrameWriter(socket, 3, (_, fellBehind) => stops.Add(fellBehind));
        for (var i = 1; i <= 10; i++)
        {
            writer.TryWrite([(byte)i]);
        }

        // A single entry shows that the writes after the stop do not report it again; true marks a
        // peer that fell behind.
        Assert.Equal([true], stops);
        Assert.False(writer.TryWrite([11]));
        socket.Hold = false;
        socket.Release();
        await writer.CompleteAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // Frame 1 was already with the socket when the writer stopped; the queued ones are never
        // sent, even though the socket works again.
        Assert.Equal([1], socket.Sent);
    }

    [Fact]
    public async Task A_failed_send_stops_the_writer_as_a_socket_end()
    {
        var socket = new ScriptedSocket { Fail = true };
        var stops = new List<bool>();
        var writer = new FrameWriter(socket, 10, (_, fellBehind) => stops.Add(fellBehind));
        writer.TryWrite([1]);
        Assert.False(writer.TryWrite([2]));

        // The send throws while the first write runs, so the stop is already reported here, with
        // false because the peer did not fall behind.
        Assert.Equal([false], stops);
        await writer.CompleteAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_pooled_frame_is_held_until_its_last_send_is_done_and_every_dropped_copy_gives_its_reference_back()
    {
        var frame = SharedFrame.Copy([7]);
        var waiting = new ScriptedSocket { Hold = true };
        var behind = new ScriptedSocket { Hold = true };
        var failing = new ScriptedSocket { Fail = true };
        var toWaiting = new FrameWriter(waiting, 10, (_, _) => Assert.Fail("stopped"));
        // A bound of 1 admits one frame in flight and one waiting, so the third write is refused.
        var toBehind = new FrameWriter(behind, 1, (_, _) => { });
        var toFailing = new FrameWriter(failing, 10, (_, _) => { });
        for (var i = 0; i < 2; i++)
        {
            // One send in flight and one queued for each waiting socket.
            Assert.True(toWaiting.TryWrite(new OutgoingFrame(frame)));
            Assert.True(toBehind.TryWrite(new OutgoingFrame(frame)));
        }
        Assert.False(toBehind.TryWrite(new OutgoingFrame(frame)), "past its bound the writer stops");
        toFailing.TryWrite(new OutgoingFrame(frame));
        // Gives up the test's own reference, leaving the frame's life to the writers.
        frame.Release();
        // The count matches the four copies the two held writers accepted, two each; the refused
        // copy and the failed one add nothing.
        Assert.Equal(4, frame.References);

        foreach (var socket in new[] { waiting, behind })
        {
            socket.Hold = false;
            socket.Release();
        }
        await Task.WhenAll(toWaiting.CompleteAsync(), toBehind.CompleteAsync()).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, frame.References);
        Assert.Equal([7, 7], waiting.Sent);
        Assert.Equal([7], behind.Sent);
        // The count is already zero, so one release more must throw rather than go negative.
        Assert.Throws<InvalidOperationException>(frame.Release);
    }

    /// <summary>A connection stream's batch: records which of the socket's sends fell between each Begin and End, and can hold an End.</summary>
    private sealed class RecordingBatch(ScriptedSocket socket) : IWriteBatch
    {
        private int start = -1;
        private TaskCompletionSource? held;

        public List<byte[]> Writes { get; } = [];

        public bool HoldEnd { get; set; }

        public void Begin() => start = socket.Sent.Count;

        public ValueTask End()
        {
            // Takes what was sent since Begin: with five bytes recorded at Begin and seven now, it
            // notes the last two.
            Writes.Add([.. socket.Sent.Skip(start)]);
            if (!HoldEnd)
            {
                return ValueTask.CompletedTask;
            }
            held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return new ValueTask(held.Task);
        }

        public void Release() => held?.SetResult();
    }

    [Fact]
    public async Task Frames_found_waiting_together_leave_in_one_write_in_order_and_the_next_waits_for_it()
    {
        var socket = new ScriptedSocket();
        var batch = new RecordingBatch(socket);
        var writer = new FrameWriter(socket, 100, (_, _) => Assert.Fail("stopped"), batch);

        // Held while a decision's frames are queued: they go out together once resumed.
        Assert.True(writer.Hold());
        for (byte i = 1; i <= 5; i++)
        {
            writer.TryWrite([i]);
        }
        Assert.Empty(socket.Sent);
        writer.Resume();
        Assert.Equal([1, 2, 3, 4, 5], socket.Sent);
        Assert.Equal([[1, 2, 3, 4, 5]], batch.Writes);

        // A frame alone is sent as it is, not gathered.
        writer.TryWrite([6]);
        Assert.Equal([1, 2, 3, 4, 5, 6], socket.Sent);
        Assert.Single(batch.Writes);

        // While a gathered write is still under way, what comes next waits behind it.
        batch.HoldEnd = true;
        Assert.True(writer.Hold());
        writer.TryWrite([7]);
        writer.TryWrite([8]);
        writer.Resume();
        // Affects only a later End; the one for frames 7 and 8 stays held until the batch is
        // released.
        batch.HoldEnd = false;
        writer.TryWrite([9]);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], socket.Sent);
        batch.Release();
        await writer.CompleteAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9], socket.Sent);
        // Frame 9 was the only one waiting when the held write ended, so like frame 6 it adds no
        // batch.
        Assert.Equal([[1, 2, 3, 4, 5], [7, 8]], batch.Writes);
    }
}

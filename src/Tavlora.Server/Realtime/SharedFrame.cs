using System.Collections.Concurrent;

namespace Tavlora.Server.Realtime;

/// <summary>
/// A relayed frame that several connections send, in a buffer reused from a pool. Relayed events are
/// otherwise the server's only steady allocation, and every collection they cause pauses every room.
/// Whoever keeps the frame holds a reference and gives it back when done with it; the last one returns
/// the buffer to the pool. A frame larger than the pooled size gets a buffer of its own, which is
/// simply dropped at the end.
/// </summary>
internal sealed class SharedFrame
{
    /// <summary>The size of a pooled buffer: a usual event notice is well under it.</summary>
    public const int PooledBytes = 256;

    // Enough for every frame in flight at thousands of rooms; past it, returned frames are dropped.
    private const int MaxPooled = 16_384;

    // Most frames are rented and given back on the same thread (the relay sends on the thread that read
    // the event), so each thread keeps a few of its own and the shared pool is only the overflow.
    private const int MaxPerThread = 64;
    private static readonly ConcurrentQueue<SharedFrame> Pool = new();
    private static int pooledCount;

    [ThreadStatic]
    private static Stack<SharedFrame>? threadPool;

    private readonly byte[] buffer;
    private int length;
    private int references;

    private SharedFrame(int size) => buffer = new byte[size];

    /// <summary>The bytes written, for sending.</summary>
    public ReadOnlyMemory<byte> Bytes => buffer.AsMemory(0, length);

    /// <summary>
    /// A frame of exactly <paramref name="size"/> bytes to be written through <see cref="Writable"/>,
    /// with one reference: the caller's.
    /// </summary>
    public static SharedFrame Rent(int size)
    {
        SharedFrame frame;
        if (size > PooledBytes)
        {
            frame = new SharedFrame(size);
        }
        else if (threadPool is { Count: > 0 } own)
        {
            frame = own.Pop();
        }
        else if (Pool.TryDequeue(out var reused))
        {
            Interlocked.Decrement(ref pooledCount);
            frame = reused;
        }
        else
        {
            frame = new SharedFrame(PooledBytes);
        }
        frame.length = size;
        frame.references = 1;
        return frame;
    }

    /// <summary>A frame holding a copy of <paramref name="bytes"/>, with the caller's reference.</summary>
    public static SharedFrame Copy(ReadOnlySpan<byte> bytes)
    {
        var frame = Rent(bytes.Length);
        bytes.CopyTo(frame.Writable);
        return frame;
    }

    /// <summary>Where the frame's bytes are written, before it is shared.</summary>
    public Span<byte> Writable => buffer.AsSpan(0, length);

    /// <summary>How many holders the frame has now.</summary>
    internal int References => Volatile.Read(ref references);

    public void AddReference() => Interlocked.Increment(ref references);

    /// <summary>Gives back one reference; the last one returns the buffer to the pool.</summary>
    public void Release()
    {
        var left = Interlocked.Decrement(ref references);
        if (left > 0)
        {
            return;
        }
        if (left < 0)
        {
            // Giving back twice would let the buffer be rewritten while a connection still sends it.
            throw new InvalidOperationException("A shared frame was released more often than referenced.");
        }
        if (buffer.Length != PooledBytes)
        {
            return;
        }
        var own = threadPool ??= new Stack<SharedFrame>(MaxPerThread);
        if (own.Count < MaxPerThread)
        {
            own.Push(this);
        }
        else if (Interlocked.Increment(ref pooledCount) <= MaxPooled)
        {
            Pool.Enqueue(this);
        }
        else
        {
            Interlocked.Decrement(ref pooledCount);
        }
    }
}

/// <summary>A frame in a connection's send queue: a shared array, or a pooled frame it holds a reference to.</summary>
internal readonly struct OutgoingFrame
{
    public OutgoingFrame(byte[] bytes)
    {
        Bytes = bytes;
        Shared = null;
    }

    public OutgoingFrame(SharedFrame shared)
    {
        Bytes = shared.Bytes;
        Shared = shared;
    }

    public ReadOnlyMemory<byte> Bytes { get; }

    public SharedFrame? Shared { get; }
}

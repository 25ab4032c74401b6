using System.Buffers.Binary;
using System.Collections;
using System.Text;
using Tavlora.Contracts.Match;

namespace Tavlora.Server.Realtime.Match;

/// <summary>
/// The events a match sent, in order, kept as bytes in one growing array rather than as an entry and a
/// string each: thousands of matches add thousands of events a second, and kept as objects every one of
/// them survived the young generation's collections, which then took tens of milliseconds to move them
/// (docs/benchmarks.md, "Server-run matches"). Entries are made again only when read: for the store's
/// batches and the match record.
/// </summary>
internal sealed class MatchEventLog : IEnumerable<MatchEventEntry>
{
    private const int NullPayload = -1;
    private byte[] bytes = new byte[1024];
    private int length;
    // Where the last read stopped, so that reading the new events on from there does not walk the old.
    private int readIndex;
    private int readOffset;

    public int Count { get; private set; }

    public void Add(int code, string? payload)
    {
        var size = payload is null ? 0 : Encoding.UTF8.GetByteCount(payload);
        Reserve(8 + size);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(length), code);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(length + 4), payload is null ? NullPayload : size);
        if (payload is not null)
        {
            Encoding.UTF8.GetBytes(payload, bytes.AsSpan(length + 8));
        }
        length += 8 + size;
        Count++;
    }

    /// <summary>The entries from <paramref name="index"/> on, <paramref name="count"/> of them.</summary>
    public List<MatchEventEntry> GetRange(int index, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index + count, Count);
        var offset = OffsetOf(index);
        var entries = new List<MatchEventEntry>(count);
        for (var i = 0; i < count; i++)
        {
            entries.Add(Read(ref offset));
        }
        readIndex = index + count;
        readOffset = offset;
        return entries;
    }

    /// <summary>
    /// The events from <paramref name="index"/> on, <paramref name="count"/> of them, in the log's own
    /// bytes, not copied: the log only ever appends (a larger array takes a copy and leaves the old one as
    /// it was), so what is written stays as it is. The store's batches write them as they are, without an
    /// entry and a string per event.
    /// </summary>
    public MatchEventRange Slice(int index, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index + count, Count);
        var start = OffsetOf(index);
        var offset = start;
        for (var i = 0; i < count; i++)
        {
            offset += 8 + Math.Max(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset + 4)));
        }
        readIndex = index + count;
        readOffset = offset;
        return new MatchEventRange(bytes, start, count);
    }

    public IEnumerator<MatchEventEntry> GetEnumerator() => GetRange(0, Count).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int OffsetOf(int index)
    {
        var (at, offset) = index >= readIndex ? (readIndex, readOffset) : (0, 0);
        for (; at < index; at++)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset + 4));
            offset += 8 + Math.Max(0, size);
        }
        return offset;
    }

    private MatchEventEntry Read(ref int offset)
    {
        var code = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));
        var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset + 4));
        var payload = size == NullPayload ? null : Encoding.UTF8.GetString(bytes, offset + 8, size);
        offset += 8 + Math.Max(0, size);
        return new MatchEventEntry(code, payload);
    }

    private void Reserve(int more)
    {
        if (length + more <= bytes.Length)
        {
            return;
        }
        Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + more));
    }
}

/// <summary>
/// Events of a match's log in the log's own form (a code, a length and the payload's UTF-8 bytes each).
/// Read by index it makes the entry; <see cref="CodeAt"/> and <see cref="PayloadAt"/> read without one.
/// Meant to be read in order by one reader at a time (the store's writer): it remembers where the last
/// read was, so that reading the next event does not walk from the start.
/// </summary>
internal sealed class MatchEventRange(byte[] bytes, int start, int count) : IReadOnlyList<MatchEventEntry>
{
    private readonly int first = start;
    private int cursorIndex;
    private int cursorOffset = start;

    public int Count => count;

    public MatchEventEntry this[int index] =>
        new(CodeAt(index), PayloadAt(index, out var payload) ? Encoding.UTF8.GetString(payload) : null);

    public int CodeAt(int index) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(OffsetOf(index)));

    /// <summary>False when the event has no payload.</summary>
    public bool PayloadAt(int index, out ReadOnlySpan<byte> utf8)
    {
        var offset = OffsetOf(index);
        var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset + 4));
        utf8 = size < 0 ? default : bytes.AsSpan(offset + 8, size);
        return size >= 0;
    }

    public IEnumerator<MatchEventEntry> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int OffsetOf(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        if (index < cursorIndex)
        {
            (cursorIndex, cursorOffset) = (0, first);
        }
        for (; cursorIndex < index; cursorIndex++)
        {
            cursorOffset += 8 + Math.Max(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(cursorOffset + 4)));
        }
        return cursorOffset;
    }
}

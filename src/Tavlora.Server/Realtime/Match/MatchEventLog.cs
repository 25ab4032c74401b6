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

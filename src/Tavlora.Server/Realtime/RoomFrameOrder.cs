namespace Tavlora.Server.Realtime;

/// <summary>
/// The numbered frames of a room in another process, held until the ones before them have arrived: observer
/// calls may come out of order, the member must see them in the room's order. The room's end is numbered like
/// any frame and comes after the frames before it. Not thread-safe: its session calls it under its gate.
/// </summary>
internal sealed class RoomFrameOrder
{
    private readonly SortedDictionary<long, string> waiting = [];
    private long nextSeq;
    private long endsAt;
    private string endFrame = "";

    /// <summary>How many frames wait for an earlier one.</summary>
    public int Waiting => waiting.Count;

    /// <summary>A new membership: its first frame is number 1.</summary>
    public void Start()
    {
        waiting.Clear();
        nextSeq = 1;
        endsAt = 0;
    }

    public void Add(long seq, string frame) => waiting[seq] = frame;

    public void AddEnd(long seq, string errorFrame)
    {
        endsAt = seq;
        endFrame = errorFrame;
        waiting[seq] = errorFrame;
    }

    /// <summary>Drops the waiting frames; with <paramref name="endToo"/> also a room's end still to come.</summary>
    public void Clear(bool endToo = false)
    {
        waiting.Clear();
        if (endToo)
        {
            endsAt = 0;
        }
    }

    /// <summary>The next frame in order, if it has arrived; <paramref name="isEnd"/> when it is the room's end.</summary>
    public bool TryTakeNext(out string frame, out bool isEnd)
    {
        if (!waiting.Remove(nextSeq, out frame!))
        {
            isEnd = false;
            return false;
        }
        isEnd = nextSeq == endsAt;
        if (isEnd)
        {
            frame = endFrame;
        }
        else
        {
            nextSeq++;
        }
        return true;
    }
}

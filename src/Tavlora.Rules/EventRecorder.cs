namespace Tavlora.Rules;

/// <summary>
/// Where the run of an action adds its events, and which kinds of them are wanted: an event of a kind
/// nobody reads is not made.
/// </summary>
internal sealed class EventRecorder
{
    private List<MatchEvent>? list;
    private IReadOnlySet<Type>? kept;

    public EventRecorder()
    {
    }

    public EventRecorder(List<MatchEvent> list, IReadOnlySet<Type>? kept) => Reset(list, kept);

    public void Reset(List<MatchEvent>? list, IReadOnlySet<Type>? kept)
    {
        this.list = list;
        this.kept = kept;
    }

    public bool Wants<T>() where T : MatchEvent => list is not null && (kept is null || kept.Contains(typeof(T)));

    public void Add(MatchEvent e) => list!.Add(e);
}

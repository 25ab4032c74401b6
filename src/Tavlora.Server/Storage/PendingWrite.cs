using System.Data.Common;

namespace Tavlora.Server.Storage;

/// <summary>One parameterised statement of a change made of statements alone.</summary>
internal sealed record SqlStatement(string Sql, params (string Name, object? Value)[] Args);

/// <summary>One caller's change waiting for a group commit; answered only once the commit that holds it is done.</summary>
internal interface IPendingWrite
{
    bool IsCanceled { get; }

    /// <summary>The statements of a change that is nothing else (a store may send many of them at once), else null.</summary>
    IReadOnlyList<SqlStatement>? Statements { get; }

    /// <summary>The result of a change of <see cref="Statements"/> from the rows each statement touched.</summary>
    void TakeCounts(int[] counts);

    /// <summary>Runs the change where its awaits complete synchronously (SQLite).</summary>
    void Run(DbConnection c, DbTransaction tx);

    Task RunAsync(DbConnection c, DbTransaction tx);

    /// <summary>The caller's own refusal, answered at <see cref="Complete"/> in place of the result (null: none).</summary>
    void SetError(Exception? e);

    /// <summary>Answers the caller after the commit: its result, or its refusal.</summary>
    void Complete();

    void Fail(Exception e);

    void Cancel();
}

internal sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : IPendingWrite
{
    private readonly Func<int[], T>? fromCounts;

    private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T result = default!;
    private Exception? error;

    /// <summary>A change of statements alone; <paramref name="work"/> runs them one after another where they are not sent together.</summary>
    public PendingWrite(IReadOnlyList<SqlStatement> statements, Func<int[], T> fromCounts, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
        : this(work, ct)
    {
        Statements = statements;
        this.fromCounts = fromCounts;
    }

    public Task<T> Task => done.Task;

    public IReadOnlyList<SqlStatement>? Statements { get; }

    public void TakeCounts(int[] counts) => result = fromCounts!(counts);

    public bool IsCanceled => ct.IsCancellationRequested;

    public void Run(DbConnection c, DbTransaction tx) => result = work(c, tx).GetAwaiter().GetResult();

    public async Task RunAsync(DbConnection c, DbTransaction tx) => result = await work(c, tx);

    public void SetError(Exception? e) => error = e;

    public void Complete()
    {
        if (error is null)
            done.TrySetResult(result);
        else
            done.TrySetException(error);
    }

    public void Fail(Exception e) => done.TrySetException(e);

    public void Cancel() => done.TrySetCanceled(ct);
}

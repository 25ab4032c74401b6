using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tavlora.Server.Storage;

/// <summary>
/// The store in one SQLite file, write-ahead log with full sync. Reads run on pooled connections side by
/// side; writes go through one writer that commits many callers' changes in one transaction and one
/// sync (group commit). Each caller's change runs under its own savepoint, so a refused change is
/// undone alone, and a caller is answered only after the commit that made its change durable.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    // Large enough to spread one sync over a burst, small enough that the first caller of a batch waits little.
    private const int MaxBatch = 256;

    private readonly string connectionString;
    private readonly Channel<IPendingWrite> writes = Channel.CreateUnbounded<IPendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lock startGate = new();
    private readonly CancellationTokenSource checkpointStop = new();
    private Task? writerLoop;
    private Task? checkpointLoop;
    private SqliteConnection? writer;
    // The event logs' rows are written on the one writer; their buffers are kept for the next flush.
    private System.Buffers.ArrayBufferWriter<byte>? spareRowsBuffer;
    private byte[]? spareRowsText;

    public SqliteBackendStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string LockRows => "";

    // Rows of one statement at most: the statement's text stays well under the large-object size.
    private const int EventRowsPerStatement = 500;

    /// <summary>
    /// The event logs' rows go in a few statements, each taking its rows as one JSON array
    /// ([match, seq, code, payload] each) in one parameter: this store runs in the server's process, and
    /// a parameter per value cost hundreds of bytes of garbage a row, thousands of rows a second.
    /// </summary>
    private protected override async Task InsertMatchEventsAsync(DbConnection c, DbTransaction tx, IReadOnlyList<Realtime.Match.MatchLogBatch> batches, CancellationToken ct)
    {
        await using var insert = c.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO match_events (match_id, seq, code, payload) " +
            "SELECT json_extract(value, '$[0]'), json_extract(value, '$[1]'), json_extract(value, '$[2]'), json_extract(value, '$[3]') " +
            "FROM json_each(CAST(@rows AS TEXT)) WHERE true ON CONFLICT DO NOTHING";
        var rows = insert.CreateParameter();
        rows.ParameterName = "@rows";
        insert.Parameters.Add(rows);
        var buffer = Interlocked.Exchange(ref spareRowsBuffer, null) ?? new System.Buffers.ArrayBufferWriter<byte>(64 * 1024);
        buffer.ResetWrittenCount();
        using var json = new System.Text.Json.Utf8JsonWriter(buffer);
        var inStatement = 0;
        json.WriteStartArray();
        foreach (var (matchId, firstSeq, events) in batches)
        {
            var range = events as Realtime.Match.MatchEventRange;
            for (var i = 0; i < events.Count; i++)
            {
                json.WriteStartArray();
                json.WriteStringValue(matchId);
                json.WriteNumberValue(firstSeq + i);
                if (range is null)
                {
                    json.WriteNumberValue(events[i].Code);
                    json.WriteStringValue(events[i].Payload);
                }
                else
                {
                    // The log's own UTF-8 bytes, without an entry and a string per row.
                    json.WriteNumberValue(range.CodeAt(i));
                    if (range.PayloadAt(i, out var payload))
                        json.WriteStringValue(payload);
                    else
                        json.WriteNullValue();
                }
                json.WriteEndArray();
                if (++inStatement == EventRowsPerStatement)
                {
                    await Run();
                    json.WriteStartArray();
                }
            }
        }
        if (inStatement > 0)
        {
            await Run();
        }
        spareRowsBuffer = buffer;

        async Task Run()
        {
            json.WriteEndArray();
            json.Flush();
            rows.Value = RowsText(buffer.WrittenSpan);
            await insert.ExecuteNonQueryAsync(ct);
            buffer.ResetWrittenCount();
            json.Reset();
            inStatement = 0;
        }
    }

    // The rows' text in a reused array, its rest filled with spaces (JSON allows them after the array):
    // a new array of the exact size for every statement was most of what the log's flushes allocated.
    private byte[] RowsText(ReadOnlySpan<byte> json)
    {
        var text = spareRowsText;
        if (text is null || text.Length < json.Length)
        {
            text = spareRowsText = new byte[Math.Max(json.Length, 64 * 1024)];
        }
        json.CopyTo(text);
        text.AsSpan(json.Length).Fill((byte)' ');
        return text;
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using (var c = await OpenWriterAsync(ct))
        {
            // The journal mode is a property of the file; set it once.
            await ExecAsync(c, null, "PRAGMA journal_mode=WAL", ct);
            await MigrateAsync(c, ct);
        }
        lock (startGate)
        {
            if (writerLoop is null)
            {
                // A thread of its own: under load, a writer on the thread pool would wait behind the
                // requests it is meant to answer before each batch.
                var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var thread = new Thread(() =>
                {
                    try
                    {
                        WriteLoop();
                    }
                    finally
                    {
                        finished.SetResult();
                    }
                })
                {
                    IsBackground = true,
                    Name = "Tavlora store writer",
                };
                thread.Start();
                writerLoop = finished.Task;
            }
            checkpointLoop ??= Task.Run(async () =>
            {
                try
                {
                    await CheckpointLoopAsync();
                }
                catch (OperationCanceledException)
                {
                    // Stopped with the store.
                }
            }, CancellationToken.None);
        }
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    private async Task<SqliteConnection> OpenWriterAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        // A larger page cache keeps the indexes the writer touches in memory; checkpoints run on their
        // own connection (below) instead of inside a commit that callers wait for.
        await ExecAsync(c, null, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA cache_size=-32768; PRAGMA wal_autocheckpoint=0", ct);
        return c;
    }

    // Copies the write-ahead log into the database file now and then, beside the writer: a passive
    // checkpoint never blocks it. Under a steady stream of writes that alone never lets the log start
    // over (the writer adds to it while it is copied), so once the log is very long the writer copies
    // the rest itself between two batches and its next commit writes from the log's start again. That
    // pause (about a tenth of a second, longer on a large database) is rare: it bounds the log's file,
    // it is not how the log is copied.
    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (await timer.WaitForNextTickAsync(checkpointStop.Token).ConfigureAwait(false) is true)
        {
            try
            {
                await using var c = await OpenAsync(checkpointStop.Token);
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                await using var r = await cmd.ExecuteReaderAsync(checkpointStop.Token);
                if (await r.ReadAsync(checkpointStop.Token) && r.GetInt64(1) >= RestartLogFrames)
                    restartLog = true;
            }
            catch (SqliteException)
            {
                // A full or read-only disk: the writer reports it; the log is copied once it can be.
            }
        }
    }

    // Pages in the log (1 GiB of 4 KB pages) past which the writer makes it start over.
    private const int RestartLogFrames = 1 << 18;

    private volatile bool restartLog;

    private void RestartLog(SqliteConnection c)
    {
        restartLog = false;
        try
        {
            ExecAsync(c, null, "PRAGMA wal_checkpoint(PASSIVE)", default).GetAwaiter().GetResult();
        }
        catch (SqliteException)
        {
            // As in the checkpoint loop.
        }
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (writerLoop is null)
            throw new InvalidOperationException("Initialize the store before writing.");
        var pending = new PendingWrite<T>(work, ct);
        if (!writes.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(SqliteBackendStore));
        return pending.Task;
    }

    protected override string? DescribeStorageFailure(Exception e) => Describe(e);

    /// <summary>The reason behind a SQLite error that means the file cannot be written, else null.</summary>
    internal static string? Describe(Exception e)
    {
        if (e is not SqliteException s)
            return e.InnerException is null ? null : Describe(e.InnerException);
        return (s.SqliteErrorCode & 0xFF) switch
        {
            13 => "the disk of the data folder is full",
            8 => "the database file is read-only",
            10 => "the database file cannot be written (I/O error)",
            14 => "the database file cannot be opened",
            11 or 26 => "the database file is damaged",
            _ => null,
        };
    }

    // SQLite works synchronously (its async methods complete at once), so the writer's thread blocks on
    // the database and on an empty queue only.
    private void WriteLoop()
    {
        var batch = new List<IPendingWrite>(MaxBatch);
        var reader = writes.Reader;
        while (reader.TryPeek(out _) || reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var next))
            {
                if (next.IsCanceled)
                    next.Cancel();
                else
                    batch.Add(next);
            }
            if (batch.Count > 0)
                CommitBatch(batch);
            if (restartLog && writer is not null)
                RestartLog(writer);
        }
        if (writer is not null)
        {
            ForgetCommands(writer);
            writer.Dispose();
        }
    }

    private void CommitBatch(List<IPendingWrite> batch)
    {
        // Optimistic first: the whole batch in one transaction without savepoints. Only when one change is
        // refused is the batch undone and run again with a savepoint around each change, so that the
        // refused one is undone alone. Changes are functions of the database, so running again is safe:
        // nothing was acknowledged yet.
        if (batch.Count == 1 || !TryCommit(batch, isolate: false))
            TryCommit(batch, isolate: true);
    }

    /// <summary>Runs and commits the batch; false (rolled back, nobody answered) when a change failed and it was not isolated.</summary>
    private bool TryCommit(List<IPendingWrite> batch, bool isolate)
    {
        SqliteTransaction? tx = null;
        try
        {
            if (writer is null)
            {
                writer = OpenWriterAsync(CancellationToken.None).GetAwaiter().GetResult();
                KeepCommands(writer);
            }
            tx = writer.BeginTransaction(deferred: false);
            foreach (var p in batch)
            {
                p.SetError(null);
                if (!isolate)
                {
                    try
                    {
                        p.Run(writer, tx);
                    }
                    catch (Exception e) when (Describe(e) is null)
                    {
                        tx.Rollback();
                        return false;
                    }
                    continue;
                }
                tx.Save("w");
                try
                {
                    p.Run(writer, tx);
                    tx.Release("w");
                }
                catch (Exception e) when (Describe(e) is null)
                {
                    // The caller's own refusal (a constraint, an argument): undo its part only.
                    tx.Rollback("w");
                    tx.Release("w");
                    p.SetError(e);
                }
            }
            tx.Commit();
            NoteWrite(null);
            foreach (var p in batch)
                p.Complete();
            return true;
        }
        catch (Exception e)
        {
            try
            {
                tx?.Rollback();
            }
            catch (SqliteException)
            {
                // SQLite may have ended the transaction itself (full disk, I/O error).
            }
            var failure = NoteWrite(e) ?? e;
            foreach (var p in batch)
                p.Fail(failure);
            // Start over on a fresh connection: the old one may be in any state after an I/O error.
            if (writer is not null)
            {
                ForgetCommands(writer);
                writer.Dispose();
            }
            writer = null;
            return true;
        }
        finally
        {
            tx?.Dispose();
        }
    }

    public override async ValueTask DisposeAsync()
    {
        writes.Writer.TryComplete();
        if (writerLoop is not null)
            await writerLoop;
        await checkpointStop.CancelAsync();
        if (checkpointLoop is not null)
            await checkpointLoop;
        checkpointStop.Dispose();
        // Pooled connections keep the file open; release them so the data folder can be removed.
        SqliteConnection.ClearAllPools();
        await base.DisposeAsync();
    }
}

using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tavlora.Server.Storage;

/// <summary>
/// The store in one SQLite file: write-ahead log with full sync, so an answered write survives a crash;
/// writers are serialised by SQLite's immediate transactions (and wait for each other instead of failing).
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string connectionString;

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

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using (var c = new SqliteConnection(connectionString))
        {
            await c.OpenAsync(ct);
            // The journal mode is a property of the file; set it once.
            await ExecAsync(c, null, "PRAGMA journal_mode=WAL", ct);
        }
        await base.InitializeAsync(ct);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await ExecAsync(c, null, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON", ct);
        return c;
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; release them so the data folder can be removed.
        SqliteConnection.ClearAllPools();
        return base.DisposeAsync();
    }
}

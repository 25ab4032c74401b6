namespace Tavlora.Server.Storage;

/// <summary>One numbered step of the schema; applied once, in order, and recorded in schema_version.</summary>
public sealed record SchemaMigration(int Version, string Name, IReadOnlyList<string> Statements);

/// <summary>
/// The store's schema as numbered steps. A released step is never edited: a change is a new step at the
/// end. Version 1 is the schema of the first release, written with IF NOT EXISTS so that a database made
/// before versions were recorded is taken up as version 1 without touching its rows.
/// </summary>
public static partial class SchemaMigrations
{
    /// <summary>The table that records which steps a database has had.</summary>
    public const string VersionTable = """
        CREATE TABLE IF NOT EXISTS schema_version (
            version INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            applied_ms BIGINT NOT NULL)
        """;

    /// <summary>
    /// Every step, with the dialect's auto-numbered key column filled in; <paramref name="nowMs"/> stamps rows a
    /// step makes; <paramref name="postgres"/> chooses the dialect of the triggers.
    /// </summary>
    public static IReadOnlyList<SchemaMigration> All(string identityColumn, long nowMs = 0, bool postgres = false) =>
    [
        new(1, "first schema", V1(identityColumn)),
        new(2, "expiry indexes, key ring and write probe",
        [
            "CREATE INDEX IF NOT EXISTS tokens_expiry ON tokens (expires_ms)",
            "CREATE INDEX IF NOT EXISTS device_requests_expiry ON device_requests (expires_ms)",
            """
            CREATE TABLE IF NOT EXISTS protection_keys (
                name TEXT PRIMARY KEY,
                xml TEXT NOT NULL,
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS write_probe (
                id INTEGER PRIMARY KEY,
                at_ms BIGINT NOT NULL)
            """,
        ]),
        new(3, "friend requests, and friends by whom they were added",
        [
            """
            CREATE TABLE IF NOT EXISTS friend_requests (
                low_id TEXT NOT NULL REFERENCES players(id),
                high_id TEXT NOT NULL REFERENCES players(id),
                requester_id TEXT NOT NULL,
                created_ms BIGINT NOT NULL,
                PRIMARY KEY (low_id, high_id))
            """,
            "CREATE INDEX IF NOT EXISTS friends_by_friend ON friends (friend_id)",
        ]),
        new(4, "coin ledger", Ledger(identityColumn, nowMs)),
        new(5, "server-run matches: reports, seats and event logs", MatchTables),
        new(6, "leaderboard totals kept by the settlement, and the history's indexes", LeaderboardSteps(postgres)),
        new(7, "notices kept for a player's next screen", NoticeTables(identityColumn)),
    ];

    /// <summary>
    /// Server-run matches: one row per match (its report and, once settled, its record), one per seat
    /// (bid, place, prize) and its event log, in the order the events were sent.
    /// </summary>
    private static readonly string[] MatchTables =
    [
        """
        CREATE TABLE IF NOT EXISTS matches (
            id TEXT PRIMARY KEY,
            room TEXT NOT NULL,
            node TEXT NOT NULL,
            mode TEXT NOT NULL,
            kind TEXT NOT NULL,
            bid BIGINT NOT NULL,
            status TEXT NOT NULL,
            commitment TEXT NOT NULL,
            server_seed TEXT NOT NULL,
            first_seat INTEGER NOT NULL,
            turns INTEGER NOT NULL,
            started_ms BIGINT NOT NULL,
            ended_ms BIGINT,
            end_reason TEXT,
            record TEXT)
        """,
        "CREATE INDEX IF NOT EXISTS matches_status ON matches (status)",
        """
        CREATE TABLE IF NOT EXISTS match_seats (
            match_id TEXT NOT NULL REFERENCES matches(id),
            seat INTEGER NOT NULL,
            player_id TEXT NOT NULL,
            user_id BIGINT,
            device_seed TEXT NOT NULL,
            bid BIGINT NOT NULL,
            place INTEGER,
            prize BIGINT NOT NULL,
            PRIMARY KEY (match_id, seat))
        """,
        "CREATE INDEX IF NOT EXISTS match_seats_player ON match_seats (player_id)",
        """
        CREATE TABLE IF NOT EXISTS match_events (
            match_id TEXT NOT NULL REFERENCES matches(id),
            seq INTEGER NOT NULL,
            code INTEGER NOT NULL,
            payload TEXT,
            PRIMARY KEY (match_id, seq))
        """,
    ];

    /// <summary>The newest version a database reaches at start.</summary>
    public static int Latest => All("").Max(m => m.Version);

    /// <summary>
    /// The coin ledger: one entry per change of a balance, the operations that made them (by idempotency key),
    /// and the wheel's last free spin. Every balance held before becomes one opening entry, so the ledger's
    /// sum equals the balances from the first moment.
    /// </summary>
    private static string[] Ledger(string identityColumn, long nowMs) =>
    [
        $"""
        CREATE TABLE ledger (
            id {identityColumn},
            user_id BIGINT NOT NULL REFERENCES admin_users(id),
            amount BIGINT NOT NULL,
            balance_after BIGINT NOT NULL,
            reason TEXT NOT NULL,
            reference TEXT NOT NULL,
            idempotency_key TEXT NOT NULL,
            actor TEXT NOT NULL,
            at_ms BIGINT NOT NULL)
        """,
        "CREATE INDEX ledger_user ON ledger (user_id, id)",
        "CREATE INDEX ledger_key ON ledger (idempotency_key)",
        """
        CREATE TABLE ledger_operations (
            idempotency_key TEXT PRIMARY KEY,
            fingerprint TEXT NOT NULL,
            result TEXT NOT NULL,
            at_ms BIGINT NOT NULL)
        """,
        "ALTER TABLE admin_users ADD COLUMN last_free_spin_ms BIGINT",
        $"""
        INSERT INTO ledger (user_id, amount, balance_after, reason, reference, idempotency_key, actor, at_ms)
        SELECT id, coins, coins, 'opening', '', 'opening:' || CAST(id AS TEXT), 'upgrade', {nowMs} FROM admin_users ORDER BY id
        """,
    ];

    /// <summary>The schema as the first release created it (kept verbatim: upgrades start from it).</summary>
    public static string[] V1(string identityColumn) =>
    [
        """
        CREATE TABLE IF NOT EXISTS players (
            id TEXT PRIMARY KEY,
            custom_id TEXT UNIQUE,
            email TEXT UNIQUE,
            password_hash TEXT,
            social_id TEXT UNIQUE,
            display_name TEXT NOT NULL,
            created_ms BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS user_data (
            player_id TEXT NOT NULL REFERENCES players(id),
            data_key TEXT NOT NULL,
            data_value TEXT NOT NULL,
            permission INTEGER NOT NULL,
            updated_ms BIGINT NOT NULL,
            PRIMARY KEY (player_id, data_key))
        """,
        $"""
        CREATE TABLE IF NOT EXISTS friends (
            seq {identityColumn},
            player_id TEXT NOT NULL REFERENCES players(id),
            friend_id TEXT NOT NULL REFERENCES players(id),
            created_ms BIGINT NOT NULL,
            UNIQUE (player_id, friend_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS tokens (
            token_hash TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            subject TEXT NOT NULL,
            expires_ms BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS tokens_subject ON tokens (kind, subject)",
        $"""
        CREATE TABLE IF NOT EXISTS admin_users (
            id {identityColumn},
            full_name TEXT NOT NULL,
            email TEXT UNIQUE,
            password_hash TEXT,
            phone TEXT NOT NULL,
            backend_player_id TEXT UNIQUE,
            kind TEXT NOT NULL,
            coins BIGINT NOT NULL CHECK (coins >= 0),
            created_ms BIGINT NOT NULL)
        """,
        $"""
        CREATE TABLE IF NOT EXISTS coin_changes (
            id {identityColumn},
            user_id BIGINT NOT NULL REFERENCES admin_users(id),
            delta BIGINT NOT NULL,
            balance_after BIGINT NOT NULL,
            reason TEXT NOT NULL,
            actor TEXT NOT NULL,
            at_ms BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS coin_changes_user ON coin_changes (user_id, id)",
        $"""
        CREATE TABLE IF NOT EXISTS games (
            id {identityColumn},
            user_id BIGINT NOT NULL REFERENCES admin_users(id),
            game_name TEXT NOT NULL,
            amount TEXT NOT NULL,
            commission TEXT NOT NULL,
            amount_value BIGINT NOT NULL,
            commission_value BIGINT NOT NULL,
            status TEXT NOT NULL,
            at_ms BIGINT NOT NULL)
        """,
        $"""
        CREATE TABLE IF NOT EXISTS operators (
            id {identityColumn},
            name TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_ms BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS social_persons (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            picture TEXT NOT NULL,
            created_ms BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS social_friends (
            person_a TEXT NOT NULL REFERENCES social_persons(id),
            person_b TEXT NOT NULL REFERENCES social_persons(id),
            PRIMARY KEY (person_a, person_b))
        """,
        """
        CREATE TABLE IF NOT EXISTS device_requests (
            request_id TEXT PRIMARY KEY,
            device_hash TEXT NOT NULL UNIQUE,
            person_id TEXT,
            expires_ms BIGINT NOT NULL)
        """,
    ];
}

namespace Tavlora.Server.Storage;

public static partial class SchemaMigrations
{
    /// <summary>
    /// What a player is told on their next screen (a match a server fault stopped and refunded): kept in
    /// the change that caused it, answered once and then deleted.
    /// </summary>
    private static string[] NoticeTables(string identityColumn) =>
    [
        $"""
        CREATE TABLE IF NOT EXISTS player_notices (
            id {identityColumn},
            player_id TEXT NOT NULL,
            text TEXT NOT NULL,
            reference TEXT NOT NULL,
            created_ms BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS player_notices_player ON player_notices (player_id)",
    ];
}

namespace Tavlora.Server.Storage;

public static partial class SchemaMigrations
{
    // Monday 00:00 UTC of the week holding a Unix millisecond time (day 0 of the Unix clock was a Thursday);
    // the same arithmetic as Leaderboards.WeekStartMs, for the times of settled matches (never negative).
    private static string WeekStart(string ms) => $"(({ms} / 86400000 + 3) / 7 * 7 - 3) * 86400000";

    private const string PublicKinds = "('TwoPlayer', 'FourPlayer')";
    private const string SeatsOfKind = "CASE {0}.kind WHEN 'TwoPlayer' THEN 2 ELSE 4 END";

    /// <summary>Fills the seats' end times and the leaderboard totals from the matches settled so far (into empty totals).</summary>
    public static IReadOnlyList<string> HistoryBackfill
    {
        get
        {
            var seats = string.Format(System.Globalization.CultureInfo.InvariantCulture, SeatsOfKind, "m");
            return
            [
                "UPDATE match_seats SET ended_ms = (SELECT m.ended_ms FROM matches m WHERE m.id = match_seats.match_id AND m.status = 'settled') WHERE ended_ms IS NULL",
                $"""
                INSERT INTO leaderboard_totals (period_ms, seats, player_id, coins, wins)
                SELECT 0, {seats}, s.player_id, sum(s.prize), sum(CASE WHEN s.place = 1 THEN 1 ELSE 0 END)
                FROM match_seats s JOIN matches m ON m.id = s.match_id
                WHERE m.status = 'settled' AND m.kind IN {PublicKinds} AND s.user_id IS NOT NULL
                GROUP BY {seats}, s.player_id
                """,
                $"""
                INSERT INTO leaderboard_totals (period_ms, seats, player_id, coins, wins)
                SELECT {WeekStart("m.ended_ms")}, {seats}, s.player_id, sum(s.prize), sum(CASE WHEN s.place = 1 THEN 1 ELSE 0 END)
                FROM match_seats s JOIN matches m ON m.id = s.match_id
                WHERE m.status = 'settled' AND m.kind IN {PublicKinds} AND s.user_id IS NOT NULL
                GROUP BY {WeekStart("m.ended_ms")}, {seats}, s.player_id
                """,
            ];
        }
    }

    /// <summary>
    /// The leaderboards read one row per player, board and period from <c>leaderboard_totals</c> (period 0
    /// is all time, any other the start of a week): a board is then an index range, whatever the number of
    /// matches. The rows are added to by a trigger in the transaction that settles a public match, so they
    /// can never disagree with the settled matches; the step fills them from the matches settled before it.
    /// </summary>
    private static string[] LeaderboardSteps(bool postgres)
    {
        var add = $"""
            INSERT INTO leaderboard_totals (period_ms, seats, player_id, coins, wins)
            SELECT p.period_ms, {string.Format(System.Globalization.CultureInfo.InvariantCulture, SeatsOfKind, "NEW")}, s.player_id, s.prize, CASE WHEN s.place = 1 THEN 1 ELSE 0 END
            FROM match_seats s, (SELECT 0 AS period_ms UNION ALL SELECT {WeekStart("NEW.ended_ms")}) p
            WHERE s.match_id = NEW.id AND s.user_id IS NOT NULL
            ON CONFLICT (period_ms, seats, player_id) DO UPDATE SET coins = leaderboard_totals.coins + excluded.coins, wins = leaderboard_totals.wins + excluded.wins;
            """;
        // Every settled match stamps its seats with its end, so that a player's history is an index range.
        const string stamp = "UPDATE match_seats SET ended_ms = NEW.ended_ms WHERE match_id = NEW.id;";
        const string settled = "NEW.status = 'settled' AND OLD.status <> 'settled'";
        const string when = settled + " AND NEW.kind IN " + PublicKinds;
        string[] trigger = postgres
            ?
            [
                $"""
                CREATE OR REPLACE FUNCTION matches_settled_totals() RETURNS trigger LANGUAGE plpgsql AS $$
                BEGIN
                {add}
                RETURN NULL;
                END $$
                """,
                $"""
                CREATE OR REPLACE FUNCTION matches_settled_seats() RETURNS trigger LANGUAGE plpgsql AS $$
                BEGIN
                {stamp}
                RETURN NULL;
                END $$
                """,
                "DROP TRIGGER IF EXISTS matches_settled_totals ON matches",
                $"CREATE TRIGGER matches_settled_totals AFTER UPDATE OF status ON matches FOR EACH ROW WHEN ({when}) EXECUTE FUNCTION matches_settled_totals()",
                "DROP TRIGGER IF EXISTS matches_settled_seats ON matches",
                $"CREATE TRIGGER matches_settled_seats AFTER UPDATE OF status ON matches FOR EACH ROW WHEN ({settled}) EXECUTE FUNCTION matches_settled_seats()",
            ]
            :
            [
                $"""
                CREATE TRIGGER IF NOT EXISTS matches_settled_totals AFTER UPDATE OF status ON matches WHEN {when}
                BEGIN
                {add}
                END
                """,
                $"""
                CREATE TRIGGER IF NOT EXISTS matches_settled_seats AFTER UPDATE OF status ON matches WHEN {settled}
                BEGIN
                {stamp}
                END
                """,
            ];
        return
        [
            """
            CREATE TABLE IF NOT EXISTS leaderboard_totals (
                period_ms BIGINT NOT NULL,
                seats INTEGER NOT NULL,
                player_id TEXT NOT NULL,
                coins BIGINT NOT NULL,
                wins BIGINT NOT NULL,
                PRIMARY KEY (period_ms, seats, player_id))
            """,
            "CREATE INDEX IF NOT EXISTS leaderboard_by_coins ON leaderboard_totals (period_ms, seats, coins DESC, player_id)",
            "CREATE INDEX IF NOT EXISTS leaderboard_by_wins ON leaderboard_totals (period_ms, seats, wins DESC, player_id)",
            // The history: a player's settled seats, newest first, read from an index without sorting them all.
            "ALTER TABLE match_seats ADD COLUMN ended_ms BIGINT",
            "CREATE INDEX IF NOT EXISTS match_seats_history ON match_seats (player_id, ended_ms DESC) WHERE ended_ms IS NOT NULL",
            .. trigger,
            .. HistoryBackfill,
        ];
    }
}

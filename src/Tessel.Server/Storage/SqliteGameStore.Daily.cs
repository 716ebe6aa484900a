/*
 * Stores accepted daily solutions and reads back one day's ranking with an account's own standing.
 * Submissions go through the single writer queue and add a row to daily_entries; those without a
 * hint may also set the account's row for that day in daily_best. Reads open their own connection
 * and take the ranking, rank and player count from daily_best, but the solved days behind the
 * streak from daily_entries. Both sides turn dates into text with DayText, so the same day matches
 * in either table.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tessel.Server.Storage;

public sealed partial class SqliteGameStore
{
    /// <summary>Daily solutions: every accepted one, and each account's best per day for the ranking.</summary>
    private const string DailySchema = """
        CREATE TABLE daily_entries(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            day TEXT NOT NULL,
            moves INTEGER NOT NULL,
            seconds INTEGER NOT NULL,
            hinted INTEGER NOT NULL,
            steps_digest TEXT NOT NULL,
            idem_key TEXT UNIQUE,
            created_at TEXT NOT NULL);
        CREATE INDEX daily_entries_by_account ON daily_entries(account_id, day);
        CREATE TABLE daily_best(
            day TEXT NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            moves INTEGER NOT NULL,
            entry_id INTEGER NOT NULL,
            PRIMARY KEY(day, account_id));
        CREATE INDEX daily_best_ranking ON daily_best(day, moves, entry_id);
        """;

    /// <summary>
    /// Runs on the writer loop inside its own savepoint, so the entry and the best are kept or
    /// rolled back together, and no other queued write can slip between the key lookup and the
    /// insert.
    /// </summary>
    public Task<DailyOutcome> SubmitDailyAsync(long accountId, DailySubmission submission, string? idempotencyKey, CancellationToken ct = default) => Write(c =>
    {
        string day = DayText(submission.Day);
        // Looking the key up first turns a retry into an outcome; the UNIQUE idem_key column alone
        // would make the insert throw.
        if (idempotencyKey is not null)
        {
            using var seen = c.CreateCommand();
            seen.CommandText = "SELECT account_id, day, steps_digest FROM daily_entries WHERE idem_key = $k;";
            seen.Parameters.AddWithValue("$k", idempotencyKey);
            using SqliteDataReader r = seen.ExecuteReader();
            if (r.Read())
            {
                // Moves, seconds and the hint flag are not compared: a retry with the same
                // account, day and digest is Replayed even if those differ, and the stored row
                // stays as it was.
                bool same = r.GetInt64(0) == accountId && r.GetString(1) == day && r.GetString(2) == submission.StepsDigest;
                return same ? DailyOutcome.Replayed : DailyOutcome.KeyConflict;
            }
        }

        using var insert = c.CreateCommand();
        insert.CommandText = """
            INSERT INTO daily_entries(account_id, day, moves, seconds, hinted, steps_digest, idem_key, created_at)
            VALUES($a, $d, $m, $s, $h, $g, $k, $now) RETURNING id;
            """;
        insert.Parameters.AddWithValue("$a", accountId);
        insert.Parameters.AddWithValue("$d", day);
        insert.Parameters.AddWithValue("$m", submission.Moves);
        insert.Parameters.AddWithValue("$s", submission.Seconds);
        insert.Parameters.AddWithValue("$h", submission.Hinted ? 1 : 0);
        insert.Parameters.AddWithValue("$g", submission.StepsDigest);
        // SQLite lets a UNIQUE column hold many NULLs, so submissions without a key never collide
        // and each adds a row.
        insert.Parameters.AddWithValue("$k", (object?)idempotencyKey ?? DBNull.Value);
        insert.Parameters.AddWithValue("$now", Now());
        long entry = Convert.ToInt64(insert.ExecuteScalar(), CultureInfo.InvariantCulture);

        if (!submission.Hinted)
        {
            // The best stays unless this one takes fewer moves; an equal count keeps the earlier arrival.
            using var best = c.CreateCommand();
            // With a best of 12 moves, a new 10 replaces both moves and entry_id; a later 10
            // changes nothing, so the older, smaller entry_id goes on winning ties.
            best.CommandText = """
                INSERT INTO daily_best(day, account_id, moves, entry_id) VALUES($d, $a, $m, $e)
                ON CONFLICT(day, account_id) DO UPDATE SET moves = excluded.moves, entry_id = excluded.entry_id
                WHERE excluded.moves < daily_best.moves;
                """;
            best.Parameters.AddWithValue("$d", day);
            best.Parameters.AddWithValue("$a", accountId);
            best.Parameters.AddWithValue("$m", submission.Moves);
            best.Parameters.AddWithValue("$e", entry);
            best.ExecuteNonQuery();
        }

        return DailyOutcome.Accepted;
    }, ct);

    public async Task<DailyStanding> ReadDailyAsync(long accountId, DateOnly day, int top, CancellationToken ct = default)
    {
        await using SqliteConnection c = await OpenReaderAsync(ct);
        // One read transaction: the rows, the rank and the count come from one snapshot of the database.
        using SqliteTransaction tx = c.BeginTransaction(deferred: true);
        string dayText = DayText(day);

        List<DailyRank> rows = [];
        using (var list = c.CreateCommand())
        {
            // The order must match the comparison in the rank query below, or an account's listed
            // place and its own rank would disagree.
            list.CommandText = """
                SELECT a.nickname, b.moves FROM daily_best b JOIN accounts a ON a.id = b.account_id
                WHERE b.day = $d ORDER BY b.moves, b.entry_id LIMIT $n;
                """;
            list.Parameters.AddWithValue("$d", dayText);
            list.Parameters.AddWithValue("$n", top);
            using SqliteDataReader r = list.ExecuteReader();
            while (r.Read()) rows.Add(new DailyRank(rows.Count + 1, r.GetString(0), r.GetInt32(1)));
        }

        // Both stay null when the account has no unhinted solution that day.
        int? rank = null, moves = null;
        using (var own = c.CreateCommand())
        {
            // Rank is one more than the number of better rows: for entries (10 moves, id 5), (10,
            // id 8) and (12, id 6), the second has one ahead and ranks 2.
            own.CommandText = """
                SELECT b.moves, (SELECT COUNT(*) FROM daily_best o WHERE o.day = b.day
                    AND (o.moves < b.moves OR (o.moves = b.moves AND o.entry_id < b.entry_id))) + 1
                FROM daily_best b WHERE b.day = $d AND b.account_id = $a;
                """;
            own.Parameters.AddWithValue("$d", dayText);
            own.Parameters.AddWithValue("$a", accountId);
            using SqliteDataReader r = own.ExecuteReader();
            if (r.Read())
            {
                moves = r.GetInt32(0);
                rank = r.GetInt32(1);
            }
        }

        int players;
        using (var count = c.CreateCommand())
        {
            count.CommandText = "SELECT COUNT(*) FROM daily_best WHERE day = $d;";
            count.Parameters.AddWithValue("$d", dayText);
            players = Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        List<DateOnly> days = [];
        using (var solved = c.CreateCommand())
        {
            // Hinted entries count here too, so a hinted solution keeps a day in the streak though
            // it earns no rank. DISTINCT folds repeated solutions, and the newest 1000 days bound
            // the work.
            solved.CommandText = "SELECT DISTINCT day FROM daily_entries WHERE account_id = $a AND day <= $d ORDER BY day DESC LIMIT 1000;";
            solved.Parameters.AddWithValue("$a", accountId);
            solved.Parameters.AddWithValue("$d", dayText);
            using SqliteDataReader r = solved.ExecuteReader();
            while (r.Read()) days.Add(DateOnly.ParseExact(r.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture));
        }

        return new DailyStanding(rows, rank, moves, DailyStreak.Count(day, days), players);
    }

    /// <summary>
    /// Fixed-width, year-first text sorts in date order, which the day &lt;= $d filter and ORDER BY
    /// day rely on; the ParseExact above must use the same format.
    /// </summary>
    private static string DayText(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/*
 * Records solved daily boards and reads back a day's standing. A submission is one transaction: a
 * row in daily_entries and, when no hint was used, the account's row in daily_best if it is new or
 * improved. Reading ranks from daily_best but takes the solved days from daily_entries, so a
 * hinted solution counts as a solved day without entering the ranking. The public methods pass
 * their static namesakes to RunAsync, which supplies the connection, the deadline and the retry.
 * The tables come from a step in Migrations, so InitializeAsync has to run first.
 */
using System.Data;
using Npgsql;

namespace Tessel.Server.Storage;

public sealed partial class PostgresGameStore
{
    /// <summary>Daily solutions: every accepted one, and each account's best per day for the ranking.</summary>
    private const string DailySchema = """
        CREATE TABLE daily_entries(
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id bigint NOT NULL REFERENCES accounts(id),
            day date NOT NULL,
            moves integer NOT NULL,
            seconds integer NOT NULL,
            hinted boolean NOT NULL,
            steps_digest text NOT NULL,
            idem_key text UNIQUE,
            created_at timestamptz NOT NULL);
        CREATE INDEX daily_entries_by_account ON daily_entries(account_id, day);
        CREATE TABLE daily_best(
            day date NOT NULL,
            account_id bigint NOT NULL REFERENCES accounts(id),
            moves integer NOT NULL,
            entry_id bigint NOT NULL,
            PRIMARY KEY(day, account_id));
        CREATE INDEX daily_best_ranking ON daily_best(day, moves, entry_id);
        """;

    // Under a key a submission counts once however often it runs; without one it is repeated only when nothing was sent.
    public Task<DailyOutcome> SubmitDailyAsync(long accountId, DailySubmission submission, string? idempotencyKey, CancellationToken ct = default) =>
        RunAsync((c, t) => SubmitDailyAsync(c, accountId, submission, idempotencyKey, t), safeToRepeat: idempotencyKey is not null, ct);

    /// <summary>
    /// The insert itself decides whether the key is new, with no check beforehand: of two
    /// submissions racing under one key, the unique constraint makes the second wait for the first
    /// and then insert nothing.
    /// </summary>
    private static async Task<DailyOutcome> SubmitDailyAsync(NpgsqlConnection c, long accountId, DailySubmission submission, string? idempotencyKey, CancellationToken ct)
    {
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync(ct);
        long? entry;
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO daily_entries(account_id, day, moves, seconds, hinted, steps_digest, idem_key, created_at)
            VALUES($1, $2, $3, $4, $5, $6, $7, now()) ON CONFLICT (idem_key) DO NOTHING RETURNING id;
            """, c))
        {
            // A missing key is stored as NULL. A unique column accepts any number of NULLs, so a
            // submission without a key never conflicts and always gets its own row.
            Add(insert, accountId, submission.Day, submission.Moves, submission.Seconds, submission.Hinted,
                submission.StepsDigest, (object?)idempotencyKey ?? DBNull.Value);
            // DO NOTHING returns no row, which arrives here as null; otherwise this is the new
            // entry's id.
            entry = (long?)await insert.ExecuteScalarAsync(ct);
        }

        // Only a key can conflict, so the key is not null in this branch.
        if (entry is null)
        {
            // The key is taken (by a commit that came first, even at the same moment): the same solution again, or another.
            await using var seen = new NpgsqlCommand("SELECT account_id, day, steps_digest FROM daily_entries WHERE idem_key = $1;", c);
            Add(seen, idempotencyKey!);
            await using NpgsqlDataReader r = await seen.ExecuteReaderAsync(ct);
            // Moves, seconds and the hint flag are not compared: account, day and steps digest
            // decide whether it is the same solution. A different one under a used key is a
            // conflict.
            bool same = await r.ReadAsync(ct) && r.GetInt64(0) == accountId
                && r.GetFieldValue<DateOnly>(1) == submission.Day && r.GetString(2) == submission.StepsDigest;
            // Leaving without a commit rolls the transaction back when it is disposed; nothing was
            // inserted, so nothing is lost.
            return same ? DailyOutcome.Replayed : DailyOutcome.KeyConflict;
        }

        // With a best of 12, a solution in 10 replaces both the count and the entry id. The newer
        // id places the account behind those who reached 10 earlier, because ties rank by entry
        // id.
        if (!submission.Hinted)
        {
            // The best stays unless this one takes fewer moves; an equal count keeps the earlier arrival.
            await ExecAsync(c, """
                INSERT INTO daily_best(day, account_id, moves, entry_id) VALUES($1, $2, $3, $4)
                ON CONFLICT (day, account_id) DO UPDATE SET moves = excluded.moves, entry_id = excluded.entry_id
                WHERE excluded.moves < daily_best.moves;
                """, ct, submission.Day, accountId, submission.Moves, entry.Value);
        }

        // The entry and the best become visible together; a failure before this point leaves
        // neither.
        await tx.CommitAsync(ct);
        return DailyOutcome.Accepted;
    }

    public Task<DailyStanding> ReadDailyAsync(long accountId, DateOnly day, int top, CancellationToken ct = default) =>
        RunAsync((c, t) => ReadDailyAsync(c, accountId, day, top, t), safeToRepeat: true, ct);

    private static async Task<DailyStanding> ReadDailyAsync(NpgsqlConnection c, long accountId, DateOnly day, int top, CancellationToken ct)
    {
        // One snapshot for the rows, the rank and the count.
        await using NpgsqlTransaction tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
        // Places are numbered as the rows arrive. They agree with the rank computed below because
        // both order by moves and then entry id, and no two accounts share an entry id.
        List<DailyRank> rows = [];
        // Each query sits in its own block so that its reader is closed before the next command: a
        // connection runs one at a time.
        await using (var list = new NpgsqlCommand("""
            SELECT a.nickname, b.moves FROM daily_best b JOIN accounts a ON a.id = b.account_id
            WHERE b.day = $1 ORDER BY b.moves, b.entry_id LIMIT $2;
            """, c))
        {
            Add(list, day, top);
            await using NpgsqlDataReader r = await list.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) rows.Add(new DailyRank(rows.Count + 1, r.GetString(0), r.GetInt32(1)));
        }

        // Both stay null when the account has no solution without a hint on that day.
        int? rank = null, moves = null;
        // The rank is one more than the number of better rows. With (moves, entry) rows (10, 5),
        // (12, 3) and (12, 7), the last has two ahead of it and ranks 3.
        await using (var own = new NpgsqlCommand("""
            SELECT b.moves, (SELECT COUNT(*) FROM daily_best o WHERE o.day = b.day
                AND (o.moves < b.moves OR (o.moves = b.moves AND o.entry_id < b.entry_id))) + 1
            FROM daily_best b WHERE b.day = $1 AND b.account_id = $2;
            """, c))
        {
            Add(own, day, accountId);
            await using NpgsqlDataReader r = await own.ExecuteReaderAsync(ct);
            if (await r.ReadAsync(ct))
            {
                moves = r.GetInt32(0);
                rank = (int)r.GetInt64(1);
            }
        }

        // Counts the accounts in the ranking, not just the rows listed, so it can exceed top.
        int players;
        await using (var count = new NpgsqlCommand("SELECT COUNT(*) FROM daily_best WHERE day = $1;", c))
        {
            Add(count, day);
            players = (int)(long)(await count.ExecuteScalarAsync(ct))!;
        }

        // The account's solved days up to the requested one, newest first. DISTINCT folds several
        // entries of one day into one, and the limit means the streak is worked out from at most
        // 1000 days.
        List<DateOnly> days = [];
        await using (var solved = new NpgsqlCommand(
            "SELECT DISTINCT day FROM daily_entries WHERE account_id = $1 AND day <= $2 ORDER BY day DESC LIMIT 1000;", c))
        {
            Add(solved, accountId, day);
            await using NpgsqlDataReader r = await solved.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) days.Add(r.GetFieldValue<DateOnly>(0));
        }

        // Nothing was written; the commit just ends the snapshot.
        await tx.CommitAsync(ct);
        return new DailyStanding(rows, rank, moves, DailyStreak.Count(day, days), players);
    }
}

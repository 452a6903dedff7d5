/*
 * Counts uses per key and decides for several rules at once whether an action may go ahead.
 * TryTake reads each rule's counter, has LimitMath work out the next one, and stores either all of
 * them or none. Release gives one use back, and Clear forgets a key altogether.
 */
using Microsoft.Data.Sqlite;
using static Tumbleforth.Service.Storage.Sqlite.SqliteDatabase;

namespace Tumbleforth.Service.Storage.Sqlite;

/// <summary>
/// Limit counters in the service's SQLite file. A take reads and writes its rules' rows inside one
/// write transaction (BEGIN IMMEDIATE), so parallel takes are counted one after another.
/// </summary>
public sealed class SqliteLimitStore(SqliteDatabase db) : ILimitStore
{
    /// <summary>
    /// Shared by parallel calls, hence Interlocked; it only times the cleanup, which falls on calls
    /// 1, 257, 513 and so on.
    /// </summary>
    private int _takes;

    public LimitDecision TryTake(DateTimeOffset now, params LimitRule[] rules)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction(deferred: false);
        // Expired counters are dropped now and then, inside a write the service does anyway.
        if ((Interlocked.Increment(ref _takes) & 255) == 1)
            Execute(c, "DELETE FROM limits WHERE expires_at <= $now", ("$now", now.ToUnixTimeMilliseconds()));

        var next = new LimitCounter?[rules.Length];
        TimeSpan? wait = null;
        for (var i = 0; i < rules.Length; i++)
        {
            var (counter, refused) = LimitMath.Apply(rules[i], Read(c, rules[i].Key), now);
            // The longest wait is kept: refusals of 5 and 30 seconds give 30, as the second rule
            // would still refuse after 5.
            if (refused is { } w) wait = wait == null || w > wait ? w : wait;
            next[i] = counter;
        }
        // Leaving without Commit rolls back, so a refused take charges no rule.
        if (wait != null) return new LimitDecision(wait);
        for (var i = 0; i < rules.Length; i++)
        {
            var n = next[i]!.Value;
            Execute(c, """
                INSERT INTO limits (key, count, since, expires_at) VALUES ($k, $n, $s, $e)
                ON CONFLICT (key) DO UPDATE SET count = excluded.count, since = excluded.since, expires_at = excluded.expires_at
                """, ("$k", rules[i].Key), ("$n", n.Count), ("$s", n.Since.ToUnixTimeMilliseconds()), ("$e", n.ExpiresAt.ToUnixTimeMilliseconds()));
        }
        tx.Commit();
        return LimitDecision.Allowed;
    }

    public void Release(string key)
    {
        using var c = db.Open();
        // The count stops at 0, a missing key changes nothing, and the window's times stay as they
        // were.
        Execute(c, "UPDATE limits SET count = count - 1 WHERE key = $k AND count > 0", ("$k", key));
    }

    public void Clear(string key)
    {
        using var c = db.Open();
        Execute(c, "DELETE FROM limits WHERE key = $k", ("$k", key));
    }

    private static LimitCounter? Read(SqliteConnection c, string key)
    {
        using var r = Command(c, "SELECT count, since, expires_at FROM limits WHERE key = $k", ("$k", key)).ExecuteReader();
        // A row past its expiry that the cleanup has not reached yet is returned like any other.
        if (!r.Read()) return null;
        return new LimitCounter(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)));
    }
}

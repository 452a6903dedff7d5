using Npgsql;
using static Tumbleforth.Service.Storage.Postgres.PostgresDatabase;

namespace Tumbleforth.Service.Storage.Postgres;

/// <summary>
/// Limit counters in the shared PostgreSQL database. A take locks its rules' rows (made first when
/// missing) in one transaction, in key order so that two takes never wait on each other in a
/// circle; parallel takes from every instance are counted one after another.
/// </summary>
public sealed class PostgresLimitStore(PostgresDatabase db) : ILimitStore
{
    private int _takes;

    public LimitDecision TryTake(DateTimeOffset now, params LimitRule[] rules)
    {
        using var c = db.Open();
        // Expired counters are dropped now and then, outside the take so that it locks only its own rows.
        if ((Interlocked.Increment(ref _takes) & 255) == 1)
            Execute(c, "DELETE FROM limits WHERE expires_at <= @now", ("now", now.ToUnixTimeMilliseconds()));

        var keys = rules.Select(r => r.Key).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        using var tx = c.BeginTransaction();
        // A row that no take has written yet is made empty (count 0 from time 0, which every rule
        // reads as a fresh start), so that it can be locked like any other; a refused take rolls it back.
        Execute(c, "INSERT INTO limits (key, count, since, expires_at) SELECT k, 0, 0, 0 FROM unnest(@keys) AS k ORDER BY k COLLATE \"C\" ON CONFLICT (key) DO NOTHING", ("keys", keys));
        var current = new Dictionary<string, LimitCounter>(StringComparer.Ordinal);
        using (var cmd = Command(c, "SELECT key, count, since, expires_at FROM limits WHERE key = ANY(@keys) ORDER BY key COLLATE \"C\" FOR UPDATE", ("keys", keys)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
                current[r.GetString(0)] = new LimitCounter(r.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)));
        }

        var next = new LimitCounter?[rules.Length];
        TimeSpan? wait = null;
        for (var i = 0; i < rules.Length; i++)
        {
            var (counter, refused) = LimitMath.Apply(rules[i], current.TryGetValue(rules[i].Key, out var have) ? have : null, now);
            if (refused is { } w) wait = wait == null || w > wait ? w : wait;
            next[i] = counter;
        }
        if (wait != null) return new LimitDecision(wait);
        for (var i = 0; i < rules.Length; i++)
        {
            var n = next[i]!.Value;
            Execute(c, "UPDATE limits SET count = @n, since = @s, expires_at = @e WHERE key = @k",
                ("k", rules[i].Key), ("n", n.Count), ("s", n.Since.ToUnixTimeMilliseconds()), ("e", n.ExpiresAt.ToUnixTimeMilliseconds()));
        }
        tx.Commit();
        return LimitDecision.Allowed;
    }

    public void Release(string key)
    {
        using var c = db.Open();
        Execute(c, "UPDATE limits SET count = count - 1 WHERE key = @k AND count > 0", ("k", key));
    }

    public void Clear(string key)
    {
        using var c = db.Open();
        Execute(c, "DELETE FROM limits WHERE key = @k", ("k", key));
    }
}

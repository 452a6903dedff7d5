using static Tumbleforth.Service.Storage.Sqlite.SqliteDatabase;

namespace Tumbleforth.Service.Storage.Sqlite;

/// <summary>Recent signatures in the service's SQLite file; the primary key decides which post is first.</summary>
public sealed class SqliteReplayStore(SqliteDatabase db) : IReplayStore
{
    private int _writes;

    public bool TryRemember(string signature, DateTimeOffset forgetAt, DateTimeOffset now)
    {
        using var c = db.Open();
        if ((Interlocked.Increment(ref _writes) & 255) == 1)
            Execute(c, "DELETE FROM seen_signatures WHERE forget_at < $now", ("$now", now.ToUnixTimeMilliseconds()));
        // A remembered signature blocks through its forget time itself: its post is still fresh at that
        // moment. After it the post is refused as stale anyway.
        return Execute(c, """
            INSERT INTO seen_signatures (signature, forget_at) VALUES ($s, $f)
            ON CONFLICT (signature) DO UPDATE SET forget_at = excluded.forget_at WHERE seen_signatures.forget_at < $now
            """, ("$s", signature), ("$f", forgetAt.ToUnixTimeMilliseconds()), ("$now", now.ToUnixTimeMilliseconds())) == 1;
    }
}

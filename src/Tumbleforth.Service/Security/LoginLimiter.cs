namespace Tumbleforth.Service.Security;

/// <summary>
/// Failed logins counted per client address and per account name in a sliding window. When
/// either count is full, the next login is refused until the oldest failure leaves the window.
/// </summary>
public sealed class LoginLimiter(Hosting.LoginLimitOptions options, TimeProvider time)
{
    private const int MaxKeys = 100_000;
    private readonly Dictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>How long the caller must wait, or null when a login may be tried now.</summary>
    public TimeSpan? RetryAfter(string address, string? account)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            var wait = Full("ip:" + address, options.FailuresPerAddress, now);
            if (!string.IsNullOrEmpty(account))
            {
                var byAccount = Full("acct:" + account, options.FailuresPerAccount, now);
                if (byAccount != null && (wait == null || byAccount > wait)) wait = byAccount;
            }
            return wait;
        }
    }

    public void RecordFailure(string address, string? account)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (_failures.Count >= MaxKeys) Prune(now);
            Add("ip:" + address, now);
            if (!string.IsNullOrEmpty(account)) Add("acct:" + account, now);
        }
    }

    /// <summary>A successful login clears the account's count (not the address's).</summary>
    public void RecordSuccess(string? account)
    {
        if (string.IsNullOrEmpty(account)) return;
        lock (_gate) _failures.Remove("acct:" + account);
    }

    private TimeSpan? Full(string key, int limit, DateTimeOffset now)
    {
        if (!_failures.TryGetValue(key, out var q)) return null;
        Expire(q, now);
        if (q.Count < limit) return null;
        return q.Peek() + options.Window - now;
    }

    private void Add(string key, DateTimeOffset now)
    {
        if (!_failures.TryGetValue(key, out var q)) _failures[key] = q = new Queue<DateTimeOffset>();
        Expire(q, now);
        q.Enqueue(now);
    }

    private void Expire(Queue<DateTimeOffset> q, DateTimeOffset now)
    {
        while (q.Count > 0 && q.Peek() + options.Window <= now) q.Dequeue();
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var key in _failures.Keys.ToList())
        {
            var q = _failures[key];
            Expire(q, now);
            if (q.Count == 0) _failures.Remove(key);
        }
        if (_failures.Count >= MaxKeys) _failures.Clear();
    }
}

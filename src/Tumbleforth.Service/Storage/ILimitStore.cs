namespace Tumbleforth.Service.Storage;

/// <summary>
/// Counters behind every request limit. Each call counts atomically in the store, so a limit holds
/// however many requests arrive at once and however many service instances share the store.
/// </summary>
public interface ILimitStore
{
    /// <summary>
    /// Counts one try under every rule when all of them allow it now; otherwise counts nothing
    /// and says how long the caller must wait (the longest wait of the refusing rules).
    /// </summary>
    LimitDecision TryTake(DateTimeOffset now, params LimitRule[] rules);

    /// <summary>Gives one count back (a try that turned out not to be a failure).</summary>
    void Release(string key);

    /// <summary>Forgets the key's counts.</summary>
    void Clear(string key);
}

/// <summary>A counter key and how it limits.</summary>
public abstract record LimitRule(string Key);

/// <summary>At most <paramref name="Limit"/> tries in a window that opens with the first try.</summary>
public sealed record WindowRule(string Key, int Limit, TimeSpan Window) : LimitRule(Key);

/// <summary>
/// <paramref name="Free"/> tries at once, then each further try waits after the previous one for a
/// delay that starts at <paramref name="First"/> and doubles up to <paramref name="Max"/>; after
/// <paramref name="Forget"/> without tries the count starts again.
/// </summary>
public sealed record BackoffRule(string Key, int Free, TimeSpan First, TimeSpan Max, TimeSpan Forget) : LimitRule(Key);

/// <summary>The outcome of a take: allowed, or the wait until the next try is allowed.</summary>
public readonly record struct LimitDecision(TimeSpan? RetryAfter)
{
    public static LimitDecision Allowed => new(null);
    public bool IsAllowed => RetryAfter == null;
}

/// <summary>The stored state of one counter: its count, the moment its rule measures from, when it may be dropped.</summary>
public readonly record struct LimitCounter(long Count, DateTimeOffset Since, DateTimeOffset ExpiresAt);

/// <summary>The rules' arithmetic, shared by every store so that each one limits alike.</summary>
public static class LimitMath
{
    /// <summary>The counter after one more try, or the wait when the rule refuses it now.</summary>
    public static (LimitCounter? Next, TimeSpan? Wait) Apply(LimitRule rule, LimitCounter? current, DateTimeOffset now) => rule switch
    {
        WindowRule w => Window(w, current, now),
        BackoffRule b => Backoff(b, current, now),
        _ => throw new ArgumentException($"Unknown limit rule {rule.GetType().Name}.", nameof(rule)),
    };

    private static (LimitCounter?, TimeSpan?) Window(WindowRule w, LimitCounter? c, DateTimeOffset now)
    {
        if (c is not { } have || now >= have.Since + w.Window) return (new LimitCounter(1, now, now + w.Window), null);
        if (have.Count >= w.Limit) return (null, have.Since + w.Window - now);
        return (have with { Count = have.Count + 1 }, null);
    }

    private static (LimitCounter?, TimeSpan?) Backoff(BackoffRule b, LimitCounter? c, DateTimeOffset now)
    {
        if (c is not { } have || now >= have.Since + b.Forget) return (new LimitCounter(1, now, now + b.Forget), null);
        if (have.Count >= b.Free)
        {
            var next = have.Since + Delay(b, have.Count - b.Free);
            if (now < next) return (null, next - now);
        }
        return (new LimitCounter(have.Count + 1, now, now + b.Forget), null);
    }

    /// <summary>The wait before the try that follows <paramref name="beyondFree"/> tries past the free ones.</summary>
    public static TimeSpan Delay(BackoffRule b, long beyondFree)
    {
        var ticks = b.First.Ticks;
        for (var i = 0L; i < beyondFree && ticks < b.Max.Ticks; i++) ticks *= 2;
        return TimeSpan.FromTicks(Math.Min(ticks, b.Max.Ticks));
    }
}

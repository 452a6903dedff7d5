/*
 * Checks how the service treats the timestamp and signature of an encrypted post, against a clock
 * that the test moves. InitializeAsync starts a service on the store given by the subclass, reads
 * the framing keys from its client configuration and logs a user in. Each test then builds a post
 * with a chosen stamp, sends it through Send, and mostly reads the saved gem count back to see
 * which upload took effect. The two sealed classes at the end run the same tests on SQLite and on
 * PostgreSQL.
 */
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// Signed posts are taken within 10 minutes of the service's time, once: a stale one is refused
/// with the service time in its answer, a copy of an accepted one is refused as unreadable.
/// </summary>
public abstract class FreshnessTests(Store store) : IAsyncLifetime
{
    private const string Upload = "/hpay/sys/sync/data/upload";
    private const string Load = "/hpay/sys/sync/data/load";
    /// <summary>
    /// Compared with the whole answer text, so the zero timestamp counts too: a stale post's answer
    /// carries the service time instead, and the two refusals cannot be confused.
    /// </summary>
    private const string BadRequest = """{"data":"","code":1000400,"message":"The request could not be read.","description":"","timestamp":0}""";
    private const int Stale = 1000408;

    private readonly ManualTime _time = new();
    private ServiceClient _s = null!;
    private IndependentFraming _f = null!;
    private string _user = "";

    public async Task InitializeAsync()
    {
        _s = await ServiceClient.StartAsync(_time, store: store);
        _f = IndependentFraming.FromClientConfig(_s.Service.ClientConfigJson);
        _user = await _s.RegisterAndLogin("fresh@example.com");
    }

    public async Task DisposeAsync()
    {
        // The client is still null when StartAsync did not complete.
        if (_s != null) await _s.DisposeAsync();
    }

    private JsonObject UploadMap(int gem) => new()
    {
        ["userId"] = _user,
        ["data"] = new JsonObject { ["wallet"] = new JsonObject { ["gem"] = gem } },
        ["basic"] = new JsonObject { ["product_id"] = ServiceClient.Product },
    };

    /// <summary>
    /// Read from the same clock the service was started with, so stamps and expected answer times
    /// agree exactly, to the millisecond.
    /// </summary>
    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Makes new HTTP content from the request at each call, so one Request can be sent repeatedly
    /// with identical data, signature and stamp, which is what the copy tests rely on.
    /// </summary>
    private Task<ServiceClient.Answer> Send(IndependentFraming.Request r, string path = Upload) => _s.PostRaw(path, IndependentFraming.Content(r));

    private async Task<int> StoredGems()
    {
        // Stamped with the current test time, so the read is fresh even after the clock was
        // advanced. Build also picks a new random vector, which gives each read its own signature.
        var a = await Send(_f.Build(new JsonObject { ["userId"] = _user, ["basic"] = new JsonObject { ["product_id"] = ServiceClient.Product } }, stamp: Now), Load);
        Assert.Equal(200, a.Code);
        return (int)JsonNode.Parse(_f.OpenAnswer(a.Data.GetString()!))!["clientData"]!["wallet"]!["gem"]!;
    }

    /// <summary>
    /// Offsets from the service time in milliseconds. The two near cases lie 1 ms outside the limit
    /// of 600,000 ms; the two extreme values are markers that the test turns into absolute stamps.
    /// </summary>
    public static TheoryData<long, string> StaleStamps => new()
    {
        { long.MinValue, "1970" },
        { -(10 * 60_000 + 1), "10 minutes and 1 ms behind" },
        { 10 * 60_000 + 1, "10 minutes and 1 ms ahead" },
        { 100L * 365 * 24 * 3600_000, "a century ahead" },
        { long.MaxValue, "beyond any date" },
    };

    [SkippableTheory]
    [MemberData(nameof(StaleStamps))]
    public async Task A_post_stamped_outside_ten_minutes_is_refused_with_the_service_time(long offset, string what)
    {
        Assert.Equal(200, (await Send(_f.Build(UploadMap(7), stamp: Now))).Code);
        // The markers are replaced rather than added, since Now + long.MaxValue would wrap round
        // to a negative number. They give stamp 0, the start of 1970, and a number larger than any
        // millisecond value DateTimeOffset can hold.
        var stamp = offset switch { long.MinValue => 0, long.MaxValue => 999_999_999_999_999_999, _ => Now + offset };
        var a = await Send(_f.Build(UploadMap(999), stamp: stamp));
        Assert.True(a.Code == Stale, $"{what}: {a.Text}");
        Assert.NotEmpty(a.Message);
        Assert.Equal(Now, a.Json.GetProperty("timestamp").GetInt64());
        // Still the 7 from the fresh post: the refused upload of 999 changed nothing.
        Assert.Equal(7, await StoredGems());
    }

    /// <summary>
    /// Both edges are inclusive: a stamp exactly 600,000 ms behind or ahead is taken, while the
    /// stale cases begin one millisecond further out.
    /// </summary>
    [SkippableTheory]
    [InlineData(-10 * 60_000)]
    [InlineData(10 * 60_000)]
    [InlineData(0)]
    public async Task A_post_stamped_within_ten_minutes_is_taken(long offset)
    {
        Assert.Equal(200, (await Send(_f.Build(UploadMap(11), stamp: Now + offset))).Code);
        Assert.Equal(11, await StoredGems());
    }

    [SkippableFact]
    public async Task A_copy_of_an_accepted_post_is_refused_while_its_stamp_is_fresh_and_stale_after()
    {
        var captured = _f.Build(UploadMap(5), stamp: Now);
        Assert.Equal(200, (await Send(captured)).Code);
        // Saves a different count after the captured post, so a copy that took effect would show
        // up as 5 in place of 6.
        Assert.Equal(200, (await Send(_f.Build(UploadMap(6), stamp: Now))).Code);

        Assert.Equal(BadRequest, (await Send(captured)).Text);
        _time.Advance(TimeSpan.FromMinutes(9));
        Assert.Equal(BadRequest, (await Send(captured)).Text);
        // Now 9 + 2 = 11 minutes after the stamp, so the age check answers, and the code changes
        // from the unreadable answer to the stale one.
        _time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(Stale, (await Send(captured)).Code);
        Assert.Equal(6, await StoredGems());
    }

    public static TheoryData<long, string> LastMoments => new()
    {
        { 0, "stamped now: its last fresh moment is 10 minutes on" },
        { -5 * 60_000, "stamped 5 minutes behind" },
        { 10 * 60_000, "stamped 10 minutes ahead: fresh until 20 minutes on" },
    };

    // A post is fresh up to and including the moment its stamp is 10 minutes old, so its
    // signature must still be remembered at that moment, or one copy sent then brings an old
    // count back.
    [SkippableTheory]
    [MemberData(nameof(LastMoments))]
    public async Task A_copy_sent_at_the_last_moment_its_stamp_is_fresh_is_refused(long offset, string what)
    {
        var stamp = Now + offset;
        var captured = _f.Build(UploadMap(5), stamp: stamp);
        Assert.Equal(200, (await Send(captured)).Code);
        Assert.Equal(200, (await Send(_f.Build(UploadMap(6), stamp: Now))).Code);

        // Moves the clock to exactly stamp + 10 minutes. For a stamp 5 minutes behind that is 5
        // minutes on, for one 10 minutes ahead it is 20, so remembering signatures for a fixed 10
        // minutes after arrival would fail the last case.
        _time.Advance(TimeSpan.FromMilliseconds(stamp + 10 * 60_000 - Now));
        var copy = await Send(captured);
        Assert.True(copy.Text == BadRequest, $"{what}: {copy.Text}");
        Assert.Equal(6, await StoredGems());
    }

    [SkippableFact]
    public async Task Of_two_simultaneous_copies_one_is_taken()
    {
        var captured = _f.Build(UploadMap(8), stamp: Now);
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Send(captured)));
        Assert.Single(answers, a => a.Code == 200);
        // One taken and nine refused make up all ten answers, so no copy ended in a server fault
        // or another code.
        Assert.Equal(9, answers.Count(a => a.Text == BadRequest));
    }
}

public sealed class FreshnessTestsOnSqlite() : FreshnessTests(Store.Sqlite);

public sealed class FreshnessTestsOnPostgres() : FreshnessTests(Store.Postgres);

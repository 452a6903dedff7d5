using System.Text.Json.Nodes;
using static Tumbleforth.Service.Tests.LimitAnswers;

namespace Tumbleforth.Service.Tests;

/// <summary>New accounts per client address, default setting: 20 an hour, visitor or registered.</summary>
public abstract class SignUpLimitTests(Store store) : IAsyncLifetime
{
    private readonly ManualTime _time = new();
    private ServiceClient _s = null!;

    public async Task InitializeAsync() => _s = await ServiceClient.StartAsync(_time, store: store);

    public async Task DisposeAsync()
    {
        if (_s != null) await _s.DisposeAsync();
    }

    private static Task<ServiceClient.Answer> Visitor(ServiceClient s, string userId = "") =>
        s.Post("/hpay/sys/vistorLogin", new JsonObject { ["uuid"] = "ad-id", ["userId"] = userId, ["timeZone"] = "0" });

    [SkippableFact]
    public async Task One_address_makes_twenty_accounts_an_hour_and_returning_visitors_still_get_in()
    {
        var first = (await Visitor(_s)).Data.GetProperty("id").GetString()!;
        for (var i = 0; i < 9; i++) Assert.Equal(200, (await Visitor(_s)).Code);
        for (var i = 0; i < 10; i++) Assert.Equal(200, (await _s.Register($"new{i}@example.com", "secret-1")).Code);

        Assert.Equal(3600, AssertLimited(await Visitor(_s), _time.GetUtcNow()));
        AssertLimited(await _s.Register("one-more@example.com", "secret-1"), _time.GetUtcNow());
        Assert.Equal(20L, _s.Query<long>("SELECT COUNT(*) FROM accounts"));

        // Coming back is no sign-up; another address signs up as usual.
        Assert.Equal(first, (await Visitor(_s, first)).Data.GetProperty("id").GetString());
        await using var other = _s.From(6);
        Assert.Equal(200, (await Visitor(other)).Code);

        _time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(200, (await Visitor(_s)).Code);
    }
}

public sealed class SignUpLimitTestsOnSqlite() : SignUpLimitTests(Store.Sqlite);

public sealed class SignUpLimitTestsOnPostgres() : SignUpLimitTests(Store.Postgres);

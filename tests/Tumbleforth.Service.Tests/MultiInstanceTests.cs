using System.Net;
using System.Text.Json.Nodes;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// Three service instances on one PostgreSQL database, as behind a load balancer: each has a
/// data folder of its own holding the same certificate and framing secrets. What one instance
/// stores or counts, the others see.
/// </summary>
public sealed class MultiInstanceTests : IAsyncLifetime
{
    private const int WrongPassword = 1002202;
    private const int Limited = 1002429;
    private readonly List<RunningService> _instances = [];
    private readonly List<string> _dirs = [];
    private PostgresServer.Database? _db;
    private ServiceClient[] _s = [];

    public async Task InitializeAsync()
    {
        _db = await PostgresServer.CreateDatabaseAsync();
        for (var i = 0; i < 3; i++) _dirs.Add(Directory.CreateTempSubdirectory("tf-svc-multi-").FullName);
        // The first instance makes the material; the others are given copies, as an operator deploys them.
        _instances.Add(await Start(_dirs[0]));
        foreach (var dir in _dirs.Skip(1))
        {
            foreach (var file in new[] { ServiceMaterial.CertificateFile, ServiceMaterial.CertificateKeyFile, ServiceMaterial.RsaKeyFile, ServiceMaterial.FramingFile })
                File.Copy(Path.Combine(_dirs[0], file), Path.Combine(dir, file));
        }
        // The other two start together: their schema checks meet on the one database.
        _instances.AddRange(await Task.WhenAll(_dirs.Skip(1).Select(Start)));
        _s = [.. _instances.Select(ServiceClient.Of)];
    }

    private Task<RunningService> Start(string dir) => ServiceHost.StartAsync(new ServiceOptions
    {
        DataDirectory = dir,
        Urls = [new Uri("https://127.0.0.1:0")],
        PostgresConnectionString = _db!.ConnectionString,
    });

    public async Task DisposeAsync()
    {
        foreach (var c in _s) await c.DisposeAsync();
        foreach (var i in _instances) await i.DisposeAsync();
        if (_db != null) await _db.DisposeAsync();
        foreach (var d in _dirs)
        {
            try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    /// <summary>Instance <paramref name="i"/> (taken round) as seen from loopback address 127.0.0.<paramref name="from"/>.</summary>
    private ServiceClient Via(int i, int from) => _s[i % 3].From(from);

    [SkippableFact]
    public async Task Twenty_clients_register_over_all_three_and_every_account_logs_in_through_each()
    {
        var emails = Enumerable.Range(0, 20).Select(n => $"player{n}@example.com").ToArray();
        var registered = await Task.WhenAll(emails.Select(async (e, n) =>
        {
            await using var c = Via(n, 10 + n);
            return (await c.Register(e, "secret-" + n)).Code;
        }));
        Assert.All(registered, code => Assert.Equal(200, code));

        var logins = await Task.WhenAll(emails.SelectMany((e, n) => Enumerable.Range(0, 3).Select(async i =>
        {
            await using var c = Via(i, 10 + n);
            var a = await c.Login(e, "secret-" + n);
            return (a.Code, Id: a.Code == 200 ? a.Data.GetProperty("id").GetString() : a.Text);
        })));
        Assert.All(logins, l => Assert.Equal(200, l.Code));
        // Each account is one account on every instance.
        Assert.Equal(20, logins.Select(l => l.Id).Distinct().Count());

        // An address taken through one instance is taken on the others.
        await using var again = Via(2, 50);
        Assert.NotEqual(200, (await again.Register(emails[0], "another")).Code);
    }

    [SkippableFact]
    public async Task Wrong_guesses_spread_over_the_three_are_limited_as_if_they_hit_one()
    {
        await using (var owner = Via(0, 60)) await owner.Register("target@example.com", "right-secret");

        // Fifteen guesses at once from one address, five on each instance: five are checked, as on one instance.
        var answers = await Task.WhenAll(Enumerable.Range(0, 15).Select(async n =>
        {
            await using var c = Via(n, 61);
            return await c.Login("target@example.com", "wrong-" + n);
        }));
        Assert.Equal(5, answers.Count(a => a.Code == WrongPassword));
        Assert.Equal(10, answers.Count(a => a.Code == Limited && a.Status == HttpStatusCode.TooManyRequests));

        // Every instance now holds the right password back from that address too.
        for (var i = 0; i < 3; i++)
        {
            await using var c = Via(i, 61);
            Assert.Equal(Limited, (await c.Login("target@example.com", "right-secret")).Code);
        }
        // The owner elsewhere is not locked out.
        await using var elsewhere = Via(1, 62);
        Assert.Equal(200, (await elsewhere.Login("target@example.com", "right-secret")).Code);
    }

    [SkippableFact]
    public async Task A_recovery_code_sent_through_one_instance_works_once_through_another()
    {
        await using (var c = Via(0, 70)) await c.Register("forgot@example.com", "old-secret");
        await using (var c = Via(0, 70))
            Assert.Equal(200, (await c.Post("/hpay/sys/password/find", new JsonObject { ["email"] = "forgot@example.com" })).Code);
        var code = _s[0].LastCodeFor("forgot@example.com");

        // The same code through the other two at once: exactly one sets its password.
        var resets = await Task.WhenAll(new[] { 1, 2 }.Select(async i =>
        {
            await using var c = Via(i, 70);
            return (await c.Post("/hpay/sys/password/reset", new JsonObject { ["captcha"] = code, ["email"] = "forgot@example.com", ["newPassword"] = "new-secret-" + i })).Code;
        }));
        Assert.Equal(1, resets.Count(r => r == 200));
        var winner = resets[0] == 200 ? 1 : 2;

        await using var again = Via(0, 70);
        Assert.NotEqual(200, (await again.Post("/hpay/sys/password/reset", new JsonObject { ["captcha"] = code, ["email"] = "forgot@example.com", ["newPassword"] = "third" })).Code);
        Assert.Equal(200, (await again.Login("forgot@example.com", "new-secret-" + winner)).Code);
        Assert.Equal(WrongPassword, (await again.Login("forgot@example.com", "old-secret")).Code);
    }
}

using System.Text;

namespace Tumbleforth.Service.Tests;

/// <summary>One address is one account however it is spelt; what the game's own rule refuses is refused.</summary>
public abstract class AddressSpellingTests(SharedService shared)
{
    private readonly ServiceClient _s = shared.Client;

    public static TheoryData<string, string, string> SameAddress => new()
    {
        { "\u00e4lice@example.com", "a\u0308lice@example.com", "precomposed, then decomposed" },
        { "a\u0308lma@example.com", "\u00e4lma@example.com", "decomposed, then precomposed" },
        { "\u00c4nne@Example.COM", "a\u0308nne@example.com", "capital precomposed, then small decomposed" },
        { "BOB@EXAMPLE.COM", "bob@example.com", "capitals, then small letters" },
        { "\u212Aim@example.com", "kim@example.com", "the Kelvin sign, which composes to K" },
    };

    [SkippableTheory]
    [MemberData(nameof(SameAddress))]
    public async Task Two_spellings_of_one_address_are_one_account(string first, string second, string what)
    {
        Assert.Equal(200, (await _s.Register(first, "secret-1")).Code);
        var again = await _s.Register(second, "secret-2");
        Assert.True(again.Code == 1002101, $"{what}: {again.Text}");
        Assert.Equal(200, (await _s.Login(second, "secret-1")).Code);
        Assert.Equal(1L, _s.Query<long>("SELECT COUNT(*) FROM accounts WHERE email = $e", ("$e", second.Normalize(NormalizationForm.FormC).ToLowerInvariant())));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "\uff41lice@example.com", "a full-width letter" },
        { "alice@\uff45xample.com", "a full-width letter in the domain" },
        { "alice@example.\uff43om", "a full-width letter in the top-level domain" },
        { "alice@ex\uff10mple.com", "a full-width digit" },
        { "\ufb01le@example.com", "a ligature" },
        { "alice@example.com ", "a trailing space" },
        { " alice@example.com", "a leading space" },
        { "alice@example.com\n", "a final line break" },
        { "ali ce@example.com", "a space inside" },
        { "alice@example.c", "one letter after the last dot" },
        { "alice@ex\u00e4mple.com", "a letter outside a-z in the domain" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task What_the_game_would_refuse_or_only_looks_like_an_address_is_refused(string email, string what)
    {
        var a = await _s.Register(email, "secret-1");
        Assert.True(a.Code == 1000422, $"{what}: {a.Text}");
        Assert.Equal("Invalid email address.", a.Message);
    }

    [SkippableFact]
    public async Task An_address_an_earlier_version_stored_decomposed_is_found_by_either_spelling_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("tf-svc-compose-").FullName;
        try
        {
            var options = new Hosting.ServiceOptions { DataDirectory = dir, Urls = [new Uri("https://127.0.0.1:0")] };
            await using (await Hosting.ServiceHost.StartAsync(options)) { }
            // As an earlier version stored it: lower-cased only, still decomposed.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "service.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO accounts (id, live_user_id, email, phone, password_hash, is_visitor, created_at) VALUES ('old', 'old-live', $e, NULL, $h, 0, 0)";
                cmd.Parameters.AddWithValue("$e", "zo\u0308e@example.com");
                cmd.Parameters.AddWithValue("$h", Security.PasswordHasher.Hash("secret-1"));
                cmd.ExecuteNonQuery();
            }
            await using var s = await Hosting.ServiceHost.StartAsync(options);
            var http = Tumbleforth.Backend.Net.TrustedHttpClientFactory.GetClient(s.Address, s.CertificatePath);
            foreach (var spelling in new[] { "z\u00f6e@example.com", "zo\u0308e@example.com", "ZO\u0308E@example.com" })
            {
                var body = ServiceClient.Envelope(new System.Text.Json.Nodes.JsonObject { ["email"] = spelling, ["password"] = "secret-1", ["phone"] = "" });
                using var r = await http.PostAsync(new Uri(s.Address, "/hpay/sys/login"), new StringContent(body, Encoding.UTF8, "application/json"));
                Assert.Contains("\"code\":200", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public async Task A_secure_code_asked_for_by_another_spelling_reaches_the_one_account()
    {
        await _s.Register("\u00f6mer@example.com", "secret-1");
        Assert.Equal(200, (await _s.Post("/hpay/sys/password/find", new System.Text.Json.Nodes.JsonObject { ["email"] = "O\u0308MER@example.com" })).Code);
        Assert.Contains(_s.Outbox(), l => l.Contains("\tto=\u00f6mer@example.com\t", StringComparison.Ordinal));
    }
}

public sealed class AddressSpellingTestsOnSqlite(SharedSqliteService shared) : AddressSpellingTests(shared), IClassFixture<SharedSqliteService>;

public sealed class AddressSpellingTestsOnPostgres(SharedPostgresService shared) : AddressSpellingTests(shared), IClassFixture<SharedPostgresService>;

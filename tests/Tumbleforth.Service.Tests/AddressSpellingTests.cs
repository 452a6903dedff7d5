/*
 * Checks that spellings of one email address, phone number or password lead to one account, and
 * that look-alike addresses are refused at registration. Most tests register one spelling through
 * the shared ServiceClient, then register, log in or ask for a code with another. Where
 * registration would not produce the stored form a test needs, the test writes it into the
 * database itself. Two sealed classes at the end run everything with a SQLite and a Postgres
 * fixture.
 */
using System.Text;

namespace Tumbleforth.Service.Tests;

/// <summary>One address is one account however it is spelt; what the game's own rule refuses is refused.</summary>
public abstract class AddressSpellingTests(SharedService shared)
{
    private readonly ServiceClient _s = shared.Client;

    /// <summary>
    /// The first spelling is registered, the second tried against it. Both orders appear, because
    /// composing only what is stored, or only what is typed, would pass one order and fail the
    /// other.
    /// </summary>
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
        // The second spelling must be refused as taken, then log in with the first one's password.
        Assert.True(again.Code == 1002101, $"{what}: {again.Text}");
        Assert.Equal(200, (await _s.Login(second, "secret-1")).Code);
        Assert.Equal(1L, _s.Query<long>("SELECT COUNT(*) FROM accounts WHERE email = $e", ("$e", second.Normalize(NormalizationForm.FormC).ToLowerInvariant())));
    }

    // Greek has two small sigmas for one capital, the final one at a word's end: "ΟΔΟΣ" is the
    // capital spelling of "οδος" and lower-cases to "οδοσ".
    // Each from its own address: the shared service's sign-ups are counted per address.
    public static TheoryData<string, string, string, int> SameGreekAddress => new()
    {
        { "\u039F\u0394\u039F\u03A3@example.com", "\u03BF\u03B4\u03BF\u03C2@example.com", "capitals, then small letters with the final sigma", 71 },
        { "\u03BB\u03BF\u03B3\u03BF\u03C2@example.com", "\u039B\u039F\u0393\u039F\u03A3@example.com", "small letters with the final sigma, then capitals", 72 },
        { "\u03BA\u03B1\u03BB\u03BF\u03C2@example.com", "\u03BA\u03B1\u03BB\u03BF\u03C3@example.com", "the final sigma, then the other small sigma", 73 },
    };

    [SkippableTheory]
    [MemberData(nameof(SameGreekAddress))]
    public async Task Two_spellings_of_one_greek_address_are_one_account(string first, string second, string what, int from)
    {
        // A client with its own source address for each row, so that these sign-ups don't use up
        // the count of the other tests.
        var s = _s.From(from);
        Assert.Equal(200, (await s.Register(first, "secret-1")).Code);
        var again = await s.Register(second, "secret-2");
        Assert.True(again.Code == 1002101, $"{what}: {again.Text}");
        foreach (var spelling in new[] { first, second })
        {
            var login = await s.Login(spelling, "secret-1");
            Assert.True(login.Code == 200, $"{what}, logging in as {spelling}: {login.Text}");
        }
        Assert.Equal(200, (await s.Post("/hpay/sys/password/find", new System.Text.Json.Nodes.JsonObject { ["email"] = second })).Code);
        Assert.Matches(@"^\d{10}$", _s.LastCodeFor(first.ToLowerInvariant().Replace('\u03C2', '\u03C3')));
    }

    /// <summary>
    /// Composing to NFC leaves full-width letters and ligatures as they are, so these rows need a
    /// refusal of their own. The row with a final line break matters because "$" in a .NET pattern
    /// also matches just before a last "\n". The tag character lies beyond U+FFFF and takes two
    /// chars, so a check of single chars would see only surrogates.
    /// </summary>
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
        { "al\u034Fice@example.com", "a combining grapheme joiner, drawn as nothing" },
        { "al\uFE0Fice@example.com", "a variation selector, drawn as nothing" },
        { "al\u115Fice@example.com", "a Hangul filler, drawn as nothing" },
        { "al\u200Dice@example.com", "a zero-width joiner" },
        { "al\u200Bice@example.com", "a zero-width space" },
        { "\u202Eecila@example.com", "a right-to-left override" },
        { "al\U000E0041ice@example.com", "a tag character, drawn as nothing" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task What_the_game_would_refuse_or_only_looks_like_an_address_is_refused(string email, string what)
    {
        var a = await _s.Register(email, "secret-1");
        Assert.True(a.Code == 1000422, $"{what}: {a.Text}");
        // The exact message shows that the address was refused, and not the password, which could
        // give the same code.
        Assert.Equal("Invalid email address.", a.Message);
    }

    /// <summary>
    /// The refusal of invisible characters holds for new registrations only; login and password
    /// recovery must still find a stored address that has one.
    /// </summary>
    [SkippableFact]
    public async Task An_address_with_an_invisible_character_that_an_earlier_version_took_still_logs_in_and_gets_its_code()
    {
        const string earlier = "ear\u034Flier@example.com";
        Assert.Equal(200, (await _s.Register("earlier@example.com", "secret-1")).Code);
        // Registration would refuse this address, so a plain one is registered and its row changed
        // afterwards.
        _s.Execute("UPDATE accounts SET email = $e WHERE email = 'earlier@example.com'", ("$e", earlier));
        Assert.Equal(200, (await _s.Login(earlier, "secret-1")).Code);
        Assert.Equal(200, (await _s.Post("/hpay/sys/password/find", new System.Text.Json.Nodes.JsonObject { ["email"] = earlier })).Code);
        Assert.Matches(@"^\d{10}$", _s.LastCodeFor(earlier));
    }

    /// <summary>
    /// Columns are email, password as registered, password as typed, and the case. The Hangul row
    /// pairs two syllables with the six letters that compose to them.
    /// </summary>
    public static TheoryData<string, string, string, string> SamePassword => new()
    {
        { "pw-nfc@example.com", "caf\u00e9-secret", "cafe\u0301-secret", "precomposed, then decomposed" },
        { "pw-nfd@example.com", "cafe\u0301-secret", "caf\u00e9-secret", "decomposed, then precomposed" },
        { "pw-hangul@example.com", "\uD55C\uAE00-secret", "\u1112\u1161\u11AB\u1100\u1173\u11AF-secret", "Hangul syllables, then their letters" },
    };

    [SkippableTheory]
    [MemberData(nameof(SamePassword))]
    public async Task Two_spellings_of_one_password_are_one_password(string email, string registered, string typed, string what)
    {
        Assert.Equal(200, (await _s.Register(email, registered)).Code);
        var login = await _s.Login(email, typed);
        Assert.True(login.Code == 200, $"{what}: {login.Text}");
        Assert.Equal(1002202, (await _s.Login(email, "cafe-secret")).Code);
    }

    [SkippableFact]
    public async Task A_password_an_earlier_version_hashed_decomposed_still_logs_in_as_typed()
    {
        var id = await _s.RegisterAndLogin("pw-old@example.com");
        // As an earlier version hashed it: the text as typed, not composed.
        var old = Security.PasswordHasher.Hash("x").Split('$');
        // Scheme, iterations and salt are borrowed from a real hash of "x", which keeps the stored
        // layout right; only the fourth field is replaced.
        var salt = Convert.FromBase64String(old[2]);
        var hash = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("cre\u0300me-secret"), salt, Security.PasswordHasher.Iterations, System.Security.Cryptography.HashAlgorithmName.SHA256, 32);
        var stored = string.Join('$', old[0], old[1], old[2], Convert.ToBase64String(hash));
        _s.Execute("UPDATE accounts SET password_hash = $h WHERE id = $id", ("$h", stored), ("$id", id));
        Assert.Equal(200, (await _s.Login("pw-old@example.com", "cre\u0300me-secret")).Code);
        // The planted hash was not made from this password, so it must fail.
        Assert.Equal(1002202, (await _s.Login("pw-old@example.com", "secret-1")).Code);
    }

    /// <summary>
    /// A registration may carry both an email and a phone, and the message has to name the one that
    /// is taken. Both directions are tried.
    /// </summary>
    [SkippableFact]
    public async Task A_taken_phone_beside_a_new_address_is_named_as_the_one_taken()
    {
        Assert.Equal(200, (await _s.Register("", "secret-1", phone: "8613900004444")).Code);
        var again = await _s.Register("phone-owner@example.com", "secret-2", phone: "+86 139 0000 4444");
        Assert.Equal(1002101, again.Code);
        Assert.Equal("This phone number is already registered.", again.Message);
        Assert.Equal(200, (await _s.Register("taken-mail@example.com", "secret-1")).Code);
        Assert.Equal("This email address is already registered.", (await _s.Register("taken-mail@example.com", "secret-2", phone: "8613900005555")).Message);
        // The refused registration must leave nothing behind: its new email address has no account
        // to log in to.
        Assert.Equal(1002202, (await _s.Login("phone-owner@example.com", "secret-2")).Code);
    }

    /// <summary>
    /// Needs a service it can stop and start, so it runs its own on a temporary directory and not
    /// the shared one. It uses SQLite whichever fixture the class has.
    /// </summary>
    [SkippableFact]
    public async Task An_address_an_earlier_version_stored_decomposed_is_found_by_either_spelling_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("tf-svc-compose-").FullName;
        try
        {
            // Port 0 lets the system pick a free port; the real one is read from s.Address after
            // the start.
            var options = new Hosting.ServiceOptions { DataDirectory = dir, Urls = [new Uri("https://127.0.0.1:0")] };
            // Started and stopped at once, only to create the database and its tables. The row can
            // then be added while no service has the file open.
            await using (await Hosting.ServiceHost.StartAsync(options)) { }
            // As an earlier version stored it: lower-cased only, still decomposed.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "service.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO accounts (id, live_user_id, email, phone, password_hash, is_visitor, created_at) VALUES ('old', 'old-live', $e, NULL, $h, 0, 0)";
                // An "o" followed by a combining diaeresis, a form the composed spelling would not
                // match byte for byte.
                cmd.Parameters.AddWithValue("$e", "zo\u0308e@example.com");
                cmd.Parameters.AddWithValue("$h", Security.PasswordHasher.Hash("secret-1"));
                cmd.ExecuteNonQuery();
            }
            await using var s = await Hosting.ServiceHost.StartAsync(options);
            var http = Tumbleforth.Backend.Net.TrustedHttpClientFactory.GetClient(s.Address, s.CertificatePath);
            // Composed, as stored, and with capitals on the decomposed form: all three must reach
            // the one row.
            foreach (var spelling in new[] { "z\u00f6e@example.com", "zo\u0308e@example.com", "ZO\u0308E@example.com" })
            {
                var body = ServiceClient.Envelope(new System.Text.Json.Nodes.JsonObject { ["email"] = spelling, ["password"] = "secret-1", ["phone"] = "" });
                using var r = await http.PostAsync(new Uri(s.Address, "/hpay/sys/login"), new StringContent(body, Encoding.UTF8, "application/json"));
                Assert.Contains("\"code\":200", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }
        }
        finally
        {
            // Pooled connections can keep the database file open after they are closed, which on
            // Windows would make deleting the directory fail. The service itself has already been
            // disposed on leaving the try block.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public async Task A_secure_code_asked_for_by_another_spelling_reaches_the_one_account()
    {
        await _s.Register("\u00f6mer@example.com", "secret-1");
        Assert.Equal(200, (await _s.Post("/hpay/sys/password/find", new System.Text.Json.Nodes.JsonObject { ["email"] = "O\u0308MER@example.com" })).Code);
        // The outbox line must show the composed, lower-case address, not the spelling in the
        // request. The tabs on both sides make the whole field match.
        Assert.Contains(_s.Outbox(), l => l.Contains("\tto=\u00f6mer@example.com\t", StringComparison.Ordinal));
    }
}

public sealed class AddressSpellingTestsOnSqlite(SharedSqliteService shared) : AddressSpellingTests(shared), IClassFixture<SharedSqliteService>;

public sealed class AddressSpellingTestsOnPostgres(SharedPostgresService shared) : AddressSpellingTests(shared), IClassFixture<SharedPostgresService>;

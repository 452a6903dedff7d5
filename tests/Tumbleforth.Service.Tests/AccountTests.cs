/*
 * Runs the service's account endpoints over HTTPS: registration, login, deletion, visitors, token
 * refresh and coins. The tests are written once in an abstract class; the two sealed classes at
 * the end inherit them and hand in a SQLite or a Postgres fixture. A test sends requests through
 * the fixture's ServiceClient, checks the code in the answer and, where the answer can't show
 * enough, counts rows with Query or reads the database files. The fixture serves a whole class, so
 * a new test should register addresses that no other test uses.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Tumbleforth.Service.Tests;

public abstract class AccountTests(SharedService shared)
{
    /// <summary>
    /// xUnit builds a new test object for each test, but the client comes from the fixture and is
    /// the same one each time.
    /// </summary>
    private readonly ServiceClient _s = shared.Client;

    [SkippableFact]
    public async Task Registered_accounts_log_in_by_email_or_by_phone()
    {
        // Registered with capitals and logged in without them, so the lookup must ignore case.
        Assert.Equal(200, (await _s.Register("Mia@Example.com", "secret-1")).Code);
        var byMail = await _s.Login("mia@example.com", "secret-1");
        Assert.Equal(200, byMail.Code);
        var id = byMail.Data.GetProperty("id").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Matches("^[0-9a-f]{32}$", byMail.Data.GetProperty("liveUserId").GetString()!);

        // No email here: the phone alone identifies the account. It is registered as bare digits
        // and typed at login with a plus and a space, so both must reduce to 8613800001111.
        Assert.Equal(200, (await _s.Register("", "secret-2", phone: "8613800001111")).Code);
        var byPhone = await _s.Login("", "secret-2", phone: "+86 13800001111");
        Assert.Equal(200, byPhone.Code);
        Assert.NotEqual(id, byPhone.Data.GetProperty("id").GetString());
    }

    /// <summary>
    /// Two accounts with one password make the salt visible: the scheme and iteration count agree,
    /// while salt and hash must differ.
    /// </summary>
    [SkippableFact]
    public async Task Stored_hashes_carry_their_parameters_and_a_salt_of_their_own()
    {
        await _s.Register("a@example.com", "same-password");
        await _s.Register("b@example.com", "same-password");
        var a = _s.Query<string>("SELECT password_hash FROM accounts WHERE email = $e", ("$e", "a@example.com")).Split('$');
        var b = _s.Query<string>("SELECT password_hash FROM accounts WHERE email = $e", ("$e", "b@example.com")).Split('$');
        // A stored hash is four fields joined by '$': scheme, iterations, salt and hash, the last
        // two in Base64. The range [..2] takes the first two.
        Assert.Equal(["pbkdf2-sha256", "600000"], a[..2]);
        Assert.Equal(a[..2], b[..2]);
        Assert.Equal(16, Convert.FromBase64String(a[2]).Length);
        Assert.NotEqual(a[2], b[2]);
        Assert.NotEqual(a[3], b[3]);
        // The password must not be stored in the clear in either store. SQLite's file is searched
        // as raw text; for Postgres, a::text turns each whole row into text, so a column added
        // later is searched too.
        if (_s.Store == Store.Sqlite)
        {
            var file = await File.ReadAllBytesAsync(Path.Combine(_s.Service.DataDirectory, "service.db"));
            Assert.DoesNotContain("same-password", Encoding.UTF8.GetString(file), StringComparison.Ordinal);
        }
        else Assert.Equal(0L, _s.Query<long>("SELECT COUNT(*) FROM accounts a WHERE strpos(a::text, 'same-password') > 0"));
    }

    /// <summary>
    /// Code, message and data must all match, or the answer would tell a caller which addresses
    /// have accounts.
    /// </summary>
    [SkippableFact]
    public async Task A_wrong_password_and_an_unknown_account_get_the_same_answer()
    {
        await _s.Register("known@example.com", "secret-1");
        var wrong = await _s.Login("known@example.com", "secret-x");
        var unknown = await _s.Login("nobody@example.com", "secret-1");
        Assert.Equal(1002202, wrong.Code);
        Assert.Equal(wrong.Code, unknown.Code);
        Assert.Equal(wrong.Message, unknown.Message);
        Assert.NotEmpty(wrong.Message);
        Assert.Equal(wrong.Data.ToString(), unknown.Data.ToString());
    }

    /// <summary>
    /// Columns are email, phone, password and the expected code. The passwords of 5 and 129
    /// characters lie outside the accepted length on either side; the last row is valid in itself
    /// and fails only because its address is taken.
    /// </summary>
    public static TheoryData<string, string, string, int> BadRegistrations => new()
    {
        { "not-an-address", "", "secret-1", 1000422 },
        { "", "12ab34", "secret-1", 1000422 },
        { "", "", "secret-1", 1000422 },
        { "short@example.com", "", "12345", 1000422 },
        { "long@example.com", "", new string('x', 129), 1000422 },
        { "taken@example.com", "", "secret-1", 1002101 },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRegistrations))]
    public async Task A_refused_registration_says_why(string email, string phone, string password, int code)
    {
        // Sets up the last row. The answer is not checked, since the address may already be there
        // from a row that ran before.
        await _s.Register("taken@example.com", "secret-1");
        var a = await _s.Register(email, password, phone);
        Assert.Equal(code, a.Code);
        Assert.NotEmpty(a.Message);
    }

    [SkippableTheory]
    [InlineData("{}", "a JSON object without a record")]
    [InlineData("not json", "no JSON")]
    [InlineData("[1]", "an array")]
    [InlineData("""{"requestData":"x"}""", "a record that is no object")]
    public async Task Unreadable_envelopes_get_the_one_error_answer(string body, string what)
    {
        // PostRaw sends the body as it stands, because the envelope itself is what is broken here.
        var a = await _s.PostRaw("/hpay/sys/register", new StringContent(body, Encoding.UTF8, "application/json"));
        // The whole answer is compared as text, so field order and the zero timestamp count as
        // well. The second argument names the failing case.
        Assert.True(a.Text == """{"data":null,"code":1000400,"description":"","message":"The request could not be read.","timestamp":0,"goldCoin":0}""", what);
    }

    /// <summary>
    /// The note is also a switch: "no product" sends an empty basic object, so the login carries no
    /// product_id. The other row leaves both email and phone empty.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "", 1002501)]
    [InlineData("x@example.com", "no product", 1002503)]
    public async Task Logins_that_name_nothing_usable_are_rejected(string email, string note, int code)
    {
        var record = new JsonObject { ["email"] = email, ["password"] = "secret-1", ["phone"] = "" };
        if (note == "no product") record["basic"] = new JsonObject();
        var a = await _s.Post("/hpay/sys/login", record);
        Assert.Equal(code, a.Code);
        Assert.NotEmpty(a.Message);
    }

    /// <summary>
    /// Puts data of several kinds under one account, deletes it, then looks for leftovers table by
    /// table. A new table that holds account data belongs in the list below.
    /// </summary>
    [SkippableFact]
    public async Task Deleting_an_account_deletes_its_data()
    {
        var id = await _s.RegisterAndLogin("gone@example.com");
        var f = IndependentFraming.FromClientConfig(_s.Service.ClientConfigJson);
        var map = new JsonObject { ["userId"] = id, ["data"] = new JsonObject { ["wallet"] = new JsonObject { ["gem"] = 3 } }, ["basic"] = new JsonObject { ["product_id"] = ServiceClient.Product } };
        Assert.Equal(200, (await _s.PostRaw("/hpay/sys/sync/data/upload", IndependentFraming.Content(f.Build(map)))).Code);
        var save = Tumbleforth.Engine.Storage.SaveText.Write(new Dictionary<string, Tumbleforth.Engine.Storage.SettingValue> { ["Lvl"] = Tumbleforth.Engine.Storage.SettingValue.Of(2) });
        var saveMap = new JsonObject { ["userId"] = id, ["saveText"] = save, ["basic"] = new JsonObject { ["product_id"] = ServiceClient.Product } };
        Assert.Equal(200, (await _s.PostRaw("/hpay/sys/sync/save/upload", IndependentFraming.Content(f.Build(saveMap)))).Code);
        // Proves the save was stored, so that the count of zero after the deletion means
        // something.
        Assert.Equal(1L, _s.Query<long>("SELECT COUNT(*) FROM cloud_saves WHERE account_id = $id", ("$id", id)));
        await _s.Post("/ss-apis/acct/v1.0/extra_user/add_coin", new JsonObject { ["goldCoin"] = 5, ["userId"] = id });
        await _s.Post("/hpay/sys/password/find", new JsonObject { ["email"] = "gone@example.com" });
        await _s.Post("/hpay/sys/token/refresh", new JsonObject { ["user_id"] = id });

        var del = await _s.Post("/hpay/sys/del", new JsonObject { ["user_id"] = id });
        Assert.Equal(200, del.Code);
        Assert.True(del.Data.GetBoolean());
        // Each entry is a table name with the start of its condition; the query adds the rest, as
        // in "SELECT COUNT(*) FROM tokens WHERE account_id = $id".
        foreach (var table in new[] { "accounts WHERE id", "game_data WHERE account_id", "cloud_saves WHERE account_id", "secure_codes WHERE account_id", "tokens WHERE account_id" })
            Assert.Equal(0L, _s.Query<long>($"SELECT COUNT(*) FROM {table} = $id", ("$id", id)));
        // A deleted account answers a login like an unknown one, and a second deletion gets the
        // code that an unknown user id gets.
        Assert.Equal(1002202, (await _s.Login("gone@example.com", "secret-1")).Code);
        Assert.Equal(1002203, (await _s.Post("/hpay/sys/del", new JsonObject { ["user_id"] = id })).Code);
    }

    [SkippableFact]
    public async Task A_visitor_keeps_its_account_and_gets_fresh_tokens()
    {
        var first = await _s.Post("/hpay/sys/vistorLogin", new JsonObject { ["uuid"] = "ad-id", ["userId"] = "", ["timeZone"] = "+8" });
        Assert.Equal(200, first.Code);
        var id = first.Data.GetProperty("id").GetString()!;
        // Sends back the id from the first login with the same uuid: the account must stay the
        // same while the token changes.
        var again = await _s.Post("/hpay/sys/vistorLogin", new JsonObject { ["uuid"] = "ad-id", ["userId"] = id, ["timeZone"] = "+8" });
        Assert.Equal(id, again.Data.GetProperty("id").GetString());
        Assert.NotEqual(first.Data.GetProperty("token").GetString(), again.Data.GetProperty("token").GetString());

        var refresh = await _s.Post("/hpay/sys/token/refresh", new JsonObject { ["user_id"] = id });
        Assert.Equal(200, refresh.Code);
        // Thirty days in seconds: 30 * 24 * 3600 = 2,592,000.
        Assert.Equal(30 * 24 * 3600, refresh.Data.GetProperty("expireTime").GetInt32());
        Assert.False(string.IsNullOrEmpty(refresh.Data.GetProperty("token").GetString()));
        Assert.Equal(1002203, (await _s.Post("/hpay/sys/token/refresh", new JsonObject { ["user_id"] = "unknown" })).Code);
        // Tokens are kept as hashes only.
        var token = refresh.Data.GetProperty("token").GetString()!;
        // The pattern also takes in files SQLite keeps beside the database, such as its
        // write-ahead log. Latin-1 maps every byte to one character, so a token among binary data
        // is still found.
        foreach (var file in Directory.GetFiles(_s.Service.DataDirectory, "service.db*"))
            Assert.DoesNotContain(token, Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file)), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Repeated_refreshes_keep_only_the_newest_ten_tokens_of_an_account()
    {
        var id = await _s.RegisterAndLogin("refresher@example.com");
        // Forty refreshes at once must all succeed, though each may add a token and trim old ones
        // at the same time as the others.
        var parallel = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => _s.Post("/hpay/sys/token/refresh", new JsonObject { ["user_id"] = id })));
        Assert.All(parallel, a => Assert.Equal(200, a.Code));
        string last = "";
        // Twelve more, one after another, give a clear order: more than the ten that are kept,
        // with the newest token left in last.
        for (var i = 0; i < 12; i++) last = (await _s.Post("/hpay/sys/token/refresh", new JsonObject { ["user_id"] = id })).Data.GetProperty("token").GetString()!;
        Assert.Equal(10L, _s.Query<long>("SELECT COUNT(*) FROM tokens WHERE account_id = $id", ("$id", id)));
        // Tokens are stored as the SHA-256 of their UTF-8 bytes, so the newest is looked up by its
        // hash. A count of ten alone would not show that the right ten were kept.
        var newest = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(last));
        Assert.Equal(1L, _s.Query<long>("SELECT COUNT(*) FROM tokens WHERE account_id = $id AND token_hash = $h", ("$id", id), ("$h", newest)));
    }

    [SkippableFact]
    public async Task Coins_add_up_per_account()
    {
        var id = await _s.RegisterAndLogin("coins@example.com");
        const string root = "/ss-apis/acct/v1.0/extra_user/";
        // The balance is read from the top level of the answer here and from its data object after
        // the second call: 5, then 5 + 7 = 12.
        Assert.Equal(5L, (await _s.Post(root + "add_coin", new JsonObject { ["goldCoin"] = 5, ["userId"] = id })).Json.GetProperty("goldCoin").GetInt64());
        var second = await _s.Post(root + "add_coin", new JsonObject { ["goldCoin"] = 7, ["userId"] = id });
        Assert.Equal(12L, second.Data.GetProperty("goldCoin").GetInt64());
        Assert.Equal(12L, (await _s.Post(root + "get_coin", new JsonObject { ["userId"] = id })).Json.GetProperty("goldCoin").GetInt64());
        Assert.Equal(1000422, (await _s.Post(root + "add_coin", new JsonObject { ["goldCoin"] = -1, ["userId"] = id })).Code);
        // Added to the 12 coins already there, this amount would overflow a long. It must be
        // refused, and the last line checks that the balance is still 12.
        Assert.Equal(1000422, (await _s.Post(root + "add_coin", new JsonObject { ["goldCoin"] = long.MaxValue, ["userId"] = id })).Code);
        Assert.Equal(1002203, (await _s.Post(root + "get_coin", new JsonObject { ["userId"] = "nobody" })).Code);
        Assert.Equal(12L, (await _s.Post(root + "get_coin", new JsonObject { ["userId"] = id })).Json.GetProperty("goldCoin").GetInt64());
    }

    [SkippableFact]
    public async Task Only_https_is_served()
    {
        using var plain = new HttpClient();
        // The port speaks TLS only, so a plain HTTP request fails in transport and never gets an
        // answer with a status.
        await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync($"http://127.0.0.1:{_s.Service.Address.Port}/hpay/sys/login"));
        var unknownPath = await _s.PostRaw("/hpay/sys/nothing", new StringContent("{}"));
        Assert.Equal(HttpStatusCode.NotFound, unknownPath.Status);
    }
}

/// <summary>
/// The class fixture starts once, before the first test here, and is passed to the constructor.
/// </summary>
public sealed class AccountTestsOnSqlite(SharedSqliteService shared) : AccountTests(shared), IClassFixture<SharedSqliteService>;

public sealed class AccountTestsOnPostgres(SharedPostgresService shared) : AccountTests(shared), IClassFixture<SharedPostgresService>;

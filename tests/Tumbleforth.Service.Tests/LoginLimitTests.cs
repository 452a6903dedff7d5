/*
 * Sends right and wrong passwords to the service's login and checks when it stops comparing them
 * and answers with a limit instead. Every test gets its own service from InitializeAsync,
 * registers the accounts it needs and shares one ManualTime with that service, so a wait passes
 * only when the test calls Advance. Clients made with From log in from other loopback addresses,
 * which shows which counts belong to an account, to an address or to both. The tests live in the
 * abstract class, and the two sealed classes at the end run them on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Tumbleforth.Service.Tests.LimitAnswers;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// The login limit with its default settings, on a clock the test moves: 5 free tries per account
/// and address, then a wait from 1 minute doubling up to 1 hour; 30 failures per address per hour.
/// </summary>
public abstract class LoginLimitTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// Comes with HTTP status 200 and means that the password was compared and found wrong. The
    /// tests count these answers to learn how many guesses got past the limit.
    /// </summary>
    private const int WrongPassword = 1002202;
    private readonly ManualTime _time = new();
    private ServiceClient _s = null!;

    public async Task InitializeAsync() => _s = await ServiceClient.StartAsync(_time, store: store);

    public async Task DisposeAsync()
    {
        // The field stays null when StartAsync throws, and the check keeps that first error from
        // being joined by a null reference.
        if (_s != null) await _s.DisposeAsync();
    }

    /// <summary>
    /// Builds the envelope by hand because RawHttps sends bytes as they are given, whereas _s.Login
    /// would choose the path itself.
    /// </summary>
    private static byte[] LoginBody(string email, string password) =>
        Encoding.UTF8.GetBytes(ServiceClient.Envelope(new JsonObject { ["email"] = email, ["password"] = password, ["phone"] = "" }));

    /// <summary>
    /// Eleven ways to write one path: letter case, a trailing slash, percent escapes (%6C is the
    /// letter l), doubled slashes, dot segments and a query.
    /// </summary>
    public static TheoryData<string> Spellings => new()
    {
        "/hpay/sys/login", "/hpay/sys/Login", "/HPAY/SYS/LOGIN", "/hpay/sys/login/", "/hpay/sys/%6Cogin", "/hpay/sys/%6c%6f%67%69%6e",
        "//hpay/sys/login", "/hpay//sys/login", "/hpay/sys/./login", "/hpay/x/../sys/login", "/hpay/sys/login?x=1",
    };

    [SkippableFact]
    public async Task Guesses_through_every_spelling_of_the_path_are_counted_alike()
    {
        await _s.Register("owner@example.com", "right-secret");
        var checkedGuesses = 0;
        var statuses = new List<string>();
        // Three rounds over eleven spellings make 33 guesses, far beyond the 5 free ones, so a
        // spelling with a count of its own would push the total over 5.
        for (var round = 0; round < 3; round++)
        {
            foreach (var path in Spellings)
            {
                var r = await RawHttps.PostAsync(_s, path, LoginBody("owner@example.com", "guess-" + round + path));
                statuses.Add($"{path} {r.Status}");
                // A spelling may reach the login, miss every route (404) or be limited (429). A
                // 200 with any other code falls into the else branch and fails there.
                if (r.Status == 200 && JsonDocument.Parse(r.Body).RootElement.GetProperty("code").GetInt32() == WrongPassword) checkedGuesses++;
                else Assert.True(r.Status is 404 or 429, $"{path} answered {r.Status}: {r.Body}");
            }
        }
        Assert.True(checkedGuesses <= 5, $"{checkedGuesses} guesses were checked: " + string.Join(", ", statuses));
        // The right password goes through an upper-case path. A 429 shows that this spelling both
        // reaches the login and shares the count used up above.
        var right = await RawHttps.PostAsync(_s, "/HPAY/SYS/LOGIN", LoginBody("owner@example.com", "right-secret"));
        Assert.Equal(429, right.Status);
        Assert.Equal(Code, JsonDocument.Parse(right.Body).RootElement.GetProperty("code").GetInt32());
    }

    [SkippableFact]
    public async Task Thirty_simultaneous_wrong_logins_check_at_most_the_free_tries()
    {
        await _s.Register("race@example.com", "right-secret");
        // All 30 start without waiting for each other while the clock stands still, so no wait can
        // run out midway and exactly 5 must be checked.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => _s.Login("race@example.com", "wrong-" + i)));
        Assert.Equal(5, answers.Count(a => a.Status == HttpStatusCode.OK && a.Code == WrongPassword));
        foreach (var limited in answers.Where(a => a.Status != HttpStatusCode.OK)) AssertLimited(limited, _time.GetUtcNow());
        // Not even the right password is checked now: the limit is taken before the check.
        AssertLimited(await _s.Login("race@example.com", "right-secret"), _time.GetUtcNow());
    }

    [SkippableFact]
    public async Task After_the_free_tries_each_try_waits_twice_as_long_and_a_success_starts_again()
    {
        await _s.Register("slow@example.com", "right-secret");
        for (var i = 0; i < 5; i++) Assert.Equal(WrongPassword, (await _s.Login("slow@example.com", "wrong")).Code);

        // In the pass for 2 minutes the answer names 120 seconds, the clock moves 119, one second
        // is still owed, and after that second a wrong guess is checked and doubles the next wait.
        foreach (var minutes in new[] { 1, 2, 4, 8 })
        {
            Assert.Equal(minutes * 60, AssertLimited(await _s.Login("slow@example.com", "right-secret"), _time.GetUtcNow()));
            _time.Advance(TimeSpan.FromMinutes(minutes) - TimeSpan.FromSeconds(1));
            // One second left also shows that the tries refused during the wait did not lengthen
            // it.
            Assert.Equal(1, AssertLimited(await _s.Login("slow@example.com", "wrong"), _time.GetUtcNow()));
            _time.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(WrongPassword, (await _s.Login("slow@example.com", "wrong")).Code);
        }
        // The wrong guess that ended the 8-minute pass set a wait of 16 minutes, which has to pass
        // before the right password is looked at.
        _time.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(200, (await _s.Login("slow@example.com", "right-secret")).Code);
        // Five checked guesses in a row are possible only if the success cleared the earlier
        // failures.
        for (var i = 0; i < 5; i++) Assert.Equal(WrongPassword, (await _s.Login("slow@example.com", "wrong")).Code);
    }

    [SkippableFact]
    public async Task The_wait_stops_growing_at_one_hour()
    {
        await _s.Register("capped@example.com", "right-secret");
        for (var i = 0; i < 5; i++) await _s.Login("capped@example.com", "wrong");
        var waits = new List<int>();
        for (var i = 0; i < 9; i++)
        {
            var limited = await _s.Login("capped@example.com", "wrong");
            waits.Add(AssertLimited(limited, _time.GetUtcNow()));
            // Moves the clock by the wait the service itself named, so the next guess falls on the
            // first moment it is allowed.
            _time.Advance(TimeSpan.FromSeconds(waits[^1]));
            Assert.Equal(WrongPassword, (await _s.Login("capped@example.com", "wrong")).Code);
        }
        // The sixth wait is 60 × 32 = 1920 seconds; the seventh would be 3840 and is cut to 3600.
        // The 14 failures in all stay below the 30 an address may have.
        Assert.Equal([60, 120, 240, 480, 960, 1920, 3600, 3600, 3600], waits);
    }

    [SkippableFact]
    public async Task A_stranger_hammering_an_account_leaves_the_owner_on_another_address_every_try()
    {
        await _s.Register("target@example.com", "right-secret");
        await using var stranger = _s.From(2);
        await using var owner = _s.From(3);
        var strangerChecked = 0;
        for (var i = 0; i < 40; i++)
        {
            var a = await stranger.Login("target@example.com", "guess-" + i);
            if (a.Status == HttpStatusCode.OK) strangerChecked++;
            else AssertLimited(a, _time.GetUtcNow());
        }
        Assert.Equal(5, strangerChecked);

        // The owner mistypes four times and still gets in, with no wait.
        for (var i = 0; i < 4; i++) Assert.Equal(WrongPassword, (await owner.Login("target@example.com", "typo-" + i)).Code);
        Assert.Equal(200, (await owner.Login("target@example.com", "right-secret")).Code);
        // The owner's success must clear only the owner's own count, so the stranger is still held
        // back, even with the right password.
        AssertLimited(await stranger.Login("target@example.com", "right-secret"), _time.GetUtcNow());
    }

    [SkippableFact]
    public async Task One_address_failing_across_many_accounts_is_stopped_and_others_are_not()
    {
        await _s.Register("bystander@example.com", "right-secret");
        await using var sprayer = _s.From(4);
        // Each account name fails just once, so the limit per account never applies and only the
        // address's 30 failures can stop the next try. The names are not registered, yet they get
        // the wrong-password answer too.
        for (var i = 0; i < 30; i++) Assert.Equal(WrongPassword, (await sprayer.Login($"spray{i}@example.com", "secret-1")).Code);
        var limited = await sprayer.Login("spray-next@example.com", "secret-1");
        // The clock has not moved since the first failure, so the full hour is still to wait.
        Assert.Equal(3600, AssertLimited(limited, _time.GetUtcNow()));
        Assert.Equal(200, (await _s.Login("bystander@example.com", "right-secret")).Code);

        _time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(WrongPassword, (await sprayer.Login("spray-next@example.com", "secret-1")).Code);
    }

    [SkippableFact]
    public async Task Successful_logins_use_up_no_tries()
    {
        await _s.Register("often@example.com", "right-secret");
        // Forty is more than both the 5 free tries and the 30 failures per address, so counting
        // successes under either limit would show.
        for (var i = 0; i < 40; i++) Assert.Equal(200, (await _s.Login("often@example.com", "right-secret")).Code);
        for (var round = 0; round < 3; round++)
        {
            // Four failures stay one short of the limit. Without the reset by each success, the
            // second wrong try of round two would be the sixth and be refused.
            for (var i = 0; i < 4; i++) Assert.Equal(WrongPassword, (await _s.Login("often@example.com", "wrong")).Code);
            Assert.Equal(200, (await _s.Login("often@example.com", "right-secret")).Code);
        }
    }

    [SkippableFact]
    public async Task A_phone_login_is_limited_like_an_e_mail_login()
    {
        await _s.Register("", "right-secret", phone: "8613800002222");
        for (var i = 0; i < 5; i++) Assert.Equal(WrongPassword, (await _s.Login("", "wrong", phone: "8613800002222")).Code);
        // The number is written with a plus sign and a space this time, and must still fall under
        // the count of the plain digits.
        AssertLimited(await _s.Login("", "right-secret", phone: "+86 13800002222"), _time.GetUtcNow());
    }

    [SkippableFact]
    public async Task A_fresh_e_mail_beside_a_known_phone_brings_no_fresh_tries_at_the_phone_account()
    {
        await _s.Register("", "right-secret", phone: "8613800003333");
        await using var stranger = _s.From(6);
        var checkedGuesses = 0;
        // Twelve different e-mails would bring twelve fresh counts if tries were counted by the
        // e-mail sent rather than by the account whose password is compared.
        for (var i = 0; i < 12; i++)
        {
            // The e-mail names nobody, so the password is checked against the phone's account.
            var a = await stranger.Login($"nobody{i}@example.com", "guess-" + i, phone: "8613800003333");
            if (a.Status == HttpStatusCode.OK) Assert.Equal(WrongPassword, a.Code);
            else
            {
                AssertLimited(a, _time.GetUtcNow());
                continue;
            }
            checkedGuesses++;
        }
        Assert.Equal(5, checkedGuesses);
        AssertLimited(await stranger.Login("", "right-secret", phone: "8613800003333"), _time.GetUtcNow());
        // The owner on another address is untouched.
        Assert.Equal(200, (await _s.Login("", "right-secret", phone: "8613800003333")).Code);
    }
}

/// <summary>
/// xUnit cannot create the abstract base, so this class supplies the store and inherits the tests.
/// </summary>
public sealed class LoginLimitTestsOnSqlite() : LoginLimitTests(Store.Sqlite);

public sealed class LoginLimitTestsOnPostgres() : LoginLimitTests(Store.Postgres);

/*
 * Asks the service for password recovery codes, reads them from its outbox and tries them, right
 * and wrong, until a limit answers. Find requests a code and Reset spends one; both count against
 * limits of their own, and a Reset can be refused because of the code or held back because of the
 * account's tries. Each test has a fresh service and moves its clock by hand, so waits come out
 * exact. Clients from other addresses show whose count is touched, and the sealed classes at the
 * end repeat everything on SQLite and PostgreSQL.
 */
using System.Net;
using System.Text.Json.Nodes;
using static Tumbleforth.Service.Tests.LimitAnswers;

namespace Tumbleforth.Service.Tests;

/// <summary>
/// Secure codes and their limits with the default settings, on a clock the test moves: 3 code
/// requests per e-mail and address and 10 per client address an hour; 10 code tries per account
/// and address a day across all its codes, 5 per code; codes of 10 digits that live 15 minutes.
/// </summary>
public abstract class RecoveryLimitTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// The one answer for a code that is wrong, used, expired, replaced or asked for an unknown
    /// e-mail. It comes with status 200, unlike a limited try.
    /// </summary>
    private const int Refused = 1002201;
    private readonly ManualTime _time = new();
    private ServiceClient _s = null!;

    public async Task InitializeAsync() => _s = await ServiceClient.StartAsync(_time, store: store);

    public async Task DisposeAsync()
    {
        if (_s != null) await _s.DisposeAsync();
    }

    /// <summary>
    /// The forms that take a client let a test choose the address a request comes from; the shorter
    /// ones below use _s.
    /// </summary>
    private static Task<ServiceClient.Answer> Find(ServiceClient s, string email) => s.Post("/hpay/sys/password/find", new JsonObject { ["email"] = email });

    private static Task<ServiceClient.Answer> Reset(ServiceClient s, string email, string code, string password) =>
        s.Post("/hpay/sys/password/reset", new JsonObject { ["captcha"] = code, ["email"] = email, ["newPassword"] = password });

    private Task<ServiceClient.Answer> Find(string email) => Find(_s, email);

    private Task<ServiceClient.Answer> Reset(string email, string code, string password) => Reset(_s, email, code, password);

    /// <summary>
    /// Gives a well-formed code that surely differs from the real one: 0000000000 becomes
    /// 1111111111, and anything else becomes 0000000000.
    /// </summary>
    private static string WrongCode(string code) => code == "0000000000" ? "1111111111" : "0000000000";

    [SkippableFact]
    public async Task A_secure_code_of_ten_digits_sets_a_new_password_once()
    {
        await _s.Register("forgot@example.com", "old-secret");
        Assert.Equal(200, (await Find("forgot@example.com")).Code);
        var code = _s.LastCodeFor("forgot@example.com");
        // Within the game's code field: 4 characters or more.
        Assert.Matches("^[0-9]{10}$", code);

        Assert.Equal(200, (await Reset("forgot@example.com", code, "new-secret")).Code);
        Assert.Equal(200, (await _s.Login("forgot@example.com", "new-secret")).Code);
        Assert.Equal(1002202, (await _s.Login("forgot@example.com", "old-secret")).Code);

        var reused = await Reset("forgot@example.com", code, "third-secret");
        Assert.Equal(Refused, reused.Code);
        Assert.NotEmpty(reused.Message);
        // The password set first still works, so the refused second use changed nothing.
        Assert.Equal(200, (await _s.Login("forgot@example.com", "new-secret")).Code);
    }

    [SkippableFact]
    public async Task A_secure_code_expires_after_fifteen_minutes()
    {
        await _s.Register("late@example.com", "old-secret");
        await Find("late@example.com");
        var code = _s.LastCodeFor("late@example.com");
        // Moves exactly to the limit: at 15 minutes the code is already refused.
        _time.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(Refused, (await Reset("late@example.com", code, "new-secret")).Code);
        Assert.Equal(200, (await _s.Login("late@example.com", "old-secret")).Code);
    }

    [SkippableFact]
    public async Task A_secure_code_stops_after_five_tries_and_a_new_code_brings_no_new_account_tries()
    {
        await _s.Register("guess@example.com", "old-secret");
        await Find("guess@example.com");
        var first = _s.LastCodeFor("guess@example.com");
        // Five wrong tries use up the code, so the right one fails on the next line as well. That
        // sixth try still counts for the account.
        for (var i = 0; i < 5; i++) Assert.Equal(Refused, (await Reset("guess@example.com", WrongCode(first), "new-secret")).Code);
        Assert.Equal(Refused, (await Reset("guess@example.com", first, "new-secret")).Code);

        // A new code works, but the account's tries of the day go on counting: 6 used, 4 left.
        await Find("guess@example.com");
        var second = _s.LastCodeFor("guess@example.com");
        // Four more make ten tries for the account, although this code itself has had only four.
        for (var i = 0; i < 4; i++) Assert.Equal(Refused, (await Reset("guess@example.com", WrongCode(second), "new-secret")).Code);
        await Find("guess@example.com");
        // The eleventh try is held back even with a fresh and correct code. The clock has not
        // moved, so the whole day remains. This was the third code request, the last one allowed
        // in the hour.
        Assert.Equal(24 * 3600, AssertLimited(await Reset("guess@example.com", _s.LastCodeFor("guess@example.com"), "new-secret"), _time.GetUtcNow()));

        _time.Advance(TimeSpan.FromHours(24));
        // Codes live 15 minutes, so after a day another has to be requested before the reset can
        // succeed.
        await Find("guess@example.com");
        Assert.Equal(200, (await Reset("guess@example.com", _s.LastCodeFor("guess@example.com"), "new-secret")).Code);
    }

    [SkippableFact]
    public async Task Thirty_simultaneous_code_tries_are_counted_before_the_code_is_compared()
    {
        await _s.Register("rush@example.com", "old-secret");
        await Find("rush@example.com");
        var code = _s.LastCodeFor("rush@example.com");
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => Reset("rush@example.com", WrongCode(code), "new-secret")));
        // Every answer is told when the split is wrong: an odd one out is then seen for what it was.
        var seen = string.Join("; ", answers.GroupBy(a => $"{(int)a.Status} {a.Text}").Select(g => $"{g.Count()} × {g.Key}"));
        // The code allows 5 tries but the account 10, so tries six to ten are still answered as
        // refused and the other 20 are limited.
        Assert.True(answers.Count(a => a.Status == HttpStatusCode.OK && a.Code == Refused) == 10, "10 tries compared: " + seen);
        Assert.True(answers.Count(a => a.Status == HttpStatusCode.TooManyRequests && a.Code == Code) == 20, "20 held back: " + seen);
        // No row remains, so a code whose tries are used up is deleted and not merely marked.
        Assert.Equal(0L, _s.Query<long>("SELECT COUNT(*) FROM secure_codes"));
    }

    [SkippableFact]
    public async Task Code_requests_are_limited_per_e_mail_known_or_not_and_per_address()
    {
        await _s.Register("mailbox@example.com", "old-secret");
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await Find("mailbox@example.com")).Code);
        Assert.Equal(3600, AssertLimited(await Find("mailbox@example.com"), _time.GetUtcNow()));
        // An unknown e-mail is given the same three requests, so the limit does not reveal which
        // addresses have accounts. Six answered requests stay below the address's ten.
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await Find("nobody@example.com")).Code);
        AssertLimited(await Find("nobody@example.com"), _time.GetUtcNow());
        // Three mails for six answered requests: those for the unknown e-mail sent none.
        Assert.Equal(3, _s.Outbox().Length);

        // From another address: 10 requests over different addresses, then the address is stopped.
        await using var other = _s.From(5);
        // Ten different e-mails with one request each stay clear of the limit per e-mail, so only
        // the one per address can stop the eleventh.
        for (var i = 0; i < 10; i++) Assert.Equal(200, (await Find(other, $"many{i}@example.com")).Code);
        AssertLimited(await Find(other, "many-more@example.com"), _time.GetUtcNow());

        _time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(200, (await Find("mailbox@example.com")).Code);
        // One more than before: the request after the hour sent a mail, and those for the many
        // unknown names did not.
        Assert.Equal(4, _s.Outbox().Length);
    }

    [SkippableFact]
    public async Task A_stranger_using_up_requests_and_tries_leaves_the_owner_on_another_address_a_working_reset()
    {
        await _s.Register("besieged@example.com", "old-secret");
        await using var stranger = _s.From(7);
        await using var owner = _s.From(8);
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await Find(stranger, "besieged@example.com")).Code);
        AssertLimited(await Find(stranger, "besieged@example.com"), _time.GetUtcNow());
        var answers = new List<ServiceClient.Answer>();
        // Twelve tries against a limit of ten per account and address leave the last two held
        // back.
        for (var i = 0; i < 12; i++) answers.Add(await Reset(stranger, "besieged@example.com", (1000000000L + i).ToString(System.Globalization.CultureInfo.InvariantCulture), "stranger-secret"));
        Assert.Equal(10, answers.Count(a => a.Code == Refused));
        AssertLimited(answers[^1], _time.GetUtcNow());

        // The owner asks for a code of their own and sets the new password with it at once.
        Assert.Equal(200, (await Find(owner, "besieged@example.com")).Code);
        // The latest mail now holds the owner's code. The stranger's ten tries count under another
        // address and take nothing from the owner's.
        Assert.Equal(200, (await Reset(owner, "besieged@example.com", _s.LastCodeFor("besieged@example.com"), "owner-secret")).Code);
        Assert.Equal(200, (await owner.Login("besieged@example.com", "owner-secret")).Code);
        // The stranger stays stopped.
        AssertLimited(await Reset(stranger, "besieged@example.com", "1234567890", "stranger-secret"), _time.GetUtcNow());
    }

    [SkippableFact]
    public async Task A_reset_lets_in_the_login_that_follows_it_though_wrong_passwords_had_made_it_wait()
    {
        await _s.Register("forgetful@example.com", "old-secret", phone: "8613900006666");
        for (var i = 0; i < 5; i++) Assert.Equal(1002202, (await _s.Login("forgetful@example.com", "not-it-" + i)).Code);
        // These five are checked although the e-mail tries before them were used up, so logins by
        // phone and by e-mail have separate counts. The reset has to clear both.
        for (var i = 0; i < 5; i++) Assert.Equal(1002202, (await _s.Login("", "not-it-" + i, phone: "8613900006666")).Code);
        AssertLimited(await _s.Login("forgetful@example.com", "old-secret"), _time.GetUtcNow());
        await using var stranger = _s.From(9);
        // The stranger uses up the free tries of a second address, which the owner's reset must
        // leave as they are.
        for (var i = 0; i < 5; i++) await stranger.Login("forgetful@example.com", "guess-" + i);

        await Find("forgetful@example.com");
        Assert.Equal(200, (await Reset("forgetful@example.com", _s.LastCodeFor("forgetful@example.com"), "new-secret")).Code);
        Assert.Equal(200, (await _s.Login("forgetful@example.com", "new-secret")).Code);
        // The reset named only the e-mail, yet the wait on the phone login of the same account is
        // gone too.
        Assert.Equal(200, (await _s.Login("", "new-secret", phone: "8613900006666")).Code);
        // Only the address that reset starts again.
        AssertLimited(await stranger.Login("forgetful@example.com", "new-secret"), _time.GetUtcNow());
    }

    [SkippableFact]
    public async Task A_new_code_replaces_the_previous_one()
    {
        await _s.Register("twice@example.com", "old-secret");
        await Find("twice@example.com");
        var first = _s.LastCodeFor("twice@example.com");
        await Find("twice@example.com");
        var second = _s.LastCodeFor("twice@example.com");
        // Two random codes can be equal by chance, and then the first would rightly work. Trying
        // the old one must not spoil the new one.
        if (first != second) Assert.Equal(Refused, (await Reset("twice@example.com", first, "new-secret")).Code);
        Assert.Equal(200, (await Reset("twice@example.com", second, "new-secret")).Code);
    }

    [SkippableFact]
    public async Task Asking_a_code_for_an_unknown_address_answers_alike_and_sends_nothing()
    {
        await _s.Register("real@example.com", "old-secret");
        var unknown = await Find("nobody@example.com");
        var known = await Find("real@example.com");
        // Equal code and message keep the answer from telling whether an account exists; only the
        // outbox shows the difference.
        Assert.Equal(known.Code, unknown.Code);
        Assert.Equal(known.Message, unknown.Message);
        Assert.Single(_s.Outbox());
        Assert.Equal(Refused, (await Reset("nobody@example.com", "1234567890", "new-secret")).Code);
        // Text that is no e-mail address is refused as bad input, which says nothing about
        // accounts.
        Assert.Equal(1000422, (await Find("not an address")).Code);
    }
}

/// <summary>
/// Supplies the store through a constructor without parameters, which xUnit needs to create the
/// class.
/// </summary>
public sealed class RecoveryLimitTestsOnSqlite() : RecoveryLimitTests(Store.Sqlite);

public sealed class RecoveryLimitTestsOnPostgres() : RecoveryLimitTests(Store.Postgres);

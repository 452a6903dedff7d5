/*
 * Exercises password login limits and the mailed codes that reset a password. Every test gets its
 * own service with small limits and a manual clock, so windows and expiry are reached by advancing
 * time rather than waiting. Codes are read from the service's outbox after Find has asked for one,
 * then spent through Reset, and a login shows which password is really in force.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Service.Tests;

/// <summary>Login limits and secure codes, on a clock the test moves.</summary>
public sealed class LimitsAndCodesTests : IAsyncLifetime
{
    private readonly ManualTime _time = new();
    private ServiceClient _s = null!;

    /// <summary>
    /// The account limit is below the address limit, so a test can reach either one alone: three
    /// failures on one account, or six spread over several accounts.
    /// </summary>
    public async Task InitializeAsync() => _s = await ServiceClient.StartAsync(_time, new LoginLimitOptions
    {
        FailuresPerAccount = 3,
        FailuresPerAddress = 6,
        Window = TimeSpan.FromMinutes(10),
    });

    public async Task DisposeAsync() => await _s.DisposeAsync();

    private static int RetryAfter(ServiceClient.Answer a) =>
        int.Parse(a.Response.Headers.GetValues("Retry-After").Single(), CultureInfo.InvariantCulture);

    [Fact]
    public async Task Failed_logins_of_one_account_are_answered_429_until_the_window_has_passed()
    {
        await _s.Register("limit@example.com", "secret-1");
        for (var i = 0; i < 3; i++) Assert.Equal(1002202, (await _s.Login("limit@example.com", "wrong-" + i)).Code);

        // Uses the right password, which shows that the limit holds whatever the password is.
        var limited = await _s.Login("limit@example.com", "secret-1");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        // The clock has not moved since the failures, so the whole window of 10 minutes is left:
        // 600 seconds.
        Assert.Equal(600, RetryAfter(limited));
        Assert.DoesNotContain("\"code\"", limited.Text, StringComparison.Ordinal);

        _time.Advance(TimeSpan.FromMinutes(4));
        // 10 - 4 = 6 minutes are left, which is 360 seconds. The refused login before this did not
        // start the window again.
        Assert.Equal(360, RetryAfter(await _s.Login("limit@example.com", "secret-1")));

        _time.Advance(TimeSpan.FromMinutes(6));
        // Exactly 4 + 6 = 10 minutes after the failures, the account is open again.
        Assert.Equal(200, (await _s.Login("limit@example.com", "secret-1")).Code);
    }

    [Fact]
    public async Task Failed_logins_from_one_address_are_limited_across_accounts()
    {
        // One failure for each of six accounts stays under the account limit of 3 and reaches the
        // address limit of 6, so a seventh, untouched account is refused.
        for (var i = 0; i < 6; i++) Assert.Equal(1002202, (await _s.Login($"spray{i}@example.com", "secret-1")).Code);
        var limited = await _s.Login("another@example.com", "secret-1");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.True(RetryAfter(limited) > 0);
    }

    [Fact]
    public async Task A_successful_login_clears_the_count_of_its_account()
    {
        await _s.Register("ok@example.com", "secret-1");
        // Without clearing, the first failure of round two would be the third in the count, and
        // the next try would get 429 instead of 1002202. The four failures in all stay below the
        // address limit.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 2; i++) Assert.Equal(1002202, (await _s.Login("ok@example.com", "wrong")).Code);
            Assert.Equal(200, (await _s.Login("ok@example.com", "secret-1")).Code);
        }
    }

    private Task<ServiceClient.Answer> Find(string email) => _s.Post("/hpay/sys/password/find", new JsonObject { ["email"] = email });

    private Task<ServiceClient.Answer> Reset(string email, string code, string password) =>
        _s.Post("/hpay/sys/password/reset", new JsonObject { ["captcha"] = code, ["email"] = email, ["newPassword"] = password });

    [Fact]
    public async Task A_secure_code_sets_a_new_password_once()
    {
        await _s.Register("forgot@example.com", "old-secret");
        Assert.Equal(200, (await Find("forgot@example.com")).Code);
        var code = _s.LastCodeFor("forgot@example.com");
        Assert.Matches("^[0-9]{8}$", code);

        Assert.Equal(200, (await Reset("forgot@example.com", code, "new-secret")).Code);
        Assert.Equal(200, (await _s.Login("forgot@example.com", "new-secret")).Code);
        Assert.Equal(1002202, (await _s.Login("forgot@example.com", "old-secret")).Code);

        // A code already spent is refused, and the login below shows that the password did not
        // change to the third one.
        var reused = await Reset("forgot@example.com", code, "third-secret");
        Assert.Equal(1002201, reused.Code);
        Assert.NotEmpty(reused.Message);
        Assert.Equal(200, (await _s.Login("forgot@example.com", "new-secret")).Code);
    }

    [Fact]
    public async Task A_secure_code_expires_after_fifteen_minutes()
    {
        await _s.Register("late@example.com", "old-secret");
        await Find("late@example.com");
        var code = _s.LastCodeFor("late@example.com");
        // The limit itself counts as expired: at exactly 15 minutes the code no longer works and
        // the old password stays.
        _time.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(1002201, (await Reset("late@example.com", code, "new-secret")).Code);
        Assert.Equal(200, (await _s.Login("late@example.com", "old-secret")).Code);
    }

    [Fact]
    public async Task A_secure_code_stops_after_five_wrong_tries()
    {
        await _s.Register("guess@example.com", "old-secret");
        await Find("guess@example.com");
        var code = _s.LastCodeFor("guess@example.com");
        // Picks a value that differs from the real code even if that happens to be all zeros, so
        // each of the five tries is truly wrong.
        var wrong = code == "00000000" ? "11111111" : "00000000";
        for (var i = 0; i < 5; i++) Assert.Equal(1002201, (await Reset("guess@example.com", wrong, "new-secret")).Code);
        // Even the right code is refused now, with the same answer as a wrong one.
        Assert.Equal(1002201, (await Reset("guess@example.com", code, "new-secret")).Code);

        // A new code works again.
        await Find("guess@example.com");
        Assert.Equal(200, (await Reset("guess@example.com", _s.LastCodeFor("guess@example.com"), "new-secret")).Code);
    }

    [Fact]
    public async Task A_new_code_replaces_the_previous_one()
    {
        await _s.Register("twice@example.com", "old-secret");
        await Find("twice@example.com");
        // Must be read before the second request, since LastCodeFor gives the latest code for the
        // address.
        var first = _s.LastCodeFor("twice@example.com");
        await Find("twice@example.com");
        var second = _s.LastCodeFor("twice@example.com");
        // Two random codes can be equal, and then the first would rightly work, so the check is
        // left out in that case.
        if (first != second) Assert.Equal(1002201, (await Reset("twice@example.com", first, "new-secret")).Code);
        Assert.Equal(200, (await Reset("twice@example.com", second, "new-secret")).Code);
    }

    [Fact]
    public async Task Asking_a_code_for_an_unknown_address_answers_alike_and_sends_nothing()
    {
        await _s.Register("real@example.com", "old-secret");
        var unknown = await Find("nobody@example.com");
        var known = await Find("real@example.com");
        Assert.Equal(known.Code, unknown.Code);
        Assert.Equal(known.Message, unknown.Message);
        // Two requests, one message: only the registered address was written to, although both
        // answers look the same.
        Assert.Single(_s.Outbox());
        Assert.Equal(1002201, (await Reset("nobody@example.com", "12345678", "new-secret")).Code);
        // Text that is no address at all gets its own code, which tells nothing about which
        // accounts exist.
        Assert.Equal(1000422, (await Find("not an address")).Code);
    }
}

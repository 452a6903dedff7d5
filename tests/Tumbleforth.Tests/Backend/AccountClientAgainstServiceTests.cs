/*
 * Drives the game's account client against a real reference service, started for each test and
 * disposed after it. Every test builds a game world from the client configuration the service
 * wrote, takes the shared LoginNetManager, and passes each request through Await, which steps
 * frames until the callback has run. The steps inside a test build on each other: the account,
 * password and login left by one request are what the next one needs, so their order matters.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Service.Hosting;

namespace Tumbleforth.Tests.Backend;

/// <summary>
/// The game's account client and the reference service agree on the protocol: each request kind
/// the client sends is answered with what the client reads, over HTTPS configured by the file the
/// service writes.
/// </summary>
public sealed class AccountClientAgainstServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, on a new
    /// instance of the class for each test.
    /// </summary>
    private RunningService _service = null!;

    public async Task InitializeAsync() => _service = await RunningService.StartTemporaryAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Layers two settings over the service's own client file. The data folder lies under the
    /// service's data directory, so the game's account files stay with this one service.
    /// </summary>
    private BackendWorld World()
    {
        var overrides = new JsonObject { ["Accounts"] = new JsonObject { ["UseSecretService"] = false, ["DataFolder"] = Path.Combine(_service.DataDirectory, "game") } };
        return new BackendWorld(_service.ClientConfigJson, overrides.ToJsonString());
    }

    /// <summary>
    /// Turns a callback request into a plain return value by stepping the world's frames on the
    /// test's thread. An answer that never comes, or a null one, fails with the description after
    /// StepUntil's default of 10 seconds.
    /// </summary>
    private static LoginNetResponseData<T> Await<T>(BackendWorld w, Func<Action<LoginNetResponseData<T>>, bool> send, string what)
    {
        LoginNetResponseData<T>? answer = null;
        // The send reports at once whether the request went out, so a request that was never sent
        // fails here instead of after the full wait.
        Assert.True(send(r => answer = r), what + " is sent");
        w.StepUntil(() => answer != null, what);
        return answer!;
    }

    [Fact]
    public void Register_log_in_recover_the_password_and_delete_through_the_game_client()
    {
        using var w = World();
        var net = LoginNetManager.instance;

        var register = Await<object>(w, cb => net.SendRegisterAccount(new LoginNetSendRegister { email = "player@example.com", password = "first-pass" }, cb), "registration");
        Assert.True(register.isSuccess, register.message);
        // The same email a second time must be refused, with a message the player can be shown.
        var again = Await<object>(w, cb => net.SendRegisterAccount(new LoginNetSendRegister { email = "player@example.com", password = "first-pass" }, cb), "second registration");
        Assert.False(again.isSuccess);
        Assert.NotEmpty(again.message);

        // Sent before any good login, so isLogin can only be true here if the failed attempt set
        // it.
        var wrong = Await<LoginNetBackLogin>(w, cb => net.SendLogin(new LoginNetSendLogin { email = "player@example.com", password = "wrong-pass" }, cb, false), "wrong login");
        Assert.True(wrong.isEmailOrPwdError);
        Assert.False(net.isLogin);

        var login = Await<LoginNetBackLogin>(w, cb => net.SendLogin(new LoginNetSendLogin { email = "player@example.com", password = "first-pass" }, cb, false), "login");
        Assert.True(login.isSuccess);
        Assert.Equal(login.dataObject!.id, net.loginId);
        Assert.NotEmpty(net.liveUserId);

        var refresh = Await<LoginNetBackRefreshToken>(w, cb => net.SendRefreshToken(cb), "token refresh");
        Assert.True(refresh.isSuccess);
        Assert.True(refresh.dataObject!.expireTime > 0);

        var find = Await<LoginEmpty>(w, cb => net.SendGetSecureCode(new LoginNetSendGetSecureCode { email = "player@example.com" }, cb), "secure code");
        Assert.True(find.isSuccess);
        // The service writes its mail to an outbox file, where the test reads the code as a player
        // would from the message.
        var code = Regex.Match(File.ReadAllText(_service.OutboxPath), @"secure code is (\d+)").Groups[1].Value;

        // Picks a code sure to be wrong: a real code of 00000000 sends 11111111, and any other
        // sends 00000000.
        var refused = Await<LoginNetBackResetPwd>(w, cb => net.SendResetPwd(new LoginNetSendResetPwd { email = "player@example.com", captcha = code == "00000000" ? "11111111" : "00000000", newPassword = "second-pass" }, cb), "reset with a wrong code");
        Assert.Equal(LoginNetResponseData<object>.SecureCodeRefused, refused.code);
        // The true code must still work after the refused attempt above.
        var reset = Await<LoginNetBackResetPwd>(w, cb => net.SendResetPwd(new LoginNetSendResetPwd { email = "player@example.com", captcha = code, newPassword = "second-pass" }, cb), "reset");
        Assert.True(reset.isSuccess, reset.message);

        var relogin = Await<LoginNetBackLogin>(w, cb => net.SendLogin(new LoginNetSendLogin { email = "player@example.com", password = "second-pass" }, cb, false), "login with the new password");
        Assert.True(relogin.isSuccess);

        var delete = Await<bool>(w, cb => net.SendDeleteAccount(cb), "deletion");
        Assert.True(delete.isSuccess, delete.message);
        Assert.False(net.isLogin);
        // The password is the one that just logged in, so a failure here comes from the deletion
        // and not from the credentials.
        var gone = Await<LoginNetBackLogin>(w, cb => net.SendLogin(new LoginNetSendLogin { email = "player@example.com", password = "second-pass" }, cb, false), "login after deletion");
        Assert.False(gone.isSuccess);
    }

    [Fact]
    public void A_visitor_login_opens_a_login_and_comes_back_to_the_same_account()
    {
        using var w = World();
        var net = LoginNetManager.instance;
        var first = Await<LoginNetBackVisitorLogin>(w, cb => net.SendVisitorLogin(cb), "visitor login");
        Assert.True(first.isSuccess);
        Assert.Equal(first.dataObject!.id, net.loginId);
        // Sent in the same world without logging out; the equal id shows that no second account
        // was made.
        var second = Await<LoginNetBackVisitorLogin>(w, cb => net.SendVisitorLogin(cb), "second visitor login");
        Assert.Equal(first.dataObject.id, second.dataObject!.id);
    }
}

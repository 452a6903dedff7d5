/*
 * Checks the account requests sent through w.Net against a fake service: the records posted, how
 * answers become codes and flags, and what is left in the settings. A Send method returns whether
 * the request was accepted; for those that reach the service, the callback runs later, while the
 * world is stepped, so tests wait for it with StepUntil. One guard, isRequesting, is shared by the
 * requests, so a test must let one finish before it sends the next. Logins also share slot numbers
 * kept in the settings: an account keeps its slot, and a logout or deletion moves on to a new one.
 */
using System.Text.Json.Nodes;
using Tumbleforth.Accounts.Input;
using Tumbleforth.Accounts.Protocol;

namespace Tumbleforth.Tests.Accounts;

public sealed class LoginProtocolTests : IAsyncLifetime
{
    private FakeAccountService _service = null!;

    public async Task InitializeAsync() => _service = await FakeAccountService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Sends one login and waits for its answer. The request must be accepted, so nothing else may
    /// be in flight when this is called; the result is null only by its type, since the wait ends
    /// on an answer.
    /// </summary>
    private static LoginNetResponseData<LoginNetBackLogin>? Login(AccountWorld w, string email, string password, string phone = "")
    {
        LoginNetResponseData<LoginNetBackLogin>? answer = null;
        var calls = 0;
        Assert.True(w.Net.SendLogin(new LoginNetSendLogin { email = email, password = password, phone = phone }, r => { answer = r; calls++; }, requestTips: true));
        w.StepUntil(() => answer != null, "the login answer");
        // A few more frames after the answer give a wrong second callback the chance to show up in
        // the count.
        w.Frames(3);
        Assert.Equal(1, calls);
        return answer;
    }

    [Fact]
    public void A_login_posts_the_envelope_and_opens_the_login_in_slot_one()
    {
        var id = _service.AddAccount("ann@example.com", "", "secret77");
        using var w = new AccountWorld(_service);

        var answer = Login(w, "ann@example.com", "secret77")!;

        Assert.True(answer.isSuccess);
        Assert.Equal(id, answer.dataObject!.id);
        Assert.True(w.Net.isLogin);
        Assert.Equal(id, w.Net.loginId);
        Assert.Equal("live-" + id, w.Net.liveUserId);
        Assert.Equal("ann@example.com", w.Net.account);
        // Exactly one request may have been posted; Single fails on a repeated one too.
        var sent = Assert.Single(_service.To("/hpay/sys/login"));
        Assert.Equal("application/json", sent.ContentType);
        var json = sent.Json.AsObject();
        // These envelope fields are sent, but empty or zero; the login data itself is in the
        // record read through sent.Record.
        Assert.Equal("", (string?)json["request_data"]);
        Assert.Equal("", (string?)json["sign"]);
        Assert.Equal(0, (long)json["timestamp"]!);
        Assert.Equal(21025, (int)sent.Record["basic"]!["product_id"]!);
        // No login is open yet, so there is no id to send. Deletion and token refresh, which need
        // a login, do carry user_id.
        Assert.Null(sent.Record["user_id"]);
        Assert.Equal("ann@example.com", (string?)sent.Record["email"]);
        Assert.Equal("", (string?)sent.Record["phone"]);
        // The id names the account to the service on its own: stored protected, the slot under its hash.
        Assert.Equal(id, LoginNetManager.StoredLoginId);
        Assert.DoesNotContain(id, w.Settings.GetString(LoginNetManager.CurLoginIdKey), StringComparison.Ordinal);
        // The first account gets slot 1, filed under SlotKey(id). The id itself must not appear as
        // a settings key.
        Assert.Equal(1, w.Settings.GetInt(LoginNetManager.SlotKey(id)));
        Assert.False(w.Settings.HasKey(id));
        Assert.Equal(1, w.Settings.GetInt(LoginNetManager.CurLoginIndexKey));
        Assert.False(w.Net.isRequesting);
    }

    /// <summary>
    /// Each row holds a label, the reply, and the code and message expected. Without a readable
    /// envelope the code is -1 and the message empty, whatever the HTTP status; with one, its own
    /// code and message are passed on, even under status 429. The last two rows keep code 200 and
    /// still may not open a login, because the payload gives no id. The time-out row answers after
    /// 10 seconds, well past its deadline of 0.4.
    /// </summary>
    public static TheoryData<string, FakeAccountService.Reply, int, string> Failures => new()
    {
        { "HTTP error status", new FakeAccountService.Reply(500, "oops"), -1, "" },
        { "unreadable body", new FakeAccountService.Reply(200, "<html>not json"), -1, "" },
        { "empty body", new FakeAccountService.Reply(200, ""), -1, "" },
        { "timeout", new FakeAccountService.Reply(200, "{\"code\":200}", TimeSpan.FromSeconds(10)), -1, "" },
        { "service message", FakeAccountService.Reply.Code(1002001, "Wrong e-mail or password."), 1002001, "Wrong e-mail or password." },
        { "rejected 1", FakeAccountService.Reply.Code(1002501, "Rejected."), 1002501, "Rejected." },
        { "rejected 2", FakeAccountService.Reply.Code(1002502, ""), 1002502, "" },
        { "rejected 3", FakeAccountService.Reply.Code(1002503, "Rejected."), 1002503, "Rejected." },
        { "forced login", FakeAccountService.Reply.Code(1002203, "Logged in elsewhere."), 1002203, "Logged in elsewhere." },
        // A limit is answered as HTTP 429 with the envelope: its code and message reach the caller.
        { "limit as 429", FakeAccountService.Reply.Limit(15), 1002429, "Too many tries. Try again in 15 minutes." },
        { "limit as 429, one minute", FakeAccountService.Reply.Limit(1), 1002429, "Too many tries. Try again in 1 minute." },
        { "error status with a plain text body", new FakeAccountService.Reply(429, "Too Many Requests"), -1, "" },
        { "error status with JSON that is no envelope", new FakeAccountService.Reply(500, "{\"error\":\"boom\"}"), -1, "" },
        { "success without a usable payload", FakeAccountService.Reply.Code(200, "", "42"), 200, "" },
        { "success with an empty id", FakeAccountService.Reply.Code(200, "", "{\"id\":\"\"}"), 200, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_login_leaves_the_login_closed_and_reports_the_answer(string kind, FakeAccountService.Reply reply, int code, string message)
    {
        _service.Replace["login"] = reply;
        // Only the slow answer meets the short deadline; the others get the usual one, so a busy
        // machine cannot turn them into time-outs.
        var slow = reply.Delay > TimeSpan.Zero;
        using var w = new AccountWorld(_service, c => c["Accounts"]!["RequestTimeoutSeconds"] = slow ? 0.4 : 5);

        var answer = Login(w, "bob@example.com", "whatever1", "")!;

        // Passing the label makes a failure name its row, which a plain comparison of codes would
        // not.
        Assert.True(answer.code == code, kind);
        Assert.Equal(message, answer.message);
        Assert.False(w.Net.isLogin, kind);
        // The account name is taken from the request and not from the answer, so it is set even
        // though the login failed. The stored login id, by contrast, must not exist.
        Assert.Equal("bob@example.com", w.Net.account);
        Assert.False(w.Settings.HasKey(LoginNetManager.CurLoginIdKey));
        // The three flags exclude one another. 1002501 to 1002503 are rejections and 1002203 is a
        // forced login. Any other code counts as an address or password error only if it brings a
        // message: 1002001 and 1002429 do, while -1 and 200 come with none and set no flag.
        Assert.Equal(code is 1002501 or 1002502 or 1002503, answer.isRejectLogin);
        Assert.Equal(code == 1002203, answer.isForceLogin);
        Assert.Equal(code is not (1002501 or 1002502 or 1002503 or 1002203) && message.Length > 0, answer.isEmailOrPwdError);
        Assert.False(w.Net.isRequesting);
    }

    [Fact]
    public async Task A_service_that_does_not_answer_is_a_lost_network()
    {
        // Starting a service and stopping it again yields a port on which nothing listens any
        // more, so the connection itself fails. The certificate comes from the service still
        // running, which keeps the trust setting filled in.
        var gone = await FakeAccountService.StartAsync();
        var port = gone.Port;
        await gone.DisposeAsync();
        using var w = new AccountWorld(null, c => c["Game"]!["h5TssUrl"] = "127.0.0.1:" + port, trustedPem: _service.CertificatePem);

        var answer = Login(w, "bob@example.com", "whatever1")!;

        Assert.Equal(-1, answer.code);
        Assert.Equal("", answer.message);
        // With no message there is nothing to blame on the fields, so a lost network must not look
        // like a wrong password.
        Assert.False(answer.isEmailOrPwdError);
        Assert.False(w.Net.isLogin);
    }

    [Fact]
    public void A_second_request_while_one_is_in_flight_is_refused_and_never_called_back()
    {
        // The delay of 400 ms keeps the first login in flight while the calls below are tried; an
        // immediate answer could free the guard too early.
        _service.Replace["login"] = FakeAccountService.Reply.Code(1002001, "Wrong.") with { Delay = TimeSpan.FromMilliseconds(400) };
        using var w = new AccountWorld(_service);
        var first = 0;
        var second = 0;

        Assert.True(w.Net.SendLogin(new LoginNetSendLogin { email = "a@b.cd", password = "123456" }, _ => first++, false));
        Assert.True(w.Net.isRequesting);
        // LoginUIManager reports the same state as w.Net, so code on the UI side sees the guard as
        // well.
        Assert.True(LoginUIManager.isRequesting);
        // Login, registration, visitor login, secure code, password reset and deletion are all
        // turned down by the same guard. A refused call returns false and drops its callback, so a
        // caller must look at the return value and not wait for an answer.
        Assert.False(w.Net.SendLogin(new LoginNetSendLogin { email = "x@y.zz", password = "123456" }, _ => second++, false));
        Assert.False(w.Net.SendRegisterAccount(new LoginNetSendRegister { email = "x@y.zz", password = "123456" }, _ => second++));
        Assert.False(w.Net.SendVisitorLogin(_ => second++));
        Assert.False(w.Net.SendGetSecureCode(new LoginNetSendGetSecureCode { email = "x@y.zz" }, _ => second++));
        Assert.False(w.Net.SendResetPwd(new LoginNetSendResetPwd(), _ => second++));
        Assert.False(w.Net.SendDeleteAccount(_ => second++));
        w.StepUntil(() => first == 1, "the first login's answer");
        w.Frames(5);

        Assert.Equal(0, second);
        // A refused login must not touch the account name either: it stays that of the first
        // request.
        Assert.Equal("a@b.cd", w.Net.account);
        Assert.Single(_service.To("/login"));
        Assert.False(w.Net.isRequesting);
    }

    [Fact]
    public void Slots_follow_two_accounts_and_a_logout()
    {
        // Traces the slots: account one logs in and gets 1, the logout moves both indexes to 2,
        // and account two then takes 2. When one logs in again, the current index returns to its
        // own slot 1, while UserIndexKey stays at 2.
        var first = _service.AddAccount("one@example.com", "", "password1");
        var second = _service.AddAccount("two@example.com", "", "password2");
        using var w = new AccountWorld(_service);

        Assert.True(Login(w, "one@example.com", "password1")!.isSuccess);
        Assert.Equal(1, w.Settings.GetInt(LoginNetManager.SlotKey(first)));
        Assert.Equal(1, w.Settings.GetInt(LoginNetManager.CurLoginIndexKey));

        LoginNetResponseData<bool>? logout = null;
        Assert.True(w.Net.SendLogout(r => logout = r));
        // No stepping in between: a logout calls back before SendLogout returns, unlike the
        // requests that wait for the service.
        Assert.Equal(200, logout!.code);
        Assert.False(w.Net.isLogin);
        Assert.Equal(2, w.Settings.GetInt(LoginNetManager.UserIndexKey));
        Assert.Equal(2, w.Settings.GetInt(LoginNetManager.CurLoginIndexKey));
        Assert.False(w.Settings.HasKey(LoginNetManager.CurLoginIdKey));

        Assert.True(Login(w, "two@example.com", "password2")!.isSuccess);
        Assert.Equal(2, w.Settings.GetInt(LoginNetManager.SlotKey(second)));
        Assert.Equal(2, w.Settings.GetInt(LoginNetManager.CurLoginIndexKey));

        // Logs in over the open login of account two, without a logout first. A known account is
        // given its stored slot and uses up no new one.
        Assert.True(Login(w, "one@example.com", "password1")!.isSuccess);
        Assert.Equal(1, w.Settings.GetInt(LoginNetManager.CurLoginIndexKey));
        Assert.Equal(1, w.Settings.GetInt(LoginNetManager.SlotKey(first)));
        Assert.Equal(2, w.Settings.GetInt(LoginNetManager.UserIndexKey));
    }

    [Fact]
    public void A_slot_an_earlier_install_kept_under_the_clear_id_is_moved_under_its_hash()
    {
        var id = _service.AddAccount("old@example.com", "", "password1");
        using var w = new AccountWorld(_service);
        // Sets up the older layout, with the slot filed under the id itself. UserIndexKey is 5 so
        // that a wrong choice shows: the login must find 3 and not hand out 5.
        w.Settings.SetInt(id, 3);
        w.Settings.SetInt(LoginNetManager.UserIndexKey, 5);

        Assert.True(Login(w, "old@example.com", "password1")!.isSuccess);

        // The old entry is removed and not just copied, so the id no longer stands in the settings
        // as a key.
        Assert.False(w.Settings.HasKey(id));
        Assert.Equal(3, w.Settings.GetInt(LoginNetManager.SlotKey(id)));
        Assert.Equal(3, w.Settings.GetInt(LoginNetManager.CurLoginIndexKey));
    }

    [Fact]
    public void Logout_is_local_and_refused_without_a_login()
    {
        using var w = new AccountWorld(_service);
        var calls = 0;
        // With no login open, both calls return false and leave their callbacks alone.
        Assert.False(w.Net.SendLogout(_ => calls++));
        Assert.False(w.Net.SendRefreshToken(_ => calls++));
        Assert.Equal(0, calls);

        _service.AddAccount("ann@example.com", "", "secret77");
        Login(w, "ann@example.com", "secret77");
        // Stored by hand so that the logout has something to clear; it must forget the address and
        // the password as well as end the login.
        LoginUIManager.SetLastUserAccount("ann@example.com");
        LoginUIManager.SetLastUserPwd("secret77");
        var before = _service.Requests.Count;

        Assert.True(w.Net.SendLogout(r => { calls++; Assert.True(r.isSuccess); }));

        Assert.Equal(1, calls);
        // The count taken before the logout is unchanged, so nothing was sent to the service.
        Assert.Equal(before, _service.Requests.Count);
        Assert.Equal("", LoginUIManager.GetLastUserAccount());
        Assert.Equal("", LoginUIManager.GetLastUserPwd());
        Assert.Equal("", w.Net.account);
    }

    [Fact]
    public void Visitor_login_sends_the_device_record_and_keeps_the_id()
    {
        using var w = new AccountWorld(_service);
        LoginNetResponseData<LoginNetBackVisitorLogin>? answer = null;

        Assert.True(w.Net.SendVisitorLogin(r => answer = r));
        w.StepUntil(() => answer != null, "the visitor login answer");

        Assert.True(answer!.isSuccess);
        Assert.True(w.Net.isLogin);
        var id = answer.dataObject!.id;
        Assert.Equal(id, LoginUIManager.GetLastVistorUserId());
        var first = _service.To("/hpay/sys/vistorLogin").Single().Record;
        Assert.Equal(Tumbleforth.Sdk.Facade.Sdk.GetGaId(), (string?)first["uuid"]);
        // The first visitor login has no id to offer and sends an empty one. The id in the answer
        // is kept, and the second login below sends it, which is how the visitor gets the same
        // account back.
        Assert.Equal("", (string?)first["userId"]);
        Assert.Equal("0", (string?)first["timeZone"]);
        Assert.True(w.World.Lines.Contains("Login Successful"));
        // The success is written to the log, but no line may contain this text.
        Assert.DoesNotContain(w.World.Lines.All(), l => l.Contains("tok-secret", StringComparison.Ordinal));

        // Has to be reset, or the wait below would end at once on the first answer.
        answer = null;
        Assert.True(w.Net.SendVisitorLogin(r => answer = r));
        w.StepUntil(() => answer != null, "the second visitor login answer");
        var second = _service.To("/hpay/sys/vistorLogin").Last().Record;
        Assert.Equal(id, (string?)second["userId"]);
    }

    [Fact]
    public void Registration_names_the_account_but_opens_no_login()
    {
        using var w = new AccountWorld(_service);
        LoginNetResponseData<object>? answer = null;

        Assert.True(w.Net.SendRegisterAccount(new LoginNetSendRegister { email = "", phone = "44123456", password = "pass1234" }, r => answer = r));
        w.StepUntil(() => answer != null, "the registration answer");

        Assert.True(answer!.isSuccess);
        // Registered by phone, so the number lands in phono. No login opens: the player still has
        // to log in with the new account.
        Assert.Equal("44123456", w.Net.phono);
        Assert.False(w.Net.isLogin);
        Assert.Equal("pass1234", _service.To("/register").Single().Record["password"]!.GetValue<string>());
    }

    [Fact]
    public void Deletion_sends_the_login_id_and_ends_the_login()
    {
        var id = _service.AddAccount("del@example.com", "", "delete99");
        using var w = new AccountWorld(_service);
        Login(w, "del@example.com", "delete99");
        LoginNetResponseData<bool>? answer = null;

        Assert.True(w.Net.SendDeleteAccount(r => answer = r));
        w.StepUntil(() => answer != null, "the deletion answer");

        Assert.Equal(200, answer!.code);
        // SendDeleteAccount takes only a callback, so the id it sends must come from the open
        // login.
        Assert.Equal(id, (string?)_service.To("/hpay/sys/del").Single().Record["user_id"]);
        Assert.False(_service.HasAccount(id));
        Assert.False(w.Net.isLogin);
        // A deletion moves the slots on just as a logout does, from 1 to 2, so the next new
        // account doesn't take over the slot of the deleted one.
        Assert.Equal(2, w.Settings.GetInt(LoginNetManager.UserIndexKey));
        Assert.Equal(2, w.Settings.GetInt(LoginNetManager.CurLoginIndexKey));
    }

    [Fact]
    public void A_refused_deletion_keeps_the_login_and_carries_the_message()
    {
        _service.AddAccount("keep@example.com", "", "keep1234");
        using var w = new AccountWorld(_service);
        Login(w, "keep@example.com", "keep1234");
        // Set after the login has gone through; only the deletion gets this answer.
        _service.Replace["del"] = FakeAccountService.Reply.Code(1002300, "Not now.");
        LoginNetResponseData<bool>? answer = null;

        Assert.True(w.Net.SendDeleteAccount(r => answer = r));
        w.StepUntil(() => answer != null, "the deletion answer");

        Assert.Equal(1002300, answer!.code);
        Assert.Equal("Not now.", answer.message);
        // The login may end only once the service has confirmed the deletion. On a refusal the
        // player stays logged in and the caller gets the message.
        Assert.True(w.Net.isLogin);
    }

    [Fact]
    public void Automatic_login_uses_the_stored_phone_when_no_address_is_stored()
    {
        _service.AddAccount("", "8613800000000", "phonepass");
        using var w = new AccountWorld(_service);
        // Only a phone and a password are stored, so the automatic login has to fall back to the
        // phone; phono at the end confirms which one was used.
        LoginUIManager.SetLastUserPhone("8613800000000");
        LoginUIManager.SetLastUserPwd("phonepass");
        bool? result = null;

        w.Net.QuiteLoginLastUser(ok => result = ok);
        w.StepUntil(() => result != null, "the automatic login");

        Assert.True(result);
        Assert.True(w.Net.isLogin);
        Assert.Equal("8613800000000", w.Net.phono);
    }

    /// <summary>
    /// The first row lacks the password, the second both address and phone. Either gap is enough to
    /// stop the automatic login before it sends.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", "", "")]
    [InlineData("", "", "secret77")]
    public void Automatic_login_without_a_full_stored_account_sends_nothing(string account, string phone, string password)
    {
        using var w = new AccountWorld(_service);
        LoginUIManager.SetLastUserAccount(account);
        LoginUIManager.SetLastUserPhone(phone);
        LoginUIManager.SetLastUserPwd(password);
        // A value from earlier play, there to show that it reads 0 once the automatic login has
        // been given up.
        w.Settings.SetInt("GemCount", 70);
        bool? result = null;

        w.Net.QuiteLoginLastUser(ok => result = ok);

        // Read without any stepping, so the callback must have run inside the call. A result still
        // null would fail here too.
        Assert.False(result);
        Assert.Empty(_service.Requests);
        Assert.Equal(0, w.Settings.GetInt("GemCount"));
    }

    [Fact]
    public void Coins_go_up_even_while_a_request_is_in_flight_and_the_guard_holds_until_both_end()
    {
        var id = _service.AddAccount("ann@example.com", "", "secret77");
        using var w = new AccountWorld(_service);
        Login(w, "ann@example.com", "secret77");
        // The refresh takes 1500 ms, long enough for the coin upload to start and end while it is
        // still pending.
        _service.Replace["token/refresh"] = FakeAccountService.Reply.Code(200, "", "{\"expireTime\":60,\"token\":\"t\"}") with { Delay = TimeSpan.FromMilliseconds(1500) };
        LoginNetResponseData<LoginNetBackRefreshToken>? refresh = null;

        Assert.True(w.Net.SendRefreshToken(r => refresh = r));
        // Adding coins is not held back by the guard: the upload must reach the service although a
        // refresh is in flight.
        w.Net.AddGoldHttp(25);
        w.StepUntil(() => _service.To("/add_coin").Any(), "the coin upload");
        // Steps for 120 ms so that the answer to the coin upload can come in. The refresh must
        // still be open afterwards, or the next checks would prove nothing.
        var until = DateTime.UtcNow.AddMilliseconds(120);
        while (DateTime.UtcNow < until) { w.Frames(1); Thread.Sleep(5); }
        Assert.Null(refresh);
        // The end of the upload must not release the guard while the refresh is open. If it did,
        // the login on the next line would be accepted.
        Assert.True(w.Net.isRequesting);
        Assert.False(w.Net.SendLogin(new LoginNetSendLogin(), _ => { }, false));
        w.StepUntil(() => refresh != null, "the token refresh");
        w.Frames(2);

        Assert.Equal(60, refresh!.dataObject!.expireTime);
        Assert.False(w.Net.isRequesting);
        var coin = _service.To("/ss-apis/acct/v1.0/extra_user/add_coin").Single().Record;
        Assert.Equal(25, (long)coin["goldCoin"]!);
        Assert.Equal(id, (string?)coin["userId"]);
        Assert.Equal(id, (string?)_service.To("/token/refresh").Single().Record["user_id"]);
    }

    [Fact]
    public void Every_address_hangs_under_the_service_base()
    {
        // The base keeps its port and each path is appended to it. The paths are fixed by the
        // service, so the spelling "vistorLogin" has to stay as it is.
        var urls = LoginNetManager.BuildUrls("https://svc.example:8443");
        Assert.Equal("https://svc.example:8443/hpay/sys/vistorLogin", urls[LoginNetType.VistorLogin]);
        Assert.Equal("https://svc.example:8443/hpay/sys/token/refresh", urls[LoginNetType.RefreshToken]);
        Assert.Equal("https://svc.example:8443/hpay/sys/password/find", urls[LoginNetType.GetSecureCode]);
        Assert.Equal("https://svc.example:8443/hpay/sys/password/reset", urls[LoginNetType.ResetPwd]);
        Assert.Equal("https://svc.example:8443/hpay/sys/del", urls[LoginNetType.DeleteAccount]);
        Assert.Equal("https://svc.example:8443/hpay/sys/sync/data/upload", urls[LoginNetType.UpLoadData]);
        Assert.Equal("https://svc.example:8443/hpay/sys/sync/data/load", urls[LoginNetType.LoadData]);
        Assert.Equal("https://svc.example:8443/ss-apis/acct/v1.0/extra_user/add_coin", urls[LoginNetType.AddCoin]);
        Assert.Equal("https://svc.example:8443/ss-apis/acct/v1.0/extra_user/get_coin", urls[LoginNetType.GetCoin]);
        // Ties the table to the enum: a LoginNetType added without an address makes the counts
        // differ and fails here.
        Assert.Equal(Enum.GetValues<LoginNetType>().Length, urls.Count);
    }
}

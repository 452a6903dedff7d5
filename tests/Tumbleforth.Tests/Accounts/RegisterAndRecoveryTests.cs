/*
 * Drives the registration, forgotten-password and reset pages through taps and typing against a
 * fake account service. A test opens a dialog, fills its fields, taps a button and steps the world
 * until the answer has been handled, then checks dialogs, tips, stored credentials and recorded
 * requests. Registration passes through a confirmation page before anything is sent, and both
 * registration and reset end in a login. Answers can be replaced per route to play failures and
 * limits.
 */
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Accounts.Input;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Tests.Accounts;

public sealed class RegisterAndRecoveryTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so accounts, replaced answers and recorded
    /// requests do not carry over between cases.
    /// </summary>
    private FakeAccountService _service = null!;

    public async Task InitializeAsync() => _service = await FakeAccountService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    private static string R(string child) => AccountWorld.Page("RegisterPage", child);

    /// <summary>
    /// Fills the three email fields and nothing more; ticking the agreement and tapping the sign
    /// button are left to the caller.
    /// </summary>
    private static void FillEmailForm(AccountWorld w, string email, string pwd, string confirm)
    {
        w.Host.Type(R("layout/mailContent/email/inputEmail"), email);
        w.Host.Type(R("layout/mailContent/password/inputPassword"), pwd);
        w.Host.Type(R("layout/mailContent/passwordConfirm/inputPasswordConfirm"), confirm);
    }

    [Fact]
    public void Without_the_agreement_only_the_agreement_hint_shows()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<RegisterDialog>();
        Assert.False(w.IsShown(R("layout/agree/PleaseAgreeTips")));

        // The fields are still empty, yet no field error may appear: the agreement is checked
        // first and stops the rest.
        w.Host.Tap(R("layout/SignBtn"));

        Assert.True(w.IsShown(R("layout/agree/PleaseAgreeTips")));
        Assert.False(w.IsShown(R("layout/mailContent/email/errorEmail")));
        Assert.False(w.IsShown(R("layout/mailContent/password/errorPassword")));
        Assert.False(w.Dialogs.HasDialog<RegisterEmailConfirmDialog>());

        // Ticking the box removes the hint at once, without another tap on the sign button.
        w.Host.Tap(R("layout/agree/AgreeToggle"));
        Assert.False(w.IsShown(R("layout/agree/PleaseAgreeTips")));
    }

    [Fact]
    public void Registration_form_refuses_spaces_and_a_differing_confirmation()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<RegisterDialog>();
        w.Host.Tap(R("layout/agree/AgreeToggle"));
        // Two faults at once: a space in the address, and a confirmation ending in 5 where the
        // password ends in 4. Both marks must show together, while the password, which is
        // acceptable in itself, gets none.
        FillEmailForm(w, "new user@example.com", "pass1234", "pass1235");

        w.Host.Tap(R("layout/SignBtn"));

        Assert.True(w.IsShown(R("layout/mailContent/email/errorEmail")));
        Assert.Equal("Invalid email format. No spaces allowed.", w.Host.ReadLabel(R("layout/mailContent/email/errorEmail")));
        Assert.True(w.IsShown(R("layout/mailContent/passwordConfirm/errorPasswordConfirm")));
        Assert.False(w.IsShown(R("layout/mailContent/password/errorPassword")));
        Assert.Empty(_service.Requests);
    }

    /// <summary>
    /// Both pages name their password fields alike below a different parent, so one test serves
    /// both: the registration page needs the prefix "layout/mailContent/", the reset page none.
    /// </summary>
    [Theory]
    [InlineData("RegisterPage", "layout/mailContent/")]
    [InlineData("ResetPage", "")]
    public void The_passwords_do_not_match_mark_goes_once_they_match_whichever_field_is_mended(string page, string content)
    {
        using var w = new AccountWorld(_service, withUi: true);
        if (page == "RegisterPage") w.Open<RegisterDialog>();
        else w.Open<ResetPasswordDialog>("ann@example.com");
        string F(string child) => AccountWorld.Page(page, content + child);
        var mark = F("passwordConfirm/errorPasswordConfirm");
        w.Host.Type(F("password/inputPassword"), "pass1234");
        w.Host.Type(F("passwordConfirm/inputPasswordConfirm"), "pass1235");
        // Tapping the other field takes the focus from the confirmation, and leaving it is what
        // triggers the comparison.
        w.Host.Tap(F("password/inputPassword"));
        Assert.True(w.IsShown(mark));
        Assert.Equal("The passwords do not match.", w.Host.ReadLabel(mark));

        // Mended in the confirmation: the mark goes while the player is still in the field.
        w.Host.Tap(F("passwordConfirm/inputPasswordConfirm"));
        // Backspace turns "pass1235" into "pass123", and the typed "4" then makes it equal to the
        // password.
        w.Host.PressKey(Tumbleforth.Engine.Input.Key.Backspace);
        w.Host.Type(F("passwordConfirm/inputPasswordConfirm"), "4");
        Assert.False(w.IsShown(mark));

        // The password changed afterwards: leaving it compares the two again.
        w.Host.Type(F("password/inputPassword"), "9");
        w.Host.Tap(F("passwordConfirm/inputPasswordConfirm"));
        Assert.True(w.IsShown(mark));

        // Mended in the password field: the mark goes too.
        w.Host.Tap(F("password/inputPassword"));
        w.Host.PressKey(Tumbleforth.Engine.Input.Key.Backspace);
        Assert.False(w.IsShown(mark));
    }

    [Fact]
    public void Modify_sends_nothing_and_Confirm_registers_then_logs_in()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<RegisterDialog>();
        w.Host.Tap(R("layout/agree/AgreeToggle"));
        FillEmailForm(w, "new@example.com", "pass1234", "pass1234");

        // This tap opens the confirmation page with the address for review. The request waits for
        // Confirm, which is why the service has still seen nothing after Modify.
        w.Host.Tap(R("layout/SignBtn"));
        w.Host.Step(3);
        Assert.Equal("new@example.com", w.Host.ReadLabel(AccountWorld.Page("ConfirmPage", "email")));
        w.Host.Tap(AccountWorld.Page("ConfirmPage", "Modify"));
        w.Host.Step(20);
        Assert.False(w.Dialogs.HasDialog<RegisterEmailConfirmDialog>());
        Assert.True(w.Dialogs.HasDialog<RegisterDialog>());
        Assert.Empty(_service.Requests);

        w.Host.Step(70); // the confirmation's buttons take one tap a second
        w.Host.Tap(R("layout/SignBtn"));
        w.Host.Step(3);
        w.Host.Tap(AccountWorld.Page("ConfirmPage", "Confirm"));
        // The login flag is set last in the chain, so waiting for it covers the registration as
        // well.
        w.StepUntil(() => w.Net.isLogin, "the login that follows the registration");
        w.Host.Step(20);

        // Exactly one request of each kind: Confirm registers once, and the login follows without
        // the player doing anything.
        Assert.Single(_service.To("/register"));
        Assert.Single(_service.To("/login"));
        Assert.Contains("Register Successful", w.Tips());
        Assert.False(w.Dialogs.HasDialog<RegisterDialog>());
        Assert.Equal("new@example.com", w.Net.account);
        // The new credentials are also remembered, which the automatic login relies on.
        Assert.Equal("new@example.com", LoginUIManager.GetLastUserAccount());
        Assert.Equal("pass1234", LoginUIManager.GetLastUserPwd());
    }

    [Fact]
    public void A_refused_registration_shows_the_service_message_and_stays()
    {
        _service.AddAccount("taken@example.com", "", "whatever1");
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<RegisterDialog>();
        w.Host.Tap(R("layout/agree/AgreeToggle"));
        FillEmailForm(w, "taken@example.com", "pass1234", "pass1234");
        w.Host.Tap(R("layout/SignBtn"));
        w.Host.Step(3);
        w.Host.Tap(AccountWorld.Page("ConfirmPage", "Confirm"));
        // Both conditions are needed: the service records a request before the client has dealt
        // with the answer, so its arrival alone would be too early to check the tips.
        w.StepUntil(() => _service.To("/register").Any() && !w.Net.isRequesting, "the registration answer");
        w.Host.Step(20);

        // The tip joins a fixed prefix and the service's own message. The form stays open so that
        // the player can change the address.
        Assert.Contains("Register Error:This account already exists.", w.Tips());
        Assert.True(w.Dialogs.HasDialog<RegisterDialog>());
        Assert.False(w.Net.isLogin);
    }

    [Fact]
    public void A_registration_without_an_answer_opens_the_no_network_dialog()
    {
        // A 502 with an empty body carries no message from the service, so it is handled like a
        // lost connection: the form closes and the no-network dialog takes its place.
        _service.Replace["register"] = new FakeAccountService.Reply(502, "");
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<RegisterDialog>();
        w.Host.Tap(R("layout/agree/AgreeToggle"));
        FillEmailForm(w, "new@example.com", "pass1234", "pass1234");
        w.Host.Tap(R("layout/SignBtn"));
        w.Host.Step(3);
        w.Host.Tap(AccountWorld.Page("ConfirmPage", "Confirm"));
        w.StepUntil(() => w.Dialogs.HasDialog<NoNetWorkDialog>(), "the no-network dialog");
        w.Host.Step(20);

        Assert.False(w.Dialogs.HasDialog<RegisterDialog>());
        w.Host.Tap(AccountWorld.Page("NoNetPage", "OK"));
        w.Host.Step(20);
        Assert.False(w.Dialogs.hasAnyDialog);
    }

    [Fact]
    public void Phone_registration_joins_the_code_and_the_number()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<RegisterDialog>();
        // Switching to phone, back to email and to phone again checks that the tabs can be changed
        // repeatedly and that one content block shows at the end.
        w.Host.Tap(R("layout/ButtonGroup/PhoneBtn"));
        w.Host.Tap(R("layout/ButtonGroup/EmailBtn"));
        w.Host.Tap(R("layout/ButtonGroup/PhoneBtn"));
        Assert.Equal(CountryAreCode.List, w.World.Find(R("layout/phoneContent/phone/inputPhone/dropdown"))!.GetComponent<Dropdown>()!.Options);
        Assert.False(w.IsShown(R("layout/mailContent")));
        Assert.True(w.IsShown(R("layout/phoneContent")));
        Assert.Equal("1", w.Host.ReadLabel(R("layout/phoneContent/phone/inputPhone/dropdown/Label")));
        w.Host.Tap(R("layout/agree/AgreeToggle"));
        w.Host.Type(R("layout/phoneContent/phone/inputPhone"), "5550100");
        w.Host.Type(R("layout/phoneContent/password/inputPassword"), "pass1234");
        w.Host.Type(R("layout/phoneContent/passwordConfirm/inputPasswordConfirm"), "pass1234");
        w.Host.Tap(R("layout/SignBtn"));
        w.Host.Step(3);
        w.Host.Tap(AccountWorld.Page("ConfirmPage", "Confirm"));
        w.StepUntil(() => w.Net.isLogin, "the login after the phone registration");

        var record = _service.To("/register").Single().Record;
        // The dropdown's "1" and the typed "5550100" are joined without a plus sign or a space.
        // The email goes out as empty text, not as null.
        Assert.Equal("15550100", (string?)record["phone"]);
        Assert.Equal("", (string?)record["email"]);
        Assert.Equal("15550100", w.Net.phono);
    }

    [Fact]
    public void Password_recovery_ends_in_the_automatic_login_with_the_new_password()
    {
        var id = _service.AddAccount("lost@example.com", "", "oldpass1");
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<ForgotPasswordDialog>();
        w.Host.Type(AccountWorld.Page("ForgetPasswordPage", "email/inputEmail"), "lost@example.com");
        w.Host.Tap(AccountWorld.Page("ForgetPasswordPage", "ConfirmBtn"));
        // The dialog can be registered before its page exists in the world, so the wait asks for
        // both before anything is typed.
        w.StepUntil(() => w.Dialogs.HasDialog<ResetPasswordDialog>() && w.World.Find(AccountWorld.Page("ResetPage")) != null, "the reset page");
        w.Host.Step(20);
        Assert.Contains("Send Secure Code Successful", w.Tips());
        Assert.False(w.Dialogs.HasDialog<ForgotPasswordDialog>());
        // The fake service keeps the sent code under the address, which stands in for the player's
        // mailbox.
        var code = _service.Outbox["lost@example.com"];

        string S(string child) => AccountWorld.Page("ResetPage", child);
        // A wrong code comes first, with passwords that match, so the code is the one reason for
        // the refusal.
        w.Host.Type(S("code/inputCode"), "000000");
        w.Host.Type(S("password/inputPassword"), "newpass9");
        w.Host.Type(S("passwordConfirm/inputPasswordConfirm"), "newpass9");
        w.Host.Tap(S("ConfirmBtn"));
        w.StepUntil(() => _service.To("/password/reset").Any() && !w.Net.isRequesting, "the refused reset");
        w.Host.Step(3);
        Assert.Contains("Error:The secure code is not right.", w.Tips());
        Assert.True(w.IsShown(S("code/errorCode")));
        // A refused reset must leave the old password in force.
        Assert.Equal("oldpass1", _service.PasswordOf("lost@example.com"));

        w.Host.Step(40);
        var input = w.World.Find(S("code/inputCode"))!.GetComponent<TextInput>()!;
        // Type adds to the existing text, so without clearing the field the right code would
        // follow the rejected one.
        input.Text = "";
        w.Host.Type(S("code/inputCode"), code);
        w.Host.Tap(S("ConfirmBtn"));
        w.StepUntil(() => w.Net.isLogin, "the automatic login with the new password");
        w.Host.Step(30);

        Assert.Equal("newpass9", _service.PasswordOf("lost@example.com"));
        Assert.Equal(id, w.Net.loginId);
        // The single login request carries the new password, so the login came from the reset and
        // did not use an older saved one.
        Assert.Equal("newpass9", (string?)_service.To("/login").Single().Record["password"]);
        // At this moment the reset dialog may be gone or still closing; if it is still there, its
        // login flag must be set. The login dialog must not have been opened as a detour.
        Assert.True(w.Dialogs.GetDialog<ResetPasswordDialog>() is null or { _loginFlag: true });
        Assert.False(w.Dialogs.HasDialog<LoginDialog>());
        Assert.Equal("newpass9", LoginUIManager.GetLastUserPwd());
    }

    [Fact]
    public void A_secure_code_request_for_an_unknown_address_shows_the_message()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<ForgotPasswordDialog>();
        w.Host.Type(AccountWorld.Page("ForgetPasswordPage", "email/inputEmail"), "nobody@example.com");
        w.Host.Tap(AccountWorld.Page("ForgetPasswordPage", "ConfirmBtn"));
        // No other request is made in this test, so any recorded request is the one for the code.
        w.StepUntil(() => _service.Requests.Any() && !w.Net.isRequesting, "the secure-code answer");
        w.Host.Step(3);

        Assert.Contains("Error:No account uses this address.", w.Tips());
        Assert.True(w.Dialogs.HasDialog<ForgotPasswordDialog>());
    }

    /// <summary>
    /// A limit is an answer from the service and not a lost connection. Its message must appear as
    /// a tip, the form must stay, and the no-network dialog must not open.
    /// </summary>
    [Fact]
    public void A_limit_on_secure_codes_and_on_sign_ups_shows_the_services_message()
    {
        _service.AddAccount("ann@example.com", "", "whatever1");
        // The number becomes the minutes in the message: 3 gives "3 minutes", while 1 gives the
        // singular "1 minute".
        _service.Replace["password/find"] = FakeAccountService.Reply.Limit(3);
        _service.Replace["register"] = FakeAccountService.Reply.Limit(1);
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<ForgotPasswordDialog>();
        w.Host.Type(AccountWorld.Page("ForgetPasswordPage", "email/inputEmail"), "ann@example.com");
        w.Host.Tap(AccountWorld.Page("ForgetPasswordPage", "ConfirmBtn"));
        w.StepUntil(() => _service.To("/password/find").Any() && !w.Net.isRequesting, "the secure-code answer");
        w.Host.Step(3);
        Assert.Contains("Error:Too many tries. Try again in 3 minutes.", w.Tips());
        Assert.True(w.Dialogs.HasDialog<ForgotPasswordDialog>());
        Assert.False(w.Dialogs.HasDialog<NoNetWorkDialog>());

        // The recovery form is still open after its refusal, so it is closed and given time to
        // leave before the registration half begins.
        w.Dialogs.CloseAllDialog();
        w.Host.Step(30);
        w.Open<RegisterDialog>();
        w.Host.Tap(R("layout/agree/AgreeToggle"));
        FillEmailForm(w, "new@example.com", "pass1234", "pass1234");
        w.Host.Tap(R("layout/SignBtn"));
        w.Host.Step(3);
        w.Host.Tap(AccountWorld.Page("ConfirmPage", "Confirm"));
        w.StepUntil(() => _service.To("/register").Any() && !w.Net.isRequesting, "the registration answer");
        w.Host.Step(3);
        Assert.Contains("Register Error:Too many tries. Try again in 1 minute.", w.Tips());
        Assert.True(w.Dialogs.HasDialog<RegisterDialog>());
        Assert.False(w.Dialogs.HasDialog<NoNetWorkDialog>());
    }
}

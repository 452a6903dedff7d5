/*
 * Types and presses keys in a headless world, then checks where the text landed, which dialog is
 * open and what reached the service. The tests start their own service through InitializeAsync and
 * build an AccountWorld on it. Where a key should send something, the test waits with StepUntil;
 * where it should not, it steps some frames and checks that Requests is empty. The Tab tests name
 * a path for the first field only and type the rest into whatever has the focus.
 */
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Engine.Input;

namespace Tumbleforth.Tests.Accounts;

/// <summary>
/// The account pages from the keyboard: Tab moves to the next field of the form on show, Enter in
/// any field presses the page's main button, exactly as a tap on it; Esc goes back.
/// </summary>
public sealed class FormKeysTests : IAsyncLifetime
{
    private FakeAccountService _service = null!;

    public async Task InitializeAsync() => _service = await FakeAccountService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Sends characters to the world's input without naming a field, unlike Host.Type, so they land
    /// wherever the focus is. That is what makes it a test of Tab. The single step at the end lets
    /// the world take in the whole text.
    /// </summary>
    private static void Typed(AccountWorld w, string text)
    {
        foreach (var c in text) w.World.Input.Text(c);
        w.Host.Step();
    }

    [Fact]
    public void Log_in_typed_with_Tab_between_the_fields_and_Enter_at_the_end()
    {
        var id = _service.AddAccount("ann@example.com", "", "secret77");
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<LoginDialog>();
        string P(string child) => AccountWorld.Page("LoginPage", child);

        w.Host.Type(P("InputContent/email/inputEmail"), "ann@example.com");
        w.Host.PressKey(Key.Tab);
        Typed(w, "secret77");
        // Had Tab not moved the focus, the password would have gone into the address field, and
        // both labels would be wrong.
        Assert.Equal("ann@example.com", w.Host.ReadLabel(P("InputContent/email/inputEmail/Text")));
        Assert.Equal("secret77", w.Host.ReadLabel(P("InputContent/password/inputPassword/Text")));
        w.Host.PressKey(Key.Enter);
        w.StepUntil(() => w.Net.isLogin, "the login Enter sent");

        Assert.Equal(id, w.Net.loginId);
        // One press of Enter must send exactly one login, not a second one on a later frame.
        Assert.Single(_service.To("/login"));
    }

    /// <summary>
    /// Each row names a tab button and the three fields of that tab in the order in which Tab
    /// should visit them. Both tabs have password fields with the same names, so the group in the
    /// path tells them apart.
    /// </summary>
    [Theory]
    [InlineData("EmailBtn", "mailContent/email/inputEmail", "mailContent/password/inputPassword", "mailContent/passwordConfirm/inputPasswordConfirm")]
    [InlineData("PhoneBtn", "phoneContent/phone/inputPhone", "phoneContent/password/inputPassword", "phoneContent/passwordConfirm/inputPasswordConfirm")]
    public void Sign_up_s_Tab_keeps_to_the_tab_on_show_and_Enter_asks_the_confirmation(string tab, string first, string second, string third)
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<RegisterDialog>();
        string R(string child) => AccountWorld.Page("RegisterPage", "layout/" + child);
        w.Host.Tap(R("ButtonGroup/" + tab));
        w.Host.Tap(R("agree/AgreeToggle"));

        var login = tab == "EmailBtn" ? "new@example.com" : "5550100";
        w.Host.Type(R(first), login);
        w.Host.PressKey(Key.Tab);
        Typed(w, "pass1234");
        w.Host.PressKey(Key.Tab);
        Typed(w, "pass1234");
        w.Host.PressKey(Key.Tab); // round to the first again: nothing typed there
        // If Tab had wandered into the hidden tab, the second or third field here would lack its
        // text. The first must still hold just the login, although the focus has come back to it.
        Assert.Equal(login, w.Host.ReadLabel(R(first + "/Text")));
        Assert.Equal("pass1234", w.Host.ReadLabel(R(second + "/Text")));
        Assert.Equal("pass1234", w.Host.ReadLabel(R(third + "/Text")));
        w.Host.PressKey(Key.Enter);
        w.Host.Step(3);

        Assert.True(w.Dialogs.HasDialog<RegisterEmailConfirmDialog>(), "Enter did not press Sign Up");
        Assert.Empty(_service.Requests); // the confirmation asks first, as after a tap
    }

    [Fact]
    public void Esc_on_the_address_question_goes_back_to_the_form_and_sends_nothing()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<RegisterDialog>();
        string R(string child) => AccountWorld.Page("RegisterPage", "layout/" + child);
        // The form is filled in correctly, so that the question about the address is what stands
        // between Sign Up and a request.
        w.Host.Tap(R("agree/AgreeToggle"));
        w.Host.Type(R("mailContent/email/inputEmail"), "new@example.com");
        w.Host.Type(R("mailContent/password/inputPassword"), "pass1234");
        w.Host.Type(R("mailContent/passwordConfirm/inputPasswordConfirm"), "pass1234");
        w.Host.Tap(R("SignBtn"));
        w.Host.Step(3);
        Assert.True(w.Dialogs.HasDialog<RegisterEmailConfirmDialog>());

        w.Host.Back();
        w.Host.Step(20);

        // Going back takes away one level: the question closes, while the form under it stays open
        // with the typed address.
        Assert.False(w.Dialogs.HasDialog<RegisterEmailConfirmDialog>(), "Esc left the question up");
        Assert.True(w.Dialogs.HasDialog<RegisterDialog>());
        Assert.Equal("new@example.com", w.Host.ReadLabel(R("mailContent/email/inputEmail/Text")));
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void Enter_takes_the_OK_of_the_no_connection_page()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<NoNetWorkDialog>();
        // The page is given twenty frames and checked as still open first, so that its closing
        // later can be put down to Enter and not to time passing.
        w.Host.Step(20);
        Assert.True(w.Dialogs.HasDialog<NoNetWorkDialog>());

        w.Host.PressKey(Key.Enter);
        w.Host.Step(20);

        Assert.False(w.Dialogs.HasDialog<NoNetWorkDialog>());
    }

    [Fact]
    public void Enter_in_the_recovery_field_sends_the_code()
    {
        // The account has to exist: for an unknown address the service refuses and puts no code in
        // Outbox.
        _service.AddAccount("lost@example.com", "", "oldpass1");
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<ForgotPasswordDialog>();
        w.Host.Type(AccountWorld.Page("ForgetPasswordPage", "email/inputEmail"), "lost@example.com");
        w.Host.PressKey(Key.Enter);
        w.StepUntil(() => w.Dialogs.HasDialog<ResetPasswordDialog>(), "the reset page after Enter");

        // Outbox is filled by the service, so this shows that the request arrived with the typed
        // address, beyond the change of page.
        Assert.True(_service.Outbox.ContainsKey("lost@example.com"));
    }

    [Fact]
    public void Enter_with_a_wrong_field_marks_it_and_sends_nothing()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<LoginDialog>();
        // The address has no dot and ending after the @, so the form refuses it by itself.
        w.Host.Type(AccountWorld.Page("LoginPage", "InputContent/email/inputEmail"), "ann@example");
        w.Host.PressKey(Key.Enter);
        w.Host.Step(3);

        Assert.True(w.IsShown(AccountWorld.Page("LoginPage", "InputContent/email/errorEmail")));
        // The mark alone would also fit a request that was sent and refused; the empty queue shows
        // that the check came before sending.
        Assert.Empty(_service.Requests);
        Assert.True(w.Dialogs.HasDialog<LoginDialog>());
    }
}

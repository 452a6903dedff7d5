/*
 * Drives the login dialog the way a player does and checks what is shown, sent and stored.
 * InitializeAsync starts a fake account service, and xUnit builds a new instance per test case, so
 * each case starts with no recorded requests. A test builds an AccountWorld on that service, opens
 * the dialog, then types and taps by object path through w.Host. An answer comes in only while the
 * world is stepped, so tests that send wait with StepUntil before asserting, while tests of the
 * local field checks assert right after the tap.
 */
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Accounts.Input;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Tests.Accounts;

public sealed class LoginDialogTests : IAsyncLifetime
{
    private FakeAccountService _service = null!;

    public async Task InitializeAsync() => _service = await FakeAccountService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Resolves a path below the login page only; objects of other dialogs go through
    /// AccountWorld.Page with their own page name, and the mask has a full path of its own.
    /// </summary>
    private static string P(string child) => AccountWorld.Page("LoginPage", child);

    [Fact]
    public void Typing_and_tapping_log_in_shows_the_tip_closes_and_stores_the_account()
    {
        var id = _service.AddAccount("ann@example.com", "", "secret77");
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<LoginDialog>();
        // The dialog opens on the address tab with no error marked yet, so a mark seen in the
        // other tests comes from input and not from the opening.
        Assert.True(w.IsShown(P("InputContent/email/inputEmail")));
        Assert.False(w.IsShown(P("InputContent/phone")));
        Assert.False(w.IsShown(P("InputContent/email/errorEmail")));

        w.Host.Type(P("InputContent/email/inputEmail"), "ann@example.com");
        w.Host.Type(P("InputContent/password/inputPassword"), "secret77");
        Assert.Equal("secret77", w.Host.ReadLabel(P("InputContent/password/inputPassword/Text")));
        w.Host.Tap(P("LoginBtn"));
        w.StepUntil(() => w.Net.isLogin, "the login to open");
        // The login opens before the dialog has gone, so these extra steps let the tip appear and
        // the dialog close before both are checked.
        w.Host.Step(20);

        Assert.Equal(id, w.Net.loginId);
        Assert.Contains("Login Successful", w.Tips());
        Assert.False(w.Dialogs.HasDialog<LoginDialog>());
        Assert.Equal("ann@example.com", LoginUIManager.GetLastUserAccount());
        Assert.Equal("secret77", LoginUIManager.GetLastUserPwd());
        // GetLastUserPwd gives the password back in clear, but the raw settings entry behind it
        // must not contain it. Reading the entry directly is what tells the two apart.
        Assert.DoesNotContain("secret77", w.Settings.GetString(LoginUIManager.LastPasswordKey), StringComparison.Ordinal);
    }

    [Fact]
    public void Wrong_fields_are_marked_and_nothing_is_sent()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<LoginDialog>();

        // Both fields are wrong at once, an address without a dot in its domain and a password of
        // five characters, so the check must mark both and not stop at the first.
        w.Host.Type(P("InputContent/email/inputEmail"), "ann@example");
        w.Host.Type(P("InputContent/password/inputPassword"), "12345");
        w.Host.Tap(P("LoginBtn"));

        Assert.True(w.IsShown(P("InputContent/email/errorEmail")));
        Assert.Equal("Invalid email address.", w.Host.ReadLabel(P("InputContent/email/errorEmail")));
        Assert.True(w.IsShown(P("InputContent/password/errorPassword")));
        // An empty request list shows that the check runs before sending: a format error never
        // costs a request, and the dialog stays open for correction.
        Assert.Empty(_service.Requests);
        Assert.True(w.Dialogs.HasDialog<LoginDialog>());
    }

    [Fact]
    public void A_field_of_spaces_is_emptied_when_left_and_marked()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<LoginDialog>();

        w.Host.Type(P("InputContent/email/inputEmail"), "   ");
        // Tapping the other field takes the focus away, and leaving the field is what runs the
        // check. Log in is not tapped here.
        w.Host.Tap(P("InputContent/password/inputPassword"));

        Assert.Equal("", w.Dialogs.GetDialog<LoginDialog>()!.inputItem.email);
        Assert.True(w.IsShown(P("InputContent/email/errorEmail")));

        // The same way of leaving the field, now with a valid address, must take the mark away
        // again.
        w.Host.Type(P("InputContent/email/inputEmail"), "ann@example.com");
        w.Host.Tap(P("InputContent/password/inputPassword"));
        Assert.False(w.IsShown(P("InputContent/email/errorEmail")));
    }

    [Fact]
    public void The_eye_masks_and_unmasks_the_password()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<LoginDialog>();
        w.Host.Type(P("InputContent/password/inputPassword"), "hunter22");
        var item = w.Dialogs.GetDialog<LoginDialog>()!.inputItem;
        // The password starts out readable: false means clear text, true means masked. The first
        // tap on the eye therefore masks.
        Assert.False(item.pwdInputTypeIsPassword);

        w.Host.Tap(P("InputContent/password/eye"));
        Assert.True(item.pwdInputTypeIsPassword);
        // One star per character, so the eight of "hunter22" give eight stars. The label alone
        // changes; the second tap brings the typed text back.
        Assert.Equal("********", w.Host.ReadLabel(P("InputContent/password/inputPassword/Text")));
        Assert.Equal(Tumbleforth.Content.Accounts.AccountArt.EyeClosed, w.World.Find(P("InputContent/password/eye"))!.GetComponent<Picture>()!.Sprite);

        w.Host.Tap(P("InputContent/password/eye"));
        Assert.False(item.pwdInputTypeIsPassword);
        Assert.Equal("hunter22", w.Host.ReadLabel(P("InputContent/password/inputPassword/Text")));
    }

    [Fact]
    public void Phone_login_sends_the_chosen_code_joined_to_the_number()
    {
        // The service knows the number with its country code in front: 27 followed by 700900123
        // makes 27700900123. A login with either part alone would not match this account.
        _service.AddAccount("", "27700900123", "phonepass");
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<LoginDialog>();
        // Typed before the switch to the phone tab to prove that the hidden field is left out: the
        // record sent further down must carry an empty email.
        w.Host.Type(P("InputContent/email/inputEmail"), "typed@before.com");

        w.Host.Tap(P("ButtonGroup/PhoneBtn"));
        Assert.False(w.IsShown(P("InputContent/email")));
        var dropdown = w.World.Find(P("InputContent/phone/inputPhone/dropdown"))!.GetComponent<Dropdown>()!;
        Assert.Equal(CountryAreCode.List, dropdown.Options);
        w.Host.Tap(P("InputContent/phone/inputPhone/dropdown"));
        Assert.True(dropdown.IsExpanded);
        // The list has to be expanded before an item is tapped; choosing one closes it and puts
        // the bare code, here 27, in the label.
        var item = w.World.FindByName("Item 3")!;
        w.Host.Tap(item.Path);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal("27", w.Host.ReadLabel(P("InputContent/phone/inputPhone/dropdown/Label")));
        w.Host.Type(P("InputContent/phone/inputPhone"), "700900123");
        w.Host.Type(P("InputContent/password/inputPassword"), "phonepass");
        w.Host.Tap(P("LoginBtn"));
        w.StepUntil(() => w.Net.isLogin, "the phone login");

        var record = _service.To("/login").Single().Record;
        Assert.Equal("27700900123", (string?)record["phone"]);
        Assert.Equal("", (string?)record["email"]);
        // What is remembered is the joined number, code included, and not the 700900123 that was
        // typed.
        Assert.Equal("27700900123", LoginUIManager.GetLastUserPhone());
    }

    [Fact]
    public void The_phone_tab_with_an_empty_number_gives_the_phone_tag()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<LoginDialog>();
        w.Host.Tap(P("ButtonGroup/PhoneBtn"));
        w.Host.Type(P("InputContent/password/inputPassword"), "123456");
        var item = w.Dialogs.GetDialog<LoginDialog>()!.inputItem;

        // The password is long enough, so the empty number is the only error left and decides the
        // tag.
        Assert.Equal(InputFormatErrorTag.Phone, item.GetInputFormatErrorTag());
        w.Host.Tap(P("LoginBtn"));
        Assert.True(w.IsShown(P("InputContent/phone/errorPhone")));
        // The address mark is switched on as well, but its parent is hidden on the phone tab.
        // ActiveSelf looks at the object alone, while IsShown also needs its parents, so the first
        // is true and the second false.
        Assert.True(w.World.Find(P("InputContent/email/errorEmail"))!.ActiveSelf);
        Assert.False(w.IsShown(P("InputContent/email/errorEmail")));
    }

    /// <summary>
    /// Each row holds the service's reply, the message expected in the dialog and whether the
    /// dialog stays open. In the row that closes, the empty message is not compared, since no
    /// dialog is left to read it from.
    /// </summary>
    public static TheoryData<FakeAccountService.Reply, string, bool> Refusals => new()
    {
        // The service's own message for its code, never the address check's "Invalid email address.".
        { FakeAccountService.Reply.Code(1002202, "The account or the password is wrong."), "The account or the password is wrong.", true },
        { FakeAccountService.Reply.Limit(5), "Too many tries. Try again in 5 minutes.", true },
        { FakeAccountService.Reply.Limit(1), "Too many tries. Try again in 1 minute.", true },
        { FakeAccountService.Reply.Code(1002501, "Rejected."), "Rejected.", true },
        { FakeAccountService.Reply.Code(1002203, "Logged in elsewhere."), "", false },
        // An HTTP error without the envelope is no answer at all.
        { new FakeAccountService.Reply(503, "Service Unavailable"), LoginDialog.NoServiceMessage, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_login_shows_the_services_message_or_closes_by_its_code(FakeAccountService.Reply reply, string shown, bool stays)
    {
        // Replaces the fake service's answer to the login request, so no account has to exist and
        // the typed values only need to pass the local check.
        _service.Replace["login"] = reply;
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<LoginDialog>();
        w.Host.Type(P("InputContent/email/inputEmail"), "ann@example.com");
        w.Host.Type(P("InputContent/password/inputPassword"), "secret77");

        w.Host.Tap(P("LoginBtn"));
        // Both conditions are needed: the request count alone is met while the answer is still on
        // its way, and an idle w.Net alone is also the state before anything was sent.
        w.StepUntil(() => _service.Requests.Count == 1 && !w.Net.isRequesting, "the login answer");
        w.Host.Step(20);

        Assert.Equal(stays, w.Dialogs.HasDialog<LoginDialog>());
        if (stays)
        {
            Assert.True(w.IsShown(P("message")), "the service's message is shown");
            Assert.Equal(shown, w.Host.ReadLabel(P("message")));
            Assert.False(w.IsShown(P("InputContent/email/errorEmail")), "a valid address is not called invalid");
        }
        // Holds for every row, whether the dialog stays or closes: a refusal opens no login and
        // shows no success tip.
        Assert.False(w.Net.isLogin);
        Assert.DoesNotContain("Login Successful", w.Tips());
    }

    [Fact]
    public void Without_a_service_log_in_says_that_the_account_service_cannot_be_reached_and_a_new_try_clears_it()
    {
        _service.AddAccount("ann@example.com", "", "secret77");
        // The world gets no service to talk to, only the certificate. The typed account is one the
        // running service would accept, so the message can't come from wrong credentials.
        using var w = new AccountWorld(null, c => c["Accounts"]!["TrustedCertificate"] = _service.CertificatePem, withUi: true);
        w.Open<LoginDialog>();
        Assert.False(w.IsShown(P("message")));
        w.Host.Type(P("InputContent/email/inputEmail"), "ann@example.com");
        w.Host.Type(P("InputContent/password/inputPassword"), "secret77");
        w.Host.Tap(P("LoginBtn"));
        w.StepUntil(() => w.IsShown(P("message")), "the message that the service cannot be reached");
        Assert.Equal(LoginDialog.NoServiceMessage, w.Host.ReadLabel(P("message")));
        Assert.True(w.Dialogs.HasDialog<LoginDialog>());
        // Gives the loading dialog time to go; left open, it would cover the login dialog after
        // the failure.
        w.Host.Step(30);
        Assert.False(w.Dialogs.HasDialog<Tumbleforth.Framework.UI.NetLoadingDialog>());

        // A new try with a field wrong clears the old message: it no longer applies.
        w.Host.Step(40);
        // Three characters fail the local check, so this try ends without a request and the old
        // message has to be cleared before that check returns.
        w.Host.Type(P("InputContent/password/inputPassword"), "123");
        w.Host.Tap(P("LoginBtn"));
        Assert.False(w.IsShown(P("message")));
    }

    [Fact]
    public void The_mask_follows_the_dialogs()
    {
        // The mask lies outside the dialogs, in a layer of its own, so it has to be switched with
        // them: off before the first opens and off again once the last has closed.
        using var w = new AccountWorld(_service, withUi: true);
        Assert.False(w.IsShown("UIRoot/MaskLayer/DialogMask"));
        w.Open<LoginDialog>();
        Assert.True(w.IsShown("UIRoot/MaskLayer/DialogMask"));
        w.Host.Tap(P("closeBtn"));
        w.Host.Step(30);
        Assert.False(w.Dialogs.hasAnyDialog);
        Assert.False(w.IsShown("UIRoot/MaskLayer/DialogMask"));
    }

    [Fact]
    public void Links_between_dialogs_close_one_and_open_the_other()
    {
        // Goes round all three dialogs, with steps after each tap so that one can close and the
        // other open. Closing the password dialog leads back to the login dialog, whereas closing
        // the login dialog itself leaves none open.
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<LoginDialog>();
        w.Host.Tap(P("CreateAccount"));
        w.Host.Step(30);
        Assert.True(w.Dialogs.HasDialog<RegisterDialog>());
        Assert.False(w.Dialogs.HasDialog<LoginDialog>());
        w.Host.Tap(AccountWorld.Page("RegisterPage", "HaveAccount"));
        w.Host.Step(30);
        Assert.True(w.Dialogs.HasDialog<LoginDialog>());
        w.Host.Tap(P("ForgetPassword"));
        w.Host.Step(30);
        Assert.True(w.Dialogs.HasDialog<ForgotPasswordDialog>());
        w.Host.Tap(AccountWorld.Page("ForgetPasswordPage", "closeBtn"));
        w.Host.Step(30);
        Assert.True(w.Dialogs.HasDialog<LoginDialog>());
        Assert.False(w.Dialogs.HasDialog<ForgotPasswordDialog>());
    }
}

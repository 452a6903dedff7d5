/*
 * Drives the account pages in a headless world against an HTTPS account service in the same
 * process, from opening the page to logging in, logging out and deleting the account. The tests of
 * the first class add accounts to their service, point an AccountWorld at it, tap nodes by path
 * and step frames until an answer shows. They check both sides: dialogs, labels, tips and settings
 * in the world, and the requests and accounts kept by the service. The second class runs without a
 * service and reaches the account page from the built game screen.
 */
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Accounts.Input;
using Tumbleforth.Accounts.Management;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Accounts.Secrets;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Tests.Accounts;

public sealed class AccountManagementTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case and awaits InitializeAsync before the test
    /// body, so the null is replaced before a test reads it, and accounts and recorded requests do
    /// not carry over from case to case.
    /// </summary>
    private FakeAccountService _service = null!;

    public async Task InitializeAsync() => _service = await FakeAccountService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    private static string A(string child) => AccountWorld.Page("AccountPage", child);

    /// <summary>
    /// Logs in through the network manager, without the login dialog. The account must have been
    /// added to the service first. The service compares the e-mail when one is given and the phone
    /// otherwise, so a phone login passes an empty e-mail. The wait ends on any non-null answer, a
    /// refusal included, so the assert at the end is what proves the login.
    /// </summary>
    private static void LogIn(AccountWorld w, string email, string password, string phone = "")
    {
        LoginNetResponseData<LoginNetBackLogin>? answer = null;
        w.Net.SendLogin(new LoginNetSendLogin { email = email, password = password, phone = phone }, r => answer = r, false);
        w.StepUntil(() => answer != null, "the login");
        Assert.True(w.Net.isLogin);
    }

    [Fact]
    public void The_account_button_opens_the_dialog_in_its_no_user_state()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Host.Tap("UIRoot/" + AccountsSetup.ButtonName);
        w.Host.Step(3);

        Assert.True(w.Dialogs.HasDialog<AccountDialog>());
        Assert.Equal("No User", w.Host.ReadLabel(A("accountText")));
        Assert.True(w.IsShown(A("noUser")));
        Assert.False(w.IsShown(A("haveLogin")));
        Assert.True(w.IsShown(A("TAC")) && w.IsShown(A("PP")) && w.IsShown(A("CU")));

        w.Host.Tap(A("CU"));
        // The world runs on recording platform services, so the tap leaves the address in Opened
        // and the test can compare it without a browser.
        Assert.Contains(Tumbleforth.Sdk.GameConfig.Current.contactUsUrl, ((RecordingUrlOpener)w.World.Services.Urls).Opened);
    }

    [Fact]
    public void Closing_the_login_dialog_after_a_login_switches_the_open_account_dialog()
    {
        _service.AddAccount("ann@example.com", "", "secret77");
        using var w = new AccountWorld(_service, withUi: true);
        // The account dialog is opened first and stays open under the login dialog, so its label
        // and groups have to change in place; it is not built again with the user already known.
        w.Open<AccountDialog>();
        w.Open<LoginDialog>();
        string L(string c) => AccountWorld.Page("LoginPage", c);
        w.Host.Type(L("InputContent/email/inputEmail"), "ann@example.com");
        w.Host.Type(L("InputContent/password/inputPassword"), "secret77");
        w.Host.Tap(L("LoginBtn"));
        // The answer comes over a real connection and takes no fixed number of frames, so the test
        // waits for the dialog to close itself.
        w.StepUntil(() => !w.Dialogs.HasDialog<LoginDialog>(), "the login dialog to close after the login");

        Assert.True(w.Dialogs.HasDialog<AccountDialog>());
        Assert.Equal("ann@example.com", w.Host.ReadLabel(A("accountText")));
        Assert.True(w.IsShown(A("haveLogin")));
        Assert.False(w.IsShown(A("noUser")));
    }

    [Fact]
    public void A_phone_login_shows_the_phone_and_logout_returns_to_no_user()
    {
        _service.AddAccount("", "8613800000000", "phonepass");
        using var w = new AccountWorld(_service, withUi: true);
        LogIn(w, "", "phonepass", "8613800000000");
        w.Open<AccountDialog>();
        Assert.Equal("8613800000000", w.Host.ReadLabel(A("accountText")));
        // Counted after the login, whose own request is already in the queue. The equal count
        // further down shows that the logout sent nothing by then.
        var before = _service.Requests.Count;

        w.Host.Tap(A("haveLogin/Logout"));
        w.Host.Step(3);

        Assert.Contains("Logout Successful", w.Tips());
        Assert.Equal("No User", w.Host.ReadLabel(A("accountText")));
        Assert.True(w.IsShown(A("noUser")));
        Assert.Equal(before, _service.Requests.Count);
        Assert.False(w.Net.isLogin);
    }

    [Fact]
    public void Cancel_in_the_deletion_confirmation_sends_nothing()
    {
        _service.AddAccount("ann@example.com", "", "secret77");
        using var w = new AccountWorld(_service, withUi: true);
        LogIn(w, "ann@example.com", "secret77");
        w.Open<AccountDialog>();
        var before = _service.Requests.Count;

        // On the account page the node named Cancel starts the deletion: it brings up the
        // confirmation. The Cancel on DeleteConfirmPage, tapped next, is the one that backs out.
        w.Host.Tap(A("haveLogin/Cancel"));
        w.Host.Step(3);
        w.Host.Tap(AccountWorld.Page("DeleteConfirmPage", "Cancel"));
        w.Host.Step(20);

        Assert.False(w.Dialogs.HasDialog<AccountDeletionDialog>());
        Assert.Equal(before, _service.Requests.Count);
        Assert.True(w.Net.isLogin);
    }

    [Fact]
    public void A_confirmed_deletion_erases_the_store_and_quits()
    {
        var id = _service.AddAccount("ann@example.com", "", "secret77");
        using var w = new AccountWorld(_service, withUi: true);
        // The remembered login and a game save are written before the deletion, so that their
        // absence afterwards proves that they were erased.
        LoginUIManager.SetLastUserAccount("ann@example.com");
        LoginUIManager.SetLastUserPwd("secret77");
        w.Settings.SetString("Save", "{\"coins\":5}");
        LogIn(w, "ann@example.com", "secret77");
        w.Open<AccountDialog>();

        w.Host.Tap(A("haveLogin/Cancel"));
        w.Host.Step(3);
        w.Host.Tap(AccountWorld.Page("DeleteConfirmPage", "Delete"));
        // The checks below run as soon as the quit is asked for, so the erasing has to be finished
        // before that point.
        w.StepUntil(() => w.World.QuitRequested, "the app to quit after the deletion");

        Assert.False(_service.HasAccount(id));
        Assert.Contains("Cancel Account Successful", w.Tips());
        Assert.False(w.Settings.HasKey("Save"));
        Assert.False(w.Settings.HasKey(LoginUIManager.LastPasswordKey));
        Assert.False(w.Settings.HasKey(id));
        Assert.False(w.Settings.HasKey(LoginNetManager.SlotKey(id)));
        // This is a file in the data folder and not a key in the settings store, so clearing the
        // settings alone would not satisfy the test.
        Assert.False(File.Exists(Path.Combine(w.DataFolder, KeyFileProtector.FileName)));
        // QuitRequested only tells that a quit was asked for; the counter shows that it was asked
        // for exactly once.
        Assert.Equal(1, ((RecordingQuit)w.World.Services.Quit).Requests);
    }

    /// <summary>
    /// The first row is a refusal: HTTP 200 with a failing code and a message. The second is HTTP
    /// 500 with an empty body, for which the code and message of the row are not used.
    /// </summary>
    [Theory]
    [InlineData(1002300, "Not now.", false)]
    [InlineData(0, "", true)]
    public void A_failed_deletion_keeps_everything(int code, string message, bool lostNetwork)
    {
        _service.AddAccount("ann@example.com", "", "secret77");
        // The key is the path after /hpay/sys/, so only the deletion is replaced and the login
        // below still gets its normal answer. A replaced reply also skips the service's own
        // handling, so the account stays there.
        _service.Replace["del"] = lostNetwork ? new FakeAccountService.Reply(500, "") : FakeAccountService.Reply.Code(code, message);
        using var w = new AccountWorld(_service, withUi: true);
        w.Settings.SetString("Save", "{\"coins\":5}");
        LogIn(w, "ann@example.com", "secret77");
        w.Open<AccountDialog>();

        w.Host.Tap(A("haveLogin/Cancel"));
        w.Host.Step(3);
        w.Host.Tap(AccountWorld.Page("DeleteConfirmPage", "Delete"));
        // The service records a request before it answers, so finding /del in the list is not
        // enough; isRequesting must also have fallen before the result can be judged.
        w.StepUntil(() => _service.To("/del").Any() && !w.Net.isRequesting, "the deletion answer");
        w.Host.Step(20);

        Assert.True(w.Settings.HasKey("Save"));
        Assert.True(w.Net.isLogin);
        Assert.False(w.World.QuitRequested);
        // The two failures part here. The HTTP 500 counts as no connection, and its dialog takes
        // the place of the account page. The refusal leaves the page open and shows the service's
        // message in a tip.
        if (lostNetwork)
        {
            Assert.True(w.Dialogs.HasDialog<NoNetWorkDialog>());
            Assert.False(w.Dialogs.HasDialog<AccountDialog>());
        }
        else
        {
            Assert.Contains("Logout Error:Not now.", w.Tips());
            Assert.True(w.Dialogs.HasDialog<AccountDialog>());
        }
    }

    [Fact]
    public void The_login_button_of_the_account_dialog_replaces_it_with_the_login_dialog()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<AccountDialog>();
        w.Host.Tap(A("noUser/login"));
        w.Host.Step(20);
        Assert.True(w.Dialogs.HasDialog<LoginDialog>());
        // The account page has to be gone from the manager, not merely covered by the login page.
        Assert.False(w.Dialogs.HasDialog<AccountDialog>());
    }

    [Fact]
    public void The_sign_up_prompt_leads_to_registration_or_login()
    {
        using var w = new AccountWorld(_service, withUi: true);
        w.Open<RegisterGuideDialog>();
        w.Host.Tap(AccountWorld.Page("SignUpGuidePage", "signUpBtn"));
        w.Host.Step(20);
        Assert.True(w.Dialogs.HasDialog<RegisterDialog>());
        Assert.False(w.Dialogs.HasDialog<RegisterGuideDialog>());
    }
}

public sealed class AccountButtonInGameTests
{
    [Fact]
    public void The_game_screen_carries_the_account_button()
    {
        // withUi stays false, so the UI root does not come from AccountWorld. The game build has
        // to bring its own, and the last assert checks that there is exactly one.
        using var w = new AccountWorld(null);
        Tumbleforth.GameApp.Build(w.World);
        w.Host.Step(3);
        // The new-game welcome card and the first product choice lie over the button.
        w.Host.Tap("Canvas/TutorialHints/Welcome/Card/Start");
        w.Host.Tap("Canvas/ChooseProductPanel/Card/Done");
        w.Host.RunUntil(() => !w.World.Find("Canvas/ChooseProductPanel")!.ActiveInHierarchy, 5, "the choice panel to close");

        w.Host.Tap("Canvas/" + AccountsSetup.ButtonName);
        w.Host.Step(3);

        Assert.True(SDialogManagerOf(w).HasDialog<AccountDialog>());
        Assert.Equal("No User", w.Host.ReadLabel(AccountWorld.Page("AccountPage", "accountText")));
        Assert.Single(w.World.Roots, r => r.Name == "UIRoot");
    }

    private static Tumbleforth.Framework.UI.SDialogManager SDialogManagerOf(AccountWorld w) => w.Dialogs;
}

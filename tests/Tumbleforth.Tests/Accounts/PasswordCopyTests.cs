/*
 * Types a known text into one field of the login or registration page, then selects, copies and
 * cuts it with keys, and compares the clipboard with a marker set beforehand. Each row names the
 * field, whether its eye is tapped first and whether the text may leave it. The email row is the
 * control: it shows that the same keys do copy and cut where that is allowed.
 */
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Engine.Input;

namespace Tumbleforth.Tests.Accounts;

/// <summary>
/// The account pages' password fields start in plain letters, yet Ctrl+C and Ctrl+X never put a
/// password on the clipboard, shown or hidden; the address beside it copies as any text does.
/// </summary>
public sealed class PasswordCopyTests : IAsyncLifetime
{
    private const string Before = "(clipboard before)";
    private FakeAccountService _service = null!;

    public async Task InitializeAsync() => _service = await FakeAccountService.StartAsync();
    public async Task DisposeAsync() => await _service.DisposeAsync();

    public static TheoryData<string, string, bool, bool> Fields => new()
    {
        // page, field, eye tapped first (masked), copied
        { "LoginPage", "InputContent/password/inputPassword", false, false },
        { "LoginPage", "InputContent/password/inputPassword", true, false },
        { "RegisterPage", "layout/mailContent/password/inputPassword", false, false },
        { "RegisterPage", "layout/mailContent/passwordConfirm/inputPasswordConfirm", false, false },
        { "LoginPage", "InputContent/email/inputEmail", false, true },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Copy_and_cut_never_take_a_password(string page, string field, bool masked, bool copied)
    {
        using var w = new AccountWorld(_service, withUi: true);
        if (page == "LoginPage") w.Open<LoginDialog>();
        else w.Open<RegisterDialog>();
        var path = AccountWorld.Page(page, field);
        // The eye is a sibling of the input: ".../password/inputPassword" becomes
        // ".../password/eye".
        if (masked) w.Host.Tap(path[..path.LastIndexOf('/')] + "/eye");
        w.World.Services.Clipboard.SetText(Before);
        w.Host.Type(path, "secret77@x");

        w.Host.PressKey(Key.SelectAll);
        w.Host.PressKey(Key.Copy);
        Assert.Equal(copied ? "secret77@x" : Before, w.World.Services.Clipboard.GetText());
        // The marker is put back so that the cut is judged by itself and not by what the copy left
        // behind.
        w.World.Services.Clipboard.SetText(Before);
        w.Host.PressKey(Key.Cut);

        Assert.Equal(copied ? "secret77@x" : Before, w.World.Services.Clipboard.GetText());
        var input = w.Host.Find<Tumbleforth.Engine.UI.TextInput>(path);
        // A refused cut must also leave the text in place, while the email field ends up empty.
        Assert.Equal(copied ? "" : "secret77@x", input.Text);
        Assert.Equal(masked, input.Masked);
    }
}

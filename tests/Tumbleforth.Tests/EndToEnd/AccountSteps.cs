using Tumbleforth.Accounts.Management;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Backend;
using Tumbleforth.Tests.Backend;
using Tumbleforth.Tests.Game;

namespace Tumbleforth.Tests.EndToEnd;

/// <summary>What a player does on the account pages of the real game, step by step, waiting on the service between steps.</summary>
internal static class AccountSteps
{
    public static string Page(string page, string child) => "UIRoot/DialogLayer/" + page + "/" + child;

    public static void Wait(GameScene g, Func<bool> condition, string what) => NetWait.StepUntil(g.Host.World, condition, what, 60);

    /// <summary>Taps a control of a dialog once its page is up and its open animation done.</summary>
    public static void Tap(GameScene g, string path)
    {
        Wait(g, () => g.Host.World.Find(path) is { ActiveInHierarchy: true }, "the control " + path);
        g.Host.Step(20);
        g.Host.Tap(path);
        g.Host.Step(2);
    }

    public static void Type(GameScene g, string path, string text)
    {
        Wait(g, () => g.Host.World.Find(path) is { ActiveInHierarchy: true }, "the field " + path);
        g.Host.Type(path, text);
    }

    public static void OpenAccountDialog(GameScene g)
    {
        g.Host.Tap(g.Host.World.FindByName(AccountsSetup.ButtonName)!.Path);
        Wait(g, () => g.Host.World.Find("UIRoot/DialogLayer/AccountPage") != null, "the account dialog");
    }

    /// <summary>Fills in and sends the registration page, opened from the account button; the confirmation follows.</summary>
    public static void SignUp(GameScene g, string email, string password)
    {
        OpenAccountDialog(g);
        Tap(g, Page("AccountPage", "noUser/signUp"));
        Tap(g, Page("RegisterPage", "layout/agree/AgreeToggle"));
        Type(g, Page("RegisterPage", "layout/mailContent/email/inputEmail"), email);
        Type(g, Page("RegisterPage", "layout/mailContent/password/inputPassword"), password);
        Type(g, Page("RegisterPage", "layout/mailContent/passwordConfirm/inputPasswordConfirm"), password);
        Tap(g, Page("RegisterPage", "layout/SignBtn"));
    }

    /// <summary>Signs up, confirms, and waits for the login that follows and its gem load.</summary>
    public static void Registered(GameScene g, string email, string password)
    {
        SignUp(g, email, password);
        Tap(g, Page("ConfirmPage", "Confirm"));
        WaitForLoginAfterRegistration(g);
    }

    public static void WaitForLoginAfterRegistration(GameScene g) =>
        Wait(g, () => LoginNetManager.instance.isLogin && !WebPayManager.instance.GemsLoading, "the login after the registration and its gem load");
}

/*
 * Hands the login, password and account management page templates to UITemplates, which must
 * happen before they can be used from there.
 */
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Content.Accounts;

/// <summary>Registers the account pages with the app's UI templates (once per process).</summary>
public static class AccountContent
{
    private static int _registered;

    public static void Register()
    {
        // Exchange returns the previous value, so just the first caller sees 0 and continues, even
        // when threads race.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var t in new[]
        {
            LoginPages.Login, LoginPages.Register, LoginPages.Confirm, LoginPages.SignUpGuide,
            PasswordPages.Forget, PasswordPages.Reset, PasswordPages.NoNet,
            ManagementPages.Account, ManagementPages.DeleteConfirm,
        })
        {
            UITemplates.Register(t);
        }
    }
}

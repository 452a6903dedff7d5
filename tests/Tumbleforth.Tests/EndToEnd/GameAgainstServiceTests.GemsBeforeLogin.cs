using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Backend;
using Tumbleforth.Backend.Gems;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Tests.Game;

using static Tumbleforth.Tests.EndToEnd.AccountSteps;

namespace Tumbleforth.Tests.EndToEnd;

/// <summary>
/// Gems earned in play without a login join the account's count at the next login, once: not
/// again after a restart, again only when the service never took the sum.
/// </summary>
public partial class GameAgainstServiceTests
{
    private const string EarlyEmail = "early@example.com";

    /// <summary>
    /// Waits for the login (sent already) and the gem count it loads from the account, and gives the
    /// count then. A login's answer starts its gem load, so between two frames a login with no load
    /// on its way has loaded. (Listening for the count after the login was seen missed it on a busy
    /// machine: both answers can arrive within one frame.)
    /// </summary>
    private static int AccountLoad(GameScene g)
    {
        Wait(g, () => LoginNetManager.instance.isLogin && !WebPayManager.instance.GemsLoading, "the login and the gem count it loads");
        return g.Gems;
    }

    private static void LogInThroughTheDialog(GameScene g)
    {
        OpenAccountDialog(g);
        Tap(g, Page("AccountPage", "noUser/login"));
        Type(g, Page("LoginPage", "InputContent/email/inputEmail"), EarlyEmail);
        Type(g, Page("LoginPage", "InputContent/password/inputPassword"), "early-pass1");
        Tap(g, Page("LoginPage", "LoginBtn"));
    }

    private void EditClosedStore(Action<SqliteSettingsStore> edit)
    {
        using var store = new SqliteSettingsStore(_gameData);
        edit(store);
        store.Flush();
    }

    [Fact]
    public void Gems_earned_without_a_login_are_added_to_the_accounts_count_at_the_login_once_across_restarts_and_lost_answers()
    {
        string accountId;
        using (var g = Launch(newGame: true))
        {
            // The account holds 100 gems; then the player logs out here.
            SignUp(g, EarlyEmail, "early-pass1");
            Tap(g, Page("ConfirmPage", "Confirm"));
            WaitForLoginAfterRegistration(g);
            accountId = LoginNetManager.instance.loginId!;
            SGameDataManager.SetGems(100);
            WaitForRemote(g, 100);
            Wait(g, () => !Tumbleforth.Framework.UI.SDialogManager.instance.hasAnyDialog, "the account dialogs to close");
            OpenAccountDialog(g);
            Tap(g, Page("AccountPage", "haveLogin/Logout"));
            Assert.Equal(0, g.Gems);

            // Played without a login: 30 gems earned, 10 of them spent.
            Tumbleforth.Game.GemRewards.Earn(30);
            Assert.True(Tumbleforth.Game.GemRewards.TrySpend(10));
            Assert.Equal(20, g.Gems);
            g.Host.Quit();
        }
        using (var g = Launch(newGame: false))
        {
            g.Host.Step(30);
            Assert.Equal(20, g.Gems);
            Tumbleforth.Game.GemRewards.Earn(5);
            g.Host.Quit();
        }

        // The login adds them to the account's 100.
        using (var g = Launch(newGame: false))
        {
            LogInThroughTheDialog(g);
            Assert.Equal(125, AccountLoad(g));
            Assert.Equal(125, g.Gems);
            WaitForRemote(g, 125);
            g.Host.Quit();
        }

        // The automatic login of the next start adds nothing more.
        using (var g = Launch(newGame: false))
        {
            Assert.Equal(125, AccountLoad(g));
            Assert.Equal(125, RemoteGems(g));
            g.Host.Quit();
        }

        // Killed after the hand-over was kept, before the service took it: the service still holds 100.
        var mark = LoginNetManager.SlotKey(accountId)["slot_".Length..];
        using (var g = Launch(newGame: false))
        {
            Assert.Equal(125, AccountLoad(g));
            SGameDataManager.SetGems(100);
            WaitForRemote(g, 100);
            g.Host.Quit();
        }
        EditClosedStore(s =>
        {
            s.SetInt(GemStore.Key, 125);
            s.SetString(UnsentGems.HandingKey, mark + " 100 25");
        });
        using (var g = Launch(newGame: false))
        {
            Assert.Equal(125, AccountLoad(g));
            WaitForRemote(g, 125);
            Wait(g, () => !g.Host.Settings.HasKey(UnsentGems.HandingKey), "the hand-over to end once the service took it");
            g.Host.Quit();
        }

        // The service took it but its answer was lost: the count it holds is the sum, nothing is added.
        EditClosedStore(s => s.SetString(UnsentGems.HandingKey, mark + " 100 25"));
        using (var g = Launch(newGame: false))
        {
            Assert.Equal(125, AccountLoad(g));
            Assert.Equal(125, RemoteGems(g));
            Assert.False(g.Host.Settings.HasKey(UnsentGems.HandingKey));
        }
    }
}

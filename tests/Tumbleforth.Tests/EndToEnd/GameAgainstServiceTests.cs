using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Accounts.Management;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Backend;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Framework.UI;
using Tumbleforth.Service.Hosting;
using Tumbleforth.Tests.Backend;
using Tumbleforth.Tests.Game;
using static Tumbleforth.Tests.EndToEnd.AccountSteps;

namespace Tumbleforth.Tests.EndToEnd;

/// <summary>
/// The real game, headless, against the real service on a free 127.0.0.1 port over HTTPS, the
/// game configured by the client file the service wrote and keeping its settings in a SQLite
/// store in its own data folder, as the desktop does.
/// </summary>
public partial class GameAgainstServiceTests : IAsyncLifetime
{
    private const string Email = "journey@example.com";
    private RunningService _service = null!;
    private string _gameData = "";

    /// <summary>How far the service's clock runs ahead of this machine's; non-zero in the clock-fault tests.</summary>
    protected virtual TimeSpan ServiceClockAhead => TimeSpan.Zero;

    public async Task InitializeAsync()
    {
        _service = await RunningService.StartTemporaryAsync(ServiceClockAhead == TimeSpan.Zero ? null : new ShiftedTime(ServiceClockAhead));
        _gameData = Directory.CreateTempSubdirectory("tf-e2e-game-").FullName;
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_gameData, recursive: true); } catch (IOException) { }
    }

    private GameScene Launch(bool newGame)
    {
        var overrides = new JsonObject { ["Accounts"] = new JsonObject { ["UseSecretService"] = false, ["DataFolder"] = _gameData } }.ToJsonString();
        return new GameScene(config: [_service.ClientConfigJson, overrides], settings: new SqliteSettingsStore(_gameData), newGame: newGame);
    }

    /// <summary>What the service holds for the account, read through the game's own encrypted load.</summary>
    private static int RemoteGems(GameScene g)
    {
        // The game drops a load that fails (a refused or lost post) without a word: ask again
        // after a while rather than wait on an answer that will not come.
        int? gems = null;
        var asked = System.Diagnostics.Stopwatch.StartNew();
        WebPayManager.instance.GetGemNum(d => gems = d.clientData?.wallet?.gem ?? -1);
        Wait(g, () =>
        {
            if (gems == null && asked.Elapsed.TotalSeconds > 10)
            {
                asked.Restart();
                WebPayManager.instance.GetGemNum(d => gems = d.clientData?.wallet?.gem ?? -1);
            }
            return gems != null;
        }, "the gem load");
        return gems!.Value;
    }

    /// <summary>
    /// Gems go up and come back through the signed post, which the service takes only when its time
    /// stamp is near the service's own clock: with the clocks hours apart the game must stamp its
    /// posts with the service's time, not the device's.
    /// </summary>
    [Fact]
    public void Signed_gem_posts_reach_the_service_whatever_the_two_clocks_say()
    {
        using var g = Launch(newGame: true);
        Assert.True(LoginNetManager.instance.SendVisitorLogin(_ => { }));
        Wait(g, () => LoginNetManager.instance.isLogin, "the visitor login");
        Tumbleforth.Backend.Gems.SGameDataManager.SetGems(150);
        WaitForRemote(g, 150);
        Tumbleforth.Backend.Gems.SGameDataManager.SetGems(90);
        WaitForRemote(g, 90);
    }

    /// <summary>
    /// A player who keeps typing a wrong password reads the service's own answers on the login
    /// page: first that the password is wrong, then, past the service's free tries, how long to wait.
    /// </summary>
    [Fact]
    public void Wrong_passwords_show_the_services_answer_and_then_its_wait_on_the_login_page()
    {
        const string address = "limits@example.com";
        using var g = Launch(newGame: true);
        Registered(g, address, "right-pass1");
        Wait(g, () => !SDialogManager.instance.hasAnyDialog, "the registration dialogs to close");
        OpenAccountDialog(g);
        Tap(g, Page("AccountPage", "haveLogin/Logout"));
        Tap(g, Page("AccountPage", "noUser/login"));

        Type(g, Page("LoginPage", "InputContent/email/inputEmail"), address);
        Type(g, Page("LoginPage", "InputContent/password/inputPassword"), "wrong-pass");
        var shown = new List<string>();
        for (var attempt = 1; attempt <= 6; attempt++)
        {
            Wait(g, () => g.Host.World.Find("UIRoot/DialogLayer/NetLoadingPage") is not { ActiveInHierarchy: true }, "the loading page to close");
            g.Host.Step(40);
            Tap(g, Page("LoginPage", "LoginBtn"));
            var line = g.Host.World.Find(Page("LoginPage", "message"))!;
            Wait(g, () => !LoginNetManager.instance.isRequesting && line.ActiveInHierarchy, "the answer to login " + attempt);
            shown.Add(g.Host.ReadLabel(Page("LoginPage", "message")));
        }

        Assert.Equal([.. Enumerable.Repeat("The account or the password is wrong.", 5), "Too many tries. Try again in 1 minute."], shown);
        Assert.False(LoginNetManager.instance.isLogin);
    }

    private static void WaitForRemote(GameScene g, int expected) =>
        Wait(g, () => RemoteGems(g) == expected, $"the service to hold {expected} gems");

    [Fact]
    public void Register_log_in_keep_gems_on_the_service_across_a_restart_recover_the_password_and_delete_the_account()
    {
        string accountId;
        using (var g = Launch(newGame: true))
        {
            // Registration, with its confirmation dialog; the game logs the new account in.
            SignUp(g, Email, "first-pass1");
            Assert.Equal(Email, g.Host.ReadLabel(Page("ConfirmPage", "email")));
            Tap(g, Page("ConfirmPage", "Confirm"));
            WaitForLoginAfterRegistration(g);
            accountId = LoginNetManager.instance.loginId!;

            // The count goes up to the service and comes back.
            Tumbleforth.Backend.Gems.SGameDataManager.SetGems(150);
            WaitForRemote(g, 150);

            // 50 gems buy the doubled level bonus.
            var panel = g.Host.World.Find("Canvas/PanelBonusLvlUp")!;
            panel.GetComponent<Tumbleforth.Game.UIGetBonusCoins>()!.Offer(1000, 2000);
            panel.SetActive(true);
            Wait(g, () => !SDialogManager.instance.hasAnyDialog, "the account dialogs to close");
            g.Host.Step(30);
            g.Host.Tap("Canvas/PanelBonusLvlUp/Card/Doubled");
            g.Host.Step(2);
            Assert.Equal(100, g.Gems);
            Assert.Equal(2000, g.GM.rewardPanel!.rewardCoins);
            Assert.Equal("100", g.Host.ReadLabel("Canvas/TopBar/Gems/Count"));
            WaitForRemote(g, 100);
            // The coins are collected: the account button lies under the reward panel until then.
            Tap(g, "Canvas/RewardPanel/Background/Card/Collect");
            Wait(g, () => !g.Host.World.Find("Canvas/RewardPanel")!.ActiveInHierarchy, "the reward panel to close");

            // Log out (the count drops to 0) and in again through the login dialog: the count comes back.
            OpenAccountDialog(g);
            Tap(g, Page("AccountPage", "haveLogin/Logout"));
            Assert.Equal(0, g.Gems);
            Tap(g, Page("AccountPage", "noUser/login"));
            Type(g, Page("LoginPage", "InputContent/email/inputEmail"), Email);
            Type(g, Page("LoginPage", "InputContent/password/inputPassword"), "first-pass1");
            Tap(g, Page("LoginPage", "LoginBtn"));
            Wait(g, () => LoginNetManager.instance.isLogin && g.Gems == 100, "the login and the gem load");
            g.Host.Quit();
        }

        // The local count is changed while the game is closed: after the restart the service's count wins.
        using (var store = new SqliteSettingsStore(_gameData))
        {
            Assert.Equal(100, store.GetInt("GemCount"));
            store.SetInt("GemCount", 7);
            store.Flush();
        }
        using (var g = Launch(newGame: false))
        {
            Wait(g, () => LoginNetManager.instance.isLogin, "the automatic login");
            Assert.Equal(accountId, LoginNetManager.instance.loginId);
            Wait(g, () => g.Gems == 100, "the count to come back from the service");
            Assert.Equal("100", g.Host.ReadLabel("Canvas/TopBar/Gems/Count"));

            // Password recovery with the code from the outbox; the game logs in with the new password.
            OpenAccountDialog(g);
            Tap(g, Page("AccountPage", "haveLogin/Logout"));
            Tap(g, Page("AccountPage", "noUser/login"));
            Tap(g, Page("LoginPage", "ForgetPassword"));
            Type(g, Page("ForgetPasswordPage", "email/inputEmail"), Email);
            Tap(g, Page("ForgetPasswordPage", "ConfirmBtn"));
            Wait(g, () => File.Exists(_service.OutboxPath) && Regex.IsMatch(File.ReadAllText(_service.OutboxPath), @"secure code is \d+"), "the secure code in the outbox");
            var code = Regex.Matches(File.ReadAllText(_service.OutboxPath), @"secure code is (\d+)")[^1].Groups[1].Value;
            Type(g, Page("ResetPage", "code/inputCode"), code);
            Type(g, Page("ResetPage", "password/inputPassword"), "second-pass2");
            Type(g, Page("ResetPage", "passwordConfirm/inputPasswordConfirm"), "second-pass2");
            Tap(g, Page("ResetPage", "ConfirmBtn"));
            Wait(g, () => LoginNetManager.instance.isLogin, "the login with the new password");
            Assert.Equal(accountId, LoginNetManager.instance.loginId);
            Wait(g, () => g.Gems == 100, "the count after the recovery");

            // Deletion: the account and its data go, the game wipes its store and quits.
            Wait(g, () => !SDialogManager.instance.hasAnyDialog, "the recovery dialogs to close");
            OpenAccountDialog(g);
            Tap(g, Page("AccountPage", "haveLogin/Cancel"));
            Tap(g, Page("DeleteConfirmPage", "Delete"));
            Wait(g, () => g.Host.World.QuitRequested, "the quit after the deletion");
            Assert.False(g.Host.Settings.HasKey("GemCount") && g.Host.Settings.GetInt("GemCount") != 0);

            LoginNetResponseData<LoginNetBackLogin>? gone = null;
            Assert.True(LoginNetManager.instance.SendLogin(new LoginNetSendLogin { email = Email, password = "second-pass2" }, r => gone = r, false));
            Wait(g, () => gone != null, "the login after the deletion");
            Assert.False(gone!.isSuccess);
            Assert.NotEmpty(gone.message);
        }
    }

    /// <summary>Every file of the game's data folder, read whole while the store may still hold it open.</summary>
    private List<(string Path, byte[] Bytes)> DataFolderFiles() => Directory.EnumerateFiles(_gameData, "*", SearchOption.AllDirectories)
        .Select(f =>
        {
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var m = new MemoryStream();
            s.CopyTo(m);
            return (f, m.ToArray());
        })
        .ToList();

    [Fact]
    public void The_account_ids_appear_in_no_log_line_and_nowhere_in_the_data_folder()
    {
        var ids = new List<string>();
        var lines = new List<string>();
        using (var g = Launch(newGame: true))
        {
            Tumbleforth.Framework.Util.Util.IsLog = true;
            Registered(g, "ids@example.com", "ids-pass1");
            ids.Add(LoginNetManager.instance.loginId!);
            ids.Add(LoginNetManager.instance.liveUserId);
            Tumbleforth.Backend.Gems.SGameDataManager.SetGems(150);
            WaitForRemote(g, 150);
            lines.AddRange(g.Host.World.Lines.All());
            g.Host.Quit();
        }
        // Closed while logged in: what the next start logs in with is on disk now.
        var whileLoggedIn = DataFolderFiles();
        using (var g = Launch(newGame: false))
        {
            Tumbleforth.Framework.Util.Util.IsLog = true;
            Wait(g, () => LoginNetManager.instance.isLogin && g.Gems == 150, "the automatic login and the gem load");
            Assert.Equal(ids[0], LoginNetManager.instance.loginId);

            // A visitor account: its id is as good as a password too.
            OpenAccountDialog(g);
            Tap(g, Page("AccountPage", "haveLogin/Logout"));
            Wait(g, () => !LoginNetManager.instance.isLogin, "the logout");
            LoginNetResponseData<LoginNetBackVisitorLogin>? visitor = null;
            Assert.True(LoginNetManager.instance.SendVisitorLogin(r => visitor = r));
            Wait(g, () => visitor != null, "the visitor login");
            Assert.True(visitor!.isSuccess);
            ids.Add(LoginNetManager.instance.loginId!);
            Tumbleforth.Backend.Gems.SGameDataManager.SetGems(3);
            WaitForRemote(g, 3);
            lines.AddRange(g.Host.World.Lines.All());
            g.Host.Quit();
        }

        Assert.All(ids, id => Assert.True(id.Length >= 16, "the service answered a real id"));
        Assert.Contains(lines, l => l.Contains("\"user_id\":\"***\"", StringComparison.Ordinal));
        var files = whileLoggedIn.Concat(DataFolderFiles()).ToList();
        Assert.Contains(files, f => f.Path.EndsWith(SqliteSettingsStore.FileName, StringComparison.Ordinal));
        foreach (var id in ids)
        {
            Assert.DoesNotContain(lines, l => l.Contains(id, StringComparison.OrdinalIgnoreCase));
            foreach (var (path, bytes) in files)
            {
                foreach (var form in new[] { System.Text.Encoding.UTF8.GetBytes(id), System.Text.Encoding.Unicode.GetBytes(id) })
                    Assert.True(bytes.AsSpan().IndexOf(form) < 0, $"an account id was found in clear in {Path.GetFileName(path)}");
            }
        }
    }
}

/// <summary>The same journeys against a service whose clock runs three hours ahead of the device's.</summary>
public sealed class GameAgainstServiceWithClockAheadTests : GameAgainstServiceTests
{
    protected override TimeSpan ServiceClockAhead => TimeSpan.FromHours(3);
}

/// <summary>The same journeys against a service whose clock runs two days behind the device's.</summary>
public sealed class GameAgainstServiceWithClockBehindTests : GameAgainstServiceTests
{
    protected override TimeSpan ServiceClockAhead => TimeSpan.FromDays(-2);
}

internal sealed class ShiftedTime(TimeSpan ahead) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => TimeProvider.System.GetUtcNow() + ahead;
}

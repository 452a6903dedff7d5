using System.Text.Json.Nodes;
using Tumbleforth.Accounts.Management;
using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Backend;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Framework.UI;
using Tumbleforth.Game;
using Tumbleforth.Service.Hosting;
using Tumbleforth.Tests.Backend;
using Tumbleforth.Tests.Game;
using static Tumbleforth.Tests.EndToEnd.AccountSteps;

namespace Tumbleforth.Tests.EndToEnd;

/// <summary>
/// The cloud save between two computers (two data folders, one account), the real game headless
/// against the real service on 127.0.0.1 with its SQLite store.
/// </summary>
public sealed class CloudSaveAgainstServiceTests : IAsyncLifetime
{
    private const string Email = "two-machines@example.com";
    private const string Password = "cloud-pass1";
    private RunningService? _service;
    private string _clientConfig = "";
    private string _first = "";
    private string _second = "";

    public async Task InitializeAsync()
    {
        _service = await RunningService.StartTemporaryAsync();
        _clientConfig = _service.ClientConfigJson;
        _first = Directory.CreateTempSubdirectory("tf-cloud-a-").FullName;
        _second = Directory.CreateTempSubdirectory("tf-cloud-b-").FullName;
    }

    public async Task DisposeAsync()
    {
        if (_service != null) await _service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var d in new[] { _first, _second })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    private GameScene Launch(string folder, bool newGame)
    {
        var overrides = new JsonObject { ["Accounts"] = new JsonObject { ["UseSecretService"] = false, ["DataFolder"] = folder } }.ToJsonString();
        return new GameScene(config: [_clientConfig, overrides], settings: new SqliteSettingsStore(folder), newGame: newGame);
    }

    private static void LogIn(GameScene g)
    {
        OpenAccountDialog(g);
        Tap(g, Page("AccountPage", "noUser/login"));
        Type(g, Page("LoginPage", "InputContent/email/inputEmail"), Email);
        Type(g, Page("LoginPage", "InputContent/password/inputPassword"), Password);
        Tap(g, Page("LoginPage", "LoginBtn"));
        Wait(g, () => LoginNetManager.instance.isLogin, "the login");
    }

    private static CloudSync Sync(GameScene g) => g.Host.World.Get<CloudSync>();

    private static CloudChoicePanel Choice(GameScene g) => g.Host.World.Get<CloudChoicePanel>();

    /// <summary>The floors of the factory the service holds for the account, read through the game's own post.</summary>
    private static int CloudFloors(GameScene g)
    {
        CloudSaveAnswer? got = null;
        WebPayManager.instance.LoadCloudSave((ok, a) => got = ok ? a : new CloudSaveAnswer());
        Wait(g, () => got != null, "the cloud save load");
        var read = SaveText.Read(got!.saveText);
        return read.Ok ? SaveSummary.Of(read.Values).OpenFloors : -1;
    }

    private static int Floors(string folder)
    {
        using var store = new SqliteSettingsStore(folder);
        var values = new Dictionary<string, SettingValue>();
        foreach (var key in new[] { SaveKeys.Save, SaveKeys.Products, SaveKeys.Lvl })
            if (store.HasKey(key)) values[key] = key == SaveKeys.Lvl ? SettingValue.Of(store.GetInt(key)) : SettingValue.Of(store.GetString(key));
        return SaveSummary.Of(values).OpenFloors;
    }

    private static IEnumerable<(string Reason, int Floors)> Backups(string folder) =>
        StoreBackups.List(folder).Select(b => (b.Reason, SaveSummary.Of(StoreBackups.Read(b.Path)).OpenFloors));

    /// <summary>The first computer: a factory of three floors, uploaded when the account is made and at quit.</summary>
    private void FirstComputerWithThreeFloors()
    {
        using var g = Launch(_first, newGame: true);
        g.OpenFloorsUpTo(2);
        g.Host.Find("Canvas/PanelBonusLvlUp").SetActive(false);
        g.Host.Find("Canvas/RewardPanel").SetActive(false);
        Registered(g, Email, Password);
        Wait(g, () => Sync(g).State == CloudSync.Phase.Agreed, "the empty account to take this factory");
        Wait(g, () => CloudFloors(g) == 3, "the service to hold the three floors");
        g.Host.Quit();
    }

    /// <summary>The second computer: a new factory of one floor, logged in to the same account; the choice opens.</summary>
    private GameScene SecondComputerAsked()
    {
        var g = Launch(_second, newGame: true);
        LogIn(g);
        Wait(g, () => Choice(g).IsOpen, "the choice between the two factories");
        Wait(g, () => !SDialogManager.instance.hasAnyDialog, "the account dialogs to close");
        Assert.Contains("1 floor", g.Host.ReadLabel("Canvas/CloudSave/Panel/Card/This/Text"), StringComparison.Ordinal);
        Assert.Contains("3 floors", g.Host.ReadLabel("Canvas/CloudSave/Panel/Card/Cloud/Text"), StringComparison.Ordinal);
        // Nothing goes up while the player has not chosen.
        Assert.Equal(CloudSync.Phase.Asking, Sync(g).State);
        Assert.Equal(3, CloudFloors(g));
        return g;
    }

    [Fact]
    public void Keeping_this_computers_factory_uploads_it_and_keeps_the_accounts_one_as_a_backup()
    {
        FirstComputerWithThreeFloors();
        using (var g = SecondComputerAsked())
        {
            Tap(g, "Canvas/CloudSave/Panel/Card/KeepThis");
            Assert.False(Choice(g).IsOpen);
            Wait(g, () => CloudFloors(g) == 1, "the service to hold this computer's factory");
            Assert.Equal(1, SaveSummary.Of(CloudSaveText.Of(g.Host.World)).OpenFloors);
            g.Host.Quit();
        }
        Assert.Contains(("cloud", 3), Backups(_second));
        Assert.Equal(1, Floors(_second));

        // Back on the first computer (automatic login at start): now it is asked, and its own factory is untouched.
        using (var g = Launch(_first, newGame: false))
        {
            Wait(g, () => Choice(g).IsOpen, "the choice on the first computer");
            Assert.Equal(3, SaveSummary.Of(CloudSaveText.Of(g.Host.World)).OpenFloors);
        }
    }

    [Fact]
    public void Taking_the_accounts_factory_replaces_this_one_which_is_kept_as_a_backup()
    {
        FirstComputerWithThreeFloors();
        using (var g = SecondComputerAsked())
        {
            Tap(g, "Canvas/CloudSave/Panel/Card/TakeCloud");
            Assert.True(g.Host.World.RestartRequested);
        }
        Assert.Equal(3, Floors(_second));
        Assert.Contains(("before-cloud", 1), Backups(_second));

        // The next start logs in by itself, is not asked again (it is the account's factory) and keeps uploading.
        using (var g = Launch(_second, newGame: false))
        {
            Wait(g, () => Sync(g).State == CloudSync.Phase.Agreed, "the automatic login to agree with the account");
            Assert.False(Choice(g).IsOpen);
            Assert.Equal(3, CloudFloors(g));
        }
    }

    [Fact]
    public void A_save_sent_up_whose_answer_never_came_back_is_still_this_computers_own_at_the_next_start()
    {
        FirstComputerWithThreeFloors();
        // The quit's upload reached the service but the game was gone before its answer: this
        // computer never heard that the account now holds exactly what it sent.
        using (var store = new SqliteSettingsStore(_first))
        {
            store.SetString(CloudSaveText.SyncedKey, "an earlier upload");
            store.Flush();
        }

        using (var g = Launch(_first, newGame: false))
        {
            Wait(g, () => Sync(g).State == CloudSync.Phase.Agreed, "the automatic login to agree with the account");
            Assert.False(Choice(g).IsOpen, "asked to choose between this computer's factory and its own last upload");
            Assert.Equal(3, g.GM.openFloors);
        }
    }

    [Fact]
    public async Task A_service_that_does_not_answer_blocks_nothing_and_loses_nothing()
    {
        FirstComputerWithThreeFloors();
        var before = Floors(_first);
        await _service!.DisposeAsync();
        _service = null;

        using (var g = Launch(_first, newGame: false))
        {
            // The game plays: the automatic login fails quietly, nothing asks and nothing is changed.
            g.Host.Step(600);
            Assert.False(Choice(g).IsOpen);
            Assert.NotEqual(CloudSync.Phase.Agreed, Sync(g).State);
            Assert.Equal(3, g.GM.openFloors);
            var started = DateTime.UtcNow;
            g.Host.Quit();
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), "the quit waited on the service");
        }
        Assert.Equal(before, Floors(_first));
    }

    [Fact]
    public async Task A_service_that_stops_answering_holds_neither_play_nor_the_quit_and_the_save_stays()
    {
        using var g = Launch(_first, newGame: true);
        g.OpenFloorsUpTo(2);
        g.Host.Find("Canvas/PanelBonusLvlUp").SetActive(false);
        g.Host.Find("Canvas/RewardPanel").SetActive(false);
        Registered(g, Email, Password);
        Wait(g, () => Sync(g).State == CloudSync.Phase.Agreed, "the empty account to take this factory");

        // The same address now takes connections and never answers.
        var port = _service!.Address.Port;
        var certificate = _service.CertificatePath;
        var trusted = await File.ReadAllBytesAsync(certificate);
        await _service.DisposeAsync();
        _service = null;
        // The stopped service took its folder with it; the game still trusts the same certificate file.
        Directory.CreateDirectory(Path.GetDirectoryName(certificate)!);
        await File.WriteAllBytesAsync(certificate, trusted);
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
        silent.Start();

        g.Host.Step((int)(CloudSync.Interval * 60) + 60);   // past one upload, which hangs
        Income.I.ChangeCoins(500);
        g.Host.Step(2);
        var started = DateTime.UtcNow;
        g.Host.Quit();
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(8), "the quit waited on the service for " + (DateTime.UtcNow - started));
        Assert.Equal(3, g.GM.openFloors);
        Directory.Delete(Path.GetDirectoryName(certificate)!, recursive: true);
    }

    /// <summary>A whole save text (the service takes it) with a value of a kind this version does not know, as a later one may write.</summary>
    private static string LaterVersionsText(IReadOnlyDictionary<string, SettingValue> values)
    {
        var lines = SaveText.Write(values).Split('\n');
        var json = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(lines[1]));
        json = json[..^1] + ",[\"NewCounter\",\"long\",5000000000]]";
        var payload = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(json));
        return lines[0] + "\n" + payload + "\nSHA256 " + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(payload))) + "\n";
    }

    [Fact]
    public void An_accounts_save_this_version_cannot_read_is_never_replaced_by_this_computers_and_the_player_is_told()
    {
        FirstComputerWithThreeFloors();
        using var g = Launch(_first, newGame: false);
        Wait(g, () => Sync(g).State == CloudSync.Phase.Agreed && SaveUploadsAnswered(g), "the automatic login to agree with the account, and its upload");
        // Then a later version on another computer sent up its factory.
        var later = LaterVersionsText(CloudSaveText.Of(g.Host.World));
        bool? sent = null;
        WebPayManager.instance.UploadCloudSave(later, (ok, _) => sent = ok);
        Wait(g, () => sent != null, "the later version's upload");
        Assert.True(sent);

        Sync(g).LoggedIn();
        Wait(g, () => Sync(g).State != CloudSync.Phase.Loading, "the account's save to be loaded and judged");
        Assert.NotEqual(CloudSync.Phase.Agreed, Sync(g).State);
        Assert.Contains(CloudSync.UnreadableTip, TipTexts(g));
        g.Host.Step((int)(CloudSync.Interval * 60) + 60);
        g.Host.Quit();

        CloudSaveAnswer? got = null;
        WebPayManager.instance.LoadCloudSave((ok, a) => got = ok ? a : new CloudSaveAnswer());
        Wait(g, () => got != null, "the cloud save load");
        Assert.Equal(later, got!.saveText);
    }

    /// <summary>Whether every save this game sent up has been answered: one still on its way may land after another computer's.</summary>
    private static bool SaveUploadsAnswered(GameScene g)
    {
        var lines = g.Host.World.Lines.All();
        var sent = lines.Count(l => l.Contains("/save/upload, {\"userId\"", StringComparison.Ordinal));
        var answered = lines.Count(l => l.Contains("/save/upload, {\"savedAt\"", StringComparison.Ordinal));
        return sent > 0 && answered == sent;
    }

    private static List<string> TipTexts(GameScene g) => g.Host.World.Find("UIRoot/TipsLayer") is { } layer
        ? layer.Children.Select(t => t.Find("bg/title")?.GetComponent<Tumbleforth.Engine.UI.Label>()?.Text ?? "").ToList()
        : [];
}

using Tumbleforth.Accounts.Protocol;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Game;
using Tumbleforth.Tests.Backend;

namespace Tumbleforth.Tests.Game.Save;

/// <summary>
/// The player logs out and into another account while the first account's cloud save is still on
/// its way: what decides for the new login is the new account's own save, never the other's.
/// </summary>
public sealed class CloudSyncLoginSwitchTests : IAsyncLifetime
{
    private const string SaveLoad = "/hpay/sys/sync/save/load";
    private FakeBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await FakeBackend.StartAsync();
    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>The save text of a factory founded elsewhere, with its own progress.</summary>
    private string AnotherFactory()
    {
        using var other = new GameScene(config: [_backend.Config()]);
        other.Host.Settings.SetString(StatisticsKeys.Founded, "2020-01-01T00:00:00Z");
        other.Host.Settings.SetInt("GemCount", 77);
        return SaveText.Write(CloudSaveText.Of(other.Host.World));
    }

    [Fact]
    public void A_cloud_load_for_a_login_that_went_does_not_decide_for_the_next_one_and_the_next_accounts_save_is_kept()
    {
        var theirs = AnotherFactory();
        _backend.CloudSaves["acct-b"] = theirs; // the first account, acct-a, holds no save yet
        _backend.Faults[SaveLoad] = FakeBackend.Fault.Held;
        using var g = new GameScene(config: [_backend.Config()]);
        var net = LoginNetManager.instance;
        var sync = g.Host.World.Get<CloudSync>();

        net.CompleteLogin(new LoginNetBackLogin { id = "acct-a" });
        sync.LoggedIn();
        NetWait.StepUntil(g.Host.World, () => _backend.Paths.Contains(SaveLoad), "the first account's save load to reach the backend");
        net.ResetAccount();
        net.CompleteLogin(new LoginNetBackLogin { id = "acct-b" });
        sync.LoggedIn();

        _backend.LetGo(SaveLoad);
        NetWait.StepUntil(g.Host.World, () => sync.State == CloudSync.Phase.Asking, "the choice between this factory and the second account's");
        NetWait.Frames(g.Host.World, 30);
        Assert.Equal(theirs, _backend.CloudSaves["acct-b"]);
        Assert.False(_backend.CloudSaves.ContainsKey("acct-a"));
    }
}

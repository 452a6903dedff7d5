using Tumbleforth.Backend;
using Tumbleforth.Backend.Gems;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Tests.Backend;

/// <summary>The gem count: local under "GemCount", announced on every change and kept on the backend through the encrypted post.</summary>
public sealed class GemStoreTests : IAsyncLifetime
{
    private FakeBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await FakeBackend.StartAsync();
    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private HeadlessHost Host() => new(null, PlatformServices.Silent(), AppConfig.FromJson(_backend.Config()));

    private int Uploaded() => _backend.Gems.TryGetValue("", out var g) ? g : -1;

    [Fact]
    public void Each_change_is_stored_announced_and_uploaded_and_the_load_brings_it_back()
    {
        using var host = Host();
        var events = new List<(string Kind, int Amount)>();
        SGameDataManager.listener.OnGemsSet(this, a => events.Add(("set", (int)a[0])));
        SGameDataManager.listener.OnGemsAdd(this, a => events.Add(("add", (int)a[0])));

        SGameDataManager.SetGems(150);
        Assert.Equal(150, host.Settings.GetInt("GemCount"));
        NetWait.StepUntil(host.World, () => Uploaded() == 150, "the upload of 150");

        SGameDataManager.AddGems(-100);
        Assert.Equal(50, host.Settings.GetInt("GemCount"));
        NetWait.StepUntil(host.World, () => Uploaded() == 50, "the upload of 50");
        Assert.Equal([("set", 150), ("add", -100)], events);
        Assert.Contains(_backend.Posts, p => p.Path.EndsWith("/upload", StringComparison.Ordinal) && p.Plain == """{"userId":null,"data":{"wallet":{"gem":50}},"basic":{"product_id":21025}}""");

        host.Settings.SetInt("GemCount", 3);
        LoadGameData? loaded = null;
        WebPayManager.instance.GetGemNum(d => loaded = d);
        NetWait.StepUntil(host.World, () => loaded != null, "the load");
        Assert.Equal(50, loaded!.clientData!.wallet!.gem);
        Assert.Equal(3, host.Settings.GetInt("GemCount")); // the load alone changes nothing; its callers do
    }

    /// <summary>
    /// A store kept before gems earned without a login were counted: on a computer that never had a
    /// login every gem it holds was earned there; after a logout only what came since counts.
    /// </summary>
    [Theory]
    [InlineData(false, 40, 45)]
    [InlineData(true, 40, 5)]
    public void Gems_earned_without_a_login_count_from_an_older_store_the_way_it_was_played(bool hadLogin, int held, int waiting)
    {
        using var host = Host();
        host.Settings.SetInt("GemCount", held);
        if (hadLogin) host.Settings.SetInt(Tumbleforth.Accounts.Protocol.LoginNetManager.CurLoginIndexKey, 2);
        SGameDataManager.AddGems(5);
        Assert.Equal(held + 5, host.Settings.GetInt("GemCount"));
        Assert.Equal(waiting, UnsentGems.Amount);
        // Spending without a login takes from them, never below none.
        SGameDataManager.AddGems(-(held + 5));
        Assert.Equal(0, UnsentGems.Amount);
    }

    [Fact]
    public void A_load_answered_with_code_200_and_no_data_calls_back_with_no_wallet()
    {
        _backend.Faults["/hpay/sys/sync/data/load"] = FakeBackend.Fault.NullData;
        using var host = Host();
        var calls = new List<LoadGameData>();
        WebPayManager.instance.GetGemNum(calls.Add);
        NetWait.StepUntil(host.World, () => calls.Count > 0, "the load's callback");
        NetWait.Frames(host.World, 5);
        Assert.Single(calls);
        Assert.Null(calls[0].clientData);
    }

    [Theory]
    [InlineData(FakeBackend.Fault.EmptyBody, "the answer was empty")]
    [InlineData(FakeBackend.Fault.ServerError, "NetClient->Failed:")]
    [InlineData(FakeBackend.Fault.Abort, "NetClient->Failed:")]
    public void A_load_without_a_usable_answer_never_calls_back_and_keeps_the_local_count(FakeBackend.Fault fault, string logged)
    {
        _backend.Faults["/hpay/sys/sync/data/load"] = fault;
        using var host = Host();
        host.Settings.SetInt("GemCount", 80);
        var calls = 0;
        WebPayManager.instance.GetGemNum(_ => calls++);
        NetWait.StepUntil(host.World, () => host.World.Lines.Contains(logged), "the failed load's log line: " + logged);
        NetWait.Frames(host.World, 10);
        Assert.Equal(0, calls);
        Assert.Equal(80, host.Settings.GetInt("GemCount"));
    }

    [Fact]
    public void A_failed_upload_is_ignored_and_the_next_change_uploads_again()
    {
        _backend.Faults["/hpay/sys/sync/data/upload"] = FakeBackend.Fault.ServerError;
        using var host = Host();
        SGameDataManager.SetGems(20);
        NetWait.StepUntil(host.World, () => host.World.Lines.Contains("NetClient->Failed:"), "the failed upload");
        Assert.Equal(20, host.Settings.GetInt("GemCount"));
        _backend.Faults.Clear();
        SGameDataManager.AddGems(5);
        NetWait.StepUntil(host.World, () => Uploaded() == 25, "the next upload");
    }

    [Fact]
    public void Counts_set_while_an_upload_is_on_its_way_go_after_it_only_the_newest_and_the_service_ends_on_it()
    {
        using var host = Host();
        // Ten changes in one frame: two posts in flight at once could land in either order.
        for (var i = 1; i <= 10; i++) SGameDataManager.SetGems(i);
        NetWait.StepUntil(host.World, () => Uploaded() == 10, "the upload of the last count");
        NetWait.Frames(host.World, 30);

        var uploads = _backend.Posts.Where(p => p.Path.EndsWith("/upload", StringComparison.Ordinal)).Select(p => p.Plain).ToList();
        Assert.Equal(2, uploads.Count);
        Assert.Contains("\"gem\":1}", uploads[0], StringComparison.Ordinal);
        Assert.Contains("\"gem\":10}", uploads[1], StringComparison.Ordinal);
        Assert.Equal(10, Uploaded());
    }

    /// <summary>
    /// A login whose count does not load: asked again until it does, and meanwhile the count here
    /// (not the account's) never replaces the account's; what play won or spent meanwhile is
    /// added to or taken from the account's count when it comes.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 500)]
    [InlineData(new[] { 5 }, 505)]
    [InlineData(new[] { 5, -50 }, 455)]
    [InlineData(new[] { 20, -5, 10 }, 525)]
    public void A_login_s_count_that_fails_to_load_is_asked_again_and_nothing_replaces_it_meanwhile(int[] played, int expected)
    {
        const string account = "acct-1";
        _backend.Gems[account] = 500;
        _backend.Faults["/hpay/sys/sync/data/load"] = FakeBackend.Fault.ServerError;
        using var host = Host();
        host.Settings.SetInt("GemCount", 60); // the last account's, or a fresh computer's: not this account's
        Tumbleforth.Accounts.Protocol.LoginNetManager.instance.CompleteLogin(new Tumbleforth.Accounts.Protocol.LoginNetBackLogin { id = account });
        Tumbleforth.Accounts.AccountPlatform.LoadRemoteGems(Tumbleforth.Accounts.AccountPlatform.SetAccountGems);
        NetWait.StepUntil(host.World, () => host.World.Lines.Contains("did not load; asked again"), "the failed load");

        foreach (var gems in played) SGameDataManager.AddGems(gems);
        Assert.Equal(60 + played.Sum(), host.Settings.GetInt("GemCount"));
        NetWait.Frames(host.World, 20);
        Assert.Equal(500, _backend.Gems[account]);
        Assert.DoesNotContain(_backend.Posts, p => p.Path.EndsWith("/upload", StringComparison.Ordinal));

        _backend.Faults.Clear();
        NetWait.StepUntil(host.World, () => host.Settings.GetInt("GemCount") == expected, $"the count to become the account's with play's {string.Join(", ", played)}", 30);
        NetWait.StepUntil(host.World, () => _backend.Gems[account] == expected, "the account's count uploaded");
        Assert.False(WebPayManager.instance.GemsLoading);
    }
    /// <summary>
    /// The player logs out while the login's count is still on its way and opens another login: the
    /// counts set for the new login go up to it, the first at once and a later one after it,
    /// whenever the old load's answer comes, and nothing goes to the old account.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Counts_set_for_a_new_login_go_up_while_the_last_logins_load_is_still_on_its_way(bool secondCountWaitsForAnUpload)
    {
        const string load = "/hpay/sys/sync/data/load", upload = "/hpay/sys/sync/data/upload";
        _backend.Gems["acct-old"] = 40;
        _backend.Faults[load] = FakeBackend.Fault.Held;
        if (secondCountWaitsForAnUpload) _backend.Faults[upload] = FakeBackend.Fault.Held;
        using var host = Host();
        var net = Tumbleforth.Accounts.Protocol.LoginNetManager.instance;
        net.CompleteLogin(new Tumbleforth.Accounts.Protocol.LoginNetBackLogin { id = "acct-old" });
        Tumbleforth.Accounts.AccountPlatform.LoadRemoteGems(Tumbleforth.Accounts.AccountPlatform.SetAccountGems);
        NetWait.StepUntil(host.World, () => _backend.Paths.Contains(load), "the old login's load to reach the backend");

        net.ResetAccount();
        net.CompleteLogin(new Tumbleforth.Accounts.Protocol.LoginNetBackLogin { id = "acct-new" });
        Assert.False(WebPayManager.instance.GemsLoading);
        SGameDataManager.SetGems(3);
        if (secondCountWaitsForAnUpload)
        {
            NetWait.StepUntil(host.World, () => _backend.Paths.Contains(upload), "the first upload to reach the backend");
            SGameDataManager.SetGems(4);
        }

        // The old load answers first; only then may a held upload go on.
        _backend.LetGo(load);
        NetWait.StepUntil(host.World, () => host.World.Lines.Contains("data/load, {\"clientData\""), "the old load's answer to be read");
        _backend.LetGo(upload);
        var expected = secondCountWaitsForAnUpload ? 4 : 3;
        NetWait.StepUntil(host.World, () => _backend.Gems.TryGetValue("acct-new", out var g) && g == expected, $"the new login's count {expected} uploaded");
        Assert.Equal(40, _backend.Gems["acct-old"]);
        Assert.Equal(expected, host.Settings.GetInt("GemCount"));
    }
}

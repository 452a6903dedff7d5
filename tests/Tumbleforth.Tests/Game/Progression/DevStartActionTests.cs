/*
 * Builds the whole game from a JSON config and checks what the DevPanel start actions leave
 * behind. Each test puts an unlock code and a list of actions into the config, calls GameApp.Build
 * and then lets the host run, since the actions need frames to take effect. Results are read from
 * the running world: booster state, open panels, floors, scroll position and log lines.
 */
using Tumbleforth.Content.Factory;
using Tumbleforth.Content.Progression;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game.Progression;

public sealed class DevStartActionTests
{
    [Fact]
    public void Configured_start_actions_reach_an_active_booster_only_with_a_usable_code()
    {
        var config = AppConfig.FromJson("{\"DevPanel\":{\"UnlockCode\":\"" + ProgressionFixture.DevCode + "\",\"StartActions\":[\"skip-intro\",\"coins:100\",\"booster:profit\"]}}");
        using var host = new HeadlessHost(new KeptStore(), PlatformServices.Silent(new ManualClock(ProgressionFixture.Start)), config);
        GameApp.Build(host.World);
        // Long enough for the actions to run, yet far below the 60 s a booster lasts, so its
        // effect is still active when checked.
        host.RunFor(1);
        var timer = host.Find<Tumbleforth.Game.Timer>(Tumbleforth.Content.Progression.ProgressionScene.BoostersPath + "/BoosterProfitValue");
        Assert.Equal(Tumbleforth.Game.Timer.State.Activated, timer.state);
        Assert.Equal(3f, host.World.Get<GameManager>().profitBoost);
        Assert.True(host.World.Get<Tutorial>().finished);
    }

    /// <summary>Start actions that reach a screen for a screenshot: a tap through the input path, a wait, a scroll.</summary>
    [Fact]
    public void Start_actions_tap_through_the_input_path_wait_and_scroll()
    {
        var config = AppConfig.FromJson("{\"DevPanel\":{\"UnlockCode\":\"" + ProgressionFixture.DevCode + "\",\"StartActions\":[\"skip-intro\",\"tap:Canvas/TopBar/Gems\",\"wait:0.2\",\"scroll:top\",\"scroll:floor99\"]}}");
        using var host = new HeadlessHost(new KeptStore(), PlatformServices.Silent(new ManualClock(ProgressionFixture.Start)), config);
        GameApp.Build(host.World);
        // The run has to outlast the 0.2 s wait in the list, or the scroll actions after it would
        // not have happened yet.
        host.RunFor(2);
        Assert.True(host.Find("Canvas/GemExchangePanel").ActiveInHierarchy, "the tap on the gem count opened the exchange");
        Assert.Equal(1f, host.Find<Tumbleforth.Engine.UI.ScrollView>("Canvas/Factory").NormalizedPosition);
        // A scroll target that does not exist is logged and does not throw; the position of 1 set
        // by scroll:top is kept.
        Assert.True(host.World.Lines.Contains("cannot scroll to 'floor99'"));
    }

    [Theory]
    [InlineData("scroll:0", 0f)]
    [InlineData("scroll:1", 1f)]
    public void Start_actions_open_every_floor_each_with_its_own_product_and_scroll_the_factory(string scroll, float position)
    {
        var config = AppConfig.FromJson("{\"DevPanel\":{\"UnlockCode\":\"" + ProgressionFixture.DevCode + "\",\"StartActions\":[\"skip-intro\",\"floors:20\",\"" + scroll + "\"]}}");
        using var host = new HeadlessHost(new KeptStore(), PlatformServices.Silent(new ManualClock(ProgressionFixture.Start)), config);
        GameApp.Build(host.World);
        host.RunFor(1);

        var ud = host.World.Get<UpdateData>();
        Assert.Equal(20, host.World.Get<GameManager>().openFloors);
        for (var i = 0; i < 20; i++) Assert.True(ud.workersMachinery[i].ActiveSelf, $"floor {i + 1} is not running");
        // Counting distinct sprites gives 20 only if no two floors share a product; one repeat
        // would give 19.
        var products = ud.workersMachinery.Take(20).Select(n => n.GetComponent<WorkerMachineryBehavior>()!.spriteBox!.Sprite).Distinct().Count();
        Assert.Equal(20, products);
        var view = host.World.FindByName("Factory")!.GetComponent<Tumbleforth.Engine.UI.ScrollView>()!;
        // With no range to scroll, the position checked below would say nothing about the scroll
        // action.
        Assert.True(view.ScrollRange > 0, "twenty floors should be taller than the window");
        Assert.Equal(position, view.NormalizedPosition, 3);
    }
}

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
        host.RunFor(1);
        var timer = host.Find<Tumbleforth.Game.Timer>(Tumbleforth.Content.Progression.ProgressionScene.BoostersPath + "/BoosterProfitValue");
        Assert.Equal(Tumbleforth.Game.Timer.State.Activated, timer.state);
        Assert.Equal(3f, host.World.Get<GameManager>().profitBoost);
        Assert.True(host.World.Get<Tutorial>().finished);
    }
}

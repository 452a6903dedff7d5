using Tumbleforth.Content.Factory;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Game;

/// <summary>A fresh factory scene in a headless host, stepped at a fixed 1/60 s.</summary>
public sealed class FactoryFixture : IDisposable
{
    public FactoryFixture(float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        FactoryScene.Build(Host.World);
        Host.Step(3); // the stack lays out and the view settles on the bay

    }

    public HeadlessHost Host { get; }
    public GameManager GM => Host.World.Get<GameManager>();
    public UpdateData UD => Host.World.Get<UpdateData>();
    public Income Income => Host.World.Get<Income>();

    public UpdateData.Update Floor(int i) => UD.Track(UpdateData.FloorKey(i));

    /// <summary>Sets the balance through the one routine every coin change takes.</summary>
    public void SetCoins(double coins) => Income.ChangeCoins(coins - GM.coins);

    /// <summary>Taps a floor where nothing but the floor itself takes the press: on its level badge.</summary>
    public void TapFloor(int i)
    {
        var level = UD.workersMachinery[i].GetChild(1);
        var at = HeadlessHost.CentreOf(level);
        var hit = Host.World.Router.HitTestAt(at);
        // The floor or its badge (a picture without a control of its own, so the press reaches the floor).
        Assert.True(hit == UD.workersMachinery[i] || hit?.Parent?.Parent == UD.workersMachinery[i] && hit.Name == "Badge", "the tap hits " + hit?.Path);
        Host.TapAt(at);
    }

    public void Dispose() => Host.Dispose();
}

using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>The reward route for a floor: the reward is granted at once and buys the floor at its reduced price.</summary>
public sealed class FloorsManager : Component
{
    public static FloorsManager In => World.Current.Get<FloorsManager>();

    public InicCostEmptyFloor? currentInicCostEmptyFloor;

    protected override void Awake() => World.Register(this);

    public void ShowVideo(InicCostEmptyFloor icef)
    {
        Log.Info("Show video " + icef.Node.Name);
        currentInicCostEmptyFloor = icef;
        // The reward manager grants the floor route like every reward (its kind set, its sound
        // played) and calls back into OnVideoWatched.
        if (World.Find<AdsManager>() is { } ads) ads.UnlockFloorFree();
        else OnVideoWatched();
    }

    public void OnVideoWatched()
    {
        var cover = currentInicCostEmptyFloor;
        currentInicCostEmptyFloor = null;
        if (cover?.AdsButton is not { } ads) return;
        var chooser = UIChooseProduct.Find();
        var choosing = chooser is { IsShown: true };
        cover.ByFloor(ads);
        // Only a floor actually bought counts: a refused purchase (level, balance, a choice
        // already open) leaves the choice panel as it was.
        var bought = !choosing && chooser is { IsShown: true } && chooser.workerMachineryBehavior == cover.workerMachineryBehavior;
        if (bought) GameHooks.Track("UnlockFloorVideo");
        else Log.Info("FloorsManager->the reward route did not open " + cover.Node.Name);
    }
}

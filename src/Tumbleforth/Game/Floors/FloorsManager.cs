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
        OnVideoWatched();
    }

    public void OnVideoWatched()
    {
        var cover = currentInicCostEmptyFloor;
        currentInicCostEmptyFloor = null;
        if (cover?.AdsButton is not { } ads) return;
        GameHooks.Track("UnlockFloorVideo");
        cover.ByFloor(ads);
    }
}

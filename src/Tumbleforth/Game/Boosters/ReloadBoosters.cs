using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>The reload button over the booster buttons: usable while a booster is cooling down.</summary>
public sealed class ReloadBoosters : Component
{
    public Picture? buttonImage;
    public readonly List<Timer> boostersTimers = new();

    public void AddTimer(Timer timer) => boostersTimers.Add(timer);

    /// <summary>Said when the reload is tapped while no booster is cooling down.</summary>
    public const string NothingToReloadTip = "Nothing to reload: this restarts boosters while they cool down.";

    protected override void Awake()
    {
        if (buttonImage?.GetComponent<Button>() is { } b) b.RefusedClick += () => Ui.GameTip.Show(World, NothingToReloadTip);
    }

    public void OnBoostTimerEnded()
    {
        var cooling = false;
        foreach (var t in boostersTimers) cooling |= t.state == Timer.State.Timer;
        SetButton(cooling ? 1f : Timer.DimmedAlpha, cooling);
    }

    /// <summary>Granted reload: running effects restart, cooling timers become ready.</summary>
    public void OnVideoWatched()
    {
        foreach (var t in boostersTimers) t.FinishTimer();
        SetButton(Timer.DimmedAlpha, false);
    }

    private void SetButton(float alpha, bool interactable)
    {
        if (buttonImage == null) return;
        buttonImage.Alpha = alpha;
        if (buttonImage.GetComponent<Button>() is { } b) b.Interactable = interactable;
    }
}

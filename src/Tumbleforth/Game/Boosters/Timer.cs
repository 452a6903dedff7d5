/*
 * Runs a booster button as a cycle of three states: cooldown, ready, effect, and cooldown again.
 * Update moves the cycle on when currTimer has run below zero, and only OnClick_Activate leads
 * from ready to effect. currTimer serves both the cooldown and the effect, so each change of state
 * that starts a count must refill it. A tap first stores the timer in BoosterSelection and then
 * asks the reward route, which gets OnClick_Activate as its callback.
 */
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game;

/// <summary>
/// A booster button's timer: cooling down, ready, or running the effect. It counts in scaled
/// game time, so the production booster's double speed makes every booster timer run twice as fast.
/// </summary>
public sealed class Timer : Component
{
    public enum State
    {
        Timer = 0,
        WaitingToActivate = 1,
        Activated = 2,
    }

    public const float DimmedAlpha = 0.75f;

    public State state;
    public float timerDuration = 300;
    public float effectDuration = 60;
    public float currTimer;
    public float timeOneSecond = 1;
    public Label? timerText;
    public Picture? progressbar;
    public Node? ready;
    public Picture? buttonImage;
    public BoosterBase? booster;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button)
        {
            // Subscribed first, so the selection already points at this timer when the request
            // goes out.
            button.Click += SetSelectedBooster;
            button.Click += RequestActivation;
        }
    }

    protected override void Start()
    {
        // Replaces the field's 300, so the first cooldown starts at 0 and the booster is ready
        // within a few frames.
        timerDuration = 0;
        booster = GetComponent<BoosterBase>();
        StartTimer();
    }

    public void StartTimer()
    {
        state = State.Timer;
        currTimer = timerDuration;
        SetButton(DimmedAlpha, false);
        // The bar fills as the cooldown passes: with 75 of 300 seconds left it stands at 0.75. A
        // zero duration shows it full and avoids dividing by zero.
        ShowBar(timerDuration > 0 ? 1 - currTimer / timerDuration : 1);
        // No clamped time floors to -1, so the next ShowTime is sure to write the label.
        _shownSecond = -1;
        if (timerText != null) timerText.Text = FloatToTime(currTimer);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        switch (state)
        {
            case State.Timer:
                timeOneSecond -= dt;
                // Tested before subtracting, so the frame that takes currTimer below zero still
                // returns here and the change to ready comes one frame later.
                if (currTimer >= 0)
                {
                    currTimer -= dt;
                    if (timeOneSecond < 0)
                    {
                        // The overshoot is dropped, which only shifts the next refresh of bar and
                        // label; currTimer keeps the real count.
                        timeOneSecond = 1;
                        ShowBar(timerDuration > 0 ? 1 - currTimer / timerDuration : 1);
                        if (timerText != null) timerText.Text = FloatToTime(currTimer);
                    }
                    return;
                }
                timerDuration = 0;
                state = State.WaitingToActivate;
                if (timerText != null) timerText.Text = "";
                ready?.SetActive(true);
                progressbar?.Node.Parent?.SetActive(false);
                SetButton(1, true);
                // The reload button scans the states of its timers, so the new state has to be set
                // before this call or this timer would still count as cooling down.
                Reload?.OnBoostTimerEnded();
                booster?.OnTimerEnded();
                break;
            case State.Activated:
                if (currTimer >= 0)
                {
                    currTimer -= dt;
                    ShowBar(currTimer / effectDuration);
                    // The last frame can leave currTimer slightly negative, and -0.01 would floor
                    // to -1; the clamp shows 00:00 instead.
                    ShowTime(Math.Max(currTimer, 0));
                    return;
                }
                booster?.OnEffectEnded();
                Reload?.OnBoostTimerEnded();
                StartTimer();
                break;
        }
    }

    private int _shownSecond = -1;

    /// <summary>The label changes once a second, not every frame.</summary>
    private void ShowTime(float seconds)
    {
        var whole = (int)MathF.Floor(seconds);
        if (whole == _shownSecond || timerText == null) return;
        _shownSecond = whole;
        timerText.Text = FloatToTime(seconds);
    }

    private ReloadBoosters? Reload => Node.Parent?.GetComponentInParent<ReloadBoosters>();

    private void ShowBar(float fill)
    {
        if (progressbar != null) progressbar.FillAmount = Math.Clamp(fill, 0, 1);
    }

    private void SetButton(float alpha, bool interactable)
    {
        if (buttonImage == null) return;
        buttonImage.Alpha = alpha;
        if (buttonImage.GetComponent<Button>() is { } b) b.Interactable = interactable;
    }

    /// <summary>Makes this timer the one a granted booster reward activates.</summary>
    public void SetSelectedBooster() => BoosterSelection.Selected = this;

    /// <summary>A tap asks the reward route for the booster; while cooling down it only explains the booster.</summary>
    private void RequestActivation()
    {
        if (state == State.Timer) { OnClick_Activate(); return; }
        RewardRoute.Current.Request(RewardKind.Booster, OnClick_Activate);
    }

    /// <summary>
    /// Acts on the state at the moment of the call, so a reward granted after a wait follows the
    /// state it finds then.
    /// </summary>
    public void OnClick_Activate()
    {
        switch (state)
        {
            case State.Timer:
                if (booster != null) UIBoosterInfoPanel.Find()?.ShowInfo(booster, booster.infoDescription);
                break;
            case State.WaitingToActivate:
                state = State.Activated;
                progressbar?.Node.Parent?.SetActive(true);
                booster?.OnActivateEffect();
                // The cooldown left currTimer below zero; without the refill the next Update would
                // end the effect at once.
                currTimer = effectDuration;
                _shownSecond = -1;
                ready?.SetActive(false);
                GameHooks.PlaySound(nameof(Sounds.BoosterActivated));
                break;
            case State.Activated:
                // Refills the time without calling OnActivateEffect again: 20 seconds left become
                // 60, not 80.
                currTimer = effectDuration;
                break;
        }
    }

    /// <summary>A running effect restarts; a cooling-down timer becomes ready almost at once.</summary>
    public void FinishTimer()
    {
        // Only the count changes, so the ready step in Update still runs with its button, reload
        // and booster calls. A timer that is already ready is left as it is.
        if (state == State.Activated) currTimer = effectDuration;
        else if (state == State.Timer) currTimer = 0.01f;
    }

    /// <summary>Minutes (at least two digits) and seconds: 75 gives 01:15, one hour 60:00.</summary>
    public static string FloatToTime(float toConvert)
    {
        var minutes = (int)MathF.Floor(toConvert / 60f);
        var seconds = (int)MathF.Floor(toConvert) % 60;
        // The texts of the first hundred minutes are made once, so a running timer allocates nothing.
        if (minutes is >= 0 and < CachedMinutes && seconds >= 0)
            return (Cached ??= new string?[CachedMinutes * 60])[minutes * 60 + seconds] ??= Write(minutes, seconds);
        return Write(minutes, seconds);
    }

    /// <summary>
    /// Gives 6000 slots, one per second: 75 seconds uses slot 1 * 60 + 15 = 75. Longer or negative
    /// times are formatted on each call.
    /// </summary>
    private const int CachedMinutes = 100;
    private static string?[]? Cached;

    private static string Write(int minutes, int seconds) =>
        minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The booster timer the reward route will activate when granted.</summary>
public static class BoosterSelection
{
    /// <summary>
    /// Kept in the world instead of a static field, so each world has its own selection; reading
    /// gives null when there is no world.
    /// </summary>
    public static Timer? Selected
    {
        get => World.CurrentOrNull?.Find<SelectedTimer>()?.Timer;
        set
        {
            var world = World.Current;
            var holder = world.Find<SelectedTimer>() ?? new SelectedTimer();
            holder.Timer = value;
            world.Register(holder);
        }
    }

    /// <summary>
    /// A type of its own lets the world lookup find the selection without mixing it up with the
    /// timers themselves.
    /// </summary>
    private sealed class SelectedTimer
    {
        public Timer? Timer;
    }
}

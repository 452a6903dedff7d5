using System.Globalization;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// The x2 truck timer, topped up in four-hour blocks up to a day. Boost time also runs out while
/// the game is closed; it is not stored, so every run starts with none.
/// </summary>
public sealed class UITimeBehaviorBoost : Component
{
    public int maxTime = 86400;
    public int addedSeconds = 14400;
    public Label? timeText;
    public Picture? barTime;
    public Button? buttonBoost;
    public DateTime timeStart;
    public TimeSpan currentTimer;

    /// <summary>Seconds of boost bought, counted from this object's start; and the seconds left, for display.</summary>
    public int closedSeconds;
    public int totalSecons;

    private int _shown = -1;

    protected override void Awake()
    {
        if (buttonBoost != null) buttonBoost.Click += UpSpeedBoost;
    }

    protected override void Start()
    {
        timeStart = World.Services.Clock.UtcNow;
        // Boost time runs out while the game is closed too, but never below nothing: time bought later is not eaten by an old absence.
        if (World.Find<SaveManager>() is { } sm)
            closedSeconds = Math.Max(0, closedSeconds - (int)Math.Min(Math.Max(sm.timeDifference.TotalSeconds, 0), maxTime));
    }

    protected override void Update()
    {
        currentTimer = World.Services.Clock.UtcNow - timeStart;
        var left = Math.Clamp(closedSeconds - (int)currentTimer.TotalSeconds, 0, maxTime);
        totalSecons = left;
        // Both the x2 timer and a running truck booster double the truck; neither cancels the other.
        GameManager.GM.speedBoost = left > 0 || BoosterTruckSpeed.Running(World) ? 2 : 1;
        if (barTime != null) barTime.FillAmount = (float)left / maxTime;
        if (left != _shown)
        {
            _shown = left;
            if (timeText != null) timeText.Text = Format(left);
            // The button turned off by a full stack takes blocks again once the time left has run
            // below the limit, not only after a tap (which it cannot get while off).
            CheckStatusButton();
        }
    }

    /// <summary>Hours, minutes within the hour and seconds within the minute, without leading zeros: 3h:59m:7s.</summary>
    public static string Format(int seconds) =>
        (seconds / 3600).ToString(CultureInfo.InvariantCulture) + "h:" + (seconds / 60 % 60).ToString(CultureInfo.InvariantCulture) + "m:" + (seconds % 60).ToString(CultureInfo.InvariantCulture) + "s";

    public void UpSpeedBoost()
    {
        closedSeconds += addedSeconds;
        CheckStatusButton();
    }

    public void CheckStatusButton()
    {
        if (buttonBoost == null) return;
        var elapsed = (int)(World.Services.Clock.UtcNow - timeStart).TotalSeconds;
        buttonBoost.Interactable = closedSeconds - elapsed < maxTime - addedSeconds;
    }
}

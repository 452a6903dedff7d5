using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game.Notifications;

/// <summary>
/// Daily reminders while the game is away: 49 of them, one a day for the next 49 days with two
/// alternating texts. They are cleared when the game starts and replaced as a whole set every
/// time the game goes to the background or quits, so a player who comes back daily never sees one.
/// </summary>
public sealed class MyNotificationsManager : Component
{
    public const string MoneyWaiting = "Your money is waiting! We sold random(1000-10k) Items";
    public const string SpendMoney = "Spend your Idle money";
    public const int Slots = 50;

    public string title = "Tumbleforth";
    public List<string> messagesLst = new();
    public List<int> hoursLst = new();

    private Engine.Platform.INotificationService Service => World.Services.Notifications;

    protected override void Awake()
    {
        World.Register(this);
        for (var i = 0; i < Slots; i++)
        {
            messagesLst.Add(string.Empty);
            hoursLst.Add(0);
        }
        // Every slot but the last gets a text and a delay of one more day.
        for (var i = 0; i < messagesLst.Count - 1; i++)
        {
            messagesLst[i] = i % 2 == 0 ? MoneyWaiting : SpendMoney;
            hoursLst[i] = 24 * (i + 1);
        }
    }

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Start() => CancelAll();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SendAllNotifications();
    }

    protected override void OnApplicationQuit() => SendAllNotifications();

    /// <summary>Replaces every scheduled reminder by the full set.</summary>
    public void SendAllNotifications()
    {
        CancelAll();
        for (var i = 0; i < messagesLst.Count - 1; i++) SendNotif(messagesLst[i], hoursLst[i] * 3600);
    }

    /// <summary>Schedules one reminder <paramref name="seconds"/> from now with the manager's title.</summary>
    public void SendNotif(string message, int seconds)
    {
        try
        {
            Service.Schedule(title, message, World.Services.Clock.UtcNow.AddSeconds(seconds));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"notifications: a reminder could not be scheduled: {e.Message}");
        }
    }

    private void CancelAll()
    {
        try
        {
            Service.CancelAll();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"notifications: reminders could not be cleared: {e.Message}");
        }
    }
}

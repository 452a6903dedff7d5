using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Local reminders on the desktop: the game schedules them for when it is closed, and a
/// desktop has no service that fires them later, so they are kept (and logged) for the run only.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    private readonly List<(string Title, string Text, DateTime At)> _scheduled = new();

    public IReadOnlyList<(string Title, string Text, DateTime At)> Scheduled => _scheduled;

    public void CancelAll() => _scheduled.Clear();

    public void Schedule(string title, string text, DateTime fireAtUtc)
    {
        _scheduled.Add((title, text, fireAtUtc));
        Log.Debug($"notification: '{title}' at {fireAtUtc:u}");
    }
}

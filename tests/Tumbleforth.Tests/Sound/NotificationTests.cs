/*
 * Checks the daily reminders that the game schedules when it goes to the background or quits, and
 * clears when it starts. A scene is built with a recording notification service and a manual
 * clock, then paused, resumed or quit, and the recorded list is compared with the expected set of
 * 49. One test uses a service that throws, to show that the game carries on.
 */
using Tumbleforth.Engine.Platform;
using Tumbleforth.Game.Notifications;

namespace Tumbleforth.Tests.Sound;

public class NotificationTests
{
    /// <summary>
    /// A fixed time, so that the due times can be compared exactly.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 6, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Going_to_the_background_twice_leaves_exactly_49_reminders()
    {
        var reminders = new RecordingNotifications();
        using var scene = new SoundScene(notifications: reminders, clock: new ManualClock(Now));
        scene.Host.Pause();
        scene.Host.Resume();
        scene.Host.Pause();
        // 49 and not 98: each pause has to clear the earlier set before scheduling its own.
        Assert.Equal(49, reminders.Scheduled.Count);
    }

    [Fact]
    public void The_reminders_come_daily_for_49_days_with_the_two_texts_alternating()
    {
        var reminders = new RecordingNotifications();
        using var scene = new SoundScene(notifications: reminders, clock: new ManualClock(Now));
        scene.Host.Pause();

        for (var i = 0; i < 49; i++)
        {
            var (title, text, at) = reminders.Scheduled[i];
            Assert.Equal("Tumbleforth", title);
            Assert.Equal(i % 2 == 0 ? "Your money is waiting! We sold random(1000-10k) Items" : "Spend your Idle money", text);
            // The first reminder is due 24 hours after the pause and the last, at i = 48, after
            // 1176 hours or 49 days.
            Assert.Equal(Now.AddHours(24 * (i + 1)), at);
        }
        Assert.Equal(Now.AddDays(49), reminders.Scheduled.Max(r => r.At));
    }

    [Fact]
    public void Starting_clears_what_an_earlier_run_scheduled_and_quitting_schedules_the_set()
    {
        var reminders = new RecordingNotifications();
        // Scheduled before the scene exists, so it plays the part of a reminder from an earlier
        // run.
        reminders.Schedule("Tumbleforth", "left over from yesterday", Now);
        using var scene = new SoundScene(notifications: reminders, clock: new ManualClock(Now));
        Assert.Empty(reminders.Scheduled);

        // Coming back must not schedule anything; quitting has to do it even without a pause
        // before.
        scene.Host.Resume();
        Assert.Empty(reminders.Scheduled);
        scene.Host.Quit();
        Assert.Equal(49, reminders.Scheduled.Count);
    }

    [Fact]
    public void The_lists_hold_fifty_slots_of_which_the_last_stays_empty()
    {
        using var scene = new SoundScene();
        var m = scene.Host.World.Get<MyNotificationsManager>();
        Assert.Equal(50, m.messagesLst.Count);
        Assert.Equal(50, m.hoursLst.Count);
        // Slot 49 stays blank with hour 0, which is why 50 slots give 49 reminders.
        Assert.Equal((string.Empty, 0), (m.messagesLst[49], m.hoursLst[49]));
        Assert.Equal(24 * 49, m.hoursLst[48]);
    }

    /// <summary>
    /// Throws from both calls, so clearing at the start is put to the test as well as scheduling.
    /// </summary>
    private sealed class BrokenNotifications : INotificationService
    {
        public void CancelAll() => throw new IOException("service gone");
        public void Schedule(string title, string text, DateTime fireAtUtc) => throw new IOException("service gone");
    }

    [Fact]
    public void A_failing_reminder_service_never_stops_the_game_going_to_the_background()
    {
        using var scene = new SoundScene(notifications: new BrokenNotifications());
        scene.Host.Pause();
        scene.Host.Resume();
        scene.Host.Step(3);
        // The failure has to leave a line in the log, so it isn't swallowed without a trace.
        Assert.True(scene.Host.World.Lines.Contains("reminder could not be scheduled"));
    }
}

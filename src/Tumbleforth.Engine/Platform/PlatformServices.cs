namespace Tumbleforth.Engine.Platform;

/// <summary>What the game asks of the machine it runs on, each behind a small interface.</summary>
public sealed class PlatformServices
{
    public required IAudioOutput Audio { get; init; }
    public required IUrlOpener Urls { get; init; }
    public required IAnalyticsSink Analytics { get; init; }
    public required INotificationService Notifications { get; init; }
    public required IDeviceInfo Device { get; init; }
    public required IQuitService Quit { get; init; }
    public required IClock Clock { get; init; }
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>Services that do nothing visible: tests and headless runs.</summary>
    public static PlatformServices Silent(IClock? clock = null) => new()
    {
        Audio = new SilentAudio(),
        Urls = new RecordingUrlOpener(),
        Analytics = new RecordingAnalytics(),
        Notifications = new RecordingNotifications(),
        Device = new FixedDeviceInfo(),
        Quit = new RecordingQuit(),
        Clock = clock ?? SystemClock.Instance,
    };
}

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    void SetText(string text);

    /// <summary>The text on the clipboard; empty when there is none.</summary>
    string GetText();
}

/// <summary>A clipboard of this process only: tests and headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
    public void SetText(string text) => Text = text ?? "";
    public string GetText() => Text;
}

/// <summary>The device clock: UTC now and the local time zone.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock that tests move by hand.</summary>
public sealed class ManualClock(DateTime utcNow, TimeZoneInfo? zone = null) : IClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public TimeZoneInfo LocalZone { get; set; } = zone ?? TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => UtcNow += by;
}

public interface IQuitService
{
    void RequestQuit();
}

public sealed class RecordingQuit : IQuitService
{
    public int Requests { get; private set; }
    public void RequestQuit() => Requests++;
}

public interface IUrlOpener
{
    /// <summary>Opens a web page or mailto: link with the system's handler; false when none answered.</summary>
    bool Open(string url);
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url) { Opened.Add(url); return true; }
}

public interface IAnalyticsSink
{
    void Record(string eventName, IReadOnlyDictionary<string, object?>? parameters = null);
}

public sealed class RecordingAnalytics : IAnalyticsSink
{
    public List<string> Events { get; } = new();
    public void Record(string eventName, IReadOnlyDictionary<string, object?>? parameters = null) => Events.Add(eventName);
}

public interface INotificationService
{
    void CancelAll();
    void Schedule(string title, string text, DateTime fireAtUtc);
}

public sealed class RecordingNotifications : INotificationService
{
    public List<(string Title, string Text, DateTime At)> Scheduled { get; } = new();
    public void CancelAll() => Scheduled.Clear();
    public void Schedule(string title, string text, DateTime fireAtUtc) => Scheduled.Add((title, text, fireAtUtc));
}

public interface IDeviceInfo
{
    string DeviceId { get; }
    string Model { get; }
    string OsVersion { get; }
    string Language { get; }
}

public sealed class FixedDeviceInfo : IDeviceInfo
{
    public string DeviceId { get; init; } = "00000000-0000-0000-0000-000000000000";
    public string Model { get; init; } = "desktop";
    public string OsVersion { get; init; } = "linux";
    public string Language { get; init; } = "en";
}

public interface IAudioOutput
{
    /// <summary>Plays a clip once, over whatever is playing.</summary>
    void PlayOneShot(string clip, float volume = 1f);

    /// <summary>Starts (or keeps) a looping track on a named channel.</summary>
    void PlayLoop(string channel, string clip, float volume, float pitch);
    void SetLoop(string channel, float volume, float pitch);
    void StopLoop(string channel);
}

public sealed class SilentAudio : IAudioOutput
{
    public List<string> Played { get; } = new();
    public Dictionary<string, (string Clip, float Volume, float Pitch)> Loops { get; } = new();
    public void PlayOneShot(string clip, float volume = 1f) => Played.Add(clip);
    public void PlayLoop(string channel, string clip, float volume, float pitch) => Loops[channel] = (clip, volume, pitch);
    public void SetLoop(string channel, float volume, float pitch)
    {
        if (Loops.TryGetValue(channel, out var l)) Loops[channel] = (l.Clip, volume, pitch);
    }
    public void StopLoop(string channel) => Loops.Remove(channel);
}

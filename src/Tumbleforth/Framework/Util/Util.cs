using System.Globalization;
using System.Text;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Framework.Util;

/// <summary>
/// Small shared services of the framework: the logging switch and line format, Unix time stamps
/// on the device clock, and the persistent flags of the guide dialogs.
/// </summary>
public static partial class Util
{
    /// <summary>State of one world (the switches are per running game, not per process).</summary>
    internal sealed class State
    {
        public bool IsLog = true;
        public bool LevelGuideOpen;
        public bool GameDurationOpen;
    }

    /// <summary>Where framework lines go, by level: the SDK log (written while its log switch is on).</summary>
    public static Action<LogLevel, string> LogSink { get; set; } = ToSdkLog;

    private static void ToSdkLog(LogLevel level, string line)
    {
        switch (level)
        {
            case LogLevel.Error: SdkLog.LogError(false, line); break;
            case LogLevel.Warning: SdkLog.LogWarning(false, line); break;
            default: SdkLog.Log(false, line); break;
        }
    }

    internal static State Current
    {
        get
        {
            var world = World.Current;
            var s = world.Find<State>();
            if (s == null)
            {
                s = new State();
                world.Register(s);
            }
            return s;
        }
    }

    /// <summary>Whether framework lines are written. On at start; the SDK's test switches set it.</summary>
    public static bool IsLog
    {
        get => Current.IsLog;
        set => Current.IsLog = value;
    }

    /// <summary>Remote switch of the level guide (filled by the guide flow).</summary>
    public static bool LevelGuideOpen
    {
        get => Current.LevelGuideOpen;
        set => Current.LevelGuideOpen = value;
    }

    /// <summary>Remote switch of the play-time guide (filled by the guide flow).</summary>
    public static bool GameDurationOpen
    {
        get => Current.GameDurationOpen;
        set => Current.GameDurationOpen = value;
    }

    // ---- log lines ----

    /// <summary>"tag->a, b": the values' invariant text forms joined by ", ", a missing or empty value as "null".</summary>
    public static string ToLogMessage(string tag, params object?[]? values)
    {
        var sb = new StringBuilder(tag).Append("->");
        if (values == null) return sb.ToString();
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            var text = values[i] switch
            {
                null => null,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var o => o.ToString(),
            };
            sb.Append(string.IsNullOrEmpty(text) ? "null" : text);
        }
        return sb.ToString();
    }

    public static void LogDebug(string tag, params object?[]? values)
    {
        if (IsLog) LogSink(LogLevel.Debug, ToLogMessage(tag, values));
    }

    public static void LogWarning(string tag, params object?[]? values)
    {
        if (IsLog) LogSink(LogLevel.Warning, ToLogMessage(tag, values));
    }

    public static void LogError(string tag, params object?[]? values)
    {
        if (IsLog) LogSink(LogLevel.Error, ToLogMessage(tag, values));
    }
}

using System.Globalization;
using System.Text;

namespace Tumbleforth.Sdk.Bridge;

/// <summary>
/// The SDK log. Every line starts with "UBridge:" and is written only when the log switch of the
/// test configuration is on, or when the caller forces it. This is also where the framework's
/// debug lines end up (<see cref="Log(bool, object?[])"/>, <see cref="LogWarning(bool, object?[])"/>,
/// <see cref="LogError(bool, object?[])"/>).
/// </summary>
public static class SdkLog
{
    public const string LogTag = "UBridge:";

    /// <summary>Whether lines that are not forced are written: the test configuration's log switch.</summary>
    public static bool Enabled => SdkState.Current.NeedLog;

    /// <summary>"UBridge:" followed by the text of every part, nothing between them; absent parts add nothing.</summary>
    public static string makeMsg(params object?[]? messages)
    {
        var sb = new StringBuilder(LogTag);
        if (messages != null)
        {
            foreach (var m in messages) sb.Append(Text(m));
        }
        return sb.ToString();
    }

    public static void Log(params object?[]? messages) => Log(false, messages);

    public static void Log(bool isForceLog, params object?[]? messages)
    {
        if (!isForceLog && !Enabled) return;
        var line = makeMsg(messages);
        if (OperatingSystem.IsIOS())
        {
            try
            {
                Mgr.Set(SdkConst.PRINT_LOG, 0, false, line, null);
                return;
            }
            catch (Exception)
            {
                // The native log is gone: the engine log still gets the line.
            }
        }
        Engine.Logging.Log.Info(line);
    }

    public static void LogWarning(params object?[]? messages) => LogWarning(false, messages);

    public static void LogWarning(bool isForceLog, params object?[]? messages)
    {
        if (!isForceLog && !Enabled) return;
        Engine.Logging.Log.Warning(makeMsg(messages));
    }

    public static void LogError(params object?[]? messages) => LogError(false, messages);

    public static void LogError(bool isForceLog, params object?[]? messages)
    {
        if (!isForceLog && !Enabled) return;
        Engine.Logging.Log.Error(makeMsg(messages));
    }

    /// <summary>The text form of a log part: bools as True/False, numbers culture-free, null as nothing.</summary>
    internal static string Text(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}

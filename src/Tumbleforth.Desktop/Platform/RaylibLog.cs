using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Takes raylib's log lines. They go to stdout as raylib writes them itself, except one kind: the
/// window library saying it cannot make an OpenGL context. raylib carries on after that with no
/// window and crashes inside InitWindow (a null window handle), so the game says why in one line
/// and ends with status 1 before it gets there, as it does when there is no display at all.
/// </summary>
public static unsafe class RaylibLog
{
    /// <summary>GLFW's errors for a context it cannot make: no such API, no such version, no such pixel format.</summary>
    private static readonly string[] NoContext = ["GLFW: Error: 65542 ", "GLFW: Error: 65543 ", "GLFW: Error: 65545 "];

    public static void Install() => Raylib.SetTraceLogCallback(&OnLine);

    /// <summary>The message for a line that means the window cannot open, else null.</summary>
    public static string? Fatal(string line)
    {
        foreach (var prefix in NoContext)
        {
            if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var at = line.IndexOf("Description: ", StringComparison.Ordinal);
            var why = at >= 0 ? line[(at + "Description: ".Length)..] : line;
            return $"the window cannot open: the display gives no OpenGL 3.3 context ({why}); check the graphics driver "
                + "(Mesa's software renderer needs none: LIBGL_ALWAYS_SOFTWARE=1)";
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        var line = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        if (Fatal(line) is { } fatal)
        {
            // One line on stderr (the log's console writer), as for a missing display.
            Log.Error($"window: {fatal}");
            Console.Error.Flush();
            // Returning lets raylib crash; the store and its lock are made to survive a kill.
            Exit(1);
        }
        var tag = (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace => "TRACE",
            TraceLogLevel.Debug => "DEBUG",
            TraceLogLevel.Info => "INFO",
            TraceLogLevel.Warning => "WARNING",
            TraceLogLevel.Error => "ERROR",
            _ => "FATAL",
        };
        // An exception must not leave a callback from native code: a stdout that cannot take
        // the line (full, closed) loses the line, not the game.
        try
        {
            Console.Out.WriteLine($"{tag}: {line}");
        }
        catch (IOException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void Exit(int status);
}

using System.Buffers.Text;
using System.Diagnostics;
using Tumbleforth.Desktop.Rendering;
using Tumbleforth.Engine.Logging;

namespace Tumbleforth.Desktop.Diagnostics;

/// <summary>
/// One line per frame, in milliseconds: the time since the previous frame began, the main
/// thread's work on it (stepping and issuing the drawing), the time from there to the end of the
/// buffer swap (the driver finishing the picture, the copy to the window, the swap; the frame
/// limiter sleeps after it, in the interval only) and the main thread's CPU time for the whole
/// frame; then what was drawn; last the main thread's CPU time for its own work alone. Lines are
/// formatted into a reused buffer, so logging allocates nothing per frame.
/// </summary>
internal sealed class FrameTimeLog : IDisposable
{
    public const string Header = "frame interval_ms work_ms swap_ms main_cpu_ms quads triangles texture_switches flushes pixels_filled redrawn_share work_cpu_ms\n";

    private readonly FileStream _file;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _used;
    private long _frame;
    private long _frameStart;
    private long _swapStart;
    private long _swapEnd;
    private double _cpuStart;
    private double _cpuWork;
    private bool _failed;
    private bool _shown;
    private FrameStats _stats;

    private FrameTimeLog(FileStream file)
    {
        _file = file;
        Append(Header);
    }

    /// <summary>Opens the log, or says why it cannot and returns null (the game runs on without it).</summary>
    public static FrameTimeLog? Open(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new FrameTimeLog(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"frame times: cannot write {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Call as a frame begins: closes the previous frame's line.</summary>
    public void FrameStarted()
    {
        var now = Stopwatch.GetTimestamp();
        var cpu = ThreadClock.Seconds();
        if (_frame > 0) Write(now, cpu);
        _frame++;
        _frameStart = now;
        _cpuStart = cpu;
        // A frame that draws nothing (minimised) logs no work, no swap and no drawing.
        _swapStart = _swapEnd = now;
        _cpuWork = 0;
        _stats = default;
    }

    /// <summary>Call just before the buffer swap.</summary>
    public void SwapStarted(in FrameStats stats)
    {
        _stats = stats;
        _cpuWork = ThreadClock.Seconds() - _cpuStart;
        _swapStart = Stopwatch.GetTimestamp();
        _swapEnd = _swapStart;
    }

    /// <summary>Call just after the buffer swap.</summary>
    public void SwapEnded()
    {
        _swapEnd = Stopwatch.GetTimestamp();
        if (_shown) return;
        _shown = true;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info($"frame times: first frame shown {sinceStart.TotalSeconds:0.000} s after the process started");
    }

    private void Write(long now, double cpu)
    {
        if (_buffer.Length - _used < 128) Flush();
        Number(_frame - 1);
        Space();
        Millis(now - _frameStart);
        Space();
        Millis(_swapStart - _frameStart);
        Space();
        Millis(_swapEnd - _swapStart);
        Space();
        Utf8Formatter.TryFormat((cpu - _cpuStart) * 1000, _buffer.AsSpan(_used), out var n, new System.Buffers.StandardFormat('F', 3));
        _used += n;
        Space();
        Number(_stats.Quads);
        Space();
        Number(_stats.Triangles);
        Space();
        Number(_stats.TextureSwitches);
        Space();
        Number(_stats.Flushes);
        Space();
        Number((long)_stats.PixelsFilled);
        Space();
        Utf8Formatter.TryFormat(_stats.Redrawn, _buffer.AsSpan(_used), out n, new System.Buffers.StandardFormat('F', 3));
        _used += n;
        Space();
        Utf8Formatter.TryFormat(_cpuWork * 1000, _buffer.AsSpan(_used), out n, new System.Buffers.StandardFormat('F', 3));
        _used += n;
        _buffer[_used++] = (byte)'\n';
    }

    private void Millis(long ticks)
    {
        Utf8Formatter.TryFormat(ticks * 1000.0 / Stopwatch.Frequency, _buffer.AsSpan(_used), out var n, new System.Buffers.StandardFormat('F', 3));
        _used += n;
    }

    private void Number(long value)
    {
        Utf8Formatter.TryFormat(value, _buffer.AsSpan(_used), out var n);
        _used += n;
    }

    private void Space() => _buffer[_used++] = (byte)' ';

    private void Append(string text)
    {
        foreach (var c in text) _buffer[_used++] = (byte)c;
    }

    private void Flush()
    {
        if (_used == 0) return;
        if (!_failed)
        {
            try
            {
                _file.Write(_buffer, 0, _used);
            }
            catch (IOException e)
            {
                _failed = true;
                Log.Error($"frame times: writing stopped: {e.Message}");
            }
        }
        _used = 0;
    }

    public void Dispose()
    {
        Flush();
        try
        {
            _file.Dispose();
        }
        catch (IOException e)
        {
            Log.Error($"frame times: closing failed: {e.Message}");
        }
    }
}

using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Desktop;

/// <summary>
/// Makes the world and builds its scene on a worker while the main thread opens the window and
/// uploads the fonts, so the first frame waits for the longer of the two rather than both. Neither
/// touches GL or the window; the one thing the build may need from the window, measuring text
/// with its fonts, is handed to the main thread, which answers once the fonts are up (in <see cref="Finish"/>).
/// </summary>
internal sealed class SceneBuild
{
    private readonly BlockingCollection<Measurement> _measurements = new();
    private readonly Task<World?> _made;
    private readonly Task _work;
    private readonly Func<string, float, float> _estimate = TextMetrics.Measure;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private bool _finished;

    private SceneBuild(Func<World?> make, Action<World> build)
    {
        TextMetrics.Measure = MeasureOnMainThread;
        var made = new TaskCompletionSource<World?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _made = made.Task;
        _work = Task.Run(() =>
        {
            try
            {
                World? world;
                try
                {
                    world = make();
                }
                catch (Exception e)
                {
                    made.SetException(e);
                    throw;
                }
                made.SetResult(world);
                if (world != null) build(world);
            }
            finally
            {
                _measurements.CompleteAdding();
            }
        });
    }

    /// <summary>
    /// Starts making the world (null: there is none to run, and <paramref name="make"/> said why)
    /// and building its scene with <paramref name="build"/> on a worker; text it measures waits for <see cref="Finish"/>.
    /// </summary>
    public static SceneBuild Start(Func<World?> make, Action<World> build) => new(make, build);

    /// <summary>The world once it is made (the build may still run); waits for it. A failure to make it is thrown here.</summary>
    public World? World => _made.GetAwaiter().GetResult();

    /// <summary>The world if it has been made, else null; never waits.</summary>
    public World? MadeWorld => _made.IsCompletedSuccessfully ? _made.Result : null;

    /// <summary>
    /// On the main thread: answers the build's text measurements with <paramref name="measure"/>
    /// until the build ends, then installs <paramref name="measure"/> for everything after. While
    /// no measurement is waiting, <paramref name="meanwhile"/> is called for a step of other work
    /// (it returns false once it has none left); what it has not done when the build ends is left
    /// undone. A build that failed throws its exception here, as if it had run on this thread.
    /// </summary>
    public void Finish(Func<string, float, float> measure, Func<bool>? meanwhile = null)
    {
        if (_finished) return;
        _finished = true;
        ExceptionDispatchInfo? failedMeanwhile = null;
        while (true)
        {
            Measurement? m;
            if (meanwhile == null)
            {
                if (!_measurements.TryTake(out m, Timeout.Infinite)) break;
            }
            else if (!_measurements.TryTake(out m))
            {
                if (_measurements.IsCompleted) break;
                try
                {
                    if (!meanwhile()) meanwhile = null;
                }
                catch (Exception e)
                {
                    // Reported once the build is over: the worker may still be asking for measurements.
                    failedMeanwhile = ExceptionDispatchInfo.Capture(e);
                    meanwhile = null;
                }
                continue;
            }
            try
            {
                m.Width.SetResult(measure(m.Text, m.FontSize));
            }
            catch (Exception e)
            {
                m.Width.SetException(e);
            }
        }
        TextMetrics.Measure = measure;
        _work.GetAwaiter().GetResult();
        failedMeanwhile?.Throw();
    }

    /// <summary>
    /// Waits for a build that <see cref="Finish"/> will not take (the window failed): its text is
    /// measured by the engine's estimate and its outcome is dropped, the window's failure being the news.
    /// </summary>
    public void Abandon()
    {
        if (_finished) return;
        try
        {
            Finish(_estimate);
        }
        catch (Exception)
        {
            // The window's failure is reported instead; a scene that also failed changes nothing for the player.
        }
    }

    private float MeasureOnMainThread(string text, float fontSize)
    {
        // The main thread answers the queue, so it must never wait on it (it has no text to measure before Finish).
        if (Environment.CurrentManagedThreadId == _mainThread) return _estimate(text, fontSize);
        var m = new Measurement(text, fontSize);
        _measurements.Add(m);
        return m.Width.Task.GetAwaiter().GetResult();
    }

    private sealed record Measurement(string Text, float FontSize)
    {
        public TaskCompletionSource<float> Width { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

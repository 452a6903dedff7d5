using System.Runtime.InteropServices;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Desktop.Tests.Start;

/// <summary>
/// The world is made and its scene built on a worker while the window opens: text the build
/// measures is measured on the main thread with the window's fonts, and what goes wrong in it
/// surfaces on the main thread.
/// </summary>
[Collection(TextMetricsCollection.Name)]
public sealed class SceneBuildTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose()
    {
        TextMetrics.Measure = null!;
        _world.Dispose();
    }

    [Fact]
    public void Text_the_build_measures_is_measured_on_the_main_thread_with_the_windows_measure()
    {
        var main = Environment.CurrentManagedThreadId;
        int? buildThread = null, measuredOn = null;
        float seen = 0;
        var build = SceneBuild.Start(() => _world, w =>
        {
            buildThread = Environment.CurrentManagedThreadId;
            seen = TextMetrics.Width("COLLECT", 20);
        });

        build.Finish((text, size) =>
        {
            measuredOn = Environment.CurrentManagedThreadId;
            return text.Length * size;
        });

        Assert.NotEqual(main, buildThread);
        Assert.Equal(main, measuredOn);
        Assert.Equal(140, seen);
        // From here on the window's measure is the one everybody uses.
        Assert.Equal(40, TextMetrics.Width("ab", 20));
    }

    [Fact]
    public void A_build_that_fails_throws_its_own_exception_at_finish()
    {
        var build = SceneBuild.Start(() => _world, _ => throw new InvalidDataException("broken template"));

        var e = Assert.Throws<InvalidDataException>(() => build.Finish((t, s) => 0));
        Assert.Equal("broken template", e.Message);
    }

    [Fact]
    public void A_world_that_could_not_be_made_is_never_built_and_a_failure_to_make_it_reaches_the_main_thread()
    {
        var built = false;
        var none = SceneBuild.Start(() => null, _ => built = true);
        Assert.Null(none.World);
        none.Finish((t, s) => 0);
        Assert.False(built);

        var failing = SceneBuild.Start(() => throw new IOException("disk gone"), _ => built = true);
        Assert.Equal("disk gone", Assert.Throws<IOException>(() => failing.World).Message);
        Assert.Null(failing.MadeWorld);
        Assert.Equal("disk gone", Assert.Throws<IOException>(() => failing.Finish((t, s) => 0)).Message);
        Assert.False(built);
    }

    [Fact]
    public async Task Finish_returns_only_once_the_build_has_ended()
    {
        using var release = new ManualResetEventSlim();
        var ended = false;
        var build = SceneBuild.Start(() => _world, _ =>
        {
            release.Wait();
            ended = true;
        });
        var finishing = Task.Run(() => build.Finish((t, s) => 0));

        Assert.NotSame(finishing, await Task.WhenAny(finishing, Task.Delay(200)));
        release.Set();
        await finishing.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(ended);
    }

    [Fact]
    public void The_wait_is_spent_on_the_main_threads_other_work_step_by_step_until_it_has_none_left()
    {
        var main = Environment.CurrentManagedThreadId;
        using var stepsDone = new ManualResetEventSlim();
        var steps = new List<int>();
        var build = SceneBuild.Start(() => _world, _ => Assert.True(stepsDone.Wait(TimeSpan.FromSeconds(30)), "the other work was not done while the build waited"));

        build.Finish((t, s) => 0, () =>
        {
            steps.Add(Environment.CurrentManagedThreadId);
            if (steps.Count < 3) return true;
            stepsDone.Set();
            return false;
        });

        // Three steps, all on the main thread, and none asked for after the last said it was the last.
        Assert.Equal([main, main, main], steps);
    }

    [Fact]
    public void Other_work_never_holds_up_the_builds_measurements_nor_the_end_of_the_wait()
    {
        float seen = 0;
        var build = SceneBuild.Start(() => _world, _ => seen = TextMetrics.Width("COLLECT", 20));

        // Work that never runs out: the wait still ends when the build does, its text measured.
        build.Finish((text, size) => text.Length * size, () =>
        {
            Thread.Sleep(1);
            return true;
        });

        Assert.Equal(140, seen);
    }

    [Fact]
    public void Other_work_that_fails_is_reported_once_the_build_has_ended()
    {
        using var failed = new ManualResetEventSlim();
        var ended = false;
        var build = SceneBuild.Start(() => _world, _ =>
        {
            failed.Wait(TimeSpan.FromSeconds(30));
            // Still going a while after the failure: a report made at once would come before the end.
            Thread.Sleep(200);
            ended = true;
        });

        var e = Assert.Throws<ExternalException>(() => build.Finish((t, s) => 0, () =>
        {
            failed.Set();
            throw new ExternalException("no render target");
        }));

        Assert.Equal("no render target", e.Message);
        Assert.True(ended, "the failure was reported while the build was still running");
    }

    [Fact]
    public void An_abandoned_build_is_waited_for_and_measures_with_the_estimate_it_started_with()
    {
        TextMetrics.Measure = (text, size) => 7;
        float seen = 0;
        var build = SceneBuild.Start(() => _world, _ =>
        {
            seen = TextMetrics.Width("x", 10);
            throw new InvalidOperationException("not reported: the window's failure is");
        });

        build.Abandon();

        Assert.Equal(7, seen);
    }
}

/// <summary>Tests that set the process-wide text measure run alone: another test measuring meanwhile would see theirs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TextMetricsCollection
{
    public const string Name = "text metrics";
}

using System.Diagnostics;
using System.Text.Json;
using Tumbleforth.Desktop.Platform;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Desktop.Tests.Platform;

/// <summary>
/// A named pipe, or a link to /dev/zero, where the game keeps its device id, its window placement
/// or its analytics. Opening a pipe waited for a writer (or a reader) that never came, so the
/// window never opened; /dev/zero was read until memory ran out. Each is now judged before it is
/// opened: set aside untouched (the id, the analytics) or ignored (the placement), and the game goes on.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class NotAFileTests : IDisposable
{
    private static readonly TimeSpan Hung = TimeSpan.FromSeconds(60);

    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-notafile-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string> Kinds => new() { "pipe", "/dev/zero" };

    private string Make(string name, string kind)
    {
        var path = Path.Combine(_temp, name);
        if (kind != "pipe")
        {
            File.CreateSymbolicLink(path, kind);
            return path;
        }
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    private static T Finishes<T>(Func<T> work, string what)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(Hung), what + " did not finish: it waits on the pipe or reads without end");
        return task.Result;
    }

    private void AssertKeptAside(string name, string kind)
    {
        var kept = Assert.Single(Directory.GetFileSystemEntries(_temp, name + SetAside.Marker + "*"));
        if (kind == "pipe") Assert.True(SpecialFile.Is(kept), "the pipe was not kept as it was");
        else Assert.Equal(kind, new FileInfo(kept).LinkTarget);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_device_id_that_is_a_pipe_or_a_device_is_set_aside_and_a_new_id_stays(string kind)
    {
        Make("device-id", kind);

        var made = Finishes(() => new DesktopDeviceInfo(_temp).DeviceId, "reading the device id");

        Assert.True(Guid.TryParse(made, out _));
        Assert.Equal(made, new DesktopDeviceInfo(_temp).DeviceId);
        AssertKeptAside("device-id", kind);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_window_placement_that_is_a_pipe_or_a_device_is_ignored_and_the_next_one_is_remembered(string kind)
    {
        Make(WindowPlacement.FileName, kind);

        Assert.Null(Finishes(() => WindowPlacement.Load(_temp), "reading the window placement"));

        var placement = new WindowPlacement(40, 30, 600, 900, false);
        placement.Save(_temp);
        Assert.Equal(placement, WindowPlacement.Load(_temp));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_analytics_file_that_is_a_pipe_or_a_device_is_set_aside_and_events_go_to_a_new_file(string kind)
    {
        var path = Make("analytics.jsonl", kind);

        Finishes(() =>
        {
            using var sink = new JsonlAnalyticsSink(_temp, () => new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc));
            sink.Record("first");
            return true;
        }, "recording an event");

        Assert.False(SpecialFile.Is(path));
        var line = Assert.Single(File.ReadAllLines(path));
        Assert.Equal("first", JsonDocument.Parse(line).RootElement.GetProperty("event").GetString());
        AssertKeptAside("analytics.jsonl", kind);
    }
}

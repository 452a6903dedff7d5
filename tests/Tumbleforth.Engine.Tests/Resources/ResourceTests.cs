/*
 * Checks lookups of named resources: a world's own entry wins over the shared library in that
 * world only, and an asynchronous load finishes on a later step, never at once. Loader follows
 * such loads from routines and logs frame numbers, while the last test awaits a request as a task.
 */
using System.Collections;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Resources;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Tests.Resources;

public class ResourceTests
{
    private sealed class Loader : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Load(string name)
        {
            Log.Add("asked " + Time.FrameCount);
            var request = World.Resources.LoadAsync<Template>(name, World);
            yield return request;
            // A load that finds nothing still completes, with a null asset, so the routine goes
            // on.
            Log.Add($"{request.Asset?.Name ?? "missing"} {Time.FrameCount}");
        }
    }

    [Fact]
    public void A_load_after_a_frame_completes_on_the_next_frame_and_a_world_entry_overrides_the_shared_one_there_only()
    {
        var shared = new Template("tf-test-box", () => new Node("Box"));
        ResourceLibrary.Shared.Register(shared);
        using var host = new HeadlessHost();
        using var other = new HeadlessHost();
        var local = host.World.Resources.Register(new Template("tf-test-box", () => new Node("LocalBox")));
        Assert.Same(local, host.World.Resources.LoadTemplate("tf-test-box"));
        Assert.Same(shared, other.World.Resources.LoadTemplate("tf-test-box"));

        var loader = host.World.CreateRoot("L").AddComponent<Loader>();
        host.Step();
        // Both routines ask at once, in frame 1, and resume in frame 2.
        loader.StartRoutine(loader.Load("tf-test-box"));
        loader.StartRoutine(loader.Load("tf-test-nothing"));
        host.Step();
        Assert.Equal(new[] { "asked 1", "asked 1", "tf-test-box 2", "missing 2" }, loader.Log);
        // Unlike the asynchronous load, the direct one throws for an unknown name.
        var missing = Assert.Throws<KeyNotFoundException>(() => host.World.Resources.Load<Sprite>("tf-test-nothing"));
        Assert.Contains("No Sprite named 'tf-test-nothing'", missing.Message);
    }

    [Fact]
    public async Task A_load_can_be_awaited()
    {
        using var host = new HeadlessHost();
        host.World.Resources.Register("jingle", () => new Sprite("jingle", 1, 1, _ => { }));
        var request = host.World.Resources.LoadAsync<Sprite>("jingle", host.World);
        Assert.False(request.Task.IsCompleted);
        // The step must come before the await: nothing else advances this world, so the task would
        // never complete.
        host.Step();
        var sprite = await request.Task;
        Assert.Equal("jingle", sprite.Name);
    }
}

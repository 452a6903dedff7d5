/*
 * Takes one node through switching off, switching on and destruction, and compares the whole list
 * of calls its recorder received.
 */
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Tests.Scene;

public class LifeCycleTests
{
    [Fact]
    public void Components_go_through_created_enabled_started_updated_destroyed_in_order()
    {
        using var world = new World();
        var node = world.CreateRoot("n");
        var rec = node.AddComponent<LifeCycleRecorder>();
        world.Step(0.1f);
        node.SetActive(false);
        world.Step(0.1f);
        node.SetActive(true);
        world.Step(0.1f);
        node.Destroy();
        Assert.DoesNotContain("destroy", rec.Calls);
        world.Step(0.1f);
        // Start is not repeated after switching on, and the destroyed node gets one more update
        // before it goes.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "disable", "enable", "update", "update", "disable", "destroy" }, rec.Calls);
    }
}

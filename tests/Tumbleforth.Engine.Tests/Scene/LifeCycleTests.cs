using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Tests.Scene;

public class LifeCycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Components_go_through_created_enabled_started_updated_destroyed_in_order()
    {
        using var world = new World();
        var node = world.CreateRoot("n");
        var rec = node.AddComponent<Recorder>();
        world.Step(0.1f);
        node.SetActive(false);
        world.Step(0.1f);
        node.SetActive(true);
        world.Step(0.1f);
        node.Destroy();
        Assert.DoesNotContain("destroy", rec.Calls);
        world.Step(0.1f);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "disable", "enable", "update", "update", "disable", "destroy" }, rec.Calls);
    }
}

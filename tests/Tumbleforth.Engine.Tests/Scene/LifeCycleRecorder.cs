/*
 * Adds one word per call to a list that is never replaced, so a test can keep hold of it, clear it
 * between steps and see only the calls that follow.
 */
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Tests.Scene;

/// <summary>A component that writes down each life-cycle call it gets, in order.</summary>
internal sealed class LifeCycleRecorder : Component
{
    public readonly List<string> Calls = new();
    protected internal override void Awake() => Calls.Add("awake");
    protected internal override void OnEnable() => Calls.Add("enable");
    protected internal override void Start() => Calls.Add("start");
    protected internal override void Update() => Calls.Add("update");
    protected internal override void OnDisable() => Calls.Add("disable");
    protected internal override void OnDestroy() => Calls.Add("destroy");
}

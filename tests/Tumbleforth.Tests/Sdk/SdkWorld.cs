using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Sdk;
using Tumbleforth.Sdk.Bridge;

namespace Tumbleforth.Tests.Sdk;

/// <summary>A fresh world with a hand-moved clock, for one SDK test.</summary>
public sealed class SdkWorld : IDisposable
{
    public SdkWorld(bool log = false, AppConfig? config = null, DateTime? now = null)
    {
        Clock = new ManualClock(now ?? new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc));
        World = new World(services: PlatformServices.Silent(Clock), config: config);
        if (log) SdkState.Current.NeedLog = true;
    }

    public World World { get; }
    public ManualClock Clock { get; }
    public RecordingUrlOpener Urls => (RecordingUrlOpener)World.Services.Urls;

    /// <summary>Lines logged in this world that start with the SDK prefix.</summary>
    public List<string> SdkLines() => World.Lines.All().Where(l => l.StartsWith(SdkLog.LogTag, StringComparison.Ordinal)).ToList();

    public void Frame(float dt = 0.1f) => World.Step(dt);

    public T Use<T>(T bridge) where T : IBridge
    {
        Mgr.UseBridge(bridge);
        return bridge;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>A bridge that records every call and answers from a table (key to answer) of the test's choosing.</summary>
public sealed class RecordingBridge : LocalBridge, IBridge
{
    public readonly List<(string Shape, object?[] Args)> Calls = new();
    public readonly Dictionary<string, object?> Answers = new();
    /// <summary>The handlers registered on this bridge.</summary>
    public SdkHandlers Registered => Handlers;

    /// <summary>Runs at each call before it answers (to look at what was logged before it).</summary>
    public Action<string>? OnCall { get; set; }

    private T Answer<T>(string shape, T fallback, params object?[] args)
    {
        Calls.Add((shape, args));
        OnCall?.Invoke(shape);
        return Answers.TryGetValue((string)args[0]!, out var v) && v is T t ? t : fallback;
    }

    public void On(string key, int intValue, string strValue) => Answer<object?>("On", null, key, intValue, strValue);
    public void Do(string key, int intValue, bool boolValue, string strValue) => Answer<object?>("Do", null, key, intValue, boolValue, strValue);
    public bool Is(string key, int intValue, string strValue) => Answer("Is", false, key, intValue, strValue);
    public bool Jump(string key, string strValue, int intValue) => Answer("Jump", true, key, strValue, intValue);
    public void Set(string key, int intValue, bool boolValue, string strValue, object? anyObject) => Answer<object?>("Set", null, key, intValue, boolValue, strValue, anyObject);
    public int GetInt(string key, int intValue, string strValue) => Answer("GetInt", -1, key, intValue, strValue);
    public string GetString(string key, int intValue, string strValue) => Answer("GetString", "", key, intValue, strValue);
    public long GetLong(string key, int intValue, string strValue) => Answer("GetLong", -1L, key, intValue, strValue);
    public float GetFloat(string key, int intValue, string strValue) => Answer("GetFloat", -1f, key, intValue, strValue);
    public double GetDouble(string key, int intValue, string strValue) => Answer("GetDouble", -1.0, key, intValue, strValue);
    public object? GetObject(string key, int intValue, string strValue) => Answer<object?>("GetObject", null, key, intValue, strValue);

    /// <summary>Calls every registered OnAction handler, as the native layer reports back.</summary>
    public void Report(string key, int intValue, string strValue = "")
    {
        foreach (var h in Handlers._onActions.Snapshot) h(key, intValue, strValue);
    }
}

using System.Collections;

namespace Tumbleforth.Engine.Scene;

/// <summary>Work queued on a node: routines, delayed calls and anything else that ticks (tweens, animators).</summary>
public sealed partial class Node
{
    private List<ITicker>? _tickers;

    /// <summary>Queues something that advances every frame before this node's components update.</summary>
    public void AddTicker(ITicker ticker)
    {
        (_tickers ??= new List<ITicker>()).Add(ticker);
        Stir();
    }

    public bool HasTickers => _tickers is { Count: > 0 };

    public Routine StartRoutine(IEnumerator body, Component? owner = null)
    {
        var r = new Routine(body, owner);
        AddTicker(r);
        // A routine runs up to its first wait immediately, as engines do.
        if (World != null && !r.Advance(World.Time)) r.Stop();
        return r;
    }

    public DelayedCall Delay(float seconds, Action action, Component? owner = null, bool realtime = false)
    {
        var call = new DelayedCall(seconds, action, owner, realtime);
        AddTicker(call);
        return call;
    }

    internal void StopRoutines(Component owner)
    {
        if (_tickers == null) return;
        foreach (var t in _tickers)
        {
            if (t is Routine r && r.Owner == owner) r.Stop();
        }
    }

    internal void CancelDelayed(Component owner)
    {
        if (_tickers == null) return;
        foreach (var t in _tickers)
        {
            if (t is DelayedCall d && d.Owner == owner) d.Cancel();
        }
    }

    private void StopRoutinesOnDeactivate()
    {
        if (_tickers == null) return;
        foreach (var t in _tickers)
        {
            if (t is Routine r) r.Stop();
        }
    }

    private void CancelScheduled()
    {
        if (_tickers == null) return;
        foreach (var t in _tickers) t.Kill();
        _tickers.Clear();
    }

    /// <summary>Advances this node's queued work; finished items leave the list without allocating.</summary>
    internal void RunTickers(GameTime time)
    {
        if (_tickers != null) Tickers.Run(_tickers, time);
    }

    /// <summary>The queued work of this node (tweens look for their own here).</summary>
    internal List<ITicker>? TickerList => _tickers;
}

internal static class Tickers
{
    /// <summary>Ticks each item once; finished ones leave, items added meanwhile wait for the next frame.</summary>
    public static void Run(List<ITicker> list, GameTime time)
    {
        if (list.Count == 0) return;
        var write = 0;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            var keep = !t.IsDone && t.Tick(time) && !t.IsDone;
            if (keep) list[write++] = t;
        }
        var added = list.Count - count;
        for (var i = 0; i < added; i++) list[write++] = list[count + i];
        list.RemoveRange(write, list.Count - write);
    }
}

/// <summary>Something that advances with the frame: return false from Tick when finished.</summary>
public interface ITicker
{
    bool IsDone { get; }
    bool Tick(GameTime time);
    void Kill();
}

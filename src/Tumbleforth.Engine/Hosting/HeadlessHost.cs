using System.Numerics;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Input;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Hosting;

/// <summary>
/// Runs a world without a window: fixed frame steps, taps and typing through the real input
/// path, and lookups that fail loudly. Each host owns a fresh world; dispose it at the end.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(ISettingsStore? settings = null, PlatformServices? services = null, AppConfig? config = null, float frameSeconds = 1f / 60f)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "a frame must last longer than 0 seconds");
        Services = services ?? PlatformServices.Silent();
        World = new World(settings ?? new MemorySettingsStore(), Services, config);
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public PlatformServices Services { get; }
    public ISettingsStore Settings => World.Settings;

    /// <summary>Unscaled seconds each frame lasts.</summary>
    public float FrameSeconds { get; set; }

    public GameTime Time => World.Time;

    /// <summary>Runs the given number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(FrameSeconds);
    }

    /// <summary>Runs frames until at least the given real (unscaled) seconds have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = World.Time.RealtimeSinceStartup + seconds - 1e-9;
        while (World.Time.RealtimeSinceStartup < end) World.Step(FrameSeconds);
    }

    /// <summary>
    /// Runs frames until the condition holds; throws when it still does not after the given real
    /// (unscaled) seconds, naming what was awaited.
    /// </summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds, string description)
    {
        var end = World.Time.RealtimeSinceStartup + timeoutSeconds;
        while (!condition())
        {
            if (World.Time.RealtimeSinceStartup >= end)
                throw new TimeoutException($"Waited {timeoutSeconds:0.###} s of frame time for {description}, but it did not happen.");
            World.Step(FrameSeconds);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, for conditions that wait on the outside world (a
    /// server answering): the time-out counts wall-clock seconds, and the host sleeps a moment
    /// between frames so the answer can arrive. Throws naming what was awaited.
    /// </summary>
    public void WaitUntil(Func<bool> condition, double timeoutSeconds, string description)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= timeoutSeconds)
                throw new TimeoutException($"Waited {timeoutSeconds:0.###} s of wall-clock time for {description}, but it did not happen.");
            World.Step(FrameSeconds);
            Thread.Sleep(1);
        }
    }

    // ---- lookups ----

    /// <summary>A node by path from a root ("Canvas/Panel/Ok"), inactive ones included; throws naming what is there instead.</summary>
    public Node Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        Node? root = null;
        foreach (var r in World.Roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            if (r.Find(path[(slash + 1)..]) is { } found) return found;
            root ??= r;
        }
        if (root == null)
        {
            var names = string.Join(", ", World.Roots.Select(r => "'" + r.Name + "'"));
            throw new KeyNotFoundException($"No root '{rootName}' while looking for '{path}'; the roots are: {(names.Length == 0 ? "none" : names)}.");
        }
        return root.Require(path[(slash + 1)..]);
    }

    /// <summary>The component of type T on the node at the path; throws listing the node's components when missing.</summary>
    public T Find<T>(string path) where T : class
    {
        var node = Find(path);
        return node.GetComponent<T>() ?? throw new InvalidOperationException(
            $"'{path}' has no {typeof(T).Name}; its components are: {string.Join(", ", node.Components.Select(c => c.GetType().Name))}.");
    }

    /// <summary>The text of the label at the path (on the node itself or its first label child).</summary>
    public string ReadLabel(string path)
    {
        var node = Find(path);
        var label = node.GetComponent<Label>() ?? node.GetComponentInChildren<Label>(includeInactive: true);
        return label?.Text ?? throw new InvalidOperationException($"'{path}' holds no label.");
    }

    // ---- input through the real path ----

    /// <summary>Canvas point at the centre of a node's rectangle.</summary>
    public static Vector2 CentreOf(Node node)
    {
        var (min, max) = node.LocalRect;
        return Vector2.Transform((min + max) / 2, node.WorldMatrix);
    }

    /// <summary>
    /// Clicks the control at the path: pointer down at its centre, a frame, pointer up, a frame.
    /// Throws when the node is switched off or something else lies on top of its centre.
    /// </summary>
    public void Tap(string path)
    {
        var node = Find(path);
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"Cannot tap '{path}': it is not active.");
        var at = CentreOf(node);
        var hit = World.Router.HitTestAt(at);
        if (!HitTest.IsSelfOrBelow(hit, node))
            throw new InvalidOperationException($"Cannot tap '{path}': the pointer at its centre ({at.X:0.#}, {at.Y:0.#}) hits {(hit == null ? "nothing" : "'" + hit.Path + "'")} instead.");
        TapAt(at);
    }

    /// <summary>Pointer down, a frame, pointer up, a frame, at a canvas point.</summary>
    public void TapAt(Vector2 at)
    {
        World.Input.PointerDown(at);
        Step();
        World.Input.PointerUp(at);
        Step();
    }

    /// <summary>Presses at one point, moves in steps to another and releases (a drag), a frame per step.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        World.Input.PointerDown(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            World.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        World.Input.PointerUp(to);
        Step();
    }

    /// <summary>Wheel scroll over the centre of the node at the path, in canvas units (positive: content up).</summary>
    public void Scroll(string path, float amount)
    {
        World.Input.Scroll(CentreOf(Find(path)), amount);
        Step();
    }

    /// <summary>Turns the mouse wheel over the centre of the node at the path, by notches as the window reports them.</summary>
    public void Wheel(string path, float notches)
    {
        World.Input.Wheel(CentreOf(Find(path)), notches);
        Step();
    }

    /// <summary>Taps the input at the path to focus it, then types the text, a frame at the end.</summary>
    public void Type(string path, string text)
    {
        Tap(path);
        foreach (var c in text) World.Input.Text(c);
        Step();
    }

    /// <summary>A key pressed and released, a frame each.</summary>
    public void PressKey(Key key)
    {
        World.Input.KeyDown(key);
        Step();
        World.Input.KeyUp(key);
        Step();
    }

    /// <summary>The Back key (Esc on the desktop).</summary>
    public void Back() => PressKey(Key.Back);

    // ---- application life cycle ----

    public void Pause() => World.Pause(true);
    public void Resume() => World.Pause(false);
    public void Quit() => World.Quit();

    public bool QuitRequested => World.QuitRequested;

    public void Dispose() => World.Dispose();
}

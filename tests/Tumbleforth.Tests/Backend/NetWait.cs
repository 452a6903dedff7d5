using System.Diagnostics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Tests.Backend;

/// <summary>Waits for answers from a server while the world runs fixed 1/60 s frames.</summary>
internal static class NetWait
{
    /// <summary>Steps frames until the condition holds; fails with the description after the (real) time-out.</summary>
    public static void StepUntil(World world, Func<bool> condition, string what, double timeoutSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) Assert.Fail($"Timed out after {timeoutSeconds} s waiting for: {what}" + LastLines(world));
            World.Current = world;
            world.Step(1f / 60f);
            // Hands the processor to the server and the client's I/O threads; game time moves only by the fixed frames.
            Thread.Sleep(1);
        }
    }

    // What the game said last is most of what a time-out on a loaded machine leaves to go on.
    private static string LastLines(World world)
    {
        var lines = world.Lines.All();
        return "\nThe game's last lines:\n  " + string.Join("\n  ", lines.Skip(Math.Max(0, lines.Count - 40)));
    }

    /// <summary>Steps the given number of fixed frames.</summary>
    public static void Frames(World world, int count)
    {
        for (var i = 0; i < count; i++) world.Step(1f / 60f);
    }
}

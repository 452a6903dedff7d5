/*
 * Reports a simulation run as text on the given writer. The timeline supplies the moments when
 * floors opened, levels were reached and gems became affordable; the game objects and the bot
 * supply the closing state and the counters. Call it after the run, because the last lines read
 * live values and not recorded samples.
 */
using System.Globalization;
using Tumbleforth.Game;

namespace Tumbleforth.Cli.Simulation;

/// <summary>The lines printed at the end of a run.</summary>
public static class SimulationSummary
{
    public static readonly int[] Milestones = [5, 10, 20, 50];

    public static void Write(Simulation sim, TextWriter o)
    {
        var t = sim.Timeline;
        o.WriteLine("summary (game time):");
        // Keys are zero-based floor indexes in ascending order, so index 0 prints as floor 1.
        foreach (var (floor, at) in t.FloorOpened)
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  floor {0,2} opened at {1}", floor + 1, ProgressBar.Clock(at)));
        // Names just the next floor, not all the closed ones: with indexes 0 to 2 recorded the
        // count is 3, so this prints floor 4. That relies on floors opening in order without gaps.
        if (t.FloorOpened.Count < sim.UD.workersMachinery.Count)
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  floor {0,2} not opened", t.FloorOpened.Count + 1));
        foreach (var level in Milestones)
        {
            o.WriteLine(t.LevelReached.TryGetValue(level, out var at)
                ? string.Format(CultureInfo.InvariantCulture, "  level {0,2} reached at {1}", level, ProgressBar.Clock(at))
                : string.Format(CultureInfo.InvariantCulture, "  level {0,2} not reached", level));
        }
        o.WriteLine(t.GemPriceReached is { } gemsAt
            ? string.Format(CultureInfo.InvariantCulture, "  {0} gems first afforded at {1}", AdsManager.GemPrice, ProgressBar.Clock(gemsAt))
            : string.Format(CultureInfo.InvariantCulture, "  {0} gems never afforded", AdsManager.GemPrice));
        var gm = sim.GM;
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  at the end ({0}): level {1}, {2} open floors, {3} coins, {4} coins per second ({5} /s)",
            ProgressBar.Clock(sim.GameSeconds), sim.LV.currentLvl, gm.openFloors, NumberSystem.Output(gm.coins),
            NumberSystem.Output(gm.offlineEarningsOneSecond), gm.offlineEarningsOneSecond.ToString("0.###", CultureInfo.InvariantCulture)));
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  bot: {0} level-ups, {1} floors bought, {2} upgrade levels bought, {3} bonus boxes caught, {4} gems held, {5} taps refused",
            sim.Bot.LevelUps, sim.Bot.FloorsBought, sim.Bot.UpgradesBought, sim.Bot.BonusBoxesCaught, sim.Gems, sim.Bot.MissedTaps));
        // A run with no measured real time prints 0 instead of dividing by zero.
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  speed: {0:0} game seconds per real second", sim.Elapsed.TotalSeconds > 0 ? sim.GameSeconds / sim.Elapsed.TotalSeconds : 0));
    }
}

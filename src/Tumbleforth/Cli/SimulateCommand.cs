/*
 * Plays the game with a bot for a number of game hours and writes the timeline, charts and
 * summary. Parse turns the arguments into options; Run then reads the saved game, if one is asked
 * for, and creates the output folder, so that a failure in either shows before the long play
 * starts. The simulation reports to a progress bar through a callback. Ctrl+C ends the play
 * through a cancellation token, and the results are written from what was reached.
 */
using System.Globalization;
using Tumbleforth.Cli.Simulation;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Cli;

/// <summary>
/// `tumbleforth simulate --hours H ...`: plays the real game headless with a bot and writes the
/// timeline (CSV), charts (PNG) and a summary. Ctrl+C stops early and still writes everything.
/// </summary>
public sealed class SimulateCommand : ICommand
{
    public const string Usage = "usage: tumbleforth simulate --hours H [--strategy greedy|payback|x10] [--seed N] [--step S] [--out DIR] [--from-save [DATA_DIR]]";

    public string Name => "simulate";
    public string Summary => "play the game headless with a bot and plot the economy (--hours H, --out DIR)";

    /// <summary>Where progress lines go; stderr unless a caller (a test) sets another writer.</summary>
    public TextWriter Progress { get; init; } = Console.Error;

    /// <summary>Draws a one-line bar with carriage returns; otherwise an occasional plain line.</summary>
    public bool ProgressIsTerminal { get; init; } = !Console.IsErrorRedirected;

    public int Run(IReadOnlyList<string> args, TextWriter output)
    {
        var options = Parse(args);
        // Stays null without --from-save, and the simulation is then given no saved game.
        MemorySettingsStore? store = null;
        if (options.FromSaveFolder != null)
        {
            try
            {
                store = SaveSnapshot.Read(options.FromSaveFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                output.WriteLine($"simulate: cannot read the saved game: {e.Message}");
                return 1;
            }
        }
        try
        {
            Directory.CreateDirectory(options.OutDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"simulate: cannot write to {options.OutDir}: {e.Message}");
            return 1;
        }

        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C, before any results were
            // written. The token only asks RunFor to stop.
            e.Cancel = true;
            cancel.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            using var sim = new Simulation.Simulation(options, store);
            // Hours become game seconds for both the bar and the run: 2 hours are 7200.
            var bar = new ProgressBar(Progress, ProgressIsTerminal, options.Hours * 3600);
            sim.RunFor(options.Hours * 3600, cancel.Token, s => bar.Draw(s.GameSeconds, s.Elapsed, s.GM.coins, s.LV.currentLvl, s.GM.openFloors));
            // Takes the time really reached, which can be short of the request after Ctrl+C.
            bar.Done(sim.GameSeconds, sim.Elapsed);
            sim.Finish();
            if (cancel.IsCancellationRequested) output.WriteLine("simulate: stopped by Ctrl+C; writing what was played so far.");
            WriteResults(sim, options, output);
        }
        finally
        {
            // The event is static and would otherwise keep the handler, and with it the token
            // source that is disposed when Run returns.
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }

    private static void WriteResults(Simulation.Simulation sim, SimulationOptions options, TextWriter output)
    {
        var csv = Path.Combine(options.OutDir, "timeline.csv");
        sim.Timeline.WriteCsv(csv, sim.UD.workersMachinery.Count);
        // The invariant culture keeps a decimal point in the step on every machine.
        var subtitle = string.Format(CultureInfo.InvariantCulture, "strategy {0}, seed {1}, step {2} s{3}",
            options.Strategy.ToString().ToLowerInvariant(), options.Seed, options.Step, options.FromSaveFolder != null ? ", from the saved game" : "");
        var plots = SimulationPlots.WriteAll(sim.Timeline, options.OutDir, subtitle);
        SimulationSummary.Write(sim, output);
        output.WriteLine("files: " + csv + ", " + string.Join(", ", plots));
    }

    /// <exception cref="CommandUsageException">An argument is missing, unknown or out of range.</exception>
    public static SimulationOptions Parse(IReadOnlyList<string> args)
    {
        // Options not given keep the defaults of SimulationOptions. Each case replaces one value
        // in a copy, so the last of a repeated option wins.
        var o = new SimulationOptions();
        var hoursGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            // Moves i on to the value it returns. Only a leading "--" is taken for the next
            // option, so `--seed -5` works. When the value is missing, i has not moved and the
            // message names the option.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new CommandUsageException($"{args[i]} needs a value; {Usage}");
            switch (args[i])
            {
                case "--hours":
                    // Arguments are evaluated left to right, so the first args[i] is still the
                    // option name. Once Value has run, args[i] is the typed value, which the
                    // message below relies on.
                    var h = Number(args[i], Value());
                    // Written as !(h > 0) because NaN parses as a number and would slip past h <=
                    // 0. The upper limit is 8760 hours, which also refuses infinity.
                    if (!(h > 0) || h > 24 * 365) throw new CommandUsageException($"--hours must be more than 0 and at most a year of hours, not {args[i]}; {Usage}");
                    o = o with { Hours = h };
                    hoursGiven = true;
                    break;
                case "--strategy":
                    var name = Value();
                    o = o with
                    {
                        Strategy = name switch
                        {
                            "greedy" => SpendingStrategy.Greedy,
                            "payback" => SpendingStrategy.Payback,
                            "x10" => SpendingStrategy.X10,
                            _ => throw new CommandUsageException($"unknown strategy '{name}': use greedy, payback or x10"),
                        },
                    };
                    break;
                case "--seed":
                    var seedText = Value();
                    if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new CommandUsageException($"--seed takes a whole number, not '{seedText}'");
                    o = o with { Seed = seed };
                    break;
                case "--step":
                    var step = Number(args[i], Value());
                    // The negated test refuses NaN here too; a step of exactly 5 passes.
                    if (!(step > 0) || step > 5) throw new CommandUsageException($"--step must be more than 0 and at most 5 game seconds; {Usage}");
                    o = o with { Step = (float)step };
                    break;
                case "--out" or "-o":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) throw new CommandUsageException($"--out needs a folder; {Usage}");
                    o = o with { OutDir = dir };
                    break;
                case "--from-save":
                    // An optional folder; without one the player's own data folder.
                    var folder = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                    // A following option is not taken as the folder: `--from-save --seed 3`
                    // resolves the default folder and leaves --seed for the next round.
                    o = o with { FromSaveFolder = DataFolder.Resolve(folder) };
                    break;
                default:
                    throw new CommandUsageException($"unknown argument '{args[i]}'; {Usage}");
            }
        }
        // A flag of its own records that the option was typed, so a default in Hours cannot pass
        // for a given value.
        if (!hoursGiven) throw new CommandUsageException($"--hours H is required; {Usage}");
        return o;
    }

    /// <summary>
    /// Shares the parser of the format command, which also accepts NaN and infinities, so callers
    /// must check the range themselves.
    /// </summary>
    private static double Number(string option, string text) =>
        FormatCommand.TryParse(text, out var v) ? v : throw new CommandUsageException($"{option} takes a number with a point as decimal separator, not '{text}'");
}

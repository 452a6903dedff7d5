/*
 * Runs the simulator with its bot and checks the results against the state of the game, first
 * through the Simulation class and then through the simulate command. A run goes through RunFor,
 * Finish and then the comparison of the timeline with the store, since the last row has to match
 * what the game saved at the end. Further tests cover argument parsing and runs that start from a
 * player's saved game. Each test class writes into a temporary folder with a random name and
 * deletes it afterwards, so runs don't meet each other's files.
 */
using Tumbleforth.Cli;
using Tumbleforth.Cli.Simulation;
using Tumbleforth.Game;

namespace Tumbleforth.Tests.Simulation;

public sealed class SimulationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tumbleforth-sim-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing leaves no folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_few_minutes_of_play_open_floor_0_deliver_level_up_and_the_csv_matches_the_save()
    {
        // 4.0 / 60 of an hour is 240 game seconds, which is why at least four timeline rows are
        // expected below. The fixed seed keeps the bot's run repeatable.
        var options = new SimulationOptions { Hours = 4.0 / 60, Seed = 3, OutDir = _dir };
        using var sim = new Tumbleforth.Cli.Simulation.Simulation(options);
        sim.RunFor(options.Hours * 3600);
        sim.Finish();
        var csv = Path.Combine(_dir, "timeline.csv");
        // The csv is written here by hand and not by the command, so the folder has to be made
        // first.
        Directory.CreateDirectory(_dir);
        sim.Timeline.WriteCsv(csv, sim.UD.workersMachinery.Count);

        var rows = Timeline.ReadCsv(csv);
        Assert.True(rows.Count >= 4, $"expected a row per game minute, got {rows.Count}");
        Assert.All(rows, r => Assert.True(r.OpenFloors >= 1, $"floor 0 is not open at {r.GameSeconds} s"));
        Assert.Contains(rows, r => r.CoinsPerSecond > 0);
        Assert.True(sim.Bot.LevelUps >= 2, $"the bot levelled up {sim.Bot.LevelUps} times");
        Assert.True(sim.Bot.UpgradesBought > 0);
        // Gems come with every level-up and caught box: the bot holds them, and the moment it first
        // held the price of a paid reward is the moment its count crossed 50.
        Assert.Equal(sim.Bot.LevelUps * GemRewards.PerLevelUp + sim.Bot.BonusBoxesCaught * GemRewards.PerBonusBox, sim.Gems);
        // Both sides must agree: a recorded moment without enough gems fails, and so does enough
        // gems without a moment. That works because the line above proves that no gems were spent.
        Assert.Equal(sim.Gems >= AdsManager.GemPrice, sim.Timeline.GemPriceReached != null);
        Assert.True(sim.Host.World.Get<Tutorial>().finished, "the guide of the first game is not finished");
        // A bonus drone flying over a control makes the bot wait for it now and then, no more.
        Assert.True(sim.Bot.MissedTaps <= 5, $"{sim.Bot.MissedTaps} taps refused, the last: {sim.Bot.LastMiss}");

        // The last row is the state the game itself saved at the end.
        var last = rows[^1];
        // Reads the save back from the store as text, so the row is compared with what a restart
        // would load and not with live objects.
        var saved = SaveRecord.Parse(sim.Store.GetString(SaveKeys.Save));
        Assert.Equal(saved.Balance, last.Coins);
        Assert.Equal(saved.OpenFloors, last.OpenFloors);
        Assert.Equal(sim.Store.GetInt(SaveKeys.Lvl), last.Level);
        Assert.Equal(sim.LV.currentLvl, last.Level);
        var levels = saved.Tracks.ToDictionary(t => t.Key, t => SaveRecord.ReadInt(t.Level));
        // Saved track levels count from 0 and the timeline counts from 1: a saved 4 must show as
        // 5.
        Assert.Equal(levels[UpdateData.DeliveryKey] + 1, last.DeliveryLevel);
        // The row has a column for closed floors too, and those must hold 0 and not level 1.
        for (var i = 0; i < last.FloorLevels.Length; i++)
            Assert.Equal(i < saved.OpenFloors ? levels[UpdateData.FloorKey(i)] + 1 : 0, last.FloorLevels[i]);
    }

    [Fact]
    public void A_sixtieth_of_a_second_step_earns_within_a_few_percent_of_the_tenth_of_a_second_step()
    {
        // Plays four game minutes with the same seed, so the step length is the one thing that
        // differs between two calls.
        double Earned(float step)
        {
            using var sim = new Tumbleforth.Cli.Simulation.Simulation(new SimulationOptions { Step = step, Seed = 5, OutDir = _dir });
            sim.RunFor(4 * 60);
            return sim.CoinsEarned();
        }
        var coarse = Earned(0.1f);
        var fine = Earned(1f / 60);
        // The finer step is the reference: if it earns 1000, the coarse one must land between 950
        // and 1050.
        Assert.True(Math.Abs(coarse - fine) <= 0.05 * fine, $"0.1 s earned {coarse:0}, 1/60 s earned {fine:0}");
    }

    [Fact]
    public void The_command_writes_the_timeline_the_charts_and_the_summary()
    {
        var progress = new StringWriter();
        var output = new StringWriter();
        var command = new SimulateCommand { Progress = progress, ProgressIsTerminal = false };
        // 0.02 hours are 72 game seconds, enough for one row of the timeline and for the early
        // milestones looked for below.
        Assert.Equal(0, command.Run(["--hours", "0.02", "--strategy", "payback", "--out", _dir], output));

        Assert.True(Timeline.ReadCsv(Path.Combine(_dir, "timeline.csv")).Count >= 1);
        foreach (var png in new[] { "coins.png", "level.png", "floors.png" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(_dir, png));
            // Bytes 1 to 3 of the PNG signature spell its name; the size bound catches an image
            // that is nearly empty.
            Assert.True(bytes.Length > 1000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', png + " is not a PNG");
        }
        var text = output.ToString();
        Assert.Contains("floor  1 opened at 0:00:00", text);
        Assert.Contains("level  5 ", text);
        Assert.Contains("coins per second", text);
        // Either ending is accepted because 72 seconds may be too short to collect 50 gems.
        // Carriage returns are dropped so that the \n in the pattern also matches Windows line
        // ends.
        Assert.Matches(@"  50 gems (first afforded at \d+:\d\d:\d\d|never afforded)\n", text.Replace("\r", ""));
        Assert.Contains("game seconds per real second", progress.ToString());
        Assert.DoesNotContain("\r", progress.ToString());
    }

    [Theory]
    [InlineData(new string[0], "--hours H is required")]
    [InlineData(new[] { "--hours", "0" }, "--hours must be more than 0")]
    [InlineData(new[] { "--hours", "1,5" }, "with a point")]
    [InlineData(new[] { "--hours", "1", "--strategy", "lucky" }, "unknown strategy 'lucky'")]
    [InlineData(new[] { "--hours", "1", "--step", "0" }, "--step must be more than 0")]
    [InlineData(new[] { "--hours", "1", "--seed", "x" }, "--seed takes a whole number")]
    [InlineData(new[] { "--hours", "1", "--out" }, "--out needs a value")]
    [InlineData(new[] { "--hours", "1", "--fast" }, "unknown argument '--fast'")]
    public void Bad_arguments_say_what_is_wrong(string[] args, string message)
    {
        // Parse throws before anything is simulated, so these cases need neither a folder nor a
        // writer.
        var e = Assert.Throws<CommandUsageException>(() => SimulateCommand.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Arguments_read_the_same_on_every_machine()
    {
        var o = SimulateCommand.Parse(["--hours", "1.5", "--strategy", "x10", "--seed", "9", "--step", "0.05", "--out", "d"]);
        // One comparison of the whole options object also catches an argument that changes a
        // setting it should leave alone.
        Assert.Equal(new SimulationOptions { Hours = 1.5, Strategy = SpendingStrategy.X10, Seed = 9, Step = 0.05f, OutDir = "d" }, o);
    }
}

/// <summary>
/// Starts simulations from a save folder and checks that the run works on a snapshot: the player's
/// database keeps its bytes and its time stamp, and a folder without a save gets no new database.
/// </summary>
public sealed class FromSaveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tumbleforth-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_saved_factory_of_20_floors_keeps_running_and_the_players_file_is_left_as_it_was()
    {
        Directory.CreateDirectory(_dir);
        // The block closes the player's store before its file is read below; an open connection
        // could still hold or change it.
        using (var player = new Tumbleforth.Engine.Storage.SqliteSettingsStore(_dir))
        {
            var made = SavedFactory.Store(openFloors: 20, level: 100, trackLevel: 100, coins: 1000);
            foreach (var key in made.Keys)
            {
                // The "\0" default marks a key that gives no text back, so such keys are skipped
                // and not stored as empty strings.
                if (made.GetString(key, "\0") is var text && text != "\0") player.SetString(key, text);
            }
            // The level and the guide's step are whole numbers, so they are set on their own after
            // the text keys.
            player.SetInt(SaveKeys.Lvl, 100);
            player.SetInt(SaveKeys.TutorialStep, (int)TutorialStep.FinishTutorial);
            player.Flush();
        }
        var file = Path.Combine(_dir, Tumbleforth.Engine.Storage.SqliteSettingsStore.FileName);
        var before = File.ReadAllBytes(file);
        // The time stamp catches a rewrite that happens to leave the same bytes.
        var stamp = File.GetLastWriteTimeUtc(file);

        var store = SaveSnapshot.Read(_dir);
        // The output folder is the save folder on purpose: even there the run must not touch the
        // player's file.
        using var sim = new Tumbleforth.Cli.Simulation.Simulation(new SimulationOptions { OutDir = _dir }, store);
        Assert.Equal(20, sim.GM.openFloors);
        Assert.Equal(100, sim.LV.currentLvl);
        // Taken before the run because the count need not start at 0 for a loaded factory; the
        // minute has to add to it.
        var earned = sim.CoinsEarned();
        sim.RunFor(60);
        sim.Finish();

        Assert.Equal(20, sim.GM.openFloors);
        Assert.True(sim.CoinsEarned() > earned, "the factory earned nothing in a minute");
        Assert.True(sim.Bot.UpgradesBought > 0);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        // SQLite keeps its rollback journal under this name during a write, so a leftover would
        // show that the file was opened for writing.
        Assert.False(File.Exists(file + "-journal"));
    }

    [Fact]
    public void A_folder_without_a_saved_game_is_refused()
    {
        Directory.CreateDirectory(_dir);
        var output = new StringWriter();
        var code = new SimulateCommand { Progress = TextWriter.Null }.Run(["--hours", "0.01", "--from-save", _dir, "--out", Path.Combine(_dir, "out")], output);
        // A bad folder is reported through exit code 1 and a message in the output, not by an
        // exception.
        Assert.Equal(1, code);
        Assert.Contains("cannot read the saved game", output.ToString());
        // Opening a SQLite database can create the file, so the refusal must also leave the folder
        // without one.
        Assert.False(File.Exists(Path.Combine(_dir, Tumbleforth.Engine.Storage.SqliteSettingsStore.FileName)));
    }
}

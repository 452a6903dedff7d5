using System.Runtime.InteropServices;
using Tumbleforth.Cli;
using Tumbleforth.Desktop.Audio;
using Tumbleforth.Desktop.Platform;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;
using Tumbleforth.Sdk;

namespace Tumbleforth.Desktop;

/// <summary>
/// The desktop executable: reads the command line, runs a subcommand or sets up the data
/// folder, log, configuration, stored settings and platform services, then opens the window.
/// </summary>
public static class DesktopApp
{
    public const int UsageExit = 2;

    // The game has no licence yet: all rights are reserved until its owners choose one.
    public const string CopyrightNotice = "Copyright 2026 The Tumbleforth developers. All rights reserved.";
    public const string LicenceNotice = "Tumbleforth is not free software: no licence is granted to copy, modify or redistribute it.";

    /// <summary>SIGXFSZ on Linux: a write passed the file-size limit.</summary>
    private const PosixSignal SigXfsz = (PosixSignal)25;

    public static int Run(string[] args, Action<World> buildGame)
    {
        // Before anything reads the clock: without ICU that is where the runtime aborts.
        if (IcuLibrary.Missing())
        {
            IcuLibrary.SayMissing();
            return 1;
        }
        Diagnostics.StartTimeline.Mark("runtime");
        StandardStreams.Install();
        // A file-size limit (ulimit -f) kills the process at the write that passes it, before the
        // game can say anything. Ignored, that write fails like a full disk: the last save stays,
        // and the player is told that progress cannot be saved.
        using var fileTooLarge = OperatingSystem.IsLinux() ? PosixSignalRegistration.Create(SigXfsz, c => c.Cancel = true) : null;
        try
        {
            return RunChecked(args, buildGame);
        }
        catch (StandardOutputException e)
        {
            // `tumbleforth --help >/dev/full`: the output is lost, so say so and fail, as
            // command-line tools do, instead of a stack trace.
            Console.Error.WriteLine($"tumbleforth: {e.Message}");
            return 1;
        }
    }

    private static int RunChecked(string[] args, Action<World> buildGame)
    {
        ParsedCommandLine parsed;
        try
        {
            parsed = CommandLine.Parse(args);
        }
        catch (CommandUsageException e)
        {
            // One line, as command-line tools answer a mistake; the whole usage would bury it.
            Console.Error.WriteLine($"tumbleforth: {e.Message} (tumbleforth --help lists the options)");
            return UsageExit;
        }
        if (parsed.Help)
        {
            Console.Out.Write(CommandLine.Usage());
            return 0;
        }
        if (parsed.Version)
        {
            // As command-line programs answer: the version first (scripts read that line), then
            // the notice the package's copyright file gives.
            Console.Out.WriteLine($"tumbleforth {ShippedVersion()}");
            Console.Out.WriteLine(CopyrightNotice);
            Console.Out.WriteLine(LicenceNotice);
            return 0;
        }
        if (parsed.Command != null) return RunCommand(parsed.Command, parsed.CommandArgs);
        return RunWindow(parsed.Window!, buildGame);
    }

    /// <summary>
    /// The version this build was shipped as: the one in its own config/game.json, which the
    /// packages are named after too. A player's own configuration layers cannot change it.
    /// </summary>
    private static string ShippedVersion()
    {
        var shipped = AppConfig.Empty();
        var file = Path.Combine(AppContext.BaseDirectory, "config", "game.json");
        if (File.Exists(file)) shipped.MergeFile(file);
        return shipped.Get<GameConfig>(GameConfig.Section).Version;
    }

    private static int RunCommand(ICommand command, IReadOnlyList<string> args)
    {
        try
        {
            var code = command.Run(args, Console.Out);
            Console.Out.Flush();
            return code;
        }
        catch (CommandUsageException e)
        {
            Console.Error.WriteLine($"tumbleforth {command.Name}: {e.Message}");
            return UsageExit;
        }
        catch (DataFolderException e)
        {
            // A folder in use, unreadable or unusable: the reason in one line, never a stack trace.
            Console.Error.WriteLine($"tumbleforth {command.Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Opens the store, the log file and the sound device for a game; when the data folder cannot
    /// be used says why and returns null. The sound device opens on another worker meanwhile: it
    /// can take a while to answer.
    /// </summary>
    private static StartedGame? Open(DesktopOptions options, string dataDir, string appDir, LogFile log)
    {
        var audioOpening = Task.Run(() =>
        {
            var device = AudioDevice.TryOpen(!options.NoAudio);
            if (device != null) GameClips.RegisterAll(device);
            return device;
        });
        var config = AppConfig.Load(appDir, options.ConfigFiles);
        SqliteSettingsStore store;
        try
        {
            store = new SqliteSettingsStore(dataDir);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"tumbleforth: {e.Message}");
            StartRefusedNotice.Show(StartRefusedNotice.TitleFor(e), e.Message);
            AudioDevice.Close(audioOpening.GetAwaiter().GetResult());
            return null;
        }
        log.OpenFile();
        Log.Info($"start: data folder {dataDir}");
        return new StartedGame(dataDir, config, store, new JsonlAnalyticsSink(dataDir), new SystemdReminders(), audioOpening.GetAwaiter().GetResult());
    }

    /// <summary>What a game runs on besides its world; the services are disposed when the game stops.</summary>
    private sealed record StartedGame(string DataDir, AppConfig Config, SqliteSettingsStore Store, JsonlAnalyticsSink Analytics,
        SystemdReminders Reminders, RaylibAudioOutput? Audio) : IDisposable
    {
        public World NewWorld(DesktopQuit quit) => new(Store, new PlatformServices
        {
            Audio = AudioDevice.OutputOrSilent(Audio),
            Urls = new XdgUrlOpener(),
            Analytics = Analytics,
            Notifications = Reminders,
            Device = new DesktopDeviceInfo(DataDir),
            Quit = quit,
            Clock = SystemClock.Instance,
            Clipboard = new RaylibClipboard(),
        }, Config);

        public void Dispose()
        {
            Reminders.Dispose(); // waits for the reminders queued at quit
            Analytics.Dispose();
        }
    }

    private static int RunWindow(DesktopOptions options, Action<World> buildGame)
    {
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"tumbleforth: {e.Message}");
            StartRefusedNotice.Show(StartRefusedNotice.TitleFor(e), e.Message);
            return 1;
        }
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tumbleforth: cannot use the data folder {dataDir}: {DataFolder.WhyNotMade(dataDir, e)}");
            return 1;
        }
        // A file named on the command line is the player's own choice: a mistake in it stops the
        // start with the reason, like any other bad argument. The shipped and user files are only
        // logged and skipped (AppConfig), so a damaged one never keeps the game from starting.
        foreach (var file in options.ConfigFiles)
        {
            if (AppConfig.ProblemWith(file) is { } problem)
            {
                Console.Error.WriteLine($"tumbleforth: --config {file} {problem}");
                return UsageExit;
            }
        }

        var quit = new DesktopQuit();
        // Ctrl+C or a polite kill ends the game like closing the window: the loop quits, which saves.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; quit.RequestQuit(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit.RequestQuit(); });
        // The terminal it was started from closing (or the session ending) hangs it up: save and quit too.
        using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; quit.RequestQuit(); });

        // Lines logged before the store holds the data folder are kept and written once it does,
        // so a refused second copy never touches the running copy's log.
        using var log = new LogFile(dataDir, Console.Error);
        Log.AddWriter(log.Write);

        Diagnostics.StartTimeline.Mark("set-up");
        var appDir = AppContext.BaseDirectory;
        Action<World> build = options.Demo ? w => Content.Demo.DemoScene.Build(w) : buildGame;
        var display = DisplayCheck.Run();
        if (display.Problem != null)
        {
            display.Dispose();
            // No window can open; the store is still opened first, so a folder in use says that instead.
            using var closed = Open(options, dataDir, appDir, log);
            if (closed == null) return 1;
            Log.Error($"window: {display.Problem}");
            closed.Store.Dispose();
            AudioDevice.Close(closed.Audio);
            Log.Info("stop: exit code 1");
            return 1;
        }

        RaylibLog.Install();
        // The window opens on this thread while a worker opens the store and the sound device,
        // makes the world and builds its scene: none of that needs the window.
        StartedGame? game = null;
        try
        {
            int code;
            try
            {
                var scene = SceneBuild.Start(() => (game = Open(options, dataDir, appDir, log))?.NewWorld(quit), build);
                while (true)
                {
                    var host = new DesktopHost(options, Path.Combine(appDir, "assets"), dataDir);
                    bool restart;
                    try
                    {
                        code = host.Run(display, scene, quit);
                        var world = scene.World;
                        if (world == null) return code; // the data folder could not be used, and it was said why
                        restart = world.RestartRequested && code == 0;
                    }
                    finally
                    {
                        // Also when the game failed: disposing the world saves it.
                        scene.MadeWorld?.Dispose();
                    }
                    if (!restart) break;
                    // A restore or an import was put into the store: the game starts again on it.
                    Log.Info("start: again, on the restored save");
                    quit = new DesktopQuit();
                    SqliteSettingsStore store;
                    try
                    {
                        store = new SqliteSettingsStore(dataDir);
                    }
                    catch (DataFolderException e)
                    {
                        Console.Error.WriteLine($"tumbleforth: {e.Message}");
                        return 1;
                    }
                    var again = game! with { Store = store };
                    game = again;
                    display = DisplayCheck.Run();
                    if (display.Problem != null)
                    {
                        display.Dispose();
                        store.Dispose();
                        Log.Error($"window: {display.Problem}");
                        code = 1;
                        break;
                    }
                    scene = SceneBuild.Start(() => again.NewWorld(quit), build);
                }
            }
            finally
            {
                if (game != null) AudioDevice.Close(game.Audio);
            }
            Log.Info($"stop: exit code {code}");
            return code;
        }
        finally
        {
            game?.Dispose();
        }
    }
}

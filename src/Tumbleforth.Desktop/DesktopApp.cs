using System.Runtime.InteropServices;
using Tumbleforth.Cli;
using Tumbleforth.Desktop.Audio;
using Tumbleforth.Desktop.Platform;
using Tumbleforth.Engine.Config;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Desktop;

/// <summary>
/// The desktop executable: reads the command line, runs a subcommand or sets up the data
/// folder, log, configuration, stored settings and platform services, then opens the window.
/// </summary>
public static class DesktopApp
{
    public const int UsageExit = 2;

    public static int Run(string[] args, Action<World> buildGame)
    {
        Diagnostics.StartTimeline.Mark("runtime");
        ParsedCommandLine parsed;
        try
        {
            parsed = CommandLine.Parse(args);
        }
        catch (CommandUsageException e)
        {
            Console.Error.WriteLine($"tumbleforth: {e.Message}");
            Console.Error.Write(CommandLine.Usage());
            return UsageExit;
        }
        if (parsed.Help)
        {
            Console.Out.Write(CommandLine.Usage());
            return 0;
        }
        if (parsed.Command != null) return RunCommand(parsed.Command, parsed.CommandArgs);
        return RunWindow(parsed.Window!, buildGame);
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

    private static int RunWindow(DesktopOptions options, Action<World> buildGame)
    {
        var dataDir = DataFolder.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tumbleforth: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        foreach (var file in options.ConfigFiles)
        {
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"tumbleforth: the configuration file {file} does not exist");
                return UsageExit;
            }
        }

        var quit = new DesktopQuit();
        // Ctrl+C or a polite kill ends the game like closing the window: the loop quits, which saves.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; quit.RequestQuit(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit.RequestQuit(); });

        // Lines logged before the store holds the data folder are kept and written once it does,
        // so a refused second copy never touches the running copy's log.
        using var log = new LogFile(dataDir, Console.Error);
        Log.AddWriter(log.Write);

        // The sound device can take a while to answer: it opens on a worker while the store opens.
        var audioOpening = Task.Run(() =>
        {
            var device = AudioDevice.TryOpen(!options.NoAudio);
            if (device != null) GameClips.RegisterAll(device);
            return device;
        });
        var appDir = AppContext.BaseDirectory;
        var config = AppConfig.Load(appDir, options.ConfigFiles);
        SqliteSettingsStore store;
        try
        {
            store = new SqliteSettingsStore(dataDir);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"tumbleforth: {e.Message}");
            AudioDevice.Close(audioOpening.GetAwaiter().GetResult());
            return 1;
        }
        log.OpenFile();
        Log.Info($"start: data folder {dataDir}");
        Diagnostics.StartTimeline.Mark("set-up");

        using var analytics = new JsonlAnalyticsSink(dataDir);
        using var reminders = new SystemdReminders(); // disposed last: waits for the reminders queued at quit
        var audioDevice = audioOpening.GetAwaiter().GetResult();
        Diagnostics.StartTimeline.Mark("audio");
        int code;
        try
        {
            while (true)
            {
                var services = new PlatformServices
                {
                    Audio = AudioDevice.OutputOrSilent(audioDevice),
                    Urls = new XdgUrlOpener(),
                    Analytics = analytics,
                    Notifications = reminders,
                    Device = new DesktopDeviceInfo(dataDir),
                    Quit = quit,
                    Clock = SystemClock.Instance,
                    Clipboard = new RaylibClipboard(),
                };
                bool restart;
                using (var world = new World(store, services, config))
                {
                    var host = new DesktopHost(options, Path.Combine(appDir, "assets"), dataDir);
                    code = host.Run(world, quit, audioDevice, options.Demo ? w => Content.Demo.DemoScene.Build(w) : buildGame);
                    restart = world.RestartRequested && code == 0;
                }
                if (!restart) break;
                // A restore or an import was put into the store: the game starts again on it.
                Log.Info("start: again, on the restored save");
                quit = new DesktopQuit();
                try
                {
                    store = new SqliteSettingsStore(dataDir);
                }
                catch (DataFolderException e)
                {
                    Console.Error.WriteLine($"tumbleforth: {e.Message}");
                    return 1;
                }
            }
        }
        finally
        {
            AudioDevice.Close(audioDevice);
        }
        Log.Info($"stop: exit code {code}");
        return code;
    }
}

using System.Globalization;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Cli;

/// <summary>
/// `tumbleforth sounds --out DIR`: renders every clip of the game to DIR/&lt;name&gt;.wav and lists
/// each one's length and peak, so the sounds can be listened to and measured outside the game.
/// </summary>
public sealed class SoundsCommand : ICommand
{
    public const string Usage = "usage: tumbleforth sounds --out DIR";

    public string Name => "sounds";
    public string Summary => "render the sound effects and the music to WAV files (--out DIR)";

    /// <exception cref="CommandUsageException">No folder was named, or an argument is unknown.</exception>
    public int Run(IReadOnlyList<string> args, TextWriter output)
    {
        string? dir = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is "--out" or "-o" && i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1])) dir = args[++i];
            else throw new CommandUsageException($"unknown or incomplete argument '{args[i]}'; {Usage}");
        }
        if (dir == null) throw new CommandUsageException($"--out DIR is required; {Usage}");
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var clip in SoundBank.All)
            {
                var path = Path.Combine(dir, clip.Name + ".wav");
                WavWriter.WriteFile(clip, path);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-22} {1,7:0.000} s  peak {2,6:0.0} dBFS  {3}",
                    clip.Name, clip.DurationSeconds, clip.PeakDecibels, path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"sounds: cannot write to {dir}: {e.Message}");
            return 1;
        }
        return 0;
    }
}

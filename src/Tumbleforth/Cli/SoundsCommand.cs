using System.Globalization;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Cli;

/// <summary>
/// "sounds --out DIR": renders every clip of the game to DIR/&lt;name&gt;.wav and lists each one's
/// length and peak, so the sounds can be listened to and measured outside the game.
/// </summary>
public static class SoundsCommand
{
    public const string Name = "sounds";
    public const string Usage = "sounds --out DIR    render the game's sound effects and music to WAV files in DIR";

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        string? dir = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--out" or "-o" when i + 1 < args.Count:
                    dir = args[++i];
                    break;
                case "--help" or "-h":
                    output.WriteLine("usage: tumbleforth " + Usage);
                    return 0;
                default:
                    output.WriteLine($"sounds: unknown or incomplete argument '{args[i]}'");
                    output.WriteLine("usage: tumbleforth " + Usage);
                    return 2;
            }
        }
        if (string.IsNullOrWhiteSpace(dir))
        {
            output.WriteLine("sounds: --out DIR is required");
            output.WriteLine("usage: tumbleforth " + Usage);
            return 2;
        }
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

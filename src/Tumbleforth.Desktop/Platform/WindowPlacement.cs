using System.Text.Json;
using System.Text.Json.Serialization;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Desktop.Platform;

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was when the game last closed: its windowed position and size and whether
/// it was fullscreen, kept in the data folder so the next start opens it there.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 180;
    public const int MinHeight = 320;
    public const int MaxSide = 16384;

    /// <summary>How much of the window's top must lie on a monitor for the player to reach and drag it.</summary>
    public const int GripPixels = 48;

    /// <summary>Room a monitor keeps beside the window for its title bar and a desktop panel.</summary>
    public const int FrameAllowance = 64;

    /// <summary>The remembered placement, or null when there is none or it cannot be trusted (a damaged file is ignored).</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            // A pipe would keep the start waiting for a writer; the next save puts a file in its place.
            if (SpecialFile.Is(path)) throw new IOException("it is " + SpecialFile.Describe(path));
            var info = new FileInfo(path);
            if (info.Length > 4096) throw new JsonException("the file is too long");
            var p = JsonSerializer.Deserialize(File.ReadAllBytes(path), WindowPlacementJson.Default.WindowPlacement);
            if (p == null || !p.Plausible) throw new JsonException("the values are out of range");
            return p;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"window: the remembered placement in {path} is ignored ({e.Message})");
            return null;
        }
    }

    /// <summary>Writes the placement; a failure is logged and costs nothing but the placement.</summary>
    public void Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window: could not remember the placement in {path} ({e.Message})");
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    private bool Plausible =>
        Width is >= MinWidth and <= MaxSide && Height is >= MinHeight and <= MaxSide
        && Math.Abs((long)X) <= 4 * MaxSide && Math.Abs((long)Y) <= 4 * MaxSide;

    /// <summary>
    /// True when enough of the window's top edge lies on one of the monitors to grab it; a
    /// window remembered on a monitor that has gone is not.
    /// </summary>
    public bool IsReachableOn(IReadOnlyList<ScreenArea> monitors)
    {
        foreach (var m in monitors)
        {
            var left = Math.Max(X, m.X);
            var right = Math.Min(X + Width, m.X + m.Width);
            var top = Math.Max(Y, m.Y);
            var bottom = Math.Min(Y + GripPixels, m.Y + m.Height);
            if (right - left >= GripPixels && bottom - top >= GripPixels / 2) return true;
        }
        return false;
    }

    /// <summary>The monitor most of the window's top edge lies on, or null when it lies on none.</summary>
    public ScreenArea? MostlyOn(IReadOnlyList<ScreenArea> monitors)
    {
        ScreenArea? best = null;
        long bestArea = 0;
        foreach (var m in monitors)
        {
            long w = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            long h = Math.Min(Y + GripPixels, m.Y + m.Height) - Math.Max(Y, m.Y);
            if (w > 0 && h > 0 && w * h > bestArea) (best, bestArea) = (m, w * h);
        }
        return best;
    }

    /// <summary>Whether the whole window, with its title bar and a panel beside it, has room on the monitor.</summary>
    public bool FitsOn(ScreenArea monitor) => Width <= monitor.Width && Height <= monitor.Height - FrameAllowance;

    /// <summary>
    /// The window shrunk to the room the monitor has, keeping its shape (the game is drawn in
    /// portrait), and centred on it: opened at its full size on a small screen, its bottom,
    /// where the loading bay is, would lie below the screen's edge.
    /// </summary>
    public WindowPlacement FittedOn(ScreenArea monitor)
    {
        var roomHeight = Math.Max(MinHeight, monitor.Height - FrameAllowance);
        var scale = Math.Min(1.0, Math.Min((double)monitor.Width / Width, (double)roomHeight / Height));
        var w = Math.Max(MinWidth, (int)(Width * scale));
        var h = Math.Max(MinHeight, (int)(Height * scale));
        return this with { X = monitor.X + (monitor.Width - w) / 2, Y = monitor.Y + Math.Max(0, (monitor.Height - h) / 2), Width = w, Height = h };
    }

    /// <summary>The same size centred on the monitor (shrunk to fit it), for a place no monitor shows.</summary>
    public WindowPlacement CentredOn(ScreenArea monitor)
    {
        var w = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, monitor.Width));
        var h = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, monitor.Height));
        return this with { X = monitor.X + (monitor.Width - w) / 2, Y = monitor.Y + (monitor.Height - h) / 2, Width = w, Height = h };
    }
}

/// <summary>
/// The placement's JSON, written at build time: it is read before the window opens, where the
/// reflection-based serializer's first use (metadata, emitted accessors, JIT) cost ~40 ms.
/// </summary>
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;

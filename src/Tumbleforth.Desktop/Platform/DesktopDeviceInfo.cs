using System.Globalization;
using System.Runtime.InteropServices;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Facts about this machine: a device id kept in the data folder (made once, random), the
/// operating system, and the user's language.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public DesktopDeviceInfo(string dataDir)
    {
        DeviceId = LoadOrCreateId(Path.Combine(dataDir, "device-id"));
        Model = $"desktop-{RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";
        OsVersion = RuntimeInformation.OSDescription;
        var lang = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        Language = string.IsNullOrEmpty(lang) || lang == "iv" ? "en" : lang;
    }

    public string DeviceId { get; }
    public string Model { get; }
    public string OsVersion { get; }
    public string Language { get; }

    private static string LoadOrCreateId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParse(text, out var existing)) return existing.ToString("D");
                Log.Warning($"device: {path} does not hold an id; a new one is made");
            }
            var id = Guid.NewGuid().ToString("D");
            File.WriteAllText(path, id + "\n");
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"device: cannot keep the device id in {path}: {e.Message}");
            return Guid.NewGuid().ToString("D");
        }
    }
}

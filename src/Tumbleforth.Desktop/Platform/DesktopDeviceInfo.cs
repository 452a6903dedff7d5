using System.Globalization;
using System.Runtime.InteropServices;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Storage;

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
            // A pipe would keep the start waiting for a writer, /dev/zero would be read without end.
            if (SpecialFile.Is(path)) SetAside.Move(path, "the device id is " + SpecialFile.Describe(path));
            if (File.Exists(path))
            {
                // Far more than an id: not read whole, only judged.
                var text = new FileInfo(path).Length <= 1024 ? File.ReadAllText(path).Trim() : "";
                if (Guid.TryParse(text, out var existing)) return existing.ToString("D");
                Log.Warning($"device: {path} does not hold an id; it is kept aside and a new one is made");
                SetAside.Move(path, "it does not hold a device id");
            }
            else if (Directory.Exists(path))
            {
                SetAside.Move(path, "the device id is a folder, not a file");
            }
            var id = Guid.NewGuid().ToString("D");
            // Whole or not at all: a kill mid-write must not leave a cut id that the next start replaces.
            WholeFile.WriteAllText(path, id + "\n");
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"device: cannot keep the device id in {path}: {e.Message}");
            return Guid.NewGuid().ToString("D");
        }
    }
}

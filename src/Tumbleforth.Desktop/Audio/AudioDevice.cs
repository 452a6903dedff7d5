using Raylib_cs;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Desktop.Audio;

/// <summary>Opens the sound device when there is one; without one the game runs silent, never failing for it.</summary>
public static class AudioDevice
{
    /// <summary>The raylib output when the device opened, else null (a silent output is used).</summary>
    public static RaylibAudioOutput? TryOpen(bool wanted)
    {
        if (!wanted)
        {
            Log.Info("audio: off (--no-audio); sound is silent");
            return null;
        }
        if (!HasSoundServer())
        {
            Log.Info("audio: no sound device; sound is silent");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
            Log.Info("audio: no sound device; sound is silent");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Info($"audio: the sound device could not be opened ({e.Message}); sound is silent");
        }
        return null;
    }

    /// <summary>
    /// Whether this machine has a sound card or a sound server to talk to. Checked first so a
    /// machine without either (a build server) gets one quiet log line instead of the sound
    /// libraries' complaints on stderr.
    /// </summary>
    public static bool HasSoundServer()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static IAudioOutput OutputOrSilent(RaylibAudioOutput? device) => device ?? (IAudioOutput)new NoAudio();

    /// <summary>Plays nothing and keeps nothing, so a long silent run never grows.</summary>
    private sealed class NoAudio : IAudioOutput
    {
        public void PlayOneShot(string clip, float volume = 1f) { }
        public void PlayLoop(string channel, string clip, float volume, float pitch) { }
        public void SetLoop(string channel, float volume, float pitch) { }
        public void StopLoop(string channel) { }
    }

    public static void Close(RaylibAudioOutput? device)
    {
        if (device == null) return;
        device.Dispose();
        Raylib.CloseAudioDevice();
    }
}

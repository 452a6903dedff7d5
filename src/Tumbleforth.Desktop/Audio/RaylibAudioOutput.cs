using Raylib_cs;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. Clips are registered by name as PCM samples (mono,
/// -1..1); one-shots play on a small pool of voices per clip so quick repeats overlap, and
/// each loop channel plays its clip as a looping stream. Unknown clips are logged once and skipped.
/// Call <see cref="Update"/> once a frame to keep the loops fed.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    /// <summary>
    /// Frames in each half of a loop's stream buffer: a quarter of a second at 48 kHz. The loops are
    /// fed as the game steps, and without the focus the main loop runs its steps in twos, so feeds
    /// come up to two frames (33 ms) apart: raylib's own size, a thirtieth of a second, would run
    /// dry at the first late wake-up.
    /// </summary>
    private const int LoopBufferFrames = 48000 / 4;

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoopChannel> _loops = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<LoopChannel> _loopList = new();

    /// <summary>Adds (or replaces) a clip: mono samples in -1..1 at the given rate.</summary>
    public void Register(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        if (samples.Length == 0) throw new ArgumentException($"clip '{name}' has no samples", nameof(samples));
        if (_clips.Remove(name, out var old)) old.Dispose();
        var wav = WavEncoder.Encode(samples, sampleRate);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var voices = new Sound[VoicesPerClip];
        voices[0] = sound;
        for (var i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        _clips[name] = new Clip(voices, wav);
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public void PlayOneShot(string clip, float volume = 1f)
    {
        if (!_clips.TryGetValue(clip, out var c)) { ReportMissing(clip); return; }
        var voice = c.NextVoice();
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voice, 1f);
        Raylib.PlaySound(voice);
    }

    public void PlayLoop(string channel, string clip, float volume, float pitch)
    {
        if (_loops.TryGetValue(channel, out var existing))
        {
            if (existing.ClipName == clip)
            {
                SetLoop(channel, volume, pitch);
                return;
            }
            StopLoop(channel);
        }
        if (!_clips.TryGetValue(clip, out var c)) { ReportMissing(clip); return; }
        Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
        var music = Raylib.LoadMusicStreamFromMemory(".wav", c.Wav);
        music.Looping = true;
        var loop = new LoopChannel(clip, music);
        _loops[channel] = loop;
        _loopList.Add(loop);
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib.SetMusicPitch(music, ClampPitch(pitch));
        Raylib.PlayMusicStream(music);
    }

    public void SetLoop(string channel, float volume, float pitch)
    {
        if (!_loops.TryGetValue(channel, out var loop)) return;
        Raylib.SetMusicVolume(loop.Music, Math.Clamp(volume, 0f, 1f));
        Raylib.SetMusicPitch(loop.Music, ClampPitch(pitch));
    }

    public void StopLoop(string channel)
    {
        if (!_loops.Remove(channel, out var loop)) return;
        _loopList.Remove(loop);
        Raylib.StopMusicStream(loop.Music);
        Raylib.UnloadMusicStream(loop.Music);
    }

    /// <summary>Feeds the looping streams; allocation-free.</summary>
    public void Update()
    {
        for (var i = 0; i < _loopList.Count; i++) Raylib.UpdateMusicStream(_loopList[i].Music);
    }

    private static float ClampPitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.1f, 4f) : 1f;

    private void ReportMissing(string clip)
    {
        if (_reportedMissing.Add(clip)) Log.Warning($"audio: no clip named '{clip}'");
    }

    public void Dispose()
    {
        foreach (var channel in _loops.Keys.ToArray()) StopLoop(channel);
        foreach (var c in _clips.Values) c.Dispose();
        _clips.Clear();
    }

    private sealed class Clip(Sound[] voices, byte[] wav)
    {
        private int _next;
        public byte[] Wav { get; } = wav;

        public Sound NextVoice()
        {
            // Prefer a voice that is free; otherwise restart the oldest.
            for (var i = 0; i < voices.Length; i++)
            {
                var v = voices[(_next + i) % voices.Length];
                if (!Raylib.IsSoundPlaying(v))
                {
                    _next = (_next + i + 1) % voices.Length;
                    return v;
                }
            }
            var oldest = voices[_next];
            _next = (_next + 1) % voices.Length;
            return oldest;
        }

        public void Dispose()
        {
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
    }

    private sealed record LoopChannel(string ClipName, Music Music);
}

using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Platform;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game.Sound;

/// <summary>
/// A sound output on a node: one-shot clips at its volume, or one looping clip (music) whose
/// volume and pitch follow the properties while it plays. Looping sources play on a channel of
/// their own, named after the node unless set. The loop stops when the node is switched off.
/// Sound is decoration: a failing audio device is logged once per source and the game goes on silent.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private string? _channel;
    private bool _failed;

    /// <summary>The clip played by <see cref="Play"/> (a clip name of the sound bank).</summary>
    public string? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Start the clip when the source is switched on.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>0 (silent) to 1; applied at once to a playing loop.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _volume) return;
            _volume = v;
            PushLoopSettings();
        }
    }

    /// <summary>Playback speed and pitch, 1 = as recorded; applied at once to a playing loop.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var p = float.IsFinite(value) && value > 0 ? Math.Clamp(value, 0.1f, 4f) : 1f;
            if (p == _pitch) return;
            _pitch = p;
            PushLoopSettings();
        }
    }

    /// <summary>Name of the channel a loop plays on.</summary>
    public string Channel
    {
        get => _channel ?? Node.Name;
        set => _channel = value;
    }

    private IAudioOutput Output => World.Services.Audio;

    /// <summary>Plays a clip once over whatever is playing, at this source's volume; a muted source stays silent.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        var v = _volume * volumeScale;
        if (v <= 0 || string.IsNullOrEmpty(clip) || Node.World == null) return;
        try
        {
            Output.PlayOneShot(clip, v);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed(e);
        }
    }

    /// <summary>Starts <see cref="Clip"/>: as a loop on this source's channel, or once.</summary>
    public void Play()
    {
        if (string.IsNullOrEmpty(Clip) || Node.World == null) return;
        if (!Loop)
        {
            PlayOneShot(Clip);
            return;
        }
        IsPlaying = true;
        Guard(() => Output.PlayLoop(Channel, Clip, _volume, _pitch));
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        if (Node.World != null) Guard(() => Output.StopLoop(Channel));
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    private void PushLoopSettings()
    {
        if (IsPlaying && Node?.World != null) Guard(() => Output.SetLoop(Channel, _volume, _pitch));
    }

    private void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed(e);
        }
    }

    private void Failed(Exception e)
    {
        if (_failed) return;
        _failed = true;
        Log.Warning($"audio: the sound output of '{Node.Name}' failed; the game goes on without it: {e.Message}");
    }
}

using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.UI;

/// <summary>
/// Plays named clips on its node in real (unscaled) time, so dialogs and tips move the same
/// when the game is slowed or paused. The clip given as <see cref="DefaultClip"/> plays when the
/// object is enabled.
/// </summary>
public sealed class UIAnimator : Component
{
    private readonly List<AnimClip> _clips = new();
    private AnimClip? _playing;
    private float _elapsed;

    public IReadOnlyList<AnimClip> clips => _clips;

    /// <summary>Name of the clip played when the object is enabled, if any.</summary>
    public string? DefaultClip { get; set; }

    public string? PlayingClip => _playing?.name;
    public bool IsPlaying => _playing != null;

    public UIAnimator AddClip(AnimClip clip)
    {
        _clips.Add(clip);
        return this;
    }

    public AnimClip? GetClip(string clipName)
    {
        for (var i = 0; i < _clips.Count; i++)
        {
            if (_clips[i].name == clipName) return _clips[i];
        }
        return null;
    }

    /// <summary>Starts the clip from its beginning; an unknown name stops nothing and does nothing.</summary>
    public bool Play(string clipName)
    {
        var clip = GetClip(clipName);
        if (clip == null) return false;
        _playing = clip;
        _elapsed = 0;
        clip.Sample?.Invoke(Node, 0f);
        return true;
    }

    protected override void OnEnable()
    {
        if (DefaultClip != null && _playing == null) Play(DefaultClip);
    }

    protected override void Update()
    {
        var clip = _playing;
        if (clip == null) return;
        _elapsed += Time.UnscaledDeltaTime;
        var t = clip.length <= 0 ? 1f : Math.Min(1f, _elapsed / clip.length);
        clip.Sample?.Invoke(Node, t);
        if (t >= 1f) _playing = null;
    }
}

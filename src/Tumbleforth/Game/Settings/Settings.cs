using System.Runtime.InteropServices;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game.Settings;

/// <summary>
/// The settings panel: the music and sound switches with their stored values ("MusicOn",
/// "SoundOn": 0 = on, the default, 1 = off), the version label and the feedback mail.
/// It sits on a node that is active from the start, so stored switches apply at launch even
/// while the panel itself is hidden.
/// </summary>
public sealed class Settings : Engine.Scene.Component
{
    public const string MusicKey = "MusicOn";
    public const string SoundKey = "SoundOn";
    public const float MusicVolume = 0.6f;
    public const float SoundVolume = 1f;

    public Picture? musicImage;
    public Picture? soundImage;
    public Sprite? btnOn;
    public Sprite? btnOff;
    public AudioSource? soundsAS;
    public AudioSource? musicAS;
    public Label? versionText;
    public bool musicOn;
    public bool soundOn;

    /// <summary>The panel shown by <see cref="Open"/>; this component stays on while it is hidden.</summary>
    public Engine.Scene.Node? PanelNode { get; set; }

    private IDisposable? _back;

    public bool IsOpen => PanelNode?.ActiveSelf == true;

    /// <summary>The coin balance written into the feedback mail; the factory's balance unless set.</summary>
    public Func<double>? Balance { get; set; }

    private double CurrentBalance() => Balance != null ? Balance() : World.Find<GameManager>()?.coins ?? 0;

    /// <summary>The settings of the running world.</summary>
    public static Settings Instance => Engine.Scene.World.Current.Get<Settings>();

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.Unregister(this);

    protected override void Start()
    {
        soundsAS ??= World.Find<SoundManager>()?.Output;
        musicAS ??= World.FindByName("Music")?.GetComponent<AudioSource>();
        if (versionText != null) versionText.Text = World.Config.Get<AppVersion>(AppVersion.Section).Version;

        musicOn = World.Settings.GetInt(MusicKey) == 0;
        soundOn = World.Settings.GetInt(SoundKey) == 0;
        ShowSwitch(musicImage, musicOn);
        ShowSwitch(soundImage, soundOn);
        // A switch that is on leaves its output at the volume the scene gave it.
        if (!musicOn && musicAS != null) musicAS.Volume = 0;
        if (!soundOn && soundsAS != null) soundsAS.Volume = 0;
    }

    /// <summary>Shows the panel (what the settings button of the game is bound to).</summary>
    public void Open()
    {
        if (PanelNode == null || IsOpen) return;
        PanelNode.SetActive(true);
        Node.SetAsLastSibling();
        // Back (Esc) closes the panel while it is open; the newest handler hears Back first.
        _back?.Dispose();
        _back = World.Router.AddBackHandler(() =>
        {
            Close();
            return true;
        }, PanelNode);
        SoundManager.Play(Sounds.OpenPanel);
    }

    public void Close()
    {
        if (PanelNode == null || !IsOpen) return;
        _back?.Dispose();
        _back = null;
        PanelNode.SetActive(false);
        SoundManager.Play(Sounds.ClosePanel);
    }

    public void OnClick_Music()
    {
        World.Settings.SetInt(MusicKey, musicOn ? 1 : 0);
        musicOn = !musicOn;
        ShowSwitch(musicImage, musicOn);
        if (musicAS != null) musicAS.Volume = musicOn ? MusicVolume : 0;
        World.Settings.Flush();
    }

    public void OnClick_Sound()
    {
        World.Settings.SetInt(SoundKey, soundOn ? 1 : 0);
        soundOn = !soundOn;
        ShowSwitch(soundImage, soundOn);
        if (soundsAS != null) soundsAS.Volume = soundOn ? SoundVolume : 0;
        World.Settings.Flush();
    }

    /// <summary>Opens the feedback mail in the system's mail program.</summary>
    public void SendEmail()
    {
        var link = EmailLink();
        if (World.Services.Urls.Open(link))
        {
            feedbackNote?.Node.SetActive(false);
            return;
        }
        Log.Warning("Settings: no mail program answered the feedback link");
        if (feedbackNote == null) return;
        feedbackNote.Text = NoMailText(World.Config.Get<SupportConfig>(SupportConfig.Section).Email);
        feedbackNote.Node.SetActive(true);
    }

    /// <summary>Shown under the feedback button when no mail program took the link.</summary>
    public Label? feedbackNote;

    /// <summary>What the player reads when no mail program opened: where to write instead.</summary>
    public static string NoMailText(string address) =>
        FeedbackMail.SafeAddress(address) is { Length: > 0 } a ? "No mail program opened. Write to " + a : "No mail program opened.";

    /// <summary>The mailto: link <see cref="SendEmail"/> opens.</summary>
    public string EmailLink()
    {
        var support = World.Config.Get<SupportConfig>(SupportConfig.Section);
        var screen = World.ScreenSize;
        var body = FeedbackMail.Body(
            RuntimeInformation.OSDescription,
            CurrentBalance(),
            versionText?.Text ?? World.Config.Get<AppVersion>(AppVersion.Section).Version,
            World.Services.Device.Model,
            FeedbackMail.Resolution((int)screen.X, (int)screen.Y, World.Time.TargetFrameRate));
        return FeedbackMail.Link(support.Email, FeedbackMail.Subject, body);
    }

    public static string MyEscapeURL(string url) => FeedbackMail.EscapeUrl(url);

    private void ShowSwitch(Picture? picture, bool on)
    {
        if (picture == null) return;
        var look = on ? btnOn : btnOff;
        if (look != null) picture.Sprite = look;
    }
}

using System.Globalization;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game;

/// <summary>
/// The choice between this computer's factory and the one stored with the account, side by side.
/// Nothing changes until the player picks one; Esc (or "Decide later") leaves both as they are.
/// The balances follow a change of notation made meanwhile (the settings open over the choice),
/// and this computer's side says how long ago its figures were taken, by the clock, for as long as
/// the choice stays open.
/// </summary>
public sealed class CloudChoicePanel : Component, INotationFollower
{
    public Node? PanelNode;
    public Label? thisText;
    public Label? cloudText;

    private Action<bool>? _chosen;
    private IDisposable? _back;
    private SaveSummary _here;
    private SaveSummary _cloud;
    private DateTime? _cloudSavedUtc;
    private DateTime _hereTakenUtc;
    private long _shownAge = -1;

    public bool IsOpen => PanelNode?.ActiveSelf == true;

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.Unregister(this);

    public void Ask(SaveSummary here, SaveSummary cloud, DateTime? cloudSavedUtc, Action<bool> keepThis)
    {
        if (PanelNode == null) return;
        _chosen = keepThis;
        (_here, _cloud, _cloudSavedUtc) = (here, cloud, cloudSavedUtc);
        _hereTakenUtc = World.Services.Clock.UtcNow;
        ShowAmounts();
        PanelNode.SetActive(true);
        Node.SetAsLastSibling();
        _back?.Dispose();
        _back = World.Router.AddBackHandler(() =>
        {
            Later();
            return true;
        }, PanelNode);
        SoundManager.Play(Sounds.OpenPanel);
    }

    public void ShowAmounts()
    {
        if (!IsOpen && _chosen == null) return; // written afresh by the next ask
        _shownAge = AgeStep(World.Services.Clock.UtcNow - _hereTakenUtc);
        if (thisText != null) thisText.Text = Describe(_here) + "\n\nSaved: " + Age(World.Services.Clock.UtcNow - _hereTakenUtc, _hereTakenUtc);
        if (cloudText != null)
            cloudText.Text = Describe(_cloud) + "\n\nSaved: " + (_cloudSavedUtc is { } at ? LocalTime(at) : "unknown");
    }

    protected override void Update()
    {
        // Rewritten only when the age reads differently (once a minute at most), so an open choice costs nothing.
        if (IsOpen && _chosen != null && AgeStep(World.Services.Clock.UtcNow - _hereTakenUtc) != _shownAge) ShowAmounts();
    }

    /// <summary>The age as it reads: a new number for each minute in the first hour, each hour in the first day, then the date.</summary>
    private static long AgeStep(TimeSpan age) => age.TotalMinutes < 1 ? 0 : age.TotalHours < 1 ? (long)age.TotalMinutes : age.TotalDays < 1 ? 100 + (long)age.TotalHours : 1000;

    private string Age(TimeSpan age, DateTime takenUtc)
    {
        // A clock set back since shows the figures as fresh, never "-3 minutes ago".
        if (age.TotalMinutes < 1) return "just now";
        if (age.TotalHours < 1) return Count((int)age.TotalMinutes, "minute") + " ago";
        if (age.TotalDays < 1) return Count((int)age.TotalHours, "hour") + " ago";
        return LocalTime(takenUtc);
    }

    private static string Count(int n, string unit) => n == 1 ? "1 " + unit : $"{n} {unit}s";

    private string LocalTime(DateTime utc) =>
        TimeZoneInfo.ConvertTimeFromUtc(utc, World.Services.Clock.LocalZone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private static string Describe(SaveSummary s) => s.IsGame
        ? $"Level {s.Level}\n{NumberSystem.Output(s.Balance)} coins\n{s.OpenFloors} {(s.OpenFloors == 1 ? "floor" : "floors")}"
        : "No game started";

    /// <summary>Keeps this computer's factory (true) or takes the account's (false); the other becomes a backup.</summary>
    public void Choose(bool keepThis)
    {
        var chosen = _chosen;
        Hide();
        chosen?.Invoke(keepThis);
    }

    /// <summary>Closes without a choice: both stay as they are and nothing is uploaded until the next ask.</summary>
    public void Later()
    {
        Hide();
        CloudSync.Current?.Postpone();
    }

    private void Hide()
    {
        _chosen = null;
        _back?.Dispose();
        _back = null;
        PanelNode?.SetActive(false);
    }
}

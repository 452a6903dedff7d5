using System.Globalization;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game;

/// <summary>
/// The choice between this computer's factory and the one stored with the account, side by side.
/// Nothing changes until the player picks one; Esc (or "Decide later") leaves both as they are.
/// The factory here goes on earning while the choice is open, so its side is looked at again each
/// second and shows the figures the player would keep. The balances follow a change of notation
/// made meanwhile (the settings open over the choice).
/// </summary>
public sealed class CloudChoicePanel : Component, INotationFollower
{
    public const string PlayingNow = "Playing now";
    private const double LookEverySeconds = 1;

    public Node? PanelNode;
    public Label? thisText;
    public Label? cloudText;

    private Action<bool>? _chosen;
    private IDisposable? _back;
    private Func<SaveSummary>? _here;
    private SaveSummary _shownHere;
    private SaveSummary _cloud;
    private DateTime? _cloudSavedUtc;
    private double _nextLook;

    public bool IsOpen => PanelNode?.ActiveSelf == true;

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.Unregister(this);

    /// <param name="here">This computer's factory as it stands now.</param>
    public void Ask(Func<SaveSummary> here, SaveSummary cloud, DateTime? cloudSavedUtc, Action<bool> keepThis)
    {
        if (PanelNode == null) return;
        _chosen = keepThis;
        (_here, _cloud, _cloudSavedUtc) = (here, cloud, cloudSavedUtc);
        _shownHere = here();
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
        _nextLook = Time.RealtimeSinceStartup + LookEverySeconds;
        if (thisText != null) thisText.Text = Describe(_shownHere) + "\n\n" + PlayingNow;
        if (cloudText != null)
            cloudText.Text = Describe(_cloud) + "\n\nSaved: " + (_cloudSavedUtc is { } at ? LocalTime(at) : "unknown");
    }

    protected override void Update()
    {
        if (!IsOpen || _chosen == null || _here == null || Time.RealtimeSinceStartup < _nextLook) return;
        _nextLook = Time.RealtimeSinceStartup + LookEverySeconds;
        // Written again only when the figures read differently, so a quiet factory costs nothing.
        var now = _here();
        if (now == _shownHere) return;
        _shownHere = now;
        ShowAmounts();
    }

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

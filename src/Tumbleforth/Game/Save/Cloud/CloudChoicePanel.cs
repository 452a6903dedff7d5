using System.Globalization;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game;

/// <summary>
/// The choice between this computer's factory and the one stored with the account, side by side.
/// Nothing changes until the player picks one; Esc (or "Decide later") leaves both as they are.
/// The balances follow a change of notation made meanwhile (the settings open over the choice).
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

    public bool IsOpen => PanelNode?.ActiveSelf == true;

    protected override void Awake() => World.Register(this);

    protected override void OnDestroy() => World.Unregister(this);

    public void Ask(SaveSummary here, SaveSummary cloud, DateTime? cloudSavedUtc, Action<bool> keepThis)
    {
        if (PanelNode == null) return;
        _chosen = keepThis;
        (_here, _cloud, _cloudSavedUtc) = (here, cloud, cloudSavedUtc);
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
        if (thisText != null) thisText.Text = Describe(_here) + "\n\nSaved: just now";
        if (cloudText != null)
            cloudText.Text = Describe(_cloud) + "\n\nSaved: " + (_cloudSavedUtc is { } at
                ? TimeZoneInfo.ConvertTimeFromUtc(at, World.Services.Clock.LocalZone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
                : "unknown");
    }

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

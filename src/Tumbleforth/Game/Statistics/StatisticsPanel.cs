using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game;

/// <summary>
/// The statistics page reached from the settings: one value label per statistic, refreshed
/// twice a second while the page is up (the time played keeps running) and at once when the
/// notation changes. Back (Esc), the cross and the backdrop close it.
/// </summary>
public sealed class StatisticsPanel : Component, INotationFollower
{
    public const double RefreshSeconds = 0.5;

    public Node? PanelNode { get; set; }

    public Label? coinsEarned;
    public Label? boxesShipped;
    public Label? deliveries;
    public Label? levelUps;
    public Label? floorsBought;
    public Label? upgradesBought;
    public Label? gemsEarned;
    public Label? gemsSpent;
    public Label? timePlayed;
    public Label? timeAway;
    public Label? bestCoinsPerSecond;
    public Label? founded;

    private IDisposable? _back;
    private double _nextRefresh;

    public bool IsOpen => PanelNode?.ActiveSelf == true;

    public void Open()
    {
        if (PanelNode == null || IsOpen) return;
        PanelNode.SetActive(true);
        // Over whatever opened it (the settings): it draws on top and hears Back first.
        Node.SetAsLastSibling();
        _back?.Dispose();
        _back = World.Router.AddBackHandler(() =>
        {
            Close();
            return true;
        }, PanelNode);
        ShowAmounts();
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

    protected override void Update()
    {
        if (!IsOpen || Time.RealtimeSinceStartup < _nextRefresh) return;
        ShowAmounts();
    }

    /// <summary>Writes every value from the stored counts.</summary>
    public void ShowAmounts()
    {
        _nextRefresh = Time.RealtimeSinceStartup + RefreshSeconds;
        var stats = World.Find<Statistics>();
        if (stats == null) return;
        Set(coinsEarned, NumberSystem.Output(stats.Read(StatisticsKeys.CoinsEarned)));
        Set(boxesShipped, StatisticsText.Count(stats.Read(StatisticsKeys.BoxesShipped)));
        Set(deliveries, StatisticsText.Count(stats.Read(StatisticsKeys.Deliveries)));
        Set(levelUps, StatisticsText.Count(stats.Read(StatisticsKeys.LevelUps)));
        Set(floorsBought, StatisticsText.Count(stats.Read(StatisticsKeys.FloorsBought)));
        Set(upgradesBought, StatisticsText.Count(stats.Read(StatisticsKeys.UpgradesBought)));
        Set(gemsEarned, StatisticsText.Count(stats.Read(StatisticsKeys.GemsEarned)));
        Set(gemsSpent, StatisticsText.Count(stats.Read(StatisticsKeys.GemsSpent)));
        Set(timePlayed, StatisticsText.Duration(stats.SecondsPlayed));
        Set(timeAway, StatisticsText.Duration(stats.Read(StatisticsKeys.SecondsAway)));
        Set(bestCoinsPerSecond, NumberSystem.Output(stats.Read(StatisticsKeys.BestCoinsPerSecond)) + "/s");
        Set(founded, StatisticsText.Date(stats.Founded, World.Services.Clock.LocalZone));
    }

    private static void Set(Label? label, string text)
    {
        // Same text, same string: the label keeps its laid-out glyphs.
        if (label != null && label.Text != text) label.Text = text;
    }
}

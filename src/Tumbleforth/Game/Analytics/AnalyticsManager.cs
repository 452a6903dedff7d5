using System.Globalization;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// Sends the game's custom events, by name only, to the engine's analytics service. On start it
/// sends one event named by the text of its version label.
/// </summary>
public sealed class AnalyticsManager : Component
{
    private static readonly string[] Names = Enum.GetNames<AnalyticsEvent>();

    /// <summary>The label showing the app version; its text is sent once at start.</summary>
    public Label? version;

    public static AnalyticsManager In => World.Current.Get<AnalyticsManager>();

    protected override void Awake() => World.Register(this);

    protected override void Start()
    {
        var text = version?.Text;
        if (!string.IsNullOrEmpty(text)) Record(text);
    }

    protected override void OnDestroy() => World.CurrentOrNull?.Unregister(this);

    /// <summary>Sends the event's name.</summary>
    public void SendEvent(AnalyticsEvent e) => Record(NameOf(e));

    /// <summary>Sends the event's name followed at once by the number (FloorUpgraded3).</summary>
    public void SendEvent(AnalyticsEvent e, int number) => Record(NameOf(e) + number.ToString(CultureInfo.InvariantCulture));

    /// <summary>Sends any name the scene gives.</summary>
    public void OnClick_SendEvent(string eventName)
    {
        if (!string.IsNullOrEmpty(eventName)) Record(eventName);
    }

    /// <summary>Sends through the running world's manager, or straight to the service when the scene has none.</summary>
    public static void SendEventIn(AnalyticsEvent e)
    {
        var world = World.CurrentOrNull;
        if (world == null) return;
        var manager = world.Find<AnalyticsManager>();
        if (manager != null) manager.SendEvent(e);
        else world.Services.Analytics.Record(NameOf(e));
    }

    /// <inheritdoc cref="SendEventIn(AnalyticsEvent)"/>
    public static void SendEventIn(AnalyticsEvent e, int number)
    {
        var world = World.CurrentOrNull;
        if (world == null) return;
        var manager = world.Find<AnalyticsManager>();
        if (manager != null) manager.SendEvent(e, number);
        else world.Services.Analytics.Record(NameOf(e) + number.ToString(CultureInfo.InvariantCulture));
    }

    private static string NameOf(AnalyticsEvent e) => (int)e >= 0 && (int)e < Names.Length ? Names[(int)e] : e.ToString();

    private void Record(string name) => World.Services.Analytics.Record(name);
}

using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game.Ui;

/// <summary>
/// The short tip that says why a tap did nothing. The same text is not shown again for a moment,
/// so a player tapping quickly sees one tip rather than a pile of them.
/// </summary>
public static class GameTip
{
    /// <summary>Real seconds before the same text is shown again.</summary>
    public const double RepeatSeconds = 2.5;

    public static void Show(World world, string text)
    {
        if (text.Length == 0) return;
        var last = world.Find<LastTip>();
        if (last == null) world.Register(last = new LastTip());
        var now = world.Time.RealtimeSinceStartup;
        if (last.Text == text && now - last.At < RepeatSeconds) return;
        last.Text = text;
        last.At = now;
        Framework.UI.UIManager.instance?.ShowTips(text);
    }

    private sealed class LastTip
    {
        public string Text = "";
        public double At = double.NegativeInfinity;
    }
}

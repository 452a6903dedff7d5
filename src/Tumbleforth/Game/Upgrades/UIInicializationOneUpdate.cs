using System.Globalization;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>When its object starts, its child 1 label shows the level of the track named like the object (the truck's).</summary>
public sealed class UIInicializationOneUpdate : Component
{
    protected override void Start()
    {
        if (Node.ChildCount < 2 || Node.GetChild(1).GetComponent<Label>() is not { } label) return;
        if (!UpdateData.UD.updates.TryGetValue(Node.Name, out var track)) return;
        label.Text = UpdateData.LevelPrefix + (track.currentUpdate + 1).ToString(CultureInfo.InvariantCulture);
    }
}

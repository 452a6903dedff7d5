using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using static Tumbleforth.Content.Progression.Kit;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Progression;

public static partial class ProgressionScene
{
    /// <summary>
    /// The next-floor badge at the top right under the level bar: "NEW FLOOR n" with an arrow up,
    /// shown while that floor can be bought and its cover is off screen; a tap scrolls to it.
    /// </summary>
    private static void BuildNextFloorIndicator(Refs r)
    {
        var holder = Hud(r, new Node("NextFloor")).AnchorAt(1, 1, -8, -160);
        holder.SizeDelta = new Vector2(196, 50);
        var indicator = holder.AddComponent<NextFloorIndicator>();
        indicator.view = r.Canvas.Find("Factory")?.GetComponent<ScrollView>();
        var badge = Button(holder, "Badge", 0, 0, 196, 50, FactoryArtLooks.Buy, "", 0, indicator.ShowNextFloor);
        indicator.badge = badge.Node;
        indicator.title = Text(badge.Node, "Title", NextFloorIndicator.TitlePrefix, -16, 2, 150, 36, 22, Color.White, outline: Ink);
        var arrow = Child(badge.Node, "Arrow", 76, 2, 30, 40);
        arrow.Rotation = 180; // the guide's arrow points down
        var tip = Child(arrow, "Tip", 0, 0, 30, 40);
        Pic(tip, ProgressionArt.HintArrow);
        Animate(tip, "Bob", Bob(Vector2.Zero, new Vector2(0, 0.5f))).Unscaled = true;
        Animate(badge.Node, "Pulse", Pulse("Pulse", 0.05f)).Unscaled = true;
        badge.Node.SetActive(false);
    }
}

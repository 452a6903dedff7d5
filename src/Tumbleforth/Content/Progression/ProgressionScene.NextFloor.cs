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
    /// The next-floor badge in the yard, between the bay's manager and the boosters: "NEW FLOOR n"
    /// over an arrow up, shown while that floor can be bought and its cover is off screen; a tap
    /// scrolls to the cover. Over the top of the view it lay on the first floor's level button.
    /// </summary>
    private static void BuildNextFloorIndicator(Refs r)
    {
        var yard = r.Canvas.Find(YardPath) ?? throw new InvalidOperationException("The factory has no yard.");
        var holder = yard.AddChild(new Node("NextFloor")).AnchorAt(0.5f, 0, 48, 236);
        holder.SizeDelta = new Vector2(72, 112);
        var indicator = holder.AddComponent<NextFloorIndicator>();
        indicator.view = r.Canvas.Find("Factory")?.GetComponent<ScrollView>();
        var badge = Button(holder, "Badge", 0, 0, 72, 112, FactoryArtLooks.Buy, "", 0, indicator.ShowNextFloor);
        indicator.badge = badge.Node;
        Text(badge.Node, "New", "NEW", 0, 34, 64, 22, 17, Color.White, outline: Ink);
        indicator.title = Text(badge.Node, "Title", NextFloorIndicator.TitlePrefix, 0, 10, 66, 22, 15, Color.White, outline: Ink);
        var arrow = Child(badge.Node, "Arrow", 0, -28, 34, 44);
        arrow.Rotation = 180; // the guide's arrow points down
        var tip = Child(arrow, "Tip", 0, 0, 34, 44);
        Pic(tip, ProgressionArt.HintArrow);
        Animate(tip, "Bob", Bob(Vector2.Zero, new Vector2(0, 0.4f))).Unscaled = true;
        badge.Node.SetActive(false);
    }

    /// <summary>Where the next-floor badge lives, from the top of the scene.</summary>
    public const string NextFloorPath = "Canvas/" + YardPath + "/NextFloor/Badge";
}

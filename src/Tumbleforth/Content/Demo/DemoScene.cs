/*
 * Builds the demo's node tree in code and wires it up. Build makes the canvas and the icon row,
 * then puts a DemoMotion on the canvas and passes it to the button, progress and log builders,
 * which give it the parts it has to move. The button's click handler joins the pieces at run time:
 * it updates the counter, punches the button through DemoMotion, fires the sparkles and plays a
 * sound. Presses, clicks, unhandled keys and wheel turns are also written to the log.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Logging;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Content.Demo;

/// <summary>
/// A small scene of the engine's controls, shown until the factory scene takes over:
/// a title, a button that counts clicks, a filling bar and ring, vector sprites and a
/// clipped log panel with mixed scripts.
/// </summary>
public static class DemoScene
{
    public static readonly Color Panel = Color.White.WithAlpha(0.1f);
    public static readonly Color Soft = Color.Hex("#c9d3ea");

    /// <summary>
    /// Each call creates a new canvas root in the given world with its own click count and motion.
    /// The returned canvas is the parent of everything built here.
    /// </summary>
    public static Node Build(World world)
    {
        var canvas = world.CreateRoot("Canvas").Stretch();
        Add(canvas, "Background").Stretch().AddComponent(new Picture { Sprite = DemoSprites.Background, RaycastTarget = false });

        var bubbles = Add(canvas, "Bubbles").AnchorAt(0.5f, 0, 0, -10);
        // At 5 bubbles a second living at most 16 seconds, about 80 are alive at once, so the
        // limit of 128 leaves room. If the rate or lifetime goes up, check the limit too.
        bubbles.AddComponent(new ParticleEmitter
        {
            Rate = 5,
            EmitArea = new Vector2(480, 0),
            Direction = 90,
            Spread = 25,
            SpeedMin = 25,
            SpeedMax = 60,
            Gravity = Vector2.Zero,
            LifetimeMin = 10,
            LifetimeMax = 16,
            StartSize = 14,
            EndSize = 5,
            StartColor = Color.Hex("#9fd8ff").WithAlpha(0.18f),
            EndColor = Color.Hex("#9fd8ff").WithAlpha(0),
            MaxParticles = 128,
        }).Seed(7);

        var title = Add(canvas, "Title").AnchorAt(0.5f, 1, 0, -60);
        title.Size = new Vector2(440, 72);
        title.AddComponent(new Label { Text = "Tumbleforth", FontSize = 56, Bold = true, Outline = Color.Hex("#0d1222") });
        var subtitle = Add(canvas, "Subtitle").AnchorAt(0.5f, 1, 0, -128);
        subtitle.Size = new Vector2(440, 30);
        subtitle.AddComponent(new Label { Text = "Controls demo", FontSize = 22, Color = Soft });

        BuildIcons(canvas);
        // DemoMotion must sit on the canvas, because it finds its nodes by the paths Icons/Gear
        // and Icons/Star relative to its own node. The icon row is already built at this point,
        // and the three builders below need the component to exist.
        var motion = canvas.AddComponent<DemoMotion>();
        BuildButton(canvas, motion);
        BuildProgress(canvas, motion);
        BuildLog(canvas, motion);
        // The window tests check that key taps arrive by these lines.
        world.Router.KeyUnhandled += key => Log.Info($"demo: key {key}");
        world.Router.BackUnhandled += () => Log.Info("demo: back");

        var footer = Add(canvas, "Footer").AnchorAt(0.5f, 0, 0, 22);
        footer.Size = new Vector2(440, 22);
        footer.AddComponent(new Label { Text = "Font: DejaVu Sans · Droid Sans Fallback", FontSize = 15, Color = Soft.WithAlpha(0.6f) });
        return canvas;
    }

    private static void BuildIcons(Node canvas)
    {
        var row = Add(canvas, "Icons").AnchorAt(0.5f, 1, 0, -160);
        row.Size = new Vector2(440, 130);
        row.AddComponent(new Picture { Color = Panel, CornerRadius = 22 });
        Sprite[] sprites = [DemoSprites.Coin, DemoSprites.Crate, DemoSprites.Gear, DemoSprites.Star];
        // These names run parallel to the sprites above, so both arrays must keep the same order
        // and length. They serve as node names as well as captions: renaming Gear or Star here
        // would make DemoMotion's lookup miss, and that icon would stand still.
        string[] names = ["Coin", "Crate", "Gear", "Star"];
        for (var i = 0; i < sprites.Length; i++)
        {
            var icon = Add(row, names[i]);
            // Four icons 110 apart are centred on the row: x = -165, -55, 55 and 165. The caption
            // below uses the same x, 58 units lower.
            icon.AnchoredPosition = new Vector2(-165 + i * 110, 10);
            icon.Size = new Vector2(80, 80);
            icon.AddComponent(new Picture { Sprite = sprites[i], PreserveAspect = true });
            var caption = Add(row, names[i] + "Caption");
            caption.AnchoredPosition = new Vector2(-165 + i * 110, -48);
            caption.Size = new Vector2(100, 24);
            caption.AddComponent(new Label { Text = names[i], FontSize = 16, Color = Soft });
        }
    }

    private static void BuildButton(Node canvas, DemoMotion motion)
    {
        var buttonNode = Add(canvas, "TapButton");
        buttonNode.AnchoredPosition = new Vector2(0, 60);
        buttonNode.Size = new Vector2(300, 84);
        buttonNode.AddComponent(new Picture { Sprite = DemoSprites.Button });
        var text = Add(buttonNode, "Text");
        // The inset of 8 equals the height of the dark lip in the button's art, whose bright face
        // takes 76 of the 84 units.
        text.Stretch(0, 8, 0, 0);
        text.AddComponent(new Label { Text = "Tap me", FontSize = 32, Bold = true, Outline = Color.Hex("#1d6b2b") });

        var count = Add(canvas, "Clicks");
        count.AnchoredPosition = new Vector2(0, -10);
        count.Size = new Vector2(400, 30);
        var countLabel = count.AddComponent(new Label { Text = "Clicks: 0", FontSize = 22, Color = Soft });

        var sparkles = Add(buttonNode, "Sparkles");
        // This emitter does not start by itself; the click handler below asks it for 14 stars at a
        // time. It hangs under the button's node, so it moves along with the button.
        var burst = sparkles.AddComponent(new ParticleEmitter
        {
            Sprite = DemoSprites.Star,
            PlayOnStart = false,
            SpeedMin = 160,
            SpeedMax = 320,
            Direction = 90,
            Spread = 160,
            Gravity = new Vector2(0, -700),
            LifetimeMin = 0.5f,
            LifetimeMax = 0.8f,
            StartSize = 26,
            EndSize = 8,
            AngularSpeedMax = 360,
            StartColor = Color.White,
            EndColor = Color.White.WithAlpha(0),
        });

        var button = buttonNode.AddComponent<Button>();
        button.Pressed += () => Log.Info("demo: pressed");
        // The handler captures this local, so the count lives on between clicks and starts at 0
        // for each scene built.
        var clicks = 0;
        button.Click += () =>
        {
            clicks++;
            countLabel.Text = "Clicks: " + clicks.ToString(System.Globalization.CultureInfo.InvariantCulture);
            motion.Punch(buttonNode);
            burst.Burst(14);
            Log.Info($"demo: {clicks} clicks");
            // A button node that is no longer in a world has no services to reach, so the sound is
            // then skipped while the rest of the click still counts.
            buttonNode.World?.Services.Audio.PlayOneShot("Demo.Click");
        };
    }

    private static void BuildProgress(Node canvas, DemoMotion motion)
    {
        var track = Add(canvas, "Progress");
        track.AnchoredPosition = new Vector2(-40, -80);
        track.Size = new Vector2(340, 34);
        track.AddComponent(new Picture { Color = Color.Hex("#0b1020").WithAlpha(0.6f), CornerRadius = 17 });
        // An inset of 3 on all sides leaves the track visible as a frame: the fill is 334 by 28
        // inside a track of 340 by 34.
        var fill = Add(track, "Fill").Stretch(3, 3, 3, 3);
        // The fill of 0.4 and the label's 40% below are starting values that agree with each
        // other. DemoMotion overwrites both once it updates.
        motion.Bar = fill.AddComponent(new Picture { Sprite = DemoSprites.Bar, FillMethod = FillMethod.Horizontal, FillAmount = 0.4f });
        var percent = Add(track, "Percent").Stretch();
        motion.Percent = percent.AddComponent(new Label { Text = "40%", FontSize = 20, Bold = true, Outline = Color.Hex("#4a2a00") });

        var ring = Add(canvas, "Timer");
        ring.AnchoredPosition = new Vector2(176, -80);
        ring.Size = new Vector2(72, 72);
        // The same ring sprite is used twice: this dim one stays whole as the track, and the
        // bright one stretched over it is the part that DemoMotion drains.
        ring.AddComponent(new Picture { Sprite = DemoSprites.Ring, Color = Color.White.WithAlpha(0.2f) });
        var ringFill = Add(ring, "Fill").Stretch();
        motion.Ring = ringFill.AddComponent(new Picture { Sprite = DemoSprites.Ring, FillMethod = FillMethod.Radial, FillAmount = 0.7f });
    }

    private static void BuildLog(Node canvas, DemoMotion motion)
    {
        var panel = Add(canvas, "Log").AnchorAt(0.5f, 0, 0, 60);
        panel.Size = new Vector2(440, 250);
        panel.AddComponent(new Picture { Color = Color.Hex("#0b1020").WithAlpha(0.55f), CornerRadius = 16 });
        // The content is taller than the panel, so without the mask its lines would show outside
        // the frame while DemoMotion moves it.
        panel.AddComponent<RectMask>();
        panel.AddComponent<DemoWheel>();
        // The offset of -10 is also the resting position in DemoMotion.Update, which sets the
        // whole position each frame. Change the two together, or the log will jump on the first
        // update.
        var content = Add(panel, "Content").AnchorAt(0.5f, 1, 0, -10);
        content.Size = new Vector2(410, 420);
        motion.LogContent = content;
        string[] lines =
        [
            "SPlayer -> Open 初始化",
            "Loom -> Open 结束, 8 threads",
            "WebPayManager -> Open 失败, retry in 5 s",
            "Delivery -> 1.25M coins, +340 exp",
            "Level up -> 12",
            "Booster -> x2 speed, 04:59",
        ];
        for (var i = 0; i < lines.Length; i++)
        {
            // Rows are placed by index, 30 units apart with a height of 28: the first is at y = 0
            // and the sixth at -150.
            var line = Add(content, "Line" + i).AnchorAt(0, 1, 0, -i * 30);
            line.Size = new Vector2(410, 28);
            line.AddComponent(new Label { Text = lines[i], FontSize = 19, Align = TextAlign.Left, Color = i % 2 == 0 ? Color.White : Soft });
        }
        // The paragraph follows the rows with a gap of 8. With six lines it starts at -188 and its
        // box ends at -308, past the panel's height of 250, so it takes scrolling to show it all.
        // Adding lines pushes it down, but the content height and the scroll distance are fixed
        // numbers and must be raised by hand.
        var para = Add(content, "Paragraph").AnchorAt(0, 1, 0, -lines.Length * 30 - 8);
        para.Size = new Vector2(410, 120);
        para.AddComponent(new Label
        {
            Text = "Long texts wrap at spaces inside their box, and everything in this panel is clipped to its rounded frame as it scrolls.",
            FontSize = 18,
            Wrap = true,
            Align = TextAlign.Left,
            VAlign = TextVAlign.Top,
            Color = Soft,
        });
    }

    /// <summary>The window tests check that every wheel notch arrives by this line: the notches so far, down positive.</summary>
    private sealed class DemoWheel : Component, Engine.Input.IScrollHandler
    {
        /// <summary>
        /// The total runs from the component's creation and is not reset. Turning up subtracts from
        /// it, so it can return to zero or go negative.
        /// </summary>
        private float _notches;

        public bool OnScroll(Engine.Input.PointerEventData e)
        {
            // Dividing by the size of one notch turns the raw delta into notches, and half a notch
            // adds 0.5. The sum keeps its fractions; only the logged text is rounded to two
            // decimals.
            _notches += e.ScrollDelta / Engine.Input.InputQueue.WheelNotch;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"demo: wheel {_notches:0.##} notches"));
            return true;
        }
    }

    private static Node Add(Node parent, string name)
    {
        // The node is attached to its parent before it is returned, so callers can chain the
        // anchoring and add components to a node that is already in the tree.
        var n = new Node(name);
        parent.AddChild(n);
        return n;
    }
}

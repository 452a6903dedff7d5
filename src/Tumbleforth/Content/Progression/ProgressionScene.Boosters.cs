/*
 * Builds the booster block, its shared info panel and the truck's speed timer. BuildBoosters is
 * the entry point: it makes the block in the yard, then for each booster calls BoosterButton for
 * the button, timer and fireworks, adds the booster component to the same node and lets Describe
 * tie them together. The components are only wired here; countdowns and effects run in their own
 * classes. Both yard parts need the node at YardPath to exist already, and the build throws if it
 * does not.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using static Tumbleforth.Content.Progression.Kit;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Progression;

public static partial class ProgressionScene
{
    private static void BuildBoosters(Refs r)
    {
        // A small two-by-two block in the yard at the right, under the first floor and above the
        // truck's timer. It is part of the yard and scrolls with it: pinned to the screen it lay
        // over the floors, their titles and buttons once the player scrolled up.
        var yard = r.Canvas.Find(YardPath) ?? throw new InvalidOperationException("The factory has no yard.");
        var column = yard.AddChild(new Node("Boosters")).AnchorAt(0.5f, 0, 160, 240);
        column.SizeDelta = new Vector2(168, 192);
        // Shrinks the whole block with its children: a 72-unit button shows at about 61, while the
        // positions below stay in unscaled units.
        column.Scale = new Vector2(0.85f);
        var reload = column.AddComponent<ReloadBoosters>();

        var info = BuildInfoPanel(r);
        r.World.Register(info);

        // The timer and the emitter returned here must go to Describe with the booster made on the
        // same node; mixing them up would start the wrong fireworks or countdown.
        var production = BoosterButton(r, column, reload, "BoosterProductionSpeed", 0, ProgressionArt.BoostSpeedIcon, "x2", Color.Hex("#4cd964"), out var productionSparks);
        var speed = production.Node.AddComponent<BoosterProductionSpeed>();
        Describe(speed, production, productionSparks, ProgressionArt.BoostSpeedIcon, "The whole factory works twice as fast for 60 seconds.", "Double speed! Everything runs twice as fast.");

        var profit = BoosterButton(r, column, reload, "BoosterProfitValue", 1, ProgressionArt.BoostProfitIcon, "x3", Gold, out var profitSparks);
        var value = profit.Node.AddComponent<BoosterProfitValue>();
        Describe(value, profit, profitSparks, ProgressionArt.BoostProfitIcon, "Deliveries pay three times as much for 60 seconds.", "Triple profit! Every delivery pays x3.");

        var truck = BoosterButton(r, column, reload, "BoosterTruckSpeed", 2, ProgressionArt.BoostTruckIcon, "x2", Color.Hex("#3a8ee6"), out var truckSparks);
        var fast = truck.Node.AddComponent<BoosterTruckSpeed>();
        Describe(fast, truck, truckSparks, ProgressionArt.BoostTruckIcon, "Trucks drive and come twice as fast for 60 seconds.", "Fast trucks! Deliveries come twice as often.");
        r.World.Register(fast);
        // Hidden nodes are searched too, so the truck is found even if it is inactive now. Without
        // one, the speed lines are left out and the rest is still built.
        var car = r.Canvas.GetComponentsInChildren<CarBehavior>(includeInactive: true).FirstOrDefault();
        if (car != null)
        {
            var lines = Child(car.Node, "SpeedLines", 118, 6, 90, 60);
            var picture = Pic(lines, ProgressionArtExtra.SpeedLines);
            Animate(lines, "Blur", new AnimationClip("Blur", 0.25f, (n, t) =>
            {
                // Alpha moves between 0.45 and 1, so the lines flicker but never vanish.
                n.GetComponent<Picture>()!.Alpha = 0.45f + 0.55f * MathF.Abs(MathF.Sin(t * MathF.PI * 4));
                // Sways 8 units either side of the resting place (118, 6), which must match the
                // position given to Child above. Both sines are back at zero when the clip ends,
                // so the loop has no jump.
                n.AnchoredPosition = new Vector2(118 + 8 * MathF.Sin(t * MathF.PI * 8), 6);
            }, loop: true));
            lines.SetActive(false);
            fast.carWheelsAnim = picture;
        }

        // Fills the fourth cell of the grid, the place BoosterButton would work out for index 3.
        var reloadButton = Child(column, "Reload", 44, -46, 56, 56);
        reload.buttonImage = Pic(reloadButton, ProgressionArt.ReloadIcon, raycast: true);
        var reloadClick = reloadButton.AddComponent<Button>();
        // Starts locked, and dimmed below to match; nothing in this method unlocks it.
        reloadClick.Interactable = false;
        reload.buttonImage.Alpha = Game.Timer.DimmedAlpha;
        // Current is read at each click and not at build time, so a route set later is the one
        // used. The reload itself is left to the callback.
        reloadClick.Click += () => RewardRoute.Current.Request(RewardKind.Booster, reload.OnVideoWatched);

        BuildSpeedTimer(r);
    }

    /// <summary>The scrolled content of the factory view: the floors, the lift and the yard.</summary>
    public const string YardPath = "Factory/Viewport/Content";

    /// <summary>Where the booster block lives, from the top of the scene.</summary>
    public const string BoostersPath = "Canvas/" + YardPath + "/Boosters";

    /// <summary>
    /// The invariant culture keeps the digits the same on every device. The text is made once, when
    /// the class is initialised.
    /// </summary>
    private static readonly string GemPriceText = AdsManager.GemPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the booster what it shows and the timer its booster. Skipping this for a new booster
    /// would leave its timer with nothing to run.
    /// </summary>
    private static void Describe(BoosterBase booster, Game.Timer timer, ParticleEmitter sparks, Sprite icon, string info, string used)
    {
        booster.fireworks = sparks;
        booster.iconSprite = icon;
        booster.infoDescription = info;
        booster.usedDescription = used;
        timer.booster = booster;
    }

    /// <summary>
    /// Builds one cell of the block and hands back two linked parts: the timer as the result and
    /// the fireworks emitter through the out parameter. The timer also joins the reload button's
    /// list, so a new booster is covered by reloading without further wiring.
    /// </summary>
    private static Game.Timer BoosterButton(Refs r, Node column, ReloadBoosters reload, string name, int index, Sprite icon, string badge, Color sparks, out ParticleEmitter fireworksOut)
    {
        // Even indexes go left and odd ones right, the first two in the upper row: 0 gives (-44,
        // 50), 1 gives (44, 50) and 2 gives (-44, -46).
        var node = Child(column, name, index % 2 == 0 ? -44 : 44, index < 2 ? 50 : -46, 72, 72);
        var look = Pic(node, ProgressionArt.BoosterButton, raycast: true);
        node.AddComponent<Button>();
        var timer = node.AddComponent<Game.Timer>();
        timer.buttonImage = look;
        Pic(Child(node, "Icon", 0, 4, 48, 48), icon);
        Text(node, "Badge", badge, 22, 24, 36, 24, 18, Color.White, outline: Ink);
        var frame = Child(node, "Bar", 0, -30, 64, 12);
        Pic(frame, Factory.FactoryUiArt.BarBack);
        var fill = Pic(Child(frame, "Fill", 0, 0, 60, 8), Factory.FactoryUiArt.BarFill);
        // Progress is shown by cutting the picture from one side, so the node keeps its width of
        // 60 and only FillAmount changes.
        fill.FillMethod = FillMethod.Horizontal;
        timer.progressbar = fill;
        frame.SetActive(false);
        timer.timerText = Text(node, "Time", "", 0, -48, 80, 22, 17, Color.White, outline: Ink);
        // While ready, the price tag over the lower edge (the bar is hidden then): the gem and its price.
        var ready = Child(node, "Ready", 0, -30, 60, 26);
        Pic(ready, ProgressionArt.ReadyMark);
        Pic(Child(ready, "Gem", -14, 0, 20, 20), Factory.FactoryArt.GemIcon);
        Text(ready, "Price", GemPriceText, 10, 0, 30, 22, 16, Color.White, outline: Ink);
        // The price tag and the bar share one place, and both start hidden. The timer holds
        // references to both parts, so it can show the one that fits its state.
        ready.SetActive(false);
        timer.ready = ready;
        reload.AddTimer(timer);

        // Fireworks over the factory while the effect runs.
        var fireworks = Hud(r, new Node("Fireworks" + name)).AnchorAt(0.5f, 0.5f, 0, 120);
        fireworks.SizeDelta = new Vector2(10, 10);
        var emitter = fireworks.AddComponent<ParticleEmitter>();
        // Nothing is emitted until the emitter is started, and its node is inactive as well, so
        // showing the fireworks takes both steps.
        emitter.PlayOnStart = false;
        emitter.Rate = 45;
        emitter.LifetimeMin = 0.9f;
        emitter.LifetimeMax = 1.6f;
        emitter.SpeedMin = 140;
        emitter.SpeedMax = 340;
        // In the scene y grows upwards, unlike in the sprite drawings, so a negative value pulls
        // the sparks down.
        emitter.Gravity = new Vector2(0, -260);
        emitter.EmitArea = new Vector2(360, 200);
        emitter.StartSize = 14;
        emitter.EndSize = 4;
        emitter.StartColor = sparks;
        // Ends fully clear, so sparks fade out instead of vanishing at the end of their life.
        emitter.EndColor = Color.White.WithAlpha(0);
        emitter.Sprite = ProgressionArt.Spark;
        emitter.Unscaled = true;
        fireworks.SetActive(false);
        timer.Node.Name = name;
        fireworksOut = emitter;
        return timer;
    }

    /// <summary>
    /// One panel serves all the boosters, which is why its icon and text start empty: they have to
    /// be filled in before each showing.
    /// </summary>
    private static UIBoosterInfoPanel BuildInfoPanel(Refs r)
    {
        var node = Hud(r, new Node("BoosterInfoPanel")).AnchorAt(0.5f, 0, 0, 170);
        node.SizeDelta = new Vector2(420, 110);
        Pic(node, ProgressionArt.TextBox);
        var panel = node.AddComponent<UIBoosterInfoPanel>();
        panel.icon = Pic(Child(node, "Icon", -160, 0, 64, 64), null);
        panel.description = Text(node, "Description", "", 36, 0, 300, 90, 22, Ink);
        Graphic[]? graphics = null;
        var show = new AnimationClip(UIBoosterInfoPanel.ShowState, 3f, (n, t) =>
        {
            var k = t < 0.2f ? t / 0.2f : t > 2.7f ? (3f - t) / 0.3f : 1f;
            n.Scale = new Vector2(0.8f + 0.2f * k);
            // The list is collected on the first frame and then reused, which saves a tree walk
            // per frame. A graphic added to the panel after that would not fade with it.
            graphics ??= n.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
            foreach (var g in graphics) g.Alpha = k;
        });
        // Set at the clip's full length of 3, so the panel switches itself off when the clip ends.
        // Whoever shows it must activate the node again first.
        show.AddEvent(3f, n => n.SetActive(false));
        // Without a default state the clip waits until it is played by name.
        panel.animator = Animate(node, null, show);
        panel.animator.Unscaled = true;
        node.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the plate with the truck's remaining time and links its text, bar and button to the
    /// UITimeBehaviorBoost on the same node, which keeps them up to date.
    /// </summary>
    private static void BuildSpeedTimer(Refs r)
    {
        // In the yard at the left, above the bay's sign: it is about the truck, and as a heads-up
        // part under the level bar it lay over the first floor's number and box price.
        var yard = r.Canvas.Find(YardPath) ?? throw new InvalidOperationException("The factory has no yard.");
        var node = yard.AddChild(new Node("SpeedTimer")).AnchorAt(0.5f, 0, -80, 372);
        node.SizeDelta = new Vector2(208, 44);
        Fill(node, Color.Hex("#15202b").WithAlpha(0.94f), radius: 16);
        var boost = node.AddComponent<UITimeBehaviorBoost>();
        Text(node, "Caption", "TRUCK x2", -46, 12.5f, 104, 18, 15, Gold, outline: Ink);
        // The time on a row of its own, large enough to read; the bar of the day's 24 hours under it.
        boost.timeText = Text(node, "Time", "0h:0m:0s", -46, -6.5f, 108, 20, 17, Color.White);
        var back = Child(node, "Bar", -46, -17, 120, 8);
        Pic(back, Factory.FactoryUiArt.BarBack);
        // The fill is 4 units smaller than the bar in both directions, which leaves a rim of 2 all
        // round.
        boost.barTime = Pic(Child(back, "Fill", 0, 0, 116, 4), Factory.FactoryUiArt.BarFill);
        boost.barTime.FillMethod = FillMethod.Horizontal;
        boost.barTime.FillAmount = 0;
        var plus = Child(node, "Plus", 70, 0, 56, 36);
        Pic(plus, Factory.FactoryUiArt.SmallButton, raycast: true);
        Text(plus, "Caption", "+4h", 0, 0, 52, 32, 17, Color.White, outline: Ink);
        // Only the reference is passed on; no click handler is attached here.
        boost.buttonBoost = plus.AddComponent<Button>();
    }

    /// <summary>Where the truck's x2 timer lives, from the top of the scene.</summary>
    public const string SpeedTimerPath = "Canvas/" + YardPath + "/SpeedTimer";
}

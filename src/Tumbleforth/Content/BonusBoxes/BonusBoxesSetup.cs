/*
 * Adds the bonus box feature to a factory scene that is already built. InstallInto wires the
 * reward and analytics components, puts a layer with two flying boxes under the top bar and adds
 * the coin shower on top. WingedBox and DroneWithBox each build one flying node with its button
 * and looping clip, and Holder wraps such a node with the mover and holder components that run it.
 * The canvas and its panels have to exist first, because they are looked up once during the
 * install.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Content.BonusBoxes;

/// <summary>
/// Puts the reward route, the analytics object, the coin shower and the two flying bonus boxes
/// into a built factory scene. The boxes fly under the top bar and the panels.
/// </summary>
public static class BonusBoxesSetup
{
    /// <summary>
    /// Also serves as the mark of a finished install: InstallInto looks for a node of this name
    /// before it adds anything.
    /// </summary>
    public const string LayerName = "BonusBoxes";

    /// <summary>
    /// Returns the layer with the boxes. A repeated call hands back the existing layer and adds
    /// nothing, while a world without a Canvas node throws.
    /// </summary>
    public static Node InstallInto(World world)
    {
        var canvas = world.Find("Canvas") ?? throw new InvalidOperationException("The factory scene is not built.");
        var existing = canvas.Find(LayerName);
        if (existing != null) return existing;

        var systems = canvas.AddChild(new Node("RewardSystems") { SizeDelta = Vector2.Zero });
        var ads = systems.AddComponent<AdsManager>();
        // A missing panel leaves the reference null instead of stopping the install, so users of
        // ads have to expect null in either field.
        ads.offlineEarnings = canvas.Find(UIGetBonusCoins.OfflinePanelName)?.GetComponent<UIGetBonusCoins>();
        ads.levelUp = canvas.Find("PanelBonusLvlUp")?.GetComponent<UIGetBonusCoins>();
        var analytics = systems.AddComponent<AnalyticsManager>();
        var version = systems.AddChild(new Node("Version") { SizeDelta = Vector2.Zero });
        // The label is disabled: it is there to hand the configured version text to the analytics
        // component.
        analytics.version = version.AddComponent(new Label { Text = world.Config.Get<Game.Settings.AppVersion>(Game.Settings.AppVersion.Section).Version, Enabled = false });

        var top = canvas.Find("TopBar");
        var layer = new Node(LayerName) { SizeDelta = Vector2.Zero };
        // Taking the top bar's own index pushes the bar and the siblings after it behind the layer
        // in the list, so they are drawn later and cover the boxes. Without a top bar the index is
        // -1.
        canvas.AddChild(layer, top?.SiblingIndex ?? -1);
        Holder<BoxWings, MoveBoxWings>(layer, "BoxWingsHolder", WingedBox());
        Holder<DroneBox, MoveDroneBox>(layer, "DroneBoxHolder", DroneWithBox());

        // The shower sits above the panels: it plays while the reward panel is open.
        var effects = canvas.AddChild(new Node("Effects") { SizeDelta = Vector2.Zero }).AddComponent<Effects>();
        var coins = effects.Node.AddChild(new Node("CoinEffect") { SizeDelta = Vector2.Zero, AnchoredPosition = new Vector2(0, 40) });
        // Coins are thrown upwards and pulled back by gravity: at the top speed of 520 one climbs
        // about 520 * 520 / 1400 = 193 units in 0.74 seconds, well within the shortest lifetime.
        // With 30 coins a second living 2 seconds at most, about 60 exist at once, below the cap
        // of 96.
        var emitter = coins.AddComponent(new ParticleEmitter
        {
            MaxParticles = 96,
            Rate = 30,
            PlayOnStart = false,
            LifetimeMin = 1.2f,
            LifetimeMax = 2f,
            SpeedMin = 260,
            SpeedMax = 520,
            Direction = 90,
            Spread = 110,
            Gravity = new Vector2(0, -700),
            AngularSpeedMax = 360,
            StartSize = 26,
            EndSize = 18,
            StartColor = Color.White,
            EndColor = Color.White.WithAlpha(0),
            EmitArea = new Vector2(120, 20),
            Sprite = BonusBoxArt.CoinParticle,
        });
        effects.coinEffect = emitter;
        // With the node inactive and PlayOnStart off, nothing plays until the node is activated
        // and the emitter started.
        coins.SetActive(false);
        return layer;
    }

    /// <summary>
    /// Expects a flying node that already has a Button, as both box builders provide. The holder
    /// component is added last, once the flying node is its child and the mover has its picture and
    /// button.
    /// </summary>
    private static void Holder<THolder, TMover>(Node layer, string name, (Node Flying, Picture Picture) box)
        where THolder : BonusBoxHolder, new() where TMover : BonusBoxMover, new()
    {
        var holder = layer.AddChild(new Node(name) { SizeDelta = Vector2.Zero });
        holder.AddChild(box.Flying);
        var mover = box.Flying.AddComponent<TMover>();
        mover.picture = box.Picture;
        mover.button = box.Flying.GetComponent<Button>();
        holder.AddComponent<THolder>();
    }

    /// <summary>The crate between two flapping wings; its clip "BoxWings" loops the flap and a gentle bob.</summary>
    public static (Node, Picture) WingedBox()
    {
        var n = new Node("BoxWings") { SizeDelta = new Vector2(200, 110) };
        // This invisible picture covers the whole 200 by 110 node and is the pressable area, since
        // the visible parts ignore the pointer. It is also the Picture handed back to the caller.
        var hit = n.AddComponent(new Picture { Color = new Color(1, 1, 1, 0), RaycastTarget = true });
        n.AddComponent(new Button { PressScale = 0.9f });
        var left = n.AddChild(new Node("WingLeft") { SizeDelta = new Vector2(70, 56), AnchoredPosition = new Vector2(-62, 14) });
        left.AddComponent(new Picture { Sprite = BonusBoxArt.Wing, RaycastTarget = false });
        var right = n.AddChild(new Node("WingRight") { SizeDelta = new Vector2(70, 56), AnchoredPosition = new Vector2(62, 14), Scale = new Vector2(-1, 1) });
        right.AddComponent(new Picture { Sprite = BonusBoxArt.Wing, RaycastTarget = false });
        // Added after the wings so that it hides their roots: the left wing reaches to -27, while
        // the crate begins at -42.
        var crate = n.AddChild(new Node("Crate") { SizeDelta = new Vector2(84, 78) });
        crate.AddComponent(new Picture { Sprite = BonusBoxArt.Crate, RaycastTarget = false });
        var animator = n.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(BoxWings.Animation, 0.5f, (_, t) =>
        {
            // With t from 0 to 1 the sine completes one period, so the loop closes without a jump.
            // At 0 the wings are level and 0.55 high; at 0.25 they are full height, turned 14
            // degrees with the crate 4 up; at 0.75 the turn and the bob are reversed.
            var flap = MathF.Sin(t * MathF.Tau);
            left.Scale = new Vector2(1, 0.55f + 0.45f * MathF.Abs(flap));
            // The whole scale is replaced on each step, so the -1 that mirrors the right wing has
            // to be repeated here.
            right.Scale = new Vector2(-1, 0.55f + 0.45f * MathF.Abs(flap));
            left.Rotation = 14f * flap;
            right.Rotation = -14f * flap;
            crate.AnchoredPosition = new Vector2(0, 4f * MathF.Sin(t * MathF.Tau));
        }, loop: true));
        return (n, hit);
    }

    /// <summary>The drone carrying the crate; its clip "Drone" loops the rotors and a sway.</summary>
    public static (Node, Picture) DroneWithBox()
    {
        var n = new Node("Drone") { SizeDelta = new Vector2(170, 150) };
        var hit = n.AddComponent(new Picture { Color = new Color(1, 1, 1, 0), RaycastTarget = true });
        n.AddComponent(new Button { PressScale = 0.9f });
        var body = n.AddChild(new Node("Body") { SizeDelta = new Vector2(150, 60), AnchoredPosition = new Vector2(0, 40) });
        body.AddComponent(new Picture { Sprite = BonusBoxArt.Drone, RaycastTarget = false });
        var rotorLeft = n.AddChild(new Node("RotorLeft") { SizeDelta = new Vector2(60, 12), AnchoredPosition = new Vector2(-52, 72) });
        rotorLeft.AddComponent(new Picture { Sprite = BonusBoxArt.Rotor, RaycastTarget = false });
        var rotorRight = n.AddChild(new Node("RotorRight") { SizeDelta = new Vector2(60, 12), AnchoredPosition = new Vector2(52, 72) });
        rotorRight.AddComponent(new Picture { Sprite = BonusBoxArt.Rotor, RaycastTarget = false });
        // The crate's top edge lies at -28 + 39 = 11 and the drone picture ends at 40 - 30 = 10,
        // so the hook meets the crate.
        var crate = n.AddChild(new Node("Crate") { SizeDelta = new Vector2(84, 78), AnchoredPosition = new Vector2(0, -28) });
        crate.AddComponent(new Picture { Sprite = BonusBoxArt.Crate, RaycastTarget = false });
        var animator = n.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(DroneBox.Animation, 0.8f, (_, t) =>
        {
            // The absolute value turns four cosine periods into eight squeezes per loop. At t = 0
            // the blades have full width, at 1/16 they are down to 0.4 and at 1/8 they are full
            // again.
            var spin = MathF.Abs(MathF.Cos(t * MathF.Tau * 4));
            rotorLeft.Scale = new Vector2(0.4f + 0.6f * spin, 1);
            rotorRight.Scale = new Vector2(0.4f + 0.6f * spin, 1);
            crate.Rotation = 4f * MathF.Sin(t * MathF.Tau);
        }, loop: true));
        return (n, hit);
    }
}

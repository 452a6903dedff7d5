/*
 * Adds the ground level at the bottom of the scrolling content: the storage bay with its sign, the
 * manager, the road with the truck, and the truck's timer. BuildFactoryView calls BuildGround
 * last, and Refs must already hold the game manager and the upgrade data, because the sign's
 * labels and the truck's button are stored in them. The truck, its wheels, the manager's animator
 * and the timer are tied together by direct references set here.
 */
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Factory;

public static partial class FactoryScene
{
    private static void BuildGround(Node content, Refs r)
    {
        var bay = content.AddChild(new Node("Bay"));
        bay.AnchorAt(0.5f, 0, -118, 112);
        bay.SizeDelta = new Vector2(230, 190);
        Pic(bay, FactoryArt.Dock);
        var pile = Child(bay, "Pile", 28, -40, 120, 70);
        var pileView = bay.AddComponent<BayPile>();
        pileView.pile = Pic(pile, FactoryArt.StockPile);
        pileView.pile.Enabled = false;

        // The bay's sign: boxes waiting and what they are worth.
        // Low enough to leave room for the truck's x2 timer above it, under the first floor.
        var sign = Child(bay, "Sign", 40, 128, 170, 62);
        Fill(sign, Color.Hex("#15202b").WithAlpha(0.85f), radius: 14);
        Pic(Child(sign, "BoxIcon", -62, 14, 30, 22), FactoryArt.BoxClosed);
        r.Gm.currentAmountBoxesStore = TextChild(sign, "Boxes", "0", 10, 14, 110, 26, 22, Color.White, align: TextAlign.Left);
        Pic(Child(sign, "CoinIcon", -62, -14, 24, 24), FactoryArt.Coin);
        r.Gm.currentAmountProfit = TextChild(sign, "Value", "0", 10, -14, 110, 26, 22, Gold, align: TextAlign.Left);

        var manager = content.AddChild(new Node("Manager"));
        manager.AnchorAt(0.5f, 0, 30, 162);
        manager.SizeDelta = new Vector2(60, 96);
        // With the pivot in the middle, 162 is the height of the manager's centre, so at 96 tall
        // the feet stand 114 above the content's bottom.
        manager.Pivot = new Vector2(0.5f, 0.5f);
        Pic(manager, StaffArt.Manager);
        var managerAnim = AnimatorWith(manager, null, FactoryAnimations.Manager());

        var road = content.AddChild(new Node("Road"));
        road.AnchorAt(0.5f, 0, 0, 0);
        road.SizeDelta = new Vector2(480, 120);
        Pic(road, FactoryArt.Road);

        var unload = Child(road, "UnloadPoint", -80, 0, 0, 0);
        // Both points have no size and only mark positions. At 420 the 200-wide truck has its left
        // edge at 320, past the road's right edge at 240, so it has left the road entirely.
        var exit = Child(road, "ExitPoint", 420, 0, 0, 0);

        // The truck is its own upgrade button: child 0 its glow, child 1 its level.
        var truck = Child(road, UpdateData.DeliveryKey, 128, 4, 200, 110);
        // WireGame compares the truck's node name with DeliveryKey to give it the delivery panel,
        // so the name must not change. The fill is fully transparent and only makes the whole 200
        // by 110 area take taps.
        var hit = Fill(truck, new Color(1, 1, 1, 0), raycast: true);
        hit.RaycastTarget = true;
        var truckButton = MakeButton(truck);
        r.Ud.GlowClock = truckButton;
        truck.AddComponent<CallUpdate>();
        truck.AddComponent<UIInicializationOneUpdate>();
        var glow = Child(truck, "Glow", 30, 74, 160, 64);
        Pic(glow, FactoryArt.Glow).Enabled = false;
        AnimatorWith(glow, FactoryAnimations.Pulse, FactoryAnimations.Glow()).Enabled = false;
        // The level badge stands above the truck's body; a tap on it is a tap on the truck.
        Pic(Child(glow, "Badge", 0, 0, 132, 38), FactoryArt.LevelBadge, raycast: true);
        TextChild(truck, "Level", "LEVEL 1", 30, 74, 120, 30, 19, Color.White, outline: Ink);
        var body = Child(truck, "Body", 0, 0, 200, 110);
        Pic(body, FactoryArt.TruckBody);
        var car = truck.AddComponent<CarBehavior>();
        car.carSpeedMove = 420f;
        car.testDistantion = 2f;
        car.pointLeft = unload;
        car.pointRight = exit;
        car.body = body;
        car.managerAnim = managerAnim;
        car.carAnimation = AnimatorWith(truck, FactoryAnimations.TruckIdle, FactoryAnimations.Truck());
        foreach (var (name, x) in new[] { ("WheelFront", -58f), ("WheelBack", 62f) })
        {
            // The wheels hang from the body rather than the truck node, so whatever moves the body
            // carries them along; both read the same CarBehavior.
            var wheel = Child(body, name, x, -40, 34, 34);
            Pic(wheel, FactoryArt.Wheel);
            wheel.AddComponent<WheelSpin>().car = car;
        }

        // The truck timer, by the road side.
        var timer = content.AddChild(new Node("TruckTimer"));
        timer.AnchorAt(0.5f, 0, 178, 190);
        timer.SizeDelta = new Vector2(110, 40);
        Fill(timer, Color.Hex("#15202b").WithAlpha(0.85f), radius: 14);
        Pic(Child(timer, "Clock", -34, 0, 28, 28), FactoryArt.Clock);
        var timerText = Child(timer, "Time", 14, 0, 70, 34);
        var timerLabel = Text(timerText, "5", 24, Color.White);
        var arrival = timerText.AddComponent<CarArrivalTime>();
        arrival.textInfoManager = timerLabel;
        arrival.carBehavior = car;
        // Truck and timer refer to each other, so this last link can only be set once both exist.
        car.carArrivalTime = arrival;
    }
}

/*
 * Builds the scrolling factory: a viewport with a mask, the tall content inside it, the sky,
 * ground, roof and floors, then the lift and the ground level. Vertical positions are measured
 * from the content's bottom for the ground and floors and from its top for the roof, so the
 * content can grow without moving either part by hand. Every floor slot is created up front with a
 * production line that is switched off and a cover offering the floor for sale. BuildFloorSlot
 * calls BuildLine and BuildCover, and the child order they produce is part of the contract,
 * because some nodes are found by position.
 */
using System.Globalization;
using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Factory;

public static partial class FactoryScene
{
    private static void BuildFactoryView(Node canvas, Refs r)
    {
        var view = canvas.AddChild(new Node("Factory")).Stretch();
        var viewport = view.AddChild(new Node("Viewport")).Stretch();
        viewport.AddComponent<RectMask>();
        Fill(viewport, Color.Hex("#bfe8ff"));
        // The content is pinned to the viewport's top edge and as wide as it, so a greater height
        // extends it downwards. Its first height has room for exactly one floor.
        var content = r.Content = viewport.AddChild(new Node("Content"));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, UISetFloors.FloorHeight + UISetFloors.ExtraContentHeight);
        view.AddComponent<ScrollView>();
        view.AddComponent<FactoryView>();

        // Sky over everything above the ground; the roof sits right above the top open floor.
        var sky = content.AddChild(new Node("Sky")).Stretch();
        Pic(sky, FactoryArt.Sky);
        var ground = content.AddChild(new Node("Ground"));
        ground.AnchorAt(0.5f, 0, 0, 0);
        ground.SizeDelta = new Vector2(480, GroundHeight);
        Pic(ground, FactoryArt.Ground);

        var building = content.AddChild(new Node("Building")).Stretch();
        // Distance from the content's top to the top of the floor stack. The content is
        // FloorHeight + ExtraContentHeight high and the stack ends at GroundHeight + FloorHeight,
        // so FloorHeight cancels out. It stays true for more floors only while the content grows
        // by the same amount as the stack.
        var roofOffset = UISetFloors.ExtraContentHeight - GroundHeight;
        var roof = building.AddChild(new Node("Roof"));
        // The roof's top edge is 110 above the stack; being 120 high, it overlaps the top floor by
        // 10 and leaves no gap.
        roof.AnchorAt(0.5f, 1, 0, -roofOffset + 110);
        roof.SizeDelta = new Vector2(480, 120);
        Pic(roof, FactoryArt.Roof);
        TextChild(roof, "Sign", "TUMBLEFORTH", 0, 32, 160, 40, 24, Color.White, outline: Ink);

        var floors = building.AddChild(new Node("Floors"));
        floors.AnchorAt(0.5f, 0, 0, GroundHeight);
        floors.SizeDelta = new Vector2(480, UISetFloors.FloorHeight);
        floors.AddComponent<UISetFloors>();
        // The slots are added in order, so a slot's index among the children equals its floor
        // index, counted from 0 at the bottom.
        for (var i = 0; i < FloorSlots; i++) BuildFloorSlot(floors, i, r);
        r.Gm.rootFloors = floors;

        BuildLift(content, r, roofOffset);
        BuildGround(content, r);
    }

    private static void BuildLift(Node content, Refs r, float roofOffset)
    {
        // The shaft runs from the bay up to the top of the stack, whatever its height.
        var shaft = content.AddChild(new Node("LiftShaft"));
        shaft.AnchorMin = new Vector2(0.5f, 0);
        shaft.AnchorMax = new Vector2(0.5f, 1);
        shaft.Pivot = new Vector2(0.5f, 0.5f);
        var bottom = BayY - 20;
        // With anchors at the content's bottom and top, SizeDelta is what is taken off the
        // content's height. The shaft's lower edge ends at bottom, 196 - 20 = 176, and its upper
        // edge at roofOffset below the top. For a content 1000 high and a roofOffset of 100, the
        // height is 724 and the centre 538, so the shaft spans 176 to 900.
        shaft.SizeDelta = new Vector2(56, -(bottom + roofOffset));
        shaft.AnchoredPosition = new Vector2(ShaftX, (bottom - roofOffset) / 2);
        Pic(shaft, FactoryArt.LiftShaft, raycast: true);
        // The component is looked up at click time because it is only added on the next line. The
        // press scale of 1 replaces the default 0.94, so the long shaft does not shrink under a
        // tap.
        MakeButton(shaft, 1f).Click += () => shaft.GetComponent<VerticalAccelerationClick>()?.UpSpeedBoxes();
        shaft.AddComponent<VerticalAccelerationClick>();

        // Boxes ride under this node; it counts in world units, with the bay 16 below its origin.
        var lift = content.AddChild(new Node("Lift"));
        // The origin lies 0.44 world units right of the shaft's centre, so a box in the middle of
        // the shaft has a local x of -0.44, and one at the bay a local y of -16.
        lift.AnchorAt(0.5f, 0, ShaftX + 0.44f * FactoryUnits.WorldUnit, BayY + 16f * FactoryUnits.WorldUnit);
        lift.SizeDelta = Vector2.Zero;
        r.Gm.liftForAllBoxes = lift;
    }

    private static void BuildFloorSlot(Node floors, int i, Refs r)
    {
        var slot = floors.AddChild(new Node("Floor" + i.ToString(CultureInfo.InvariantCulture)));
        slot.AnchorMin = slot.AnchorMax = slot.Pivot = new Vector2(0.5f, 0);
        // Slot 0 stands on the ground and each next one a full floor higher. The slot's pivot is
        // its bottom centre, so this offset is the height of its lower edge.
        slot.AnchoredPosition = new Vector2(0, UISetFloors.FloorHeight * i);
        slot.SizeDelta = new Vector2(480, UISetFloors.FloorHeight);

        // The designs repeat when there are more slots than designs; BuildLine picks the worker by
        // the same remainder, so wall and worker stay paired.
        var wall = Pic(slot.AddChild(new Node("Wall")).Stretch(), StaffArt.Walls[i % StaffArt.Designs]);
        var decor = slot.AddChild(new Node("Decor")).Stretch();
        Pic(Child(decor, "Plant", -150, -97, 40, 56), FactoryArt.Plant);
        Pic(Child(decor, "Lamp", 44, 114, 44, 40), FactoryArt.Lamp);

        // The production object: third from last. It starts switched off; opening the floor starts its line.
        var line = slot.AddChild(new Node("FLOOR")).Stretch();
        // An invisible fill over the whole floor, there only so that taps between the machines
        // still reach the floor's button.
        var hit = Fill(line, Color.Clear, raycast: true);
        hit.Color = new Color(1, 1, 1, 0);
        MakeButton(line, 1f);
        var machinery = line.AddComponent<WorkerMachineryBehavior>();
        line.AddComponent<CallUpdate>();
        machinery.wall = wall;
        BuildLine(line, machinery, i, r);
        // Switched off only after the line is complete. Searches for components in it must include
        // inactive nodes from here on, as WireGame's does.
        line.SetActive(false);

        BuildCover(slot, i, r);

        var slab = slot.AddChild(new Node("Slab"));
        // Starts 4 below the slot's lower edge, so the 18-high slab covers the seam with the floor
        // beneath. It is the last child, and with the cover before it keeps FLOOR third from last.
        slab.AnchorAt(0.5f, 0, 0, -4);
        slab.SizeDelta = new Vector2(480, 18);
        Pic(slab, FactoryArt.Slab);
    }

    private static void BuildLine(Node line, WorkerMachineryBehavior m, int floor, Refs r)
    {
        // child 0: the glow of an affordable upgrade, with the level badge on it; child 1: the level label
        var glow = Child(line, "Glow", 150, 108, 160, 64);
        var glowPicture = Pic(glow, FactoryArt.Glow);
        glowPicture.Enabled = false;
        var pulse = AnimatorWith(glow, FactoryAnimations.Pulse, FactoryAnimations.Glow());
        pulse.Enabled = false;
        // The badge takes taps for the floor: it reaches over the floor's top edge.
        Pic(Child(glow, "Badge", 0, 0, 132, 38), FactoryArt.LevelBadge, raycast: true);
        TextChild(line, "Level", "LEVEL 1", 150, 108, 120, 30, 19, Color.White, outline: Ink);

        var worker = Child(line, "Worker", 78, 8, 60, 96);
        m.worker = Pic(worker, StaffArt.Workers[floor % StaffArt.Designs], raycast: true);
        m.workerObject = worker;

        var belt = Child(line, "Belt", -35, -57, 400, 26);
        Pic(belt, FactoryArt.Belt, raycast: true);
        var cleats = Child(belt, "Cleats", 0, 0, 400, 26);
        const int cleatCount = 10;
        // All cleats are created at the same spot; the belt's clip is given their number and the
        // 380 travel and spreads them. The count must stay shared between the loop and the clip.
        for (var c = 0; c < cleatCount; c++) Pic(Child(cleats, "Cleat", 0, 4, 10, 6), FactoryArt.BeltCleat);
        m.machineryHorizontalLine = AnimatorWith(belt, FactoryAnimations.BeltRun, FactoryAnimations.Belt(cleatCount, 380));

        var boxes = line.AddChild(new Node("Boxes")).Stretch();
        var pool = boxes.AddComponent<Pul>();
        // The pool takes the box template from Refs here, so the template has to exist before the
        // factory view is built.
        pool.pulObj = r.Box;
        pool.parent = boxes;
        m.rootBoxesSapwn = boxes;
        m.pool = pool;

        var machine = Child(line, "Machinery", 168, 6, 120, 140);
        Pic(machine, FactoryArt.Machine, raycast: true);
        var machineBar = machine.AddComponent<MachineryAcceleration>();
        // Tapping the machine drives only its own bar, whereas the packer and the belt below share
        // a second one.
        MakeButton(machine).Click += machineBar.OnActiveAcceleration;
        AnimatorWith(machine, null, FactoryAnimations.Machinery());
        machineBar.barVolumeAcceleration = Bar(machine, 0, 82);
        m.machinery = machine;

        var packer = Child(line, "Packer", 20, -4, 96, 110);
        Pic(packer, FactoryArt.Packer, raycast: true);
        var press = Child(packer, "Press", 0, 18, 28, 18);
        Fill(press, Color.Hex("#5f6b78"), radius: 4);
        var beltBar = packer.AddComponent<MachineryAcceleration>();
        var packerButton = MakeButton(packer);
        packerButton.Click += m.UpHorizontalSpeedBoxes;
        packerButton.Click += beltBar.OnActiveAcceleration;
        var beltButton = MakeButton(belt, 1f);
        // The belt repeats the packer's two handlers on the same bar, so a tap on either has the
        // same effect. A change to one pair belongs in the other as well.
        beltButton.Click += m.UpHorizontalSpeedBoxes;
        beltButton.Click += beltBar.OnActiveAcceleration;
        m.machineryBoxPacker = AnimatorWith(packer, null, FactoryAnimations.Packer());
        beltBar.barVolumeAcceleration = Bar(packer, 0, 66);

        // top strip: floor number, product and box price
        var badge = Child(line, "NumberBadge", -162, 108, 36, 36);
        Pic(badge, FactoryArt.FloorNumber);
        Pic(Child(line, "PriceTag", -62, 108, 150, 36), FactoryArt.PriceTag);
        var price = Child(line, "Price", -40, 108, 100, 30);
        m.costProductUI = Text(price, "0", 22, Ink);
        // The number is a child of the price label, so its x is relative to that: -40 - 122 =
        // -162, the centre of NumberBadge. Moving the price moves the number off its badge.
        TextChild(price, "Number", (floor + 1).ToString(CultureInfo.InvariantCulture), -122, 0, 32, 30, 20, Ink);
        var info = Child(line, "ProductInfo", -116, 108, 30, 30);
        m.infoProductUI = Pic(info, null);
        m.infoProductUI.PreserveAspect = true;
        // Zero-sized and disabled, this Picture only holds the product's image for the machinery
        // component and draws nothing itself.
        m.spriteBox = Pic(Child(line, "Product", 0, 0, 0, 0), null);
        m.spriteBox.Enabled = false;
        Pic(Child(line, "UpgradeArrow", 222, 108, 30, 30), FactoryArt.UpgradeArrow);
    }

    /// <summary>A small acceleration bar above a machine; returns its filling part.</summary>
    private static Picture Bar(Node owner, float x, float y)
    {
        var back = Child(owner, "Bar", x, y, 80, 14);
        Pic(back, FactoryUiArt.BarBack);
        Pic(Child(back, "Bolt", -50, 0, 14, 20), FactoryArt.Lightning);
        var fill = Pic(Child(back, "Fill", 0, 0, 76, 10), FactoryUiArt.BarFill);
        fill.FillMethod = FillMethod.Horizontal;
        // The bar starts empty; the acceleration component that receives this Picture is the one
        // to fill it.
        fill.FillAmount = 0;
        return fill;
    }

    private static void BuildCover(Node slot, int i, Refs r)
    {
        var cover = slot.AddChild(new Node("Cover")).Stretch();
        Pic(cover, FactoryArt.Cover, raycast: true);
        TextChild(cover, "Title", "NEW FLOOR " + (i + 1).ToString(CultureInfo.InvariantCulture), 0, 82, 300, 40, 30, Color.White, outline: Ink);
        // The cost table begins with the second floor: slot 1 reads entry 0 and slot 19 reads
        // entry 18. Slot 0 has no price and its text stays empty, which also avoids an index of
        // -1.
        var cost = i >= 1 ? NumberSystem.Output(ProgressionTables.FloorCosts[i - 1]) : "";
        // The second price is a third of the first: a floor costing 300 shows 100 here.
        var costAds = i >= 1 ? NumberSystem.Output(ProgressionTables.FloorCosts[i - 1] / 3) : "";

        var buy = Child(cover, "BuyCoins", -96, 6, 170, 56);
        // The tag is what tells this button from the otherwise equally built one beside it, tagged
        // "Ads". Both start out not interactable, with their ready star hidden.
        buy.Tag = "Simple";
        Pic(buy, FactoryUiArt.SmallButton, raycast: true);
        MakeButton(buy).Interactable = false;
        TextChild(buy, "Price", cost, 14, 2, 130, 40, 24, Color.White, outline: Ink);
        var ready = Child(buy, "Ready", 76, 24, 28, 28);
        Pic(ready, FactoryUiArt.Star);
        ready.SetActive(false);
        Pic(Child(buy, "Coin", -62, 2, 30, 30), FactoryArt.Coin);

        var ads = Child(cover, "BuyAds", 96, 6, 170, 56);
        ads.Tag = "Ads";
        Pic(ads, FactoryUiArt.AdsButton, raycast: true);
        MakeButton(ads).Interactable = false;
        TextChild(ads, "Price", costAds, 14, 2, 130, 40, 24, Color.White, outline: Ink);
        var adsReady = Child(ads, "Ready", 76, 24, 28, 28);
        Pic(adsReady, FactoryUiArt.Star);
        adsReady.SetActive(false);

        var lockNode = Child(cover, "Lock", 0, -72, 300, 60);
        Pic(Child(lockNode, "Icon", -110, 0, 40, 46), FactoryArt.Lock);
        TextChild(lockNode, "Caption", "UNLOCKS AT", -22, 0, 160, 30, 18, Color.Hex("#f5c518"), outline: Ink);
        // Each slot asks for five levels more than the one below: slot 3, titled NEW FLOOR 4,
        // reads LEVEL 15. This is only the caption; the unlocking rule has to agree with it.
        TextChild(lockNode, "Level", "LEVEL " + (i * 5).ToString(CultureInfo.InvariantCulture), 106, 0, 110, 30, 22, Color.White, outline: Ink);
        if (i == 0) cover.SetActive(true);
    }
}

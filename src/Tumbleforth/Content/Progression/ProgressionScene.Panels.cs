/*
 * Builds the two bonus panels (level-up and offline earnings) and the developer panel, all hidden
 * until other code activates them. Both bonus panels come from one template, BonusPanel, and
 * differ in texts, the reward that is doubled and whether the title label is handed over. The
 * developer panel is reached through three invisible buttons that feed OpenTestPanel, which holds
 * the panel to open. The methods use r.Lvl, r.Gm and r.Save, so the managers and the level bar
 * must be built before them.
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
    /// <summary>
    /// Each finished panel goes to the object that shows it: Lvl gets the level-up panel and the
    /// game manager the offline one. The offline node takes its name from UIGetBonusCoins, so a
    /// rename belongs in that constant.
    /// </summary>
    private static void BuildBonusPanels(Refs r)
    {
        var levelUp = BonusPanel(r, "PanelBonusLvlUp", "LEVEL UP!", LevelUpCaption, RewardKind.DoubleLevelBonus, withTitle: true);
        r.Lvl.panelBonusLvlUp = levelUp;
        var offline = BonusPanel(r, UIGetBonusCoins.OfflinePanelName, "WELCOME BACK", "While you were away your factory earned", RewardKind.DoubleOfflineEarnings, withTitle: false);
        r.Gm.panelOfflineEarnings = offline;
    }

    /// <summary>The level-up panel's caption: the gems of the level-up were already added.</summary>
    public static readonly string LevelUpCaption = "Your factory grows: +" + GemRewards.PerLevelUp.ToString(System.Globalization.CultureInfo.InvariantCulture) + " gems! Collect your bonus.";

    /// <summary>
    /// Builds a card with a free button and a doubled one that costs gems, and returns it hidden.
    /// Both amounts start as "0" and are placeholders for UIGetBonusCoins to fill; doubled tells
    /// that component which reward its second button stands for.
    /// </summary>
    private static Node BonusPanel(Refs r, string name, string title, string caption, RewardKind doubled, bool withTitle)
    {
        var panel = Panel(r.Canvas, name);
        var bonus = panel.AddComponent<UIGetBonusCoins>();
        bonus.doubledReward = doubled;
        var card = Card(panel, 400, 470, title, Color.Hex("#8e5cf0"), y: 10);
        // Only the level-up panel lets the component rewrite its title; the offline panel keeps
        // the fixed text and leaves upLvl unset. Card must name its title node "Title" for this
        // lookup to work.
        if (withTitle) bonus.upLvl = card.Find("Title")!.GetComponent<Label>();
        var rays = Child(card, "Rays", 0, 70, 240, 240);
        Pic(rays, ProgressionArt.Rays);
        // 30 degrees a second for 12 seconds is exactly 360, so the loop restarts without a jump.
        // Change the length and the speed together.
        Animate(rays, "Spin", new AnimationClip("Spin", 12f, (n, t) => n.Rotation = t * 30f, loop: true));
        Pic(Child(card, "Coin", 0, 70, 110, 110), Factory.FactoryArt.Coin);
        Text(card, "Caption", caption, 0, -28, 360, 56, 22, Brown, bold: false);

        // The caption is empty because the button carries two labels of its own, a title and the
        // amount below it. The same holds for the doubled button.
        var free = Button(card, "Free", -94, -130, 170, 84, FactoryArtLooks.Small, "", 0);
        free.Node.Tag = InicCostEmptyFloor.SimpleTag;
        Text(free.Node, "Title", "COLLECT", 0, 18, 150, 28, 20, Color.White, outline: Ink);
        bonus.freeButton = Text(free.Node, "Amount", "0", 0, -12, 150, 34, 26, Gold, outline: Ink);
        // The handler passes the button itself, so it can only be attached once the button exists.
        free.Click += () => bonus.GetBonusCoins(free);
        bonus.freeChoice = free;
        // The free choice is the panel's main button for the keyboard, so a key press does not
        // spend gems.
        panel.AddComponent(new Game.Ui.MainButtonKeys { main = free });

        var ads = Button(card, "Doubled", 94, -130, 170, 84, FactoryArtLooks.Ads, "", 0);
        ads.Node.Tag = InicCostEmptyFloor.AdsTag;
        // "x2" and its price in gems on the top line.
        Text(ads.Node, "Title", "x2", -34, 22, 60, 26, 22, Color.White, outline: Ink);
        // Two lines on the offline panel (the amount, then "(Ads)"): wrapping shrinks them to fit under the x2.
        bonus.adsButton = Text(ads.Node, "Amount", "0", 0, -16, 160, 50, 22, Gold, outline: Ink);
        bonus.adsButton.Wrap = true;
        Pic(Child(ads.Node, "Gem", 14, 22, 24, 24), Factory.FactoryArt.GemIcon);
        Text(ads.Node, "Price", GemPriceText, 46, 22, 40, 26, 20, Color.White, outline: Ink);
        // Goes through the component's route method instead of GetBonusCoins, as this choice has a
        // price to settle first.
        ads.Click += bonus.GetDoubledThroughRoute;

        panel.SetActive(false);
        return panel;
    }

    private static void BuildDeveloperPanel(Refs r)
    {
        // Three hidden buttons in the bottom-left corner enter the unlock code.
        var open = Hud(r, new Node("DevUnlock")).AnchorAt(0, 0, 0, 0);
        open.SizeDelta = new Vector2(144, 48);
        var entry = open.AddComponent<OpenTestPanel>();
        for (var k = 0; k < 3; k++)
        {
            // The buttons are laid out around the centre at -48, 0 and 48; the shift of 72 at the
            // end moves them to 24, 72 and 120, which fills the 144 wide strip from its left edge.
            var hidden = Child(open, "Hidden" + (k + 1), -48 + k * 48, 0, 48, 48);
            // Alpha 0 hides the button while raycast still lets it take taps. A press scale of 1
            // keeps it from moving when pressed.
            Fill(hidden, new Color(1, 1, 1, 0), raycast: true);
            var b = hidden.AddComponent<Button>();
            b.PressScale = 1f;
            // A for loop has one variable for all its rounds, so the handlers need this copy. With
            // k itself every button would see 3 after the loop and call OnClick_Btn3.
            var digit = k;
            b.Click += () => { if (digit == 0) entry.OnClick_Btn1(); else if (digit == 1) entry.OnClick_Btn2(); else entry.OnClick_Btn3(); };
        }
        // `open` is anchored bottom-left with its pivot there too; lay its children from the left edge.
        foreach (var c in open.Children) c.AnchoredPosition += new Vector2(72, 24);

        var panel = r.Canvas.AddChild(new Node("TestPanel")).Stretch();
        // Stretched over the canvas and taking taps, the fill keeps them from reaching the game
        // behind it.
        Fill(panel, Color.Hex("#101820").WithAlpha(0.94f), raycast: true);
        // The unlock entry and the game manager share this one node, so either can show or hide
        // it.
        entry.testPanel = panel;
        r.Gm.debugSavePanel = panel;
        panel.AddComponent<UIFixSizeDebugSavePanel>();
        Text(panel, "Title", "DEVELOPER", 0, 390, 300, 40, 30, Gold, outline: Ink);

        var ds = panel.AddComponent<DebugSavePanel>();
        r.World.Register(ds);
        ds.save1 = Text(panel, "Save1", "", 0, 320, 460, 60, 13, Color.White, bold: false, align: TextAlign.Left);
        ds.save2 = Text(panel, "Save2", "", 0, 260, 460, 60, 11, Color.White, bold: false, align: TextAlign.Left);
        ds.save3 = Text(panel, "Save3", "", 0, 222, 460, 20, 13, Color.White, bold: false, align: TextAlign.Left);
        ds.save4 = Text(panel, "Save4", "", 0, 190, 460, 44, 13, Color.White, bold: false, align: TextAlign.Left);
        var loadedNode = Child(panel, "Loaded", 0, 120, 460, 90);
        // A second DebugSavePanel for the loaded save. It gets only save1 and save3, and it is
        // reached through ds.loadedSave; only the outer one is registered in the world.
        var loaded = loadedNode.AddComponent<DebugSavePanel>();
        loaded.isLoadedPanel = true;
        loaded.save1 = Text(loadedNode, "Save1", "", 0, 20, 460, 50, 12, Color.Hex("#a7d8ff"), bold: false, align: TextAlign.Left);
        loaded.save3 = Text(loadedNode, "Save3", "", 0, -30, 460, 20, 12, Color.Hex("#a7d8ff"), bold: false, align: TextAlign.Left);
        ds.loadedSave = loaded;

        var coins = panel.AddComponent<UIGetCoins>();
        for (var i = 0; i < coins.coins.Length; i++)
        {
            // Copied for the same reason as digit above: each button must keep its own index into
            // coins.
            var index = i;
            // Three columns, 160 apart, in rows 54 apart: i = 4 lands at x 0, y -14. Nine amounts
            // fit; a tenth would be at y -122 and overlap the level buttons at -130.
            var button = Button(panel, "Coins" + i, -160 + (i % 3) * 160, 40 - (i / 3) * 54, 140, 44, ProgressionArt.Dev, "+" + NumberSystem.Output(coins.coins[i]), 18, () => coins.GetCoins(index));
            // Captions run parallel to coins, so the captions array must be at least as long.
            coins.captions[i] = button.Node.Find("Caption")?.GetComponent<Label>();
        }
        var levels = panel.AddComponent<UIGetLvl>();
        int[] jumps = [1, 5, 10, 50];
        for (var i = 0; i < jumps.Length; i++)
        {
            // Declared inside the loop, so each handler adds its own number of levels.
            var jump = jumps[i];
            Button(panel, "Level" + jump, -180 + i * 120, -130, 110, 44, ProgressionArt.Dev, "LVL +" + jump, 18, () => levels.GetLvl(jump));
        }
        var save = r.Save;
        Button(panel, "DeleteSave", -120, -200, 200, 48, ProgressionArt.Dev, "DELETE SAVE", 18, save.DeleteSave);
        Button(panel, "Check", 120, -200, 200, 48, ProgressionArt.Dev, "CHECK", 18, () => save.Check("Check"));
        // Clears the entered code before hiding, so the next opening needs the whole code again.
        Button(panel, "Close", 0, -280, 200, 56, FactoryArtLooks.Buy, "CLOSE", 24, () =>
        {
            entry.OnClick_ResetInputPass();
            panel.SetActive(false);
        });
        panel.SetActive(false);
    }
}

using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Game;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;
using Tumbleforth.Game.Ui;

namespace Tumbleforth.Content.Settings;

/// <summary>
/// What this area adds to the factory screen: the settings page with its gear button in the top
/// bar, the two scroll arrows at the left edge and clouds drifting over the sky.
/// </summary>
public static class FactoryExtras
{
    public const string FactoryScroll = "Factory";

    public static void Build(Node canvas)
    {
        var settings = SettingsPage.Build(canvas);
        var saves = Saves.SavesPage.Build(canvas);
        var statistics = Statistics.StatisticsPage.Build(canvas);
        if (settings.PanelNode?.Find("Card") is { } card)
        {
            Saves.SavesPage.AddSettingsButton(card, saves, settings.Close);
            Statistics.StatisticsPage.AddSettingsButton(card, statistics);
        }
        canvas.AddChild(new Node("BackupSchedule") { SizeDelta = Vector2.Zero }).AddComponent<BackupSchedule>();
        Saves.CloudChoicePage.Build(canvas);
        canvas.AddChild(new Node("CloudSync") { SizeDelta = Vector2.Zero }).AddComponent<CloudSync>();
        var bar = canvas.Find("TopBar");
        if (bar != null) AddButton(bar, "SettingsButton", SettingsSprites.GearButton, new Vector2(48, 2), () =>
        {
            SoundManager.Play(Sounds.ButtonClick);
            settings.Open();
        });

        var view = canvas.Find(FactoryScroll)?.GetComponent<ScrollView>();
        if (view != null)
        {
            // Right after the top bar, among the heads-up parts: panels draw over the arrows and take the taps there.
            var arrows = canvas.AddChild(new Node("ScrollArrows"), bar == null ? -1 : bar.SiblingIndex + 1).AnchorAt(0, 0.5f, 8, 40);
            arrows.SizeDelta = new Vector2(40, 100);
            var move = arrows.AddComponent<UIMoveScroll>();
            move.scroll = view;
            view.Node.AddComponent(new ScrollKeys { scroll = view });
            AddButton(arrows, "Up", SettingsSprites.ArrowUp, new Vector2(0, 28), () => move.MoveScroll(1));
            AddButton(arrows, "Down", SettingsSprites.ArrowDown, new Vector2(0, -28), () => move.MoveScroll(0));
        }

        Keys.KeysPage.Build(canvas);

        var sky = canvas.Find(FactoryScroll + "/Viewport/Content/Sky");
        if (sky != null) AddClouds(sky);
    }

    /// <summary>Three clouds at different heights near the top of the sky, spread across the width.</summary>
    public static void AddClouds(Node sky)
    {
        (float X, float Y, float Scale)[] clouds = [(-150, -70, 0.8f), (90, -150, 1f), (300, -240, 0.65f)];
        for (var i = 0; i < clouds.Length; i++)
        {
            var (x, y, scale) = clouds[i];
            var start = sky.AddChild(new Node("CloudStart" + i)).AnchorAt(0.5f, 1, 340, y);
            start.SizeDelta = Vector2.Zero;
            var cloud = sky.AddChild(new Node("Cloud" + i)).AnchorAt(0.5f, 1, x, y);
            cloud.SizeDelta = SettingsSprites.Cloud.NaturalSize;
            cloud.Scale = new Vector2(scale);
            var picture = cloud.AddComponent<Picture>();
            picture.Sprite = SettingsSprites.Cloud;
            picture.RaycastTarget = false;
            var drift = cloud.AddComponent<UIClouds>();
            drift.startPosition = start;
            drift.speed *= 0.8f + 0.2f * i; // not in step with each other
        }
    }

    private static void AddButton(Node parent, string name, Engine.Graphics.Sprite look, Vector2 at, Action click)
    {
        var node = parent.AddChild(new Node(name));
        node.AnchoredPosition = at;
        node.SizeDelta = look.NaturalSize;
        node.AddComponent<Picture>().Sprite = look;
        node.AddComponent<Button>().Click += click;
    }
}

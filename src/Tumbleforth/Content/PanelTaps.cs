using Tumbleforth.Engine.Scene;
using Tumbleforth.Game.Ui;

namespace Tumbleforth.Content;

/// <summary>
/// What a tap on a panel's dimmed backdrop does: the settings gear under it still works (a player
/// may want the sound off or another notation before the first choice); any other control under
/// it, the account button included (it stays under every panel), gets a tip saying what the panel
/// waits for. The account pages lie above the canvas and get their tip where they are built.
/// </summary>
public static class PanelTaps
{
    public const string WelcomeTip = "Press START to open your factory.";
    public const string ChoiceTip = "Pick what this floor makes, then press DONE.";
    public const string LevelBonusTip = "Collect your level-up bonus first.";
    public const string OfflineTip = "Collect what your factory earned first.";
    public const string RewardTip = "Collect your bonus first.";
    public const string CloseFirstTip = "Close this panel first: tap the cross or press Esc.";
    public const string RestoreQuestionTip = "Press Restore or Cancel first.";
    public const string NoticeTip = "Press OK first.";
    public const string CloudChoiceTip = "Pick the factory you play, or press Decide later.";
    public const string AccountPageTip = "Finish or close this page first.";

    /// <summary>The backdrops, from the top of the scene, and the tip of each.</summary>
    public static readonly (string Path, string Tip)[] Backdrops =
    [
        ("Canvas/TutorialHints/Welcome", WelcomeTip),
        ("Canvas/ChooseProductPanel", ChoiceTip),
        ("Canvas/PanelBonusLvlUp", LevelBonusTip),
        ("Canvas/" + Game.UIGetBonusCoins.OfflinePanelName, OfflineTip),
        ("Canvas/RewardPanel/Background", RewardTip),
        ("Canvas/UpgradeFloorPanel", CloseFirstTip),
        ("Canvas/UpgradeDeliveryPanel", CloseFirstTip),
        ("Canvas/GemExchangePanel", CloseFirstTip),
        ("Canvas/Saves/Panel", CloseFirstTip),
        ("Canvas/Saves/Panel/Confirm", RestoreQuestionTip),
        ("Canvas/Saves/Notice", NoticeTip),
        ("Canvas/CloudSave/Panel", CloudChoiceTip),
    ];

    /// <summary>The buttons that work whatever panel lies over them.</summary>
    public static readonly string[] WorkEverywhere = ["Canvas/TopBar/SettingsButton"];

    public static void InstallInto(World world)
    {
        foreach (var (path, tip) in Backdrops)
        {
            if (world.Find(path) is { } node) node.AddComponent(new BackdropTaps { tip = tip });
        }
        // The shade under every dialog, seen through each account page's own.
        if (world.Find("UIRoot/MaskLayer/" + Tumbleforth.Accounts.Management.AccountsSetup.MaskName) is { } mask)
            mask.AddComponent(new BackdropTaps { tip = AccountPageTip, letMarkedThrough = false });
        foreach (var path in WorkEverywhere)
        {
            if (world.Find(path) is { } node) node.AddComponent<WorksOverPanels>();
        }
    }
}

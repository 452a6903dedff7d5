using Tumbleforth.Engine.Motion;
using System.Globalization;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// The upgrade panel of one track: current and next values, the price of the selected number of
/// levels, the four multiplier buttons ("1", "10", "100", and "0" for as many as the balance
/// allows) and the buy button.
/// </summary>
public sealed class UIUpdateBehavior : Component, INotationFollower
{
    public const string Max = "MAX";

    /// <summary>The panel in use.</summary>
    public static UIUpdateBehavior? UB => World.CurrentOrNull?.Find<UIUpdateBehavior>();

    public string nameUpdate = "";
    public UpdateData.Update? updateData;
    public Node? objectUpdate;
    public int multiplier = 1;
    public double costMultiplier;
    public double currentCostUpdate;
    public Picture? currentUIImageMuliplier;
    public readonly double[] oldData = new double[2];
    public bool animationUpdate;

    public Label[] description = [];
    public Label[] currentData = [];
    public Label[] nextData = [];
    public Label? cost;
    public Label? currentLvl;
    public Label? _name;
    public Button? updateButton;
    public Picture? productImage;
    public Node? panelUpdate;
    public Sprite? lightPhoto;
    public Sprite? grayPhoto;
    public Sprite? bigLightPhoto;
    public Sprite? bigGrayPhoto;

    /// <summary>The four multiplier buttons, bound at start.</summary>
    public Picture[] multiplierButtons = [];
    public Button? closeButton;
    public AnimationHud? animationHud;
    public string buySound = "OnUpgrade";

    private Action? _finishAnimation;
    private Action? _countedUp;

    /// <summary>The closing step waiting to hide the panel (see <see cref="UICancelUpdate"/>).</summary>
    private DelayedCall? _closing;

    /// <summary>A purchase's count-ups still running (they write the labels until they end).</summary>
    private int _countingUp;

    private void CountUp(Label label, double from, double to, float length, Action done)
    {
        if (length > 0) _countingUp++;
        GameAnims.lerpTextLabel(label, from, to, length, done);
    }

    public bool IsShown => (panelUpdate ?? Node).ActiveInHierarchy;

    protected override void Awake()
    {
        foreach (var b in multiplierButtons)
        {
            var picture = b;
            var button = b.GetComponent<Button>();
            if (button != null) button.Click += () => UIChangeMultiplier(picture);
        }
        if (updateButton != null)
        {
            updateButton.Click += ChangeUpdate;
            updateButton.RefusedClick += () => Ui.GameTip.Show(World, RefusalText());
        }
        if (closeButton != null) closeButton.Click += UICancelUpdate;
    }

    public const string MaxTip = "This is the highest level.";

    /// <summary>Why the greyed buy button does nothing: the track is at its top, or the price is above the balance.</summary>
    public string RefusalText()
    {
        if (updateData?.IsMax == true || currentLvl?.Text == Max) return MaxTip;
        var coins = GameManager.GM.coins;
        return coins < currentCostUpdate ? "Not enough coins: " + NumberSystem.Output(coins) + " of " + NumberSystem.Output(currentCostUpdate) + "." : "";
    }

    /// <summary>Fills the panel for the track named <see cref="nameUpdate"/>.</summary>
    public void OpenUpdate()
    {
        // Opened again (for another floor) within the closing step's 0.1 s: it stays open.
        _closing?.Cancel();
        _closing = null;
        if (_name != null) _name.Text = Title(nameUpdate);
        updateData = UpdateData.UD.Track(nameUpdate);
        UIChangeMultiplier(currentUIImageMuliplier);
        if (GameHooks.TutorialAt(TutorialStep.AvailableUpgradeFloor)) GameHooks.Tutorial!.CheckFinishStep();
        if (GameHooks.TutorialAt(TutorialStep.ButtonUpgradeFloor)) GameHooks.Tutorial!.LaunchStep();
    }

    /// <summary>"FLOOR" + (index + 1) for a floor (key "FLOOR0" reads FLOOR1), the key itself otherwise.</summary>
    public static string Title(string key)
    {
        if (key.StartsWith(UpdateData.FloorKeyPrefix, StringComparison.Ordinal)
            && int.TryParse(key.AsSpan(UpdateData.FloorKeyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            return UpdateData.FloorKeyPrefix + (index + 1).ToString(CultureInfo.InvariantCulture);
        return key;
    }

    /// <summary>Selects a multiplier button and works out the price of that many levels.</summary>
    public void UIChangeMultiplier(Picture? button)
    {
        var track = updateData;
        if (track == null) return;
        if (currentUIImageMuliplier != null && grayPhoto != null) currentUIImageMuliplier.Sprite = grayPhoto;
        if (button != null)
        {
            if (lightPhoto != null) button.Sprite = lightPhoto;
            currentUIImageMuliplier = button;
        }

        var c = track.currentUpdate;
        var max = track.maxUpdate;
        var prices = track.allCostUpdates;
        var price = prices[Math.Min(c, prices.Length - 1)];
        var m = button != null && int.TryParse(button.Node.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : 1;
        multiplier = m;
        if (m > 0)
        {
            var last = Math.Clamp(c + m - 1, 0, max - 1);
            if (c + m > max) multiplier = max - c;
            for (var i = c + 1; i <= last; i++) price += prices[i];
            if (multiplier == 100) GameHooks.Track("X100Choosed");
            else if (multiplier == 10) GameHooks.Track("X10Choosed");
        }
        else (multiplier, price) = AffordableRun(track, price);
        costMultiplier = price;
        UIUpdateData();
    }

    /// <summary>
    /// What MAX offers: the longest run of levels from the current one whose sum the balance
    /// covers, but at least one level (0 at the top), and its price.
    /// </summary>
    private static (int Levels, double Price) AffordableRun(UpdateData.Update track, double price)
    {
        var c = track.currentUpdate;
        var max = track.maxUpdate;
        var prices = track.allCostUpdates;
        var balance = GameManager.GM.coins;
        var levels = 0;
        for (var i = 1; c + i - 1 < max; i++)
        {
            levels = i;
            // Keep the sum before the look-ahead level rather than subtracting it again:
            // (a + b) - b can come out above a and make an exactly affordable run unaffordable.
            var covered = price;
            price += prices[c + i];
            if (c + i == max || price > balance)
            {
                price = covered;
                break;
            }
        }
        return (levels, price);
    }

    private bool MaxChosen => currentUIImageMuliplier?.Node.Name == "0";

    /// <summary>
    /// After a coin change. With MAX chosen, the run on offer follows the balance while the panel
    /// stays open: worked out once, it went on offering the levels the coins of that moment
    /// covered (one level after a purchase, however much came in since). A purchase's count-up
    /// is left to end first. Otherwise only the buy button's look changes.
    /// </summary>
    public void FollowBalance()
    {
        if (IsShown && MaxChosen && !animationUpdate && _countingUp == 0 && updateData is { } track
            && AffordableRun(track, track.allCostUpdates[Math.Min(track.currentUpdate, track.allCostUpdates.Length - 1)]).Levels != multiplier)
        {
            UIChangeMultiplier(currentUIImageMuliplier);
            return;
        }
        CheckEnoughMoney();
    }

    /// <summary>Redraws values, price and level; counts up after a purchase.</summary>
    public void UIUpdateData()
    {
        var track = updateData;
        if (track == null) return;
        currentCostUpdate = costMultiplier;
        var length = animationUpdate ? 1f : 0f;
        _finishAnimation ??= FinishAnimation;
        _countedUp ??= () =>
        {
            _countingUp--;
            FinishAnimation();
        };
        var done = length > 0 ? _countedUp : _finishAnimation;
        for (var k = 0; k < track.data.Count; k++)
        {
            if (k < description.Length && k < track.updateDescription.Length) description[k].Text = track.updateDescription[k];
            double now, next, old;
            if (k == 0)
            {
                old = CalculateSpeedPercentages(oldData[0]);
                now = CalculateSpeedPercentages(track.GetData(0, 0));
                next = CalculateSpeedPercentages(track.GetData(0, multiplier));
            }
            else
            {
                old = oldData[k];
                now = track.GetData(k, 0);
                next = track.GetData(k, multiplier);
            }
            if (k < currentData.Length) CountUp(currentData[k], old, now, length, done);
            if (k < nextData.Length) CountUp(nextData[k], now, next, length, done);
        }
        animationUpdate = false;
        if (track.IsMax)
        {
            if (cost != null) cost.Text = Max;
            if (currentLvl != null) currentLvl.Text = Max;
        }
        else
        {
            if (cost != null) cost.Text = NumberSystem.Output(currentCostUpdate);
            if (currentLvl != null) currentLvl.Text = (track.currentUpdate + 1).ToString(CultureInfo.InvariantCulture);
        }
        CheckEnoughMoney();
    }

    /// <summary>A changed notation redraws the open panel's values and price at once.</summary>
    public void ShowAmounts()
    {
        if (IsShown) UIUpdateData();
    }

    /// <summary>A speed as a percentage of the level-1 speed, each second saved counting twice.</summary>
    public double CalculateSpeedPercentages(double value)
    {
        var b = updateData?.data[0][0] ?? value;
        return (b + (b - value) * 2) * 100 / b;
    }

    /// <summary>End of a count-up: a track at its last level shows MAX as its next values.</summary>
    public void FinishAnimation()
    {
        if (updateData == null || !updateData.IsMax) return;
        foreach (var l in nextData) l.Text = Max;
    }

    /// <summary>The buy button is usable only when the balance covers the price and the track is not at MAX.</summary>
    public void CheckEnoughMoney()
    {
        if (updateButton == null) return;
        var affordable = GameManager.GM.coins >= currentCostUpdate && currentLvl?.Text != Max && updateData?.IsMax != true;
        updateButton.Interactable = affordable;
        var look = updateButton.GetComponent<Picture>();
        if (look != null) look.Sprite = affordable ? bigLightPhoto : bigGrayPhoto;
    }

    /// <summary>Buys the selected number of levels.</summary>
    public void ChangeUpdate()
    {
        var track = updateData;
        if (track == null || updateButton == null) return;
        var look = updateButton.GetComponent<Picture>();
        var gm = GameManager.GM;
        if (look != null && look.Sprite != null && look.Sprite == gm.notCoinsSpriteHudUpgrade) return;
        if (track.IsMax || gm.coins < currentCostUpdate) return;

        GameHooks.PlaySound(buySound);
        animationUpdate = true;
        animationHud?.MoveUpgrade();
        for (var k = 0; k < track.data.Count && k < oldData.Length; k++) oldData[k] = track.GetData(k, 0);
        var before = track.currentUpdate;
        track.currentUpdate = Math.Min(track.currentUpdate + multiplier, track.maxUpdate);
        Statistics.Current?.UpgradesBought(track.currentUpdate - before);
        if (track.glow != null && track.glow.Node.ChildCount > 1 && track.glow.Node.GetChild(1).GetComponent<Label>() is { } level)
            level.Text = UpdateData.LevelPrefix + (track.currentUpdate + 1).ToString(CultureInfo.InvariantCulture);
        if (nameUpdate.StartsWith(UpdateData.FloorKeyPrefix, StringComparison.Ordinal))
            GameHooks.Track("FloorUpgraded" + Title(nameUpdate)[UpdateData.FloorKeyPrefix.Length..]);
        Income.I.ChangeCoins(-currentCostUpdate);
        if (objectUpdate != null) UpdateData.UD.UpdateUIDataGame(objectUpdate);
        UIChangeMultiplier(currentUIImageMuliplier);
        if (GameHooks.TutorialAt(TutorialStep.ButtonUpgradeFloor)) GameHooks.Tutorial!.CheckFinishStep();
    }

    /// <summary>The close button.</summary>
    public void UICancelUpdate()
    {
        // A second press of the cross while the panel is on its way out (a quick double click)
        // closes nothing more: a second closing step left waiting on the hidden panel fired the
        // next time it opened and shut it at once.
        if (_closing is { IsDone: false }) return;
        var tutorial = GameHooks.Tutorial;
        if (GameHooks.TutorialAt(TutorialStep.ButtonUpgradeFloor)) tutorial!.CheckFinishStep();
        // The panel hides 0.1 s from now, and a hidden object runs no delayed calls: the guide's
        // check waits on the game's own object, which stays active.
        if (GameHooks.TutorialAt(TutorialStep.LvlUp) && tutorial!.LevelUpClickable) GameManager.GM.Node.Delay(5f, DelayStartLvlStepTutorial);

        var pressed = GameManager.GM.pressedUpgradeButton;
        if (pressed != null && pressed.Node.ChildCount > 0)
        {
            var glow = pressed.Node.GetChild(0);
            if (glow.GetComponent<Picture>() is { Enabled: true } && glow.GetComponent<Animator>() is { } pulse) pulse.Enabled = true;
        }
        _closing = Invoke(Destroy, 0.1f);
    }

    /// <summary>Closing step: the guide may point at the first floor again; the panel hides.</summary>
    public void Destroy()
    {
        if (GameHooks.TutorialAt(TutorialStep.AvailableUpgradeFloor) && GameManager.GM.coins >= UpdateData.UD.Track(UpdateData.FloorKey(0)).allCostUpdates[0])
            GameHooks.Tutorial!.LaunchStep();
        (panelUpdate ?? Node).SetActive(false);
    }

    public void DelayStartLvlStepTutorial()
    {
        var tutorial = GameHooks.Tutorial;
        if (tutorial == null) return;
        if (!GameHooks.TutorialAt(TutorialStep.LvlUp) || !tutorial.LevelUpClickable) tutorial.MarkFinished();
        else if (UB is not { IsShown: true }) tutorial.LaunchStep();
    }
}

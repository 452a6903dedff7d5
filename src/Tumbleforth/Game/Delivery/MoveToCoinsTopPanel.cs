using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// The reward panel: shows an amount to collect; on closing, a coin flies to the top bar, the
/// balance gains the amount and the top bar counts up to it.
/// </summary>
public sealed class MoveToCoinsTopPanel : Component, INotationFollower
{
    public const string CloseClip = "RewardClose";
    public static readonly Color Backdrop = new(0, 0, 0, 0.713f);

    /// <summary>The panel's dark background; its parent is the whole panel.</summary>
    public Picture? panelReward;
    public Button? buttonClosePanelReward;
    public Label? bottomText;
    public double rewardCoins;

    /// <summary>The card with the amount; it fades with the closing animation.</summary>
    public CanvasGroup? card;

    /// <summary>The amount shown has reached the balance (its coin has flown, or the window closed first).</summary>
    private bool _paid;

    /// <summary>Plays the closing animation, which calls <see cref="CallAnimationClose"/> and then <see cref="ArrivalEndPoint"/>.</summary>
    public Animator? closeAnimation;

    public Node? Panel => panelReward?.Node.Parent;
    public bool IsShown => Panel?.ActiveInHierarchy == true;

    protected override void Awake()
    {
        if (buttonClosePanelReward != null) buttonClosePanelReward.Click += OnClose;
    }

    /// <summary>Shows an amount to collect; nothing for an amount that is not above 0.</summary>
    public void OpenRewardPanel(double a)
    {
        if (!(a > 0)) return;
        rewardCoins = a;
        _paid = false;
        ShowAmounts();
        Panel?.SetActive(true);
    }

    public void ShowAmounts()
    {
        if (bottomText != null && rewardCoins > 0) bottomText.Text = NumberSystem.Output(rewardCoins);
    }

    private void OnClose()
    {
        if (closeAnimation != null) closeAnimation.Play(CloseClip);
        else
        {
            CallAnimationClose();
            ArrivalEndPoint();
        }
    }

    /// <summary>
    /// First step of the closing animation: the close button goes away, and the panel waits for
    /// nothing more, so a tap beside the card reaches the factory again while the coin flies and
    /// the top bar counts (the backdrop would still stop it, telling the player to collect what
    /// was just collected). The card itself still takes the taps of a quick second click on
    /// COLLECT until it has faded (<see cref="CardGone"/>).
    /// </summary>
    public void CallAnimationClose()
    {
        if (panelReward != null) panelReward.RaycastTarget = false;
        if (buttonClosePanelReward == null) return;
        buttonClosePanelReward.Interactable = false;
        buttonClosePanelReward.Node.SetActive(false);
    }

    /// <summary>The closing animation has faded the card out: the pointer passes where it was.</summary>
    public void CardGone()
    {
        if (card != null) card.BlocksRaycasts = false;
    }

    /// <summary>The flying coin reached the top bar: pay, count the top bar up, then reset the panel.</summary>
    public void ArrivalEndPoint()
    {
        var gm = GameManager.GM;
        var income = Income.I;
        var from = gm.coins;
        var amount = _paid ? 0 : rewardCoins;
        if (income.textCoins != null) GameAnims.lerpTextLabel(income.textCoins, from, from + amount, 1f, StartInicState);
        _paid = true;
        income.ChangeCoins(amount);
        if (income.textCoins == null) StartInicState();
    }

    /// <summary>The amount shown and not yet paid: the player's, not yet in the balance.</summary>
    public double Owed => IsShown && !_paid && rewardCoins > 0 ? rewardCoins : 0;

    /// <summary>Closing the window before the coin has flown pays the amount, which would be lost with the panel.</summary>
    protected override void OnApplicationQuit()
    {
        if (!IsShown || _paid || !(rewardCoins > 0)) return;
        _paid = true;
        Income.I.ChangeCoins(rewardCoins);
    }

    /// <summary>Hides the panel and puts it back as it was for the next reward.</summary>
    public void StartInicState()
    {
        var panel = Panel;
        panel?.SetActive(false);
        if (card != null)
        {
            card.Alpha = 1f;
            card.BlocksRaycasts = true;
        }
        if (panelReward == null) return;
        panelReward.Color = Backdrop;
        panelReward.RaycastTarget = true;
        foreach (var g in panelReward.Node.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (g == panelReward) continue;
            g.Alpha = 1f;
        }
        if (buttonClosePanelReward != null)
        {
            buttonClosePanelReward.Node.SetActive(true);
            buttonClosePanelReward.Interactable = true;
        }
    }
}

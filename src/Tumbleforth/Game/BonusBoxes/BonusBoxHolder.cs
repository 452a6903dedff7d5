using System.Numerics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>
/// Holds a flying bonus box (child 0) and sends it out when its countdown runs out. A tapped box
/// opens the reward panel with <see cref="RewardSeconds"/> seconds of income, gives
/// <see cref="GemRewards.PerBonusBox"/> gems and hides.
/// </summary>
public abstract class BonusBoxHolder : Component
{
    /// <summary>Seconds of the coins-per-second rate a tapped box pays.</summary>
    public const double RewardSeconds = 10;

    public float frequency;
    public float time;
    public Animator? boxWingsAnim;

    protected abstract string AnimationName { get; }

    /// <summary>The flying object.</summary>
    public Node? FlyingObject => Node.Children.Count > 0 ? Node.GetChild(0) : null;

    public BonusBoxMover? Mover => FlyingObject?.GetComponent<BonusBoxMover>();

    protected override void Start()
    {
        var flying = FlyingObject;
        boxWingsAnim = flying?.GetComponent<Animator>();
        var mover = Mover;
        if (mover != null)
        {
            var canvas = World.CanvasSize;
            mover.flightArea = new Vector2(canvas.X / 2.1f, canvas.Y / 2.1f - 75f);
            mover.button ??= flying!.GetComponent<Button>();
            if (mover.button != null) mover.button.Click += PressedBox;
            mover.Hide();
        }
        time = frequency;
    }

    protected override void Update()
    {
        time -= Time.DeltaTime;
        if (time > 0 || !WantsToFly || !FactoryInView()) return;
        OnCountdownOver();
    }

    /// <summary>Whether a run-out countdown still sends a box out.</summary>
    protected virtual bool WantsToFly => true;

    /// <summary>
    /// A box waits while a panel or dialog covers the factory (the welcome back, a bonus, a choice):
    /// flying under it, it could not be caught. The factory is in view when the middle of the
    /// screen belongs to the scrolling factory.
    /// </summary>
    private bool FactoryInView()
    {
        for (var n = World.Router.HitTestAt(Vector2.Zero); n != null; n = n.Parent)
        {
            if (n.GetComponent<ScrollView>() != null) return true;
        }
        return false;
    }

    /// <summary>The countdown ran out.</summary>
    protected abstract void OnCountdownOver();

    /// <summary>Shows the flying object and starts its flight and animation.</summary>
    protected void Fly()
    {
        var flying = FlyingObject;
        if (flying == null) return;
        flying.SetActive(true);
        boxWingsAnim?.Play(AnimationName);
        Mover?.Launch();
    }

    /// <summary>The box was tapped: ten seconds of income in the reward panel, its gems, and the box goes.</summary>
    public void PressedBox()
    {
        var gm = World.Find<GameManager>();
        gm?.rewardPanel?.OpenRewardPanel(RewardSeconds * gm.offlineEarningsOneSecond);
        GemRewards.Earn(GemRewards.PerBonusBox);
        Mover?.Hide();
    }
}

/// <summary>The winged box: flies every 180 seconds of game time.</summary>
public sealed class BoxWings : BonusBoxHolder
{
    public const string Animation = "BoxWings";

    public BoxWings() => frequency = 180f;

    public Node? objectBoxWings => FlyingObject;

    protected override string AnimationName => Animation;

    protected override void OnCountdownOver()
    {
        time = frequency;
        Fly();
    }
}

/// <summary>The drone: flies once per run, two seconds after start or as soon after as the factory is in view.</summary>
public sealed class DroneBox : BonusBoxHolder
{
    public const string Animation = "Drone";

#pragma warning disable CA1707, IDE1006 // the name the scene knows
    public bool one_zapusk = true;
#pragma warning restore CA1707, IDE1006

    public DroneBox() => frequency = 2f;

    public Node? objectDroneBox => FlyingObject;

    protected override string AnimationName => Animation;

    protected override bool WantsToFly => one_zapusk;

    protected override void OnCountdownOver()
    {
        if (!one_zapusk) return;
        one_zapusk = false;
        Fly();
    }
}

using Tumbleforth.Engine.Motion;
using System.Numerics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>
/// The delivery truck: drives to the bay, takes the whole stock and pays it out, then drives off
/// and parks again, restarting the timer.
/// </summary>
public sealed class CarBehavior : Component
{
    public const string ManagerClip = "Manager";
    public const float UnloadSeconds = 0.5f;

    public float carSpeedMove = 420f;
    public float testDistantion = 2f;
    public Node? pointLeft;
    public Node? pointRight;
    public Vector3 startPoint;
    public CarArrivalTime? carArrivalTime;
    public Animator? carAnimation;
    public Animator? managerAnim;

    /// <summary>The truck faces the way it drives: this part (its body, drawn facing left) is mirrored to drive right.</summary>
    public Node? body;

    public bool Travelling { get; private set; }

    /// <summary>Distance driven, for the wheels.</summary>
    public float Odometer { get; private set; }

    private enum Leg { Parked, Approach, Unloading, Departure }

    private Leg _leg;
    private double _unloadUntil;
    private readonly List<Node> _labelPool = new();

    protected override void Awake()
    {
        carAnimation ??= GetComponent<Animator>();
    }

    /// <summary>Remembers where the truck stands and starts the trip.</summary>
    public void InvokeMove()
    {
        var p = Node.LocalPosition;
        startPoint = new Vector3(p.X, p.Y, 0);
        Travelling = true;
        if (carAnimation != null) carAnimation.Enabled = false;
        _leg = Leg.Approach;
    }

    // The trip runs as steps one frame apart: approach, unload, a short wait, departure.
    protected override void Update()
    {
        switch (_leg)
        {
            case Leg.Approach:
                if (pointLeft == null || DriveToward(pointLeft.LocalPosition.X))
                {
                    Unload();
                    _unloadUntil = Time.Time + UnloadSeconds;
                    _leg = Leg.Unloading;
                }
                break;
            case Leg.Unloading:
                if (Time.Time < _unloadUntil - 1e-9) break;
                if (carAnimation != null) carAnimation.Enabled = true;
                _leg = Leg.Departure;
                break;
            case Leg.Departure:
                if (pointRight != null && !DriveToward(pointRight.LocalPosition.X)) break;
                Node.LocalPosition = new Vector2(startPoint.X, startPoint.Y);
                FaceDirection(-1);
                Travelling = false;
                _leg = Leg.Parked;
                if (carArrivalTime != null) carArrivalTime.Enabled = true;
                break;
        }
    }

    /// <summary>One frame of driving along the horizontal axis; true once there (placed exactly on the point).</summary>
    private bool DriveToward(float targetX)
    {
        var p = Node.LocalPosition;
        var before = MathF.Sign(targetX - p.X);
        FaceDirection(before);
        var x = p.X + before * carSpeedMove * GameManager.GM.speedBoost * Time.DeltaTime;
        var after = MathF.Sign(targetX - x);
        var done = MathF.Abs(targetX - x) < testDistantion || after != before;
        if (done) x = targetX;
        Odometer += MathF.Abs(x - p.X);
        Node.LocalPosition = new Vector2(x, p.Y);
        return done;
    }

    private void FaceDirection(float sign)
    {
        if (body == null || sign == 0) return;
        var s = body.Scale;
        var wanted = sign < 0 ? MathF.Abs(s.X) : -MathF.Abs(s.X);
        if (s.X != wanted) body.Scale = new Vector2(wanted, s.Y);
    }

    /// <summary>Takes the stock: sets the coins-per-second rate, pays the value and experience, shows the income.</summary>
    public void Unload()
    {
        var gm = GameManager.GM;
        if (carAnimation != null) carAnimation.Enabled = false;
        managerAnim?.Play(ManagerClip);
        double profit = 0;
        for (var i = 0; i < gm.storageBoxesProfits.Count; i++) profit += gm.storageBoxesProfits[i];
        var interval = UpdateData.UD.Delivery.GetData(0, 0);
        gm.offlineEarningsOneSecond = profit / (interval / (Time.TimeScale * gm.speedBoost));
        profit *= gm.profitBoost;
        Statistics.Current?.Delivered(gm.storageBoxesProfits.Count, gm.offlineEarningsOneSecond);
        gm.storageBoxesProfits.Clear();
        gm.amountBoxesStore = 0;
        gm.ShowStoredProfit();
        GameHooks.Level.IncreaseExpLvl(profit);
        Income.I.ChangeCoins(profit);
        ShowIncome(gm, profit);
        var panel = UIUpdateBehavior.UB;
        if (panel != null && panel.IsShown) panel.UIChangeMultiplier(panel.currentUIImageMuliplier);
    }

    /// <summary>How far above the truck's centre the income label of a delivery starts.</summary>
    public const float IncomeLabelLift = 112f;

    private void ShowIncome(GameManager gm, double profit)
    {
        if (gm.incomeLabelTemplate == null || Node.Parent == null) return;
        // Labels that finished their flight wait switched off for the next delivery.
        Node? label = null;
        for (var i = 0; i < _labelPool.Count; i++)
        {
            if (!_labelPool[i].ActiveSelf && !_labelPool[i].IsDestroyed) { label = _labelPool[i]; break; }
        }
        if (label == null)
        {
            label = gm.incomeLabelTemplate.Instantiate(Node.Parent);
            _labelPool.Add(label);
        }
        label.SetActive(true);
        label.SetAsLastSibling();
        // Above the truck's level badge, so the amount never sits on the truck's own label.
        label.LocalPosition = Node.LocalPosition + new Vector2(0, IncomeLabelLift);
        var flying = label.GetComponent<BoxMoveToCar>();
        if (flying == null) return;
        flying.Begin(profit, gm.profitBoost == 3f);
    }
}

using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>The truck timer: counts the delivery interval down (faster with the truck booster) and sends the truck.</summary>
public sealed class CarArrivalTime : Component
{
    public double time;
    public Label? textInfoManager;
    public CarBehavior? carBehavior;

    private ShownText _shown;

    protected override void Start()
    {
        textInfoManager ??= GetComponent<Label>();
        time = UpdateData.UD.Delivery.GetData(0, 0);
        _shown.Plain(textInfoManager, time);
    }

    protected override void Update()
    {
        var gm = GameManager.GM;
        time -= Time.DeltaTime * gm.speedBoost;
        if (time <= 0)
        {
            // The overshoot of this frame counts toward the next round, whatever the frame length.
            var interval = UpdateData.UD.Delivery.GetData(0, 0);
            time = time > -interval ? time + interval : interval;
            carBehavior?.InvokeMove();
            Enabled = false;
        }
        _shown.Plain(textInfoManager, Math.Round(time, 1, MidpointRounding.ToEven));
    }
}

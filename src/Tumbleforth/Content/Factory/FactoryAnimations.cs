using System.Numerics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Game;

namespace Tumbleforth.Content.Factory;

/// <summary>The factory's named animations.</summary>
public static class FactoryAnimations
{
    public const string Idle = "Idle";
    public const string Pulse = "Pulse";
    public const string BeltRun = "Run";
    public const string TruckIdle = "TruckIdle";

    /// <summary>The machine gives a little squash as a box comes out.</summary>
    public static AnimationClip Machinery() => new(WorkerMachineryBehavior.MachineryClip, 0.35f, (n, t) =>
    {
        var k = MathF.Sin(t * MathF.PI);
        n.Scale = new Vector2(1 + 0.06f * k, 1 - 0.08f * k);
    });

    /// <summary>The packer's press goes down over the box and back up.</summary>
    public static AnimationClip Packer() => new(WorkerMachineryBehavior.PackerClip, 0.45f, (n, t) =>
    {
        if (n.ChildCount == 0) return;
        var press = n.Find("Press");
        if (press == null) return;
        var k = MathF.Sin(t * MathF.PI);
        press.AnchoredPosition = new Vector2(0, 18 - 26 * k);
    });

    /// <summary>The belt's cleats slide left and wrap around; the animator's speed sets how fast.</summary>
    public static AnimationClip Belt(int cleats, float length) => new(BeltRun, 1f, (n, t) =>
    {
        var holder = n.Find("Cleats");
        if (holder == null) return;
        var spacing = length / cleats;
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var x = length / 2 - ((i * spacing + t * spacing * 2) % length);
            var c = holder.GetChild(i);
            c.AnchoredPosition = new Vector2(x, c.AnchoredPosition.Y);
        }
    }, loop: true);

    /// <summary>The glow behind an affordable upgrade breathes.</summary>
    public static AnimationClip Glow() => new(Pulse, 1.2f, (n, t) =>
    {
        var picture = n.GetComponent<Picture>();
        if (picture == null) return;
        var k = 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 2);
        picture.Alpha = 0.55f + 0.45f * k;
        n.Scale = new Vector2(1f + 0.06f * k);
    }, loop: true);

    /// <summary>The worker's controller: a breathing idle and one packing move per worker design.</summary>
    public static AnimatorController Workers(IEnumerable<string> designNames)
    {
        var clips = new List<AnimationClip>
        {
            new(Idle, 1.6f, (n, t) => n.Scale = new Vector2(1f, 1f + 0.025f * MathF.Sin(t * MathF.PI * 2)), loop: true),
        };
        var i = 0;
        foreach (var name in designNames)
        {
            // Each design packs its own way: some bow, some lean, some hop.
            var style = i++ % 3;
            clips.Add(new AnimationClip(WorkerMachineryBehavior.WorkerClipPrefix + name, 0.5f, (n, t) =>
            {
                var k = MathF.Sin(t * MathF.PI);
                switch (style)
                {
                    case 0: n.Rotation = 14 * k; n.Scale = Vector2.One; break;
                    case 1: n.Rotation = -10 * k; n.Scale = new Vector2(1, 1 - 0.06f * k); break;
                    default: n.Rotation = 0; n.Scale = new Vector2(1 + 0.05f * k, 1 + 0.08f * k); break;
                }
                if (t >= 1) { n.Rotation = 0; n.Scale = Vector2.One; }
            }));
        }
        return new AnimatorController("Worker", Idle, clips.ToArray());
    }

    /// <summary>The bay manager waves the truck off.</summary>
    public static AnimationClip Manager() => new(CarBehavior.ManagerClip, 0.9f, (n, t) =>
    {
        n.Rotation = 8 * MathF.Sin(t * MathF.PI * 4) * (1 - t);
        n.Scale = new Vector2(1, 1 + 0.05f * MathF.Sin(t * MathF.PI));
    });

    /// <summary>The parked truck's engine runs: its body trembles a little.</summary>
    public static AnimationClip Truck() => new(TruckIdle, 0.3f, (n, t) =>
    {
        var body = n.Find("Body");
        if (body == null) return;
        body.AnchoredPosition = new Vector2(0, 1.5f * MathF.Sin(t * MathF.PI * 2));
    }, loop: true);

    /// <summary>
    /// The reward panel closes: the button goes away, a coin flies to the top bar's coin, the
    /// payout lands there, and the dark background fades.
    /// </summary>
    public static AnimationClip RewardClose(Vector2 coinFrom, Vector2 coinTo) =>
        new AnimationClip(MoveToCoinsTopPanel.CloseClip, 0.8f, (n, t) =>
        {
            var coin = n.Find("Background/FlyCoin");
            if (coin == null) return;
            var k = Math.Clamp(t / 0.75f, 0, 1);
            coin.SetActive(k < 1);
            var arc = new Vector2(0, 120 * MathF.Sin(k * MathF.PI));
            coin.LocalPosition = Vector2.Lerp(coinFrom, coinTo, k * k) + arc;
            coin.Scale = new Vector2(1.4f - 0.6f * k);
            var background = n.Find("Background")?.GetComponent<Picture>();
            if (background != null) background.Alpha = MoveToCoinsTopPanel.Backdrop.A * (1 - 0.6f * t);
            if (n.GetComponent<MoveToCoinsTopPanel>()?.card is { } card) card.Alpha = 1 - t;
        })
        .AddEvent(0f, n => n.GetComponent<MoveToCoinsTopPanel>()?.CallAnimationClose())
        .AddEvent(0.6f, n => n.GetComponent<MoveToCoinsTopPanel>()?.ArrivalEndPoint())
        .AddEvent(0.8f, n => n.GetComponent<MoveToCoinsTopPanel>()?.CardGone());
}

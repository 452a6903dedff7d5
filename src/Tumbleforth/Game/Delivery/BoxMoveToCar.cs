using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>The income label of a delivery: rises 100 units, holds, fades out and goes away.</summary>
public sealed class BoxMoveToCar : Component, INotationFollower
{
    public const float Rise = 100f;
    public const float HoldSeconds = 0.7f;
    public const float FadePerFrame = 0.015f;
    public const float FadeSeconds = 0.8f;

    public float boxSpeedMove = 120f;
    public Label? textIncome;
    public Vector3 point;

    private bool _arrived;
    private bool _fading;
    private float _alpha = 1f;
    private double _fadeAt;
    private double _goneAt;
    private double _amount;

    /// <summary>
    /// Shows "+" and the amount at the label's current place and starts the rise; the triple-profit
    /// badge (child 1) shows only while the profit booster runs. A label is used again after its flight.
    /// </summary>
    public void Begin(double amount, bool tripled)
    {
        _amount = amount;
        ShowAmounts();
        if (Node.ChildCount > 1) Node.GetChild(1).SetActive(tripled);
        var p = Node.LocalPosition;
        point = new Vector3(p.X, p.Y + Rise, 0);
        _arrived = _fading = false;
        _alpha = 1f;
        Fade(Node, 1f);
    }

    /// <summary>True from the start of the flight until the label has faded away.</summary>
    public bool InFlight => Node.ActiveSelf;

    /// <summary>A label in flight follows a change of notation at once.</summary>
    public void ShowAmounts()
    {
        if (textIncome != null) textIncome.Text = "+" + NumberSystem.Output(_amount);
    }

    protected override void Update()
    {
        if (_fading)
        {
            _alpha -= FadePerFrame;
            Fade(Node, _alpha);
            if (Time.Time >= _goneAt - 1e-9) Node.SetActive(false);
            return;
        }
        if (_arrived)
        {
            if (Time.Time < _fadeAt - 1e-9) return;
            _fading = true;
            _goneAt = Time.Time + FadeSeconds;
            return;
        }
        var p = Node.LocalPosition;
        var target = new Vector2(point.X, point.Y);
        var step = boxSpeedMove * Time.DeltaTime;
        var toTarget = target - p;
        var next = toTarget.Length() <= step ? target : p + Vector2.Normalize(toTarget) * step;
        Node.LocalPosition = next;
        if (Vector2.DistanceSquared(next, target) < 1e-10f)
        {
            _arrived = true;
            _fadeAt = Time.Time + HoldSeconds;
        }
    }

    /// <summary>Pictures are drawn white and texts keep their colour, both with the falling alpha; particles are left alone.</summary>
    private static void Fade(Node node, float alpha)
    {
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var picture = c.GetComponent<Picture>();
            if (picture != null) picture.Color = Color.White.WithAlpha(alpha);
            var text = c.GetComponent<Label>();
            if (text != null) text.Alpha = alpha;
            Fade(c, alpha);
        }
    }
}

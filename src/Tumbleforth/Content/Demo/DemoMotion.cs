/*
 * Runs the demo's animation from the scene clock. Start looks up the gear and star under this
 * component's own node, while the scene builder hands over the bar, percent label, ring and log
 * content through the properties. Update then derives almost all of the movement from the total
 * time, so only the gear's turn and the punch build up from frame to frame. Any part that is null
 * is skipped.
 */
using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Content.Demo;

/// <summary>Moves the demo along: the bar and ring fill, the gear turns, the star pulses, the log scrolls.</summary>
public sealed class DemoMotion : Component
{
    private static readonly string[] PercentTexts = BuildPercentTexts();

    private Node? _gear;
    private Node? _star;
    private Node? _punched;
    private float _punchTime = -1;
    /// <summary>
    /// No real percentage is -1, so the first Update writes the label. After that the text is set
    /// only when the whole number changes.
    /// </summary>
    private int _shownPercent = -1;

    public Picture? Bar { get; set; }
    public Label? Percent { get; set; }
    public Picture? Ring { get; set; }
    public Node? LogContent { get; set; }

    /// <summary>Gives a node a short squash-and-stretch.</summary>
    public void Punch(Node node)
    {
        // A punch cut short by another node would leave the old node squashed, so its scale is put
        // back first.
        if (_punched != null && _punched != node) _punched.Scale = Vector2.One;
        _punched = node;
        _punchTime = 0;
    }

    protected override void Start()
    {
        _gear = Node.Find("Icons/Gear");
        _star = Node.Find("Icons/Star");
    }

    protected override void Update()
    {
        var t = (float)Time.Time;
        var dt = Time.DeltaTime;
        var progress = t / 6f % 1f;
        if (Bar != null) Bar.FillAmount = progress;
        var percent = (int)(progress * 100);
        if (Percent != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            Percent.Text = PercentTexts[percent];
        }
        // The remainder is taken before the subtraction, so the ring drains from full every 4
        // seconds: at t = 1 it shows 1 - 0.25 = 0.75.
        if (Ring != null) Ring.FillAmount = 1f - t / 4f % 1f;
        if (_gear != null) _gear.Rotation -= 60 * dt;
        if (_star != null)
        {
            var s = 1f + 0.08f * MathF.Sin(t * 3f);
            _star.Scale = new Vector2(s, s);
        }
        if (LogContent != null) LogContent.AnchoredPosition = new Vector2(0, -10 + 90 * LogScroll(t));
        if (_punched != null && _punchTime >= 0)
        {
            _punchTime += dt;
            const float length = 0.35f;
            if (_punchTime >= length)
            {
                _punched.Scale = Vector2.One;
                _punchTime = -1;
            }
            else
            {
                var k = 1f - _punchTime / length;
                // Two full sine waves fade out as k falls from 1 to 0. An eighth of the way in,
                // the wobble is 0.12 * 0.875 = 0.105, giving a scale of (1.105, 0.895).
                var wobble = 0.12f * k * MathF.Sin(_punchTime / length * MathF.PI * 4);
                _punched.Scale = new Vector2(1 + wobble, 1 - wobble);
            }
        }
    }

    /// <summary>0..1: rests at the top for a while, eases down to the end, rests, eases back.</summary>
    private static float LogScroll(float t)
    {
        // One cycle lasts 10 seconds: still until 3, down until 5, still until 8, back until 10.
        // At t = 4 the result is Ease(0.5) = 0.5, which puts the log at y = 35.
        const float rest = 3f, move = 2f, cycle = 2 * (rest + move);
        var p = t % cycle;
        if (p < rest) return 0;
        if (p < rest + move) return Ease((p - rest) / move);
        if (p < 2 * rest + move) return 1;
        return 1 - Ease((p - 2 * rest - move) / move);
    }

    private static float Ease(float x) => x * x * (3 - 2 * x);

    private static string[] BuildPercentTexts()
    {
        var texts = new string[101];
        for (var i = 0; i <= 100; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return texts;
    }
}

using System.Numerics;
using Tumbleforth.Engine;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game;

/// <summary>Presentation helpers built on the number display: a counting label and a flying label.</summary>
public static class GameAnims
{
    /// <summary>
    /// Counts a label from one amount to another: steps spaced by the frame time of the calling
    /// frame, each showing the interpolated amount, then the exact new amount and the callback.
    /// </summary>
    public static void lerpTextLabel(Label textLabel, double oldValue, double newValue, float lerpValue, Action? callback)
    {
        var world = textLabel.Node.World ?? World.Current;
        var t0 = world.Time.DeltaTime;
        // A frame time of 0 (time scale 0) would never reach the end: count in real frames then.
        if (!(t0 > 0)) t0 = world.Time.UnscaledDeltaTime > 0 ? world.Time.UnscaledDeltaTime : 1f / 60f;
        // Runs on an always-active host, so a count-up finishes even when its panel is closed meanwhile.
        var host = world.Find<GameManager>()?.Node ?? textLabel.Node;
        host.AddTicker(new CountUp(textLabel, oldValue, newValue, lerpValue, t0, callback));
    }

    /// <summary>
    /// A copy of the template flies under the parent from one local position to another: it grows
    /// in 0.1 s, moves in the given time, shrinks in 0.1 s, the bar gets a punch, then the copy is
    /// destroyed and the callback runs.
    /// </summary>
    public static Node moveLabelAnimation(Template template, Node parent, Node? gemBar, Vector2 startPos, Vector2 endPos, float time, Action? callback)
    {
        var copy = template.Instantiate(parent);
        copy.LocalPosition = startPos;
        copy.Scale = Vector2.Zero;
        copy.SetActive(true);
        var sequence = Tweens.Sequence(copy)
            .Append(copy.ScaleTo(1f, 0.1f))
            .Append(copy.MoveLocal(endPos, time))
            .Append(copy.ScaleTo(0f, 0.1f));
        if (gemBar != null) sequence.Append(gemBar.PunchScale(new Vector2(0.2f, 0.2f), 0.25f, 15, 1f));
        sequence.AppendCallback(() =>
        {
            copy.Destroy();
            callback?.Invoke();
        });
        return copy;
    }

    private sealed class CountUp(Label label, double from, double to, float lerpValue, float t0, Action? callback) : ITicker
    {
        private float _s;
        private double _elapsed;
        private double _nextAt = t0;

        public bool IsDone { get; private set; }
        public void Kill() => IsDone = true;

        public bool Tick(GameTime time)
        {
            if (IsDone) return false;
            if (label.IsDestroyed) { IsDone = true; return false; }
            _elapsed += time.DeltaTime;
            while (_elapsed >= _nextAt - 1e-7)
            {
                _nextAt += t0;
                if (_s < lerpValue)
                {
                    _s += t0;
                    label.Text = NumberSystem.Output(from + (to - from) * _s);
                    continue;
                }
                label.Text = NumberSystem.Output(to);
                IsDone = true;
                callback?.Invoke();
                return false;
            }
            return true;
        }
    }
}

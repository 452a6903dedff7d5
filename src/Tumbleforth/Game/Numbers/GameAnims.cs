using System.Numerics;
using Tumbleforth.Engine;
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
        parent.AddTicker(new FlyingLabel(copy, gemBar, startPos, endPos, time, callback));
        return copy;
    }

    /// <summary>Ease-out quadratic, the default easing of moves.</summary>
    public static float EaseOutQuad(float t) => 1 - (1 - t) * (1 - t);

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

    private sealed class FlyingLabel(Node copy, Node? gemBar, Vector2 start, Vector2 end, float moveTime, Action? callback) : ITicker
    {
        private const float ScaleTime = 0.1f;
        private const float PunchTime = 0.25f;
        private double _t;
        private Vector2 _barScale = gemBar?.Scale ?? Vector2.One;

        public bool IsDone { get; private set; }
        public void Kill() => IsDone = true;

        public bool Tick(GameTime time)
        {
            if (IsDone) return false;
            _t += time.DeltaTime;
            var t = (float)_t;
            if (copy.IsDestroyed) { IsDone = true; return false; }
            if (t < ScaleTime) { copy.Scale = new Vector2(t / ScaleTime); return true; }
            t -= ScaleTime;
            if (t < moveTime)
            {
                copy.Scale = Vector2.One;
                copy.LocalPosition = Vector2.Lerp(start, end, EaseOutQuad(t / moveTime));
                return true;
            }
            copy.LocalPosition = end;
            t -= moveTime;
            if (t < ScaleTime) { copy.Scale = new Vector2(1 - t / ScaleTime); return true; }
            copy.Scale = Vector2.Zero;
            t -= ScaleTime;
            if (gemBar != null && t < PunchTime)
            {
                // A punch of 0.2 with 15 vibrations that dies out over its length.
                var k = t / PunchTime;
                var wave = MathF.Sin(k * 15 * MathF.PI) * (1 - k);
                gemBar.Scale = _barScale + new Vector2(0.2f * wave);
                return true;
            }
            if (gemBar != null) gemBar.Scale = _barScale;
            copy.Destroy();
            IsDone = true;
            callback?.Invoke();
            return false;
        }
    }
}

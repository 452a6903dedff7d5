using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Framework.UI;

/// <summary>
/// Fades everything drawn under its node together: each graphic keeps its own alpha times the
/// group's. The graphics' own alphas are read when the group first fades.
/// </summary>
public sealed class UIFadeGroup : Component
{
    private readonly List<(Graphic Graphic, float Alpha)> _graphics = new();
    private bool _captured;

    public float Alpha { get; private set; } = 1f;

    public void SetAlpha(float alpha)
    {
        if (!_captured)
        {
            _captured = true;
            foreach (var g in Node.GetComponentsInChildren<Graphic>(includeInactive: true)) _graphics.Add((g, g.Alpha));
        }
        Alpha = Math.Clamp(alpha, 0f, 1f);
        for (var i = 0; i < _graphics.Count; i++)
        {
            var (g, a) = _graphics[i];
            g.Alpha = a * Alpha;
        }
    }

    /// <summary>A clip that fades the node's group from one alpha to another.</summary>
    public static AnimClip Fade(string name, float length, float from, float to) =>
        new(name, length, (node, t) => (node.GetComponent<UIFadeGroup>() ?? node.AddComponent<UIFadeGroup>()).SetAlpha(from + (to - from) * t));
}

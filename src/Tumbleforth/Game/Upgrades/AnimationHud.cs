using System.Numerics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>One flying icon of a purchase: its template, where it flies and which bar pulses when it lands.</summary>
public sealed class AnimationData
{
    public Template? template;
    public Node? parent;
    public Node? gemBar;
    public Node? startPos;
    public Node? endPos;
}

/// <summary>The flying icons played on the upgrade panel when levels are bought.</summary>
public sealed class AnimationHud : Component
{
    public const float FlightSeconds = 0.5f;

    public AnimationData[] animationsData = [];

    public void MoveUpgrade()
    {
        foreach (var a in animationsData)
        {
            if (a.template == null || a.parent == null || a.startPos == null || a.endPos == null) continue;
            GameAnims.moveLabelAnimation(a.template, a.parent, a.gemBar, a.startPos.LocalPosition, a.endPos.LocalPosition, FlightSeconds, FixSizeGemBar);
        }
    }

    public void FixSizeGemBar()
    {
        foreach (var a in animationsData)
        {
            if (a.gemBar != null) a.gemBar.Scale = Vector2.One;
        }
    }
}

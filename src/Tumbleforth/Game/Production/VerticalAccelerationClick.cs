/*
 * Sets the active boxes riding the shared lift to speed 3 in place of the 1.5 they entered with;
 * the speed is assigned, not added, so repeated taps don't stack.
 */
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Game;

/// <summary>A tap on the lift: every box riding it speeds up.</summary>
public sealed class VerticalAccelerationClick : Component
{
    public void UpSpeedBoxes()
    {
        var lift = GameManager.GM.liftForAllBoxes;
        if (lift == null) return;
        var children = lift.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf) continue;
            var box = c.GetComponent<BoxBehavior>();
            if (box != null && box.OnLift) box.boxSpeedMove = BoxBehavior.TappedSpeed;
        }
    }
}

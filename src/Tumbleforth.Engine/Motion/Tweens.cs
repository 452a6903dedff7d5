using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Motion;

/// <summary>
/// Making tweens. Node and graphic tweens tick with their node (they stop when it is destroyed
/// and pause while it is inactive); the others tick with the world, or with an owner node when given.
/// </summary>
public static class Tweens
{
    // ---- node transforms ----

    public static ValueTween<Vector2> MoveAnchored(this Node node, Vector2 to, float duration) =>
        new ValueTween<Vector2>(node, () => node.AnchoredPosition, v => node.AnchoredPosition = v, to, duration, Lerps.Vector).Start<ValueTween<Vector2>>(null);

    public static ValueTween<float> MoveAnchoredX(this Node node, float to, float duration) =>
        new ValueTween<float>(node, () => node.AnchoredPosition.X, x => node.AnchoredPosition = node.AnchoredPosition with { X = x }, to, duration, Lerps.Float).Start<ValueTween<float>>(null);

    public static ValueTween<float> MoveAnchoredY(this Node node, float to, float duration) =>
        new ValueTween<float>(node, () => node.AnchoredPosition.Y, y => node.AnchoredPosition = node.AnchoredPosition with { Y = y }, to, duration, Lerps.Float).Start<ValueTween<float>>(null);

    /// <summary>Moves by an offset from wherever the node is when the tween starts.</summary>
    public static ValueTween<Vector2> MoveAnchoredBy(this Node node, Vector2 by, float duration) =>
        new ValueTween<Vector2>(node, () => node.AnchoredPosition, v => node.AnchoredPosition = v, by, duration, Lerps.Vector, Lerps.AddVector).Start<ValueTween<Vector2>>(null);

    public static ValueTween<Vector2> MoveLocal(this Node node, Vector2 to, float duration) =>
        new ValueTween<Vector2>(node, () => node.LocalPosition, v => node.LocalPosition = v, to, duration, Lerps.Vector).Start<ValueTween<Vector2>>(null);

    /// <summary>Moves to a canvas position (origin at the canvas centre).</summary>
    public static ValueTween<Vector2> MoveWorld(this Node node, Vector2 to, float duration) =>
        new ValueTween<Vector2>(node, () => node.WorldPosition, v => node.WorldPosition = v, to, duration, Lerps.Vector).Start<ValueTween<Vector2>>(null);

    public static ValueTween<Vector2> ScaleTo(this Node node, Vector2 to, float duration) =>
        new ValueTween<Vector2>(node, () => node.Scale, v => node.Scale = v, to, duration, Lerps.Vector).Start<ValueTween<Vector2>>(null);

    public static ValueTween<Vector2> ScaleTo(this Node node, float to, float duration) => node.ScaleTo(new Vector2(to), duration);

    public static ValueTween<float> RotateTo(this Node node, float degrees, float duration) =>
        new ValueTween<float>(node, () => node.Rotation, r => node.Rotation = r, degrees, duration, Lerps.Float).Start<ValueTween<float>>(null);

    public static ValueTween<Vector2> SizeTo(this Node node, Vector2 to, float duration) =>
        new ValueTween<Vector2>(node, () => node.SizeDelta, v => node.SizeDelta = v, to, duration, Lerps.Vector).Start<ValueTween<Vector2>>(null);

    /// <summary>Shakes the scale by the punch and settles back to where it was.</summary>
    public static PunchTween PunchScale(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(node, () => node.Scale, v => node.Scale = v, punch, duration, vibrato, elasticity).Start<PunchTween>(null);

    /// <summary>Shakes the anchored position by the punch and settles back to where it was.</summary>
    public static PunchTween PunchPosition(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(node, () => node.AnchoredPosition, v => node.AnchoredPosition = v, punch, duration, vibrato, elasticity).Start<PunchTween>(null);

    // ---- colour and alpha ----

    public static ValueTween<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        new ValueTween<float>(graphic.Node, () => graphic.Alpha, a => graphic.Alpha = a, alpha, duration, Lerps.Float).Start<ValueTween<float>>(null);

    public static ValueTween<Graphics.Color> ColorTo(this Graphic graphic, Graphics.Color to, float duration) =>
        new ValueTween<Graphics.Color>(graphic.Node, () => graphic.Color, c => graphic.Color = c, to, duration, Lerps.Color).Start<ValueTween<Graphics.Color>>(null);

    public static ValueTween<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        new ValueTween<float>(group.Node, () => group.Alpha, a => group.Alpha = a, alpha, duration, Lerps.Float).Start<ValueTween<float>>(null);

    /// <summary>Fades the node and everything below it (through a canvas group, added when missing).</summary>
    public static ValueTween<float> FadeTree(this Node node, float alpha, float duration) =>
        (node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>()).FadeTo(alpha, duration);

    public static ValueTween<float> FillTo(this Picture picture, float amount, float duration) =>
        new ValueTween<float>(picture.Node, () => picture.FillAmount, f => picture.FillAmount = f, amount, duration, Lerps.Float).Start<ValueTween<float>>(null);

    // ---- values, sequences and calls ----

    /// <summary>An empty sequence; with an owner node it ticks (and dies) with that node, else with the world.</summary>
    public static Sequence Sequence(Node? owner = null, World? world = null) => new Sequence(owner).Start<Sequence>(world);

    public static ValueTween<float> To(Func<float> get, Action<float> set, float to, float duration, Node? owner = null) =>
        new ValueTween<float>(owner, get, set, to, duration, Lerps.Float).Start<ValueTween<float>>(null);

    public static ValueTween<double> To(Func<double> get, Action<double> set, double to, float duration, Node? owner = null) =>
        new ValueTween<double>(owner, get, set, to, duration, Lerps.Double).Start<ValueTween<double>>(null);

    public static ValueTween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration, Node? owner = null) =>
        new ValueTween<Vector2>(owner, get, set, to, duration, Lerps.Vector).Start<ValueTween<Vector2>>(null);

    /// <summary>Runs a value from one number to another, handing each step to the callback (counting-up labels).</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> onValue, Node? owner = null)
    {
        var current = from;
        return new ValueTween<float>(owner, () => current, v => { current = v; onValue(v); }, to, duration, Lerps.Float).Start<ValueTween<float>>(null);
    }

    public static ValueTween<double> Value(double from, double to, float duration, Action<double> onValue, Node? owner = null)
    {
        var current = from;
        return new ValueTween<double>(owner, () => current, v => { current = v; onValue(v); }, to, duration, Lerps.Double).Start<ValueTween<double>>(null);
    }

    /// <summary>Calls the action after a delay, as a tween (killable, can run on real time).</summary>
    public static Sequence DelayedCall(float seconds, Action action, Node? owner = null) =>
        Sequence(owner).AppendInterval(seconds).AppendCallback(action);

    // ---- finding and killing ----

    /// <summary>Kills the tweens running on the node (not those of its children); with complete set they jump to their end first.</summary>
    public static int KillTweens(this Node node, bool complete = false) => KillIn(node.TickerList, null, complete);

    /// <summary>Kills every tween of the world with the given id, on nodes or on the world.</summary>
    public static int Kill(World world, object id, bool complete = false)
    {
        var killed = KillIn(world.TickerList, id, complete);
        foreach (var r in world.Roots) killed += KillBelow(r, id, complete);
        return killed;
    }

    private static int KillBelow(Node node, object id, bool complete)
    {
        var killed = KillIn(node.TickerList, id, complete);
        foreach (var c in node.Children) killed += KillBelow(c, id, complete);
        return killed;
    }

    private static int KillIn(List<ITicker>? list, object? id, bool complete)
    {
        if (list == null) return 0;
        var killed = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Tween { IsDone: false, Parent: null } t && (id == null || Equals(t.Id, id)))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Whether tweens are running on the node.</summary>
    public static bool IsTweening(this Node node)
    {
        var list = node.TickerList;
        if (list == null) return false;
        foreach (var t in list)
        {
            if (t is Tween { IsDone: false, Parent: null }) return true;
        }
        return false;
    }
}

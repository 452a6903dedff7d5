using System.Numerics;
using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.Input;

/// <summary>
/// What a control learns about the pointer. One instance per world is reused for every event,
/// so handlers must copy what they want to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in canvas units (origin at the canvas centre, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous pointer event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel amount of a scroll event in canvas units; positive moves the content up.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Topmost node under the pointer for this event (null: nothing hit).</summary>
    public Node? Hit { get; internal set; }

    /// <summary>Topmost node under the pointer when the press began.</summary>
    public Node? PressHit { get; internal set; }

    /// <summary>True once the press turned into a drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>
    /// The press is the second of a double click: it came within <see cref="InputRouter.DoubleClickSeconds"/>
    /// (real time) and <see cref="InputRouter.DoubleClickDistance"/> of the last click.
    /// </summary>
    public bool SecondClick { get; internal set; }

    /// <summary>Real time of the last click before this press (negative infinity: none yet).</summary>
    public double LastClickTime { get; internal set; } = double.NegativeInfinity;

    /// <summary>The control that took the last click before this press (null: none yet).</summary>
    public Component? LastClicked { get; internal set; }
}

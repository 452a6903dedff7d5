using Tumbleforth.Engine.UI;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Game.Settings;

/// <summary>
/// The settings' number-notation button: each press moves to the next notation (suffixes,
/// scientific, engineering), stores it and rewrites every amount on screen; its caption names
/// the notation in force.
/// </summary>
public sealed class NotationChoice : Engine.Scene.Component, INotationFollower
{
    public Label? caption;
    public Label? example;

    /// <summary>The amount the example under the caption shows in the chosen notation.</summary>
    public const double ExampleAmount = 1.2345e16;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.Click += Next;
    }

    protected override void OnEnable() => ShowAmounts();

    public void Next()
    {
        var holder = NumberNotation.Of(World);
        holder.Set(NumberNotation.Next(holder.Notation));
        SoundManager.Play(Sounds.ButtonClick);
    }

    public void ShowAmounts()
    {
        var notation = NumberNotation.Of(World).Notation;
        if (caption != null) caption.Text = NotationNames.Caption(notation);
        if (example != null) example.Text = NumberSystem.Output(ExampleAmount, notation);
    }
}

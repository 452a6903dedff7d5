using Tumbleforth.Engine.UI;

namespace Tumbleforth.Game.Ui;

/// <summary>The scroll arrows: jump the factory's scroll view to the bottom (0) or the top (1).</summary>
public sealed class UIMoveScroll : Engine.Scene.Component
{
    public ScrollView? scroll;

    /// <summary>Finds the factory's scroll view when the scene did not set one.</summary>
    public Func<ScrollView?>? FindScroll { get; set; }

    /// <summary>Takes the factory's scroll view from the guide, which switches the view and these arrows on and off.</summary>
    protected override void Start() => scroll = Tutorial.T?.scrollGame ?? scroll ?? FindScroll?.Invoke();

    public void MoveScroll(float nextPosScroll)
    {
        scroll ??= FindScroll?.Invoke();
        if (scroll != null) scroll.NormalizedPosition = Math.Clamp(nextPosScroll, 0f, 1f);
    }
}

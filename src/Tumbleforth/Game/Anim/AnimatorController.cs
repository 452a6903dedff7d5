using Tumbleforth.Engine.Motion;

namespace Tumbleforth.Game;

/// <summary>A named set of clips handed to every animator that uses it (the worker figures share one).</summary>
public sealed class AnimatorController(string name, string? defaultState, params AnimationClip[] clips)
{
    public string Name { get; } = name;
    public string? DefaultState { get; } = defaultState;
    public IReadOnlyList<AnimationClip> Clips { get; } = clips;

    /// <summary>Gives the animator every clip of this controller.</summary>
    public void AssignTo(Animator animator)
    {
        foreach (var c in Clips)
        {
            animator.AddClip(c);
            // A one-off move returns to the resting state when it ends.
            if (DefaultState != null && !c.Loop && c.Name != DefaultState) animator.AddTransition(c.Name, null, DefaultState);
        }
        if (DefaultState != null)
        {
            animator.DefaultState = DefaultState;
            if (animator.CurrentState == null && animator.Node.World != null) animator.Play(DefaultState);
        }
    }
}

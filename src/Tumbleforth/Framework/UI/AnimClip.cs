using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Framework.UI;

/// <summary>
/// A named animation of a UI object: a length in seconds and what it does over that time
/// (given the animated node and the progress from 0 to 1).
/// </summary>
public sealed class AnimClip
{
    public AnimClip(string name, float length, Action<Node, float>? sample = null)
    {
        this.name = name;
        this.length = length;
        Sample = sample;
    }

    public string name { get; }

    /// <summary>Length in seconds.</summary>
    public float length { get; }

    public Action<Node, float>? Sample { get; }
}

using Tumbleforth.Engine.Scene;

namespace Tumbleforth.Engine.UI;

/// <summary>Clips drawing and pointer hits of everything below this node to its rectangle.</summary>
public sealed class RectMask : Component
{
}

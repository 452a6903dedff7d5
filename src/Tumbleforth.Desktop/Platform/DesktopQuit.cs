using Tumbleforth.Engine.Platform;

namespace Tumbleforth.Desktop.Platform;

/// <summary>The game asks to quit; the window loop sees the flag and closes after the frame.</summary>
public sealed class DesktopQuit : IQuitService
{
    private volatile bool _requested;

    public bool Requested => _requested;

    public void RequestQuit() => _requested = true;
}

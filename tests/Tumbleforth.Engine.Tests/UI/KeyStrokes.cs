using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Input;

namespace Tumbleforth.Engine.Tests.UI;

/// <summary>Typing into the focused control through the real input path, written as a short string.</summary>
internal static class KeyStrokes
{
    /// <summary>Types <paramref name="keys"/>: "&lt;" Backspace, "{" Left, "}" Right, "~" Delete, the rest as text, one unit at a time; then steps once.</summary>
    public static void Type(HeadlessHost host, string keys)
    {
        foreach (var c in keys)
        {
            switch (c)
            {
                case '<': host.World.Input.KeyDown(Key.Backspace); break;
                case '{': host.World.Input.KeyDown(Key.Left); break;
                case '}': host.World.Input.KeyDown(Key.Right); break;
                case '~': host.World.Input.KeyDown(Key.Delete); break;
                default: host.World.Input.Text(c); break;
            }
        }
        host.Step();
    }
}

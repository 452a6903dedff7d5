using System.Numerics;
using Tumbleforth.Engine.Hosting;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Engine.Tests.UI;

/// <summary>One text field, 300 x 50, alone on a canvas and stepped once: what the field's editing tests type into.</summary>
internal static class LoneField
{
    public static TextInput Make(HeadlessHost host)
    {
        var canvas = Canvas.CreateRoot(host.World, "Canvas");
        var node = canvas.AddChild(new Node("Input") { SizeDelta = new Vector2(300, 50) });
        node.AddComponent<Picture>();
        var input = node.AddComponent<TextInput>();
        host.Step();
        return input;
    }
}

using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using static Tumbleforth.Content.SceneBuilders;

namespace Tumbleforth.Content.Progression;

/// <summary>Small builders for the progression screens.</summary>
internal static class Kit
{
    public static readonly Color Ink = Color.Hex("#2b2320");
    public static readonly Color Gold = Color.Hex("#ffd84d");
    public static readonly Color Cream = Color.Hex("#fdf6e3");
    public static readonly Color Brown = Color.Hex("#8a6442");

    public static Label Text(Node parent, string name, string text, float x, float y, float w, float h, float size, Color color, bool bold = true, Color? outline = null, TextAlign align = TextAlign.Center)
    {
        var l = Child(parent, name, x, y, w, h).AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Bold = bold;
        l.Align = align;
        // A box tall enough for two lines wraps its text.
        l.Wrap = h >= size * 2.4f;
        if (outline is { } o) l.Outline = o;
        return l;
    }

    public static Button Button(Node parent, string name, float x, float y, float w, float h, Sprite look, string caption, float size, Action? click = null)
    {
        var n = Child(parent, name, x, y, w, h);
        Pic(n, look, raycast: true);
        var b = n.AddComponent<Button>();
        if (caption.Length > 0) Text(n, "Caption", caption, 0, 2, w - 12, h - 8, size, Color.White, outline: Ink);
        if (click != null) b.Click += click;
        return b;
    }

    /// <summary>A full-screen panel with a dark backdrop that takes every tap.</summary>
    public static Node Panel(Node canvas, string name)
    {
        var panel = canvas.AddChild(new Node(name)).Stretch();
        Fill(panel, new Color(0, 0, 0, 0.6f), raycast: true);
        return panel;
    }

    /// <summary>A card with a coloured header and a title.</summary>
    public static Node Card(Node parent, float w, float h, string title, Color header, float y = 0)
    {
        var card = Child(parent, "Card", 0, y, w, h);
        Fill(card, Cream, raycast: true, radius: 28);
        Fill(Child(card, "Header", 0, h / 2 - 35, w, 70), header, radius: 28);
        Text(card, "Title", title, 0, h / 2 - 33, w - 60, 44, 32, Color.White, outline: Ink);
        return card;
    }

    /// <summary>A gentle breathing scale, for buttons that ask to be pressed.</summary>
    public static AnimationClip Pulse(string name = "Pulse", float amount = 0.1f) => new(name, 0.9f, (n, t) =>
    {
        var k = 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 2);
        n.Scale = new Vector2(1f + amount * k);
    }, loop: true);

    /// <summary>A bob up and down around the node's resting place, for arrows and fingers.</summary>
    public static AnimationClip Bob(Vector2 rest, Vector2 direction) => new("Bob", 0.8f, (n, t) =>
    {
        var k = 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 2);
        n.AnchoredPosition = rest + direction * (14f * k);
    }, loop: true);

    public static Animator Animate(Node node, string? defaultState, params AnimationClip[] clips)
    {
        var a = node.AddComponent<Animator>();
        foreach (var c in clips) a.AddClip(c);
        a.DefaultState = defaultState;
        return a;
    }
}

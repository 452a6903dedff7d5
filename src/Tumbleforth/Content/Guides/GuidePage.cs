/*
 * Builds the popup that asks the player to rate the game and offers it to the app's UI templates.
 * Register hands over Template, which carries Build as a delegate rather than a finished tree.
 * Build assembles the nodes from the back forwards, with Text making the labels, and puts the open
 * and close clips on the root. The buttons get no click handlers here, so their behaviour belongs
 * to the code that drives the page.
 */
using System.Numerics;
using Tumbleforth.Backend.Guides;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Content.Guides;

/// <summary>The rating guide's page: the card, five stars, the three texts, "go" and the close button.</summary>
public static class GuidePage
{
    public const string Title = "Enjoying the factory?";
    public static readonly string[] Texts =
    [
        "Tap the stars to rate the game.",
        "Wonderful! Tell us what you love most.",
        "Thank you! A review in the store helps us a lot.",
    ];

    public static readonly Template Template = new(GuideView.Page, Build);

    private static int _registered;

    /// <summary>Registers the page with the app's UI templates (once per process).</summary>
    public static void Register()
    {
        // Exchange stores 1 and returns the old value in one atomic step: the first caller gets 0
        // and goes on, a later one gets 1 and leaves, even on another thread.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        UITemplates.Register(Template);
    }

    private static Node Build()
    {
        var root = new Node(GuideView.Page).Stretch();
        root.AddChild(new Node("shade").Stretch()).AddComponent(new Picture { Color = new Color(0.02f, 0.03f, 0.06f, 0.55f), RaycastTarget = true });
        var bg = root.AddChild(new Node("bg") { SizeDelta = new Vector2(420, 470), AnchoredPosition = new Vector2(0, 10) });
        bg.AddComponent(new Picture { Sprite = GuideArt.Card, RaycastTarget = true });
        Text(bg, "title", Title, new Vector2(0, 190), new Vector2(340, 48), 30, Color.White, bold: true, outline: GuideArt.Ink);
        bg.AddChild(new Node("badge") { SizeDelta = new Vector2(96, 84), AnchoredPosition = new Vector2(0, 104) })
            .AddComponent(new Picture { Sprite = GuideArt.Badge, RaycastTarget = false });

        var stars = bg.AddChild(new Node("Image") { SizeDelta = new Vector2(360, 96), AnchoredPosition = new Vector2(0, -13) });
        for (var i = 1; i <= GuideView.StarCount; i++)
        {
            // Places count from star 3 as the middle: star 1 sits at (1 - 3) * 68 = -136 and star
            // 5 at 136, with 4 units between the 64-wide stars. Another StarCount would need
            // another middle.
            var star = stars.AddChild(new Node("star" + i) { SizeDelta = new Vector2(64, 64), AnchoredPosition = new Vector2((i - 3) * 68, 0) });
            star.AddComponent(new Picture { Sprite = GuideArt.StarOff, RaycastTarget = true });
            star.AddComponent(new Button { PressScale = 0.88f });
            star.AddChild(new Node("clicked").Stretch()).AddComponent(new Picture { Sprite = GuideArt.StarOn, RaycastTarget = false });
        }
        // The texts share one spot and none is hidden here, so they overlap until the page's
        // driver picks one.
        for (var i = 0; i < Texts.Length; i++)
            Text(bg, "text" + (i + 1), Texts[i], new Vector2(0, -104), new Vector2(360, 60), 21, GuideArt.SoftInk, wrap: true);

        var go = bg.AddChild(new Node("gobtn") { SizeDelta = new Vector2(240, 68), AnchoredPosition = new Vector2(0, -180) });
        var goButton = go.AddChild(new Node("go").Stretch());
        goButton.AddComponent(new Picture { Sprite = GuideArt.GoButton, RaycastTarget = true });
        goButton.AddComponent(new Button { PressScale = 0.94f });
        Text(goButton, "Text", "RATE", new Vector2(0, 3), new Vector2(200, 44), 30, Color.White, bold: true, outline: Color.Hex("#1f5e1f"));

        // Hangs on the root, not on the card, so it fades with the page but keeps its size while
        // the card scales.
        var close = root.AddChild(new Node("close") { SizeDelta = new Vector2(56, 56), AnchoredPosition = new Vector2(186, 224) });
        close.AddComponent(new Picture { Sprite = GuideArt.Close, RaycastTarget = true });
        close.AddComponent(new Button { PressScale = 0.9f });

        var group = root.AddComponent(new CanvasGroup { Alpha = 0f });
        // DefaultState must match the opening clip's name. Unscaled keeps the clips at their own
        // pace when game time is slowed or stopped.
        var animator = root.AddComponent(new Animator { Unscaled = true, DefaultState = "PageOpen" });
        animator.AddClip(new AnimationClip("PageOpen", 0.22f, (_, t) =>
        {
            group.Alpha = Easing.Evaluate(Ease.OutQuad, t);
            // OutBack runs past 1 before it settles, so the card swells slightly over full size
            // and then returns to 0.9 + 0.1 = 1.
            bg.Scale = new Vector2(0.9f + 0.1f * Easing.Evaluate(Ease.OutBack, t));
        }));
        animator.AddClip(new AnimationClip(SDialog.CloseClip, 0.14f, (_, t) =>
        {
            group.Alpha = 1f - t;
            bg.Scale = new Vector2(1f - 0.05f * t);
        }));
        return root;
    }

    private static Label Text(Node parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Color color, bool bold = false, Color? outline = null, bool wrap = false)
    {
        var n = parent.AddChild(new Node(name) { SizeDelta = size, AnchoredPosition = at });
        var l = n.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Bold = bold, Wrap = wrap });
        if (outline is { } o) l.Outline = o;
        return l;
    }
}

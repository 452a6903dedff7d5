using System.Numerics;
using Tumbleforth.Engine.Graphics;
using Tumbleforth.Engine.Motion;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using Tumbleforth.Framework.UI;

namespace Tumbleforth.Content.Accounts;

/// <summary>
/// Building blocks of the account pages: a shaded page with a rounded panel, buttons, links,
/// input fields with their error marks and eye buttons, tabs and the dialling-code list.
/// Positions are from the centre of the parent, y up.
/// </summary>
internal static class AccountPageKit
{
    public const float FieldWidth = 360;
    public const float FieldHeight = 50;

    /// <summary>Height of the coloured header band that carries the title.</summary>
    public const float HeaderHeight = 76;

    /// <summary>
    /// A page root filling its layer: a shade that takes the taps and the game's panel card (tan
    /// edge, cream face, orange header with the title in white on a dark outline).
    /// </summary>
    public static Node Page(string name, float width, float height, string title)
    {
        var root = new Node(name).Stretch();
        var shade = root.AddChild(new Node("shade").Stretch());
        shade.AddComponent(new Picture { Color = AccountArt.Shade, RaycastTarget = true });
        // The settings live on the canvas beneath this layer: the gear under the shade gets the tip too.
        shade.AddComponent(new Game.Ui.BackdropTaps { tip = PanelTaps.AccountPageTip, letMarkedThrough = false });
        var bg = root.AddChild(new Node("bg") { SizeDelta = new Vector2(width, height) });
        bg.AddComponent(new Picture { Color = AccountArt.PanelShadow, CornerRadius = 30, RaycastTarget = true });
        bg.AddChild(new Node("edge").Stretch(0, 8, 0, 0)).AddComponent(new Picture { Color = AccountArt.PanelEdge, CornerRadius = 30, RaycastTarget = false });
        bg.AddChild(new Node("inner").Stretch(6, 14, 6, 6)).AddComponent(new Picture { Color = AccountArt.Panel, CornerRadius = 26, RaycastTarget = false });
        var header = bg.AddChild(new Node("header") { SizeDelta = new Vector2(width - 12, HeaderHeight), AnchoredPosition = new Vector2(0, height / 2 - 6 - HeaderHeight / 2) });
        header.AddComponent(new Picture { Color = AccountArt.Header, CornerRadius = 26, RaycastTarget = false });
        // Square lower corners, so the band meets the cream face in a straight line.
        header.AddChild(new Node("lower") { SizeDelta = new Vector2(width - 12, 28), AnchoredPosition = new Vector2(0, -HeaderHeight / 2 + 14) })
            .AddComponent(new Picture { Color = AccountArt.Header, RaycastTarget = false });
        var t = Text(root, "title", title, new Vector2(0, height / 2 - 6 - HeaderHeight / 2), new Vector2(width - 170, 46), 32, AccountArt.Title, bold: true);
        t.Outline = AccountArt.Ink;

        // Hidden until the open clip starts, so the page never flashes at full strength first.
        var group = root.AddComponent(new CanvasGroup { Alpha = 0f });
        var animator = root.AddComponent(new Animator { Unscaled = true, DefaultState = "PageOpen" });
        animator.AddClip(new AnimationClip("PageOpen", 0.18f, (_, t) =>
        {
            group.Alpha = Easing.Evaluate(Ease.OutQuad, t);
            bg.Scale = new Vector2(0.94f + 0.06f * Easing.Evaluate(Ease.OutBack, t));
        }));
        animator.AddClip(new AnimationClip(SDialog.CloseClip, 0.14f, (_, t) =>
        {
            group.Alpha = 1f - t;
            bg.Scale = new Vector2(1f - 0.05f * t);
        }));
        return root;
    }

    /// <summary>Enter in any of the page's text fields (hidden ones too: a tab may show them) presses its main button, as a click does.</summary>
    public static void EnterPresses(Node root, Node button)
    {
        var main = button.GetComponent<Button>()!;
        foreach (var field in root.GetComponentsInChildren<TextInput>(includeInactive: true)) field.Submit += _ => main.RaiseClick();
    }

    /// <summary>The game's round red close button, on the header's right end.</summary>
    public static Node CloseButton(Node root, float width, float height)
    {
        var b = root.AddChild(new Node("closeBtn") { SizeDelta = new Vector2(56, 56), AnchoredPosition = new Vector2(width / 2 - 40, height / 2 - 6 - HeaderHeight / 2) });
        b.AddComponent(new Picture { Sprite = Factory.FactoryUiArt.Close, RaycastTarget = true });
        b.AddComponent<Button>();
        return b;
    }

    public static Label Text(Node parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Color color, bool bold = false, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var n = parent.AddChild(new Node(name) { SizeDelta = size, AnchoredPosition = at });
        return n.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Bold = bold, Align = align, Wrap = wrap });
    }

    /// <summary>A raised rounded button: a darker lower edge under the face, a light band, the caption in white on a dark outline.</summary>
    public static Node Button(Node parent, string name, string text, Vector2 at, Vector2 size, Color color, Color textColor, float fontSize = 26)
    {
        var radius = Math.Min(18, size.Y / 2);
        var n = parent.AddChild(new Node(name) { SizeDelta = size, AnchoredPosition = at });
        n.AddComponent(new Picture { Color = AccountArt.ShadeOf(color), CornerRadius = radius });
        n.AddComponent<Button>();
        var face = n.AddChild(new Node("face").Stretch(0, 5, 0, 0));
        face.AddComponent(new Picture { Color = color, CornerRadius = radius, RaycastTarget = false });
        face.AddChild(new Node("shine") { SizeDelta = new Vector2(size.X - 20, 12), AnchoredPosition = new Vector2(0, (size.Y - 5) / 2 - 11) })
            .AddComponent(new Picture { Color = new Color(1, 1, 1, 0.25f), CornerRadius = 6, RaycastTarget = false });
        var label = n.AddChild(new Node("Text").Stretch(6, 5, 6, 0)).AddComponent(new Label { Text = text, FontSize = fontSize, Color = textColor, Bold = true });
        if (textColor == Color.White) label.Outline = AccountArt.Ink;
        return n;
    }

    /// <summary>A text-only button, underlined like a web link.</summary>
    public static Node Link(Node parent, string name, string text, Vector2 at, Vector2 size, float fontSize = 22)
    {
        var n = parent.AddChild(new Node(name) { SizeDelta = size, AnchoredPosition = at });
        n.AddComponent(new Picture { Color = Color.Clear });
        n.AddComponent<Button>().PressScale = 0.97f;
        n.AddChild(new Node("Text").Stretch()).AddComponent(new Label { Text = text, FontSize = fontSize, Color = AccountArt.Link });
        var width = Math.Min(size.X, TextMetrics.Width(text, fontSize));
        n.AddChild(new Node("underline") { SizeDelta = new Vector2(width, 2), AnchoredPosition = new Vector2(0, -fontSize / 2 - 1) })
            .AddComponent(new Picture { Color = AccountArt.Link, RaycastTarget = false });
        return n;
    }

    /// <summary>
    /// A field group "<paramref name="group"/>" holding the input "<paramref name="input"/>" and its
    /// error mark "<paramref name="error"/>" (a red line under the field, with a badge at its end).
    /// Password fields get an "eye" button inside the field's right end.
    /// </summary>
    public static Node Field(Node parent, string group, string input, string placeholder, Vector2 at, string error, string errorText, bool eye = false, float leftInset = 14, ContentType content = ContentType.Standard)
    {
        var g = parent.AddChild(new Node(group) { SizeDelta = new Vector2(FieldWidth, FieldHeight + 26), AnchoredPosition = at });
        var field = g.AddChild(new Node(input) { SizeDelta = new Vector2(FieldWidth, FieldHeight), AnchoredPosition = new Vector2(0, 13) });
        field.AddComponent(new Picture { Color = AccountArt.FieldEdge, CornerRadius = 12 });
        field.AddChild(new Node("face").Stretch(2, 2, 2, 2)).AddComponent(new Picture { Color = AccountArt.Field, CornerRadius = 10, RaycastTarget = false });
        var right = eye ? 52f : 14f;
        field.AddChild(new Node("Placeholder").Stretch(leftInset, 0, right, 0)).AddComponent(new Label { Text = placeholder, FontSize = 22, Color = AccountArt.Placeholder, Align = TextAlign.Left });
        field.AddChild(new Node("Text").Stretch(leftInset, 0, right, 0)).AddComponent(new Label { FontSize = 22, Color = AccountArt.FieldText, Align = TextAlign.Left, AutoShrink = false });
        var text = field.AddComponent<TextInput>();
        text.ContentType = content;
        text.Secret = eye; // the fields with an eye hold passwords, shown in plain letters at first
        text.CharacterLimit = 64;
        text.Placeholder = placeholder;

        if (eye)
        {
            var e = g.AddChild(new Node("eye") { SizeDelta = new Vector2(40, 40), AnchoredPosition = new Vector2(FieldWidth / 2 - 26, 13) });
            e.AddComponent(new Picture { Sprite = AccountArt.Eye, PreserveAspect = true });
            e.AddComponent<Button>();
            e.AddComponent(new EyeIcon { Field = text });
        }

        // The mark is the line under the field: the "!" badge at its left, then the text. Nothing
        // of it lies over the field, so the placeholder and the typed text stay readable.
        const float badge = 22;
        var mark = g.AddChild(new Node(error) { SizeDelta = new Vector2(FieldWidth - badge - 6, 24), AnchoredPosition = new Vector2((badge + 6) / 2, -FieldHeight / 2 - 2) });
        mark.AddComponent(new Label { Text = errorText, FontSize = 18, Color = AccountArt.Error, Align = TextAlign.Left });
        mark.AddChild(new Node("badge") { SizeDelta = new Vector2(badge, badge), AnchoredPosition = new Vector2(-FieldWidth / 2 + badge / 2 - (badge + 6) / 2, 0) })
            .AddComponent(new Picture { Sprite = AccountArt.ErrorBadge, RaycastTarget = false });
        return g;
    }

    /// <summary>A phone group: the number field with the dialling-code list "inputPhone/dropdown" at its left end.</summary>
    public static Node PhoneField(Node parent, Vector2 at)
    {
        var g = Field(parent, "phone", "inputPhone", "Phone number", at, "errorPhone", "Enter your phone number.", leftInset: 118, content: ContentType.Integer);
        var field = g.Find("inputPhone")!;
        var dd = field.AddChild(new Node("dropdown") { SizeDelta = new Vector2(100, FieldHeight - 8), AnchoredPosition = new Vector2(-FieldWidth / 2 + 54, 0) });
        dd.AddComponent(new Picture { Color = AccountArt.Code, CornerRadius = 10 });
        dd.AddChild(new Node("Label").Stretch(12, 0, 26, 0)).AddComponent(new Label { FontSize = 22, Color = AccountArt.FieldText, Align = TextAlign.Left });
        dd.AddChild(new Node("Arrow").Stretch(60, 0, 8, 0)).AddComponent(new Label { Text = "▼", FontSize = 16, Color = AccountArt.Placeholder, Align = TextAlign.Right });
        var list = dd.AddComponent<Dropdown>();
        list.ItemHeight = 40;
        list.MaxVisibleItems = 6;
        return g;
    }

    /// <summary>Two tabs, "EmailBtn" and "PhoneBtn", in a group that keeps the chosen one lit.</summary>
    public static Node Tabs(Node parent, Vector2 at)
    {
        var g = parent.AddChild(new Node("ButtonGroup") { SizeDelta = new Vector2(260, 44), AnchoredPosition = at });
        var group = new UGUIButtonGroup { selectedSprite = AccountArt.TabOn, notSelectedSprite = AccountArt.TabOff };
        foreach (var (name, text, x) in new[] { ("EmailBtn", "E-mail", -66f), ("PhoneBtn", "Phone", 66f) })
        {
            var b = g.AddChild(new Node(name) { SizeDelta = new Vector2(124, 42), AnchoredPosition = new Vector2(x, 0) });
            b.AddComponent(new Picture { Sprite = name == "EmailBtn" ? AccountArt.TabOn : AccountArt.TabOff });
            group.buttons.Add(b.AddComponent<Button>());
            b.AddChild(new Node("Text").Stretch(0, 3, 0, 0)).AddComponent(new Label { Text = text, FontSize = 22, Color = Color.White, Bold = true, Outline = AccountArt.Ink });
        }
        g.AddComponent(group);
        return g;
    }
}

/// <summary>Shows the open eye while the password is readable and the struck eye while it is masked.</summary>
internal sealed class EyeIcon : Component
{
    public TextInput? Field;
    private Picture? _picture;

    protected override void Awake() => _picture = GetComponent<Picture>();

    protected override void Update()
    {
        if (Field == null || _picture == null) return;
        var sprite = Field.Masked ? AccountArt.EyeClosed : AccountArt.Eye;
        if (_picture.Sprite != sprite) _picture.Sprite = sprite;
    }
}

/*
 * Builds the node trees of four account pages. Each Template pairs a page name with a private
 * builder, which makes a root with Page, hangs fields, texts and buttons on it through the
 * AccountPageKit helpers and returns it. No handler is attached here, so code that drives a page
 * depends on the node names and on which nodes start inactive. Positions are offsets from the
 * parent's centre with y pointing up, so moving a container moves all it holds.
 */
using System.Numerics;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;
using static Tumbleforth.Content.Accounts.AccountPageKit;

namespace Tumbleforth.Content.Accounts;

/// <summary>The login, registration, e-mail confirmation and sign-up prompt pages.</summary>
public static class LoginPages
{
    public static readonly Template Login = new("LoginPage", BuildLogin);
    public static readonly Template Register = new("RegisterPage", BuildRegister);
    public static readonly Template Confirm = new("ConfirmPage", BuildConfirm);
    public static readonly Template SignUpGuide = new("SignUpGuidePage", BuildSignUpGuide);

    private static Node BuildLogin()
    {
        // The same w and h go to Page and to CloseButton, so the frame and the close button agree
        // on the size. The other offsets are plain numbers and have to be adjusted by hand when
        // the size changes.
        const float w = 440, h = 590;
        var root = Page("LoginPage", w, h, "Log In");
        Tabs(root, new Vector2(0, 186));
        var content = root.AddChild(new Node("InputContent") { SizeDelta = new Vector2(FieldWidth, 200), AnchoredPosition = new Vector2(0, 68) });
        // Plain text fields: a typed space is kept so the check can say what is wrong.
        Field(content, "email", "inputEmail", "E-mail address", new Vector2(0, 50), "errorEmail", "Invalid email address.");
        // Shares the e-mail field's spot and starts inactive, so one of the two shows. Code that
        // switches the tabs has to turn one off as it turns the other on, or they overlap.
        PhoneField(content, new Vector2(0, 50)).SetActive(false);
        Field(content, "password", "inputPassword", "Password", new Vector2(0, -42), "errorPassword", "Use 6 characters or more.", eye: true);
        Link(root, "ForgetPassword", "Forgot password?", new Vector2(96, -36), new Vector2(200, 34), 20);
        // What the service answered, or that it could not be reached; hidden until there is something to say.
        var message = Text(root, "message", "", new Vector2(0, -88), new Vector2(FieldWidth, 50), 19, AccountArt.Error, bold: true, wrap: true);
        message.Node.SetActive(false);
        EnterPresses(root, Button(root, "LoginBtn", "Log In", new Vector2(0, -156), new Vector2(300, 62), AccountArt.Primary, AccountArt.PrimaryText, 28));
        Text(root, "noAccount", "No account yet?", new Vector2(-70, -232), new Vector2(180, 30), 20, AccountArt.SoftText, align: TextAlign.Right);
        Link(root, "CreateAccount", "Create one", new Vector2(86, -232), new Vector2(124, 34), 20);
        CloseButton(root, w, h);
        return root;
    }

    private static Node BuildRegister()
    {
        const float w = 440, h = 700;
        var root = Page("RegisterPage", w, h, "Create Account");
        // Children of this container sit 24 lower on the page than their own numbers say: the tabs
        // at 257 land at 233, the sign-up button at -180 lands at -204.
        var layout = root.AddChild(new Node("layout") { SizeDelta = new Vector2(w, h - 100), AnchoredPosition = new Vector2(0, -24) });
        Tabs(layout, new Vector2(0, 257));
        // Builds the form twice, once for mail and once for phone. Both copies use the same names
        // for the password fields, so a lookup has to start at mailContent or phoneContent to
        // reach the right one. The inputs are separate nodes: text typed in one copy does not
        // appear in the other.
        foreach (var (name, phone) in new[] { ("mailContent", false), ("phoneContent", true) })
        {
            var c = layout.AddChild(new Node(name) { SizeDelta = new Vector2(FieldWidth, 280), AnchoredPosition = new Vector2(0, 92) });
            if (phone) PhoneField(c, new Vector2(0, 90));
            else Field(c, "email", "inputEmail", "E-mail address", new Vector2(0, 90), "errorEmail", "Invalid email address.");
            Field(c, "password", "inputPassword", "Password (6+ characters)", new Vector2(0, 4), "errorPassword", "Use 6 characters or more.", eye: true);
            Field(c, "passwordConfirm", "inputPasswordConfirm", "Repeat the password", new Vector2(0, -82), "errorPasswordConfirm", "The passwords do not match.", eye: true);
            // Both copies fill the same rectangle, so the mail form is the one a fresh page shows.
            if (phone) c.SetActive(false);
        }
        var agree = layout.AddChild(new Node("agree") { SizeDelta = new Vector2(FieldWidth, 70), AnchoredPosition = new Vector2(0, -90) });
        // Adding 17, half the box's width of 34, puts its left edge flush with the left edge of
        // the row.
        var toggle = agree.AddChild(new Node("AgreeToggle") { SizeDelta = new Vector2(34, 34), AnchoredPosition = new Vector2(-FieldWidth / 2 + 17, 12) });
        toggle.AddComponent(new Picture { Color = AccountArt.FieldEdge, CornerRadius = 8 });
        // The face is inset by 2 on each side, which leaves the outer picture visible as a border;
        // its radius of 6 is the outer 8 less that inset. It ignores the pointer so that presses
        // reach the toggle beneath.
        toggle.AddChild(new Node("face").Stretch(2, 2, 2, 2)).AddComponent(new Picture { Color = AccountArt.Field, CornerRadius = 6, RaycastTarget = false });
        toggle.AddComponent<Toggle>();
        // These captions and links are children of the toggle, so their offsets count from the
        // middle of the 34-wide box. This one spans 104 - 75 = 29 to 179, starting 12 to the right
        // of the box's edge at 17.
        Text(toggle, "label", "I agree to the", new Vector2(104, 0), new Vector2(150, 30), 20, AccountArt.Text, align: TextAlign.Left);
        Link(toggle, "TOU", "Terms of Use", new Vector2(234, 0), new Vector2(128, 32), 20);
        Text(toggle, "and", "and the", new Vector2(104, -30), new Vector2(150, 30), 20, AccountArt.Text, align: TextAlign.Left);
        // Starts at 180 - 70 = 110, inside the rectangle of the text before it, which runs to 179.
        // That text is short and left-aligned; a longer wording would run under the link.
        Link(toggle, "PP", "Privacy Policy", new Vector2(180, -30), new Vector2(140, 32), 20);
        Text(agree, "PleaseAgreeTips", "Please agree to the terms to continue.", new Vector2(0, -44), new Vector2(FieldWidth, 26), 18, AccountArt.Error, align: TextAlign.Left);
        EnterPresses(root, Button(layout, "SignBtn", "Sign Up", new Vector2(0, -180), new Vector2(300, 62), AccountArt.Primary, AccountArt.PrimaryText, 28));
        // Hangs on the root and not on the layout, so -h / 2 + 42 = -308 is measured from the
        // page's own bottom edge at -350.
        Link(root, "HaveAccount", "I already have an account", new Vector2(0, -h / 2 + 42), new Vector2(300, 34), 20);
        CloseButton(root, w, h);
        return root;
    }

    private static Node BuildConfirm()
    {
        const float w = 420, h = 360;
        var root = Page("ConfirmPage", w, h, "Is this right?");
        Text(root, "hint", "We will create your account for:", new Vector2(0, 78), new Vector2(360, 30), 21, AccountArt.SoftText);
        var box = root.AddChild(new Node("box") { SizeDelta = new Vector2(360, 60), AnchoredPosition = new Vector2(0, 24) });
        box.AddComponent(new Picture { Color = AccountArt.Box, CornerRadius = 14, RaycastTarget = false });
        // Added after the box at the same position, so the address is drawn on top of it. It stays
        // empty until the code that opens the page fills it in.
        Text(root, "email", "", new Vector2(0, 24), new Vector2(340, 50), 24, AccountArt.Text, bold: true);
        Text(root, "note", "Check it: your secure code will be sent there.", new Vector2(0, -30), new Vector2(360, 30), 18, AccountArt.SoftText);
        // CloseButton is not called for this page, so Modify and Confirm are the two answers built
        // here.
        Button(root, "Modify", "Modify", new Vector2(-92, -112), new Vector2(164, 58), AccountArt.Secondary, AccountArt.SecondaryText);
        Button(root, "Confirm", "Confirm", new Vector2(92, -112), new Vector2(164, 58), AccountArt.Primary, AccountArt.PrimaryText);
        return root;
    }

    private static Node BuildSignUpGuide()
    {
        const float w = 420, h = 420;
        var root = Page("SignUpGuidePage", w, h, "Keep Your Progress");
        root.AddChild(new Node("icon") { SizeDelta = new Vector2(84, 84), AnchoredPosition = new Vector2(0, 74) })
            .AddComponent(new Picture { Sprite = AccountArt.Person, PreserveAspect = true, RaycastTarget = false });
        Text(root, "text", "Sign up or log in to keep your gems safe on every device.", new Vector2(0, -6), new Vector2(360, 60), 21, AccountArt.Text, wrap: true);
        Button(root, "signUpBtn", "Sign Up", new Vector2(0, -76), new Vector2(300, 56), AccountArt.Primary, AccountArt.PrimaryText);
        Button(root, "loginBtn", "Log In", new Vector2(0, -142), new Vector2(300, 52), AccountArt.Secondary, AccountArt.SecondaryText);
        CloseButton(root, w, h);
        return root;
    }
}

/*
 * Opens the account pages in a headless world and measures their node trees. One theory switches
 * the error marks on and checks that none of them crosses a field or a button; the other compares
 * the width of each label's text with its box and keeps the title clear of the close button. Both
 * choose the dialog by a short key, step some frames and take the one node in the dialog layer
 * whose name ends in "Page" as the root. No service is started, because the pages are only opened
 * and looked at.
 */
using System.Numerics;
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Accounts.Management;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Tests.Accounts;

/// <summary>What the account pages show must stay readable: nothing lies over a field or a button.</summary>
public sealed class AccountPageLayoutTests
{
    /// <summary>
    /// Transforms two opposite corners of the local rectangle and sorts them again by axis, so a
    /// negative scale still gives Min below Max. Two corners describe a node that is moved or
    /// scaled, but not one that is turned.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldRect(Node n)
    {
        var (min, max) = n.LocalRect;
        var m = n.WorldMatrix;
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with X spans 0 to
    /// 10 and 10 to 20, the test 10 &lt; 10 fails and the result is false.
    /// </summary>
    private static bool Overlap(Node a, Node b)
    {
        var (amin, amax) = WorldRect(a);
        var (bmin, bmax) = WorldRect(b);
        return amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y;
    }

    /// <summary>
    /// Walks the tree depth first, each node before its children. Inactive nodes are included,
    /// which lets the caller find hidden marks and switch them on.
    /// </summary>
    private static IEnumerable<Node> All(Node root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var n in All(c)) yield return n;
    }

    /// <summary>
    /// Each key needs its own case in the switch below; a key without one falls to the default and
    /// measures the reset page instead.
    /// </summary>
    public static TheoryData<string> Pages => new() { "login", "register", "register-phone", "forgot", "reset" };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Error_marks_and_messages_lie_over_no_field_and_no_button(string page)
    {
        using var w = new AccountWorld(null, withUi: true);
        switch (page)
        {
            case "login": w.Open<LoginDialog>(); break;
            case "register": w.Open<RegisterDialog>(); break;
            case "register-phone":
                w.Open<RegisterDialog>();
                // The phone fields are on a tab of the same dialog, so the tab has to be tapped
                // before they can be measured.
                w.Host.Tap(AccountWorld.Page("RegisterPage", "layout/ButtonGroup/PhoneBtn"));
                break;
            case "forgot": w.Open<ForgotPasswordDialog>(); break;
            default: w.Open<ResetPasswordDialog>("ann@example.com"); break;
        }
        w.Host.Step(20);
        // Single throws when no page or more than one is open, so the test cannot measure the
        // wrong one by chance.
        var root = w.World.Find("UIRoot/DialogLayer")!.Children.Single(c => c.Name.EndsWith("Page", StringComparison.Ordinal));
        // Every mark and the service's message as the player can meet them.
        foreach (var n in All(root).Where(n => n.Name.StartsWith("error", StringComparison.Ordinal) || n.Name == "message")) n.SetActive(true);
        // Collected after the marks were switched on, so they are part of it. ActiveInHierarchy
        // still leaves out a mark whose parent is hidden, since the player cannot see it there.
        var shown = All(root).Where(n => n.ActiveInHierarchy).ToList();
        var fields = shown.Where(n => n.GetComponent<TextInput>() != null).ToList();
        // A button directly inside another button is left out; the outer one stands for both.
        var buttons = shown.Where(n => n.GetComponent<Button>() != null && n.Parent?.GetComponent<Button>() == null).ToList();
        var marks = shown.Where(n => n.Name.StartsWith("error", StringComparison.Ordinal) || n.Name == "badge" || n.Name == "message").ToList();
        // Without these two checks a renamed node could leave a list empty, and the loops below
        // would pass with nothing compared.
        Assert.NotEmpty(fields);
        Assert.Contains(marks, m => m.Name == "badge");

        foreach (var mark in marks)
        {
            foreach (var field in fields) Assert.False(Overlap(mark, field), $"{mark.Path} lies over the field {field.Path}");
            foreach (var button in buttons.Where(b => b.Name != "eye")) Assert.False(Overlap(mark, button), $"{mark.Path} lies over the button {button.Path}");
        }
    }

    public static TheoryData<string> AllPages => new() { "login", "register", "confirm", "guide", "forgot", "reset", "nonet", "account", "delete" };

    /// <summary>Every label of every account page, hidden ones too, fits its box (wrapping where it has room for two lines).</summary>
    [Theory]
    [MemberData(nameof(AllPages))]
    public void Texts_stay_inside_their_boxes(string page)
    {
        using var w = new AccountWorld(null, withUi: true);
        switch (page)
        {
            case "login": w.Open<LoginDialog>(); break;
            case "register": w.Open<RegisterDialog>(); break;
            // The long address tries the label with a wide text. The lambda needs the cast because
            // the arguments are passed as object, which gives a bare lambda no delegate type.
            case "confirm": w.Open<RegisterEmailConfirmDialog>("a.rather.long.address@example.com", (Action<bool>)(_ => { })); break;
            case "guide": w.Open<RegisterGuideDialog>(); break;
            case "forgot": w.Open<ForgotPasswordDialog>(); break;
            case "reset": w.Open<ResetPasswordDialog>("ann@example.com"); break;
            case "nonet": w.Open<NoNetWorkDialog>(); break;
            case "account": w.Open<AccountDialog>(); break;
            default: w.Open<AccountDeletionDialog>(); break;
        }
        w.Host.Step(20);
        var root = w.World.Find("UIRoot/DialogLayer")!.Children.Single(c => c.Name.EndsWith("Page", StringComparison.Ordinal));
        // Labels with empty text are skipped below, so the message is filled in to have it
        // measured with this text.
        if (page == "login") w.Dialogs.GetDialog<LoginDialog>()!.ShowServiceMessage(LoginDialog.NoServiceMessage);
        var faults = new List<string>();
        foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true))
        {
            if (label.Text.Length == 0 || label.Wrap) continue;
            var box = label.Node.Size;
            // The narrowest the text can get: a label that shrinks may go down to half its font
            // size, so at size 30 it is measured at 15, while any other label is measured at its
            // full size.
            var smallest = TextMetrics.Width(label.Text, label.AutoShrink ? label.FontSize / 2 : label.FontSize);
            // Two faults are told apart. The first is text too wide even at its smallest size. The
            // second is text that fits only by shrinking, although the box is at least 2.2 font
            // sizes high (66 for size 30) and so has room for a second line.
            if (smallest > box.X) faults.Add($"{label.Node.Path} runs past its box: \"{label.Text}\" needs {smallest:0} of {box.X:0}");
            // A text field is one line by nature: its placeholder shrinks rather than wraps.
            else if (label.Node.Parent?.GetComponent<TextInput>() == null && TextMetrics.Width(label.Text, label.FontSize) > box.X && box.Y >= 2.2f * label.FontSize) faults.Add($"{label.Node.Path} fits two lines but shrinks \"{label.Text}\" onto one");
        }
        // Faults are gathered and reported together, so one run names every label of the page that
        // needs work.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The title band is the game's: the title clear of the close button.
        if (root.Find("closeBtn") is { } close) Assert.False(Overlap(close, root.Find("title")!), "the title runs under the close button");
    }
}

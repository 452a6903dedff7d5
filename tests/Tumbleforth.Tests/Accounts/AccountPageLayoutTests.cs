using System.Numerics;
using Tumbleforth.Accounts.Dialogs;
using Tumbleforth.Accounts.Management;
using Tumbleforth.Engine.Scene;
using Tumbleforth.Engine.UI;

namespace Tumbleforth.Tests.Accounts;

/// <summary>What the account pages show must stay readable: nothing lies over a field or a button.</summary>
public sealed class AccountPageLayoutTests
{
    private static (Vector2 Min, Vector2 Max) WorldRect(Node n)
    {
        var (min, max) = n.LocalRect;
        var m = n.WorldMatrix;
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool Overlap(Node a, Node b)
    {
        var (amin, amax) = WorldRect(a);
        var (bmin, bmax) = WorldRect(b);
        return amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y;
    }

    private static IEnumerable<Node> All(Node root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var n in All(c)) yield return n;
    }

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
                w.Host.Tap(AccountWorld.Page("RegisterPage", "layout/ButtonGroup/PhoneBtn"));
                break;
            case "forgot": w.Open<ForgotPasswordDialog>(); break;
            default: w.Open<ResetPasswordDialog>("ann@example.com"); break;
        }
        w.Host.Step(20);
        var root = w.World.Find("UIRoot/DialogLayer")!.Children.Single(c => c.Name.EndsWith("Page", StringComparison.Ordinal));
        // Every mark and the service's message as the player can meet them.
        foreach (var n in All(root).Where(n => n.Name.StartsWith("error", StringComparison.Ordinal) || n.Name == "message")) n.SetActive(true);
        var shown = All(root).Where(n => n.ActiveInHierarchy).ToList();
        var fields = shown.Where(n => n.GetComponent<TextInput>() != null).ToList();
        var buttons = shown.Where(n => n.GetComponent<Button>() != null && n.Parent?.GetComponent<Button>() == null).ToList();
        var marks = shown.Where(n => n.Name.StartsWith("error", StringComparison.Ordinal) || n.Name == "badge" || n.Name == "message").ToList();
        Assert.NotEmpty(fields);
        Assert.Contains(marks, m => m.Name == "badge");

        foreach (var mark in marks)
        {
            foreach (var field in fields) Assert.False(Overlap(mark, field), $"{mark.Path} lies over the field {field.Path}");
            foreach (var button in buttons.Where(b => b.Name != "eye")) Assert.False(Overlap(mark, button), $"{mark.Path} lies over the button {button.Path}");
        }
    }
}

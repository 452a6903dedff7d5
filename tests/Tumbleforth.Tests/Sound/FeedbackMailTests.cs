/*
 * Checks the feedback mail from its parts up to the tap that sends it: escaping, body text,
 * address check, and the link handed to the URL opener. FeedbackMail makes the text and the link,
 * while the settings page supplies the balance, the configured address and the reaction when no
 * program opens the link. Most tests read a recorded or returned link; a refusing opener stands in
 * for a machine without a mail program.
 */
using System.Net;
using Tumbleforth.Engine.Config;
using Tumbleforth.Game.Settings;

namespace Tumbleforth.Tests.Sound;

public class FeedbackMailTests
{
    /// <summary>
    /// With two dollar signs just the doubled braces insert a value, so the single ones stay as
    /// JSON.
    /// </summary>
    private static AppConfig Support(string email) => AppConfig.FromJson($$"""{ "Support": { "Email": "{{email}}" }, "Game": { "Version": "1.2.3" } }""");

    [Fact]
    public void The_mail_of_a_balance_of_1500_holds_1500_and_never_a_plus()
    {
        using var scene = new SoundScene(config: Support("help@tumbleforth.example"));
        // The balance is a function, so the page asks for it when the link is made and not when
        // the page is built.
        scene.Settings.Balance = () => 1500;
        scene.Settings.Open();
        scene.Host.Tap("Canvas/Settings/Panel/Card/Feedback");

        var link = Assert.Single(((Engine.Platform.RecordingUrlOpener)scene.Urls).Opened);
        Assert.StartsWith("mailto:help@tumbleforth.example?subject=Tumbleforth%20Feedback%2FBug&body=", link);
        // %3A is the colon, %20 the blank and %0A the line feed, so this is the line "Coins:
        // 1500".
        Assert.Contains("Coins%3A%201500%0A", link);
        Assert.DoesNotContain("+", link);
        // A plus sign would be shown as it stands by mail programs that don't decode it as a
        // blank, and a raw blank would break the link.
        Assert.DoesNotContain(" ", link);
    }

    [Fact]
    public void In_the_factory_the_mail_carries_the_balance_of_the_game()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        GameApp.Build(host.World);
        var canvas = host.World.Roots[^1];
        // The page is built on the canvas of the real game and gets no balance from the test, so
        // the link has to find the game's own coins.
        var settings = Tumbleforth.Content.Settings.SettingsPage.Build(canvas);
        host.Step();
        // Set after the page was built: the link must carry the balance of this moment.
        host.World.Get<Tumbleforth.Game.GameManager>().coins = 1500;

        var link = settings.EmailLink();
        Assert.Contains("Coins%3A%201500%0A", link);
        Assert.DoesNotContain("+", link);
    }

    [Fact]
    public void The_body_reads_back_exactly_as_written()
    {
        using var scene = new SoundScene(config: Support("help@tumbleforth.example"));
        scene.Settings.Balance = () => 1500;
        var link = scene.Settings.EmailLink();
        // Skips the six characters of "&body=" and decodes the rest; %20 is first turned into the
        // plus that form decoding reads as a blank.
        var body = WebUtility.UrlDecode(link[(link.IndexOf("&body=", StringComparison.Ordinal) + 6)..].Replace("%20", "+"));

        Assert.StartsWith(FeedbackMail.Greeting, body);
        Assert.Contains("(You can delete this text now )\n\n\n\n\nSystem info:", body);
        Assert.EndsWith("\nCoins: 1500\nApp version:1.2.3\nDevice:test-box\nDevice resulution:540 x 960 @ 60Hz", body);
        Assert.Contains("😍", body);
    }

    [Theory]
    [InlineData("Tumbleforth Feedback/Bug", "Tumbleforth%20Feedback%2FBug")]
    [InlineData("a+b c", "a%2Bb%20c")]
    [InlineData("50% & more?", "50%25%20%26%20more%3F")]
    [InlineData("line\nbreak", "line%0Abreak")]
    [InlineData("😍", "%F0%9F%98%8D")]
    [InlineData("", "")]
    public void Escaping_is_form_style_with_blanks_as_percent_20(string text, string escaped)
    {
        // A literal plus becomes %2B, so it can't be mistaken for a blank. Characters beyond ASCII
        // are escaped byte by byte in UTF-8, which gives the emoji four groups.
        Assert.Equal(escaped, FeedbackMail.EscapeUrl(text));
        // The settings class has its own entry point for escaping, and it must give the same text.
        Assert.Equal(escaped, Settings.MyEscapeURL(text));
    }

    [Theory]
    [InlineData(1500d, "1500")]
    [InlineData(0d, "0")]
    [InlineData(1234.5d, "1234.5")]
    [InlineData(2.5e20d, "2.5E+20")]
    public void Coins_are_written_as_plain_decimal_text_whatever_the_machine_culture(double coins, string text)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes 1234.5 with a comma, so a body made with the machine's culture would
            // fail here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Contains("\nCoins: " + text + "\n", FeedbackMail.Body("os", coins, "1", "d", "r"));
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use next, so it is put back
            // even when the assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("help@tumbleforth.example", "help@tumbleforth.example")]
    [InlineData("  help@tumbleforth.example ", "help@tumbleforth.example")]
    [InlineData("", "")]
    [InlineData("not an address", "")]
    [InlineData("a@b.example?cc=evil@x.example", "")]
    [InlineData("a@b.example,evil@x.example", "")]
    [InlineData("a@b.example&body=hi", "")]
    [InlineData("Support <a@b.example>", "")]
    public void Only_one_plain_configured_address_goes_into_the_link(string configured, string used)
    {
        // An address that isn't plain is left out as a whole, yet the link stays usable with an
        // empty recipient. Blanks around a good address are trimmed; a "?cc=" or "&body=" behind
        // it would otherwise add fields to the mail.
        Assert.Equal("mailto:" + used + "?subject=s&body=b", FeedbackMail.Link(configured, "s", "b"));
    }

    [Fact]
    public void A_mail_link_nobody_answers_is_logged_and_the_game_goes_on()
    {
        var refusing = new RefusingOpener();
        using var scene = new SoundScene(urls: refusing);
        scene.Settings.SendEmail();
        // One call proves that the link was tried and that the refusal led to no second try.
        Assert.Equal(1, refusing.Calls);
        Assert.True(scene.Host.World.Lines.Contains("no mail program answered"));
    }

    [Fact]
    public void With_no_mail_program_the_page_says_so_and_where_to_write()
    {
        var refusing = new RefusingOpener();
        using var scene = new SoundScene(urls: refusing, config: Support("help@tumbleforth.example"));
        scene.Settings.Open();
        // The note must start hidden, or finding it visible after the tap would prove nothing.
        Assert.False(scene.Host.Find("Canvas/Settings/Panel/Card/FeedbackNote").ActiveInHierarchy);
        scene.Host.Tap("Canvas/Settings/Panel/Card/Feedback");
        scene.Host.Step();
        Assert.Equal(1, refusing.Calls);
        Assert.True(scene.Host.Find("Canvas/Settings/Panel/Card/FeedbackNote").ActiveInHierarchy, "the note shows on the page");
        var note = scene.Host.ReadLabel("Canvas/Settings/Panel/Card/FeedbackNote");
        Assert.Contains("No mail program", note);
        // The player can still write by hand, so the note has to name the configured address.
        Assert.Contains("help@tumbleforth.example", note);
    }

    /// <summary>
    /// Answers every link with false, as when no program takes it, and counts the calls.
    /// </summary>
    private sealed class RefusingOpener : Engine.Platform.IUrlOpener
    {
        public int Calls;
        public bool Open(string url) { Calls++; return false; }
    }
}

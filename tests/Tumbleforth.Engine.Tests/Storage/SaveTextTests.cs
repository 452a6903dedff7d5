/*
 * Round-trips a sample set of values through SaveText.Write and SaveText.Read, then feeds Read
 * texts that were altered on purpose. The written text is handled as three lines: a header, a
 * base64 payload, and a SHA256 line computed over the payload. Carried and Refused split a good
 * text at its line feeds and put the pieces back together, in the first case harmlessly and in the
 * second with damage. One further test writes a file and asks MayWriteOver whether a save may
 * replace it.
 */
using Tumbleforth.Engine.Storage;

namespace Tumbleforth.Engine.Tests.Storage;

/// <summary>The save as one text: every kind of value comes back exactly, and any other text is refused with a reason.</summary>
public sealed class SaveTextTests
{
    /// <summary>
    /// The float entries include NaN and infinity, which plain JSON numbers cannot express, and the
    /// strings hold separators, quotes, a line feed and characters outside ASCII. The theory data
    /// below is built from this set too, so changing it changes the payload of those cases.
    /// </summary>
    private static readonly Dictionary<string, SettingValue> Sample = new()
    {
        ["Save"] = SettingValue.Of("12.5=3=150=1,DELIVERY=4,"),
        ["Lvl"] = SettingValue.Of(7),
        ["Version"] = SettingValue.Of(1.11f),
        ["Odd"] = SettingValue.Of(float.NaN),
        ["Huge"] = SettingValue.Of(float.PositiveInfinity),
        ["Unicode ключ 🎁"] = SettingValue.Of("ünïcödé \n new line, \"quotes\""),
        ["Empty"] = SettingValue.Of(""),
        ["Min"] = SettingValue.Of(int.MinValue),
    };

    [Fact]
    public void Every_value_comes_back_with_its_kind()
    {
        var text = SaveText.Write(Sample);
        Assert.StartsWith(SaveText.Header + "\n", text);

        var read = SaveText.Read(text);

        Assert.True(read.Ok, read.Reason);
        Assert.Equal(Sample.Count, read.Values.Count);
        foreach (var (key, v) in Sample)
        {
            // All four members are compared whatever the kind, so a value that comes back with the
            // right number under another kind still fails. Assert.Equal counts NaN as equal to
            // NaN, which "Odd" depends on.
            Assert.Equal(v.Kind, read.Values[key].Kind);
            Assert.Equal(v.Int, read.Values[key].Int);
            Assert.Equal(v.Float, read.Values[key].Float);
            Assert.Equal(v.Text, read.Values[key].Text);
        }
        // Line endings changed by a mail program or an editor do not matter.
        Assert.True(SaveText.Read("  " + text.Replace("\n", "\r\n", StringComparison.Ordinal) + "\n\n").Ok);
    }

    /// <summary>What editors, mail programs and pastes do to a text that is still whole.</summary>
    public static TheoryData<string, string> Carried()
    {
        var text = SaveText.Write(Sample);
        var lines = text.Split('\n');
        // Breaks the payload alone into pieces of at most the given width; the header and the
        // checksum line stay whole.
        string Wrapped(int width, string eol) => lines[0] + eol + string.Join(eol, lines[1].Chunk(width).Select(c => new string(c))) + eol + lines[2] + eol;
        // In the UTF-16 case each ASCII character becomes two bytes, so "T" is read back as "T"
        // followed by a NUL, and Read has to cope with a NUL after every character.
        return new TheoryData<string, string>
        {
            { "saved with a byte-order mark", "\uFEFF" + text },
            { "a byte-order mark and Windows line ends", "\uFEFF" + text.Replace("\n", "\r\n", StringComparison.Ordinal) },
            { "wrapped at 76 by a mail program", Wrapped(76, "\n") },
            { "wrapped at 64 with Windows line ends", Wrapped(64, "\r\n") },
            { "kept as UTF-16 without a mark and read as UTF-8", System.Text.Encoding.UTF8.GetString(System.Text.Encoding.Unicode.GetBytes(text)) },
            { "blank lines and indents around it", "\n\n   " + lines[0] + "\n\n\t" + lines[1] + "  \n\n" + lines[2] + "\n\n" },
        };
    }

    [Theory]
    [MemberData(nameof(Carried))]
    public void A_text_carried_through_an_editor_or_a_mail_still_reads_whole(string how, string text)
    {
        var read = SaveText.Read(text);

        Assert.True(read.Ok, how + ": " + read.Reason);
        Assert.Equal(Sample["Save"].Text, read.Values["Save"].Text);
        Assert.Equal(Sample.Count, read.Values.Count);
    }

    [Fact]
    public void A_text_of_a_later_format_says_a_newer_version_wrote_it()
    {
        var lines = SaveText.Write(Sample).Split('\n');

        // The payload and its checksum are still valid, so the header's number is the sole cause
        // of the refusal. Refused expects "not a Tumbleforth save" for the same change, so the
        // reason has to contain both phrases.
        var read = SaveText.Read("TUMBLEFORTH SAVE 2\n" + lines[1] + "\n" + lines[2]);

        Assert.False(read.Ok);
        Assert.Contains("newer version", read.Reason);
    }

    [Theory]
    [InlineData("an earlier text", false, true)]
    [InlineData("an earlier text an editor kept with a byte-order mark", true, true)]
    [InlineData("a letter with a byte-order mark", true, false)]
    public void Only_an_earlier_save_text_may_be_written_over(string what, bool bom, bool may)
    {
        using var folder = new TempFolder();
        var path = folder.File("save.txt");
        var text = what.Contains("letter", StringComparison.Ordinal) ? "Dear friend,\n" : SaveText.Write(Sample);
        // The third case has the mark but holds a letter, so a byte-order mark by itself must not
        // make a file count as a save.
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: bom));

        Assert.Equal(may, SaveText.MayWriteOver(path));
    }

    public static TheoryData<string, string> Refused()
    {
        var good = SaveText.Write(Sample);
        var lines = good.Split('\n');
        var payload = lines[1];
        // Swaps one character for another base64 letter. Length and alphabet stay valid, so the
        // checksum is what has to notice.
        var flipped = payload[..10] + (payload[10] == 'A' ? 'B' : 'A') + payload[11..];
        var garbageJson = Convert.ToBase64String("{\"not\":\"an array\"}"u8.ToArray());
        var badKind = Convert.ToBase64String("[[\"Lvl\",\"double\",7]]"u8.ToArray());
        // Puts a correct checksum on any payload, so that Read gets past that check and fails on
        // the content itself.
        string Signed(string p) => SaveText.Write(new Dictionary<string, SettingValue>()).Split('\n')[0] + "\n" + p + "\n" + "SHA256 " + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(p))) + "\n";
        return new TheoryData<string, string>
        {
            { "", "empty" },
            { "hello, this is a letter", "not a Tumbleforth save" },
            { lines[0] + "\n" + payload, "cut short" },
            { lines[0] + "\n" + payload[..(payload.Length / 2)] + "\n" + lines[2], "checksum" },
            { lines[0] + "\n" + flipped + "\n" + lines[2], "checksum" },
            { "TUMBLEFORTH SAVE 2\n" + payload + "\n" + lines[2], "not a Tumbleforth save" },
            { Signed("not base64 !!"), "cannot be read" },
            { Signed(garbageJson), "cannot be read" },
            { Signed(badKind), "cannot be read" },
            { Signed(badKind), "newer version" },
            { new string('x', SaveText.MaxLength + 1), "too long" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Damaged_or_foreign_text_is_refused_with_the_reason(string text, string reason)
    {
        var read = SaveText.Read(text);

        Assert.False(read.Ok);
        Assert.Contains(reason, read.Reason);
        // A refusal hands out no partly read values, even where the payload could be decoded.
        Assert.Empty(read.Values);
    }
}

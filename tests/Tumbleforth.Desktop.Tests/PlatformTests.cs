/*
 * Exercises the desktop services around the game: opening links, the analytics file, the device
 * id, the log, WAV encoding and the shipped fonts. The file-based tests work in a temporary folder
 * made anew for each test case, and several create the same object twice on that folder to imitate
 * a second run of the game. External programs are replaced by small shell scripts that record what
 * they were given. The font test reads the real assets beside the test binaries.
 */
using System.Text.Json;
using Tumbleforth.Desktop.Audio;
using Tumbleforth.Desktop.Platform;
using Tumbleforth.Desktop.Rendering;

namespace Tumbleforth.Desktop.Tests;

public sealed class PlatformTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleforth-platform-").FullName;

    public void Dispose()
    {
        // The opener is started and not waited for: a fake one may still be writing its record.
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Links are allowed by scheme: http, https and mailto pass. A file path or an empty text has
    /// no such scheme, and "--help" could be taken by the opener as an option.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("mailto:support@example.org?subject=Hi%20there", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool allowed)
    {
        Assert.Equal(allowed, XdgUrlOpener.IsAllowed(url));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_link_reaches_the_opener_as_one_argument_untouched_by_a_shell()
    {
        var record = Path.Combine(_temp, "args.txt");
        var script = Path.Combine(_temp, "fake-open");
        // The script writes each argument on a line of its own, so a link split into two arguments
        // would show up as two lines.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The link holds characters a shell would act on: & and ; end a command, while $( ) and
        // backquotes run one.
        var url = "https://example.org/a?b=1&c=$(touch pwned);d=`id`";

        Assert.True(new XdgUrlOpener(script).Open(url));

        // Open returns without waiting for the script, so the record is polled for up to 10 s.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.True(File.Exists(record), "the opener was not run within 10 s");
        // The shell creates the record before printf fills it, so the file can exist while still
        // empty. The pause gives the script time to finish writing.
        Thread.Sleep(100);
        Assert.Equal([url], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(_temp, "pwned")));
    }

    /// <summary>
    /// An empty handler stands for a desktop with no mail program. The link must then be refused,
    /// while the web link after it still opens.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("thunderbird.desktop", true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_mail_link_is_refused_where_the_desktop_has_no_mail_program(string handler, bool opened)
    {
        var record = Path.Combine(_temp, "opened.txt");
        var open = Path.Combine(_temp, "fake-open");
        var mime = Path.Combine(_temp, "fake-mime");
        File.WriteAllText(open, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{record}'\n");
        // The fake answers only when its third argument asks for the mailto handler. It exits with
        // 0 in both rows, so the opener has to judge by the printed text and not by the exit code.
        File.WriteAllText(mime, $"#!/bin/sh\n[ \"$3\" = x-scheme-handler/mailto ] && printf '{handler}\\n'\nexit 0\n");
        foreach (var f in new[] { open, mime }) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.Equal(opened, new XdgUrlOpener(open, mime).Open("mailto:help@example.org?subject=Hi"));
        // Web pages never ask for the mail program.
        Assert.True(new XdgUrlOpener(open, mime).Open("https://example.org/"));
    }

    [Fact]
    public void A_missing_opener_reports_false_instead_of_throwing()
    {
        Assert.False(new XdgUrlOpener(Path.Combine(_temp, "no-such-program")).Open("https://example.org/"));
    }

    [Fact]
    public void Analytics_events_are_one_json_object_per_line()
    {
        // The fixed clock makes the written time predictable down to the millisecond, which the
        // check for 678 relies on.
        var time = new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);
        using (var sink = new JsonlAnalyticsSink(_temp, () => time))
        {
            sink.Record("level_up", new Dictionary<string, object?> { ["level"] = 12, ["name"] = "quote \" and\nnewline" });
            sink.Record("first_open");
        }
        // A second sink on the same folder must append. If it started the file afresh, the count
        // of three lines below would fail.
        using (var again = new JsonlAnalyticsSink(_temp, () => time)) again.Record("reopened");

        var lines = File.ReadAllLines(Path.Combine(_temp, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("2026-01-02T03:04:05.678Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal("level_up", first.RootElement.GetProperty("event").GetString());
        Assert.Equal(12, first.RootElement.GetProperty("params").GetProperty("level").GetInt32());
        // The newline inside the name has to be escaped in the file, or this event would spread
        // over two lines and break the count above. Parsing brings the original text back.
        Assert.Equal("quote \" and\nnewline", first.RootElement.GetProperty("params").GetProperty("name").GetString());
        // An event recorded without parameters has no "params" property at all, not an empty or
        // null one.
        Assert.False(JsonDocument.Parse(lines[1]).RootElement.TryGetProperty("params", out _));
        Assert.Equal("reopened", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void After_a_run_cut_off_mid_line_the_next_event_is_a_line_of_its_own()
    {
        var time = new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        var file = Path.Combine(_temp, "analytics.jsonl");
        using (var sink = new JsonlAnalyticsSink(_temp, () => time)) sink.Record("before");
        var whole = File.ReadAllText(file);
        // Leaves one whole line followed by half of a second one with no newline at its end, like
        // a write that was interrupted.
        File.WriteAllText(file, whole + whole[..(whole.Length / 2)]);

        using (var again = new JsonlAnalyticsSink(_temp, () => time)) again.Record("after");

        var lines = File.ReadAllLines(file);
        // The whole line, the cut one and the new one make three. Had the sink appended directly,
        // "after" would be glued to the fragment and neither could be parsed. The fragment stays
        // in the file, so lines[1] is not parsed here.
        Assert.Equal(3, lines.Length);
        Assert.Equal("before", JsonDocument.Parse(lines[0]).RootElement.GetProperty("event").GetString());
        Assert.Equal("after", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void The_device_id_is_kept_between_runs_and_remade_when_damaged()
    {
        var first = new DesktopDeviceInfo(_temp).DeviceId;
        // A new object on the same folder must return the stored id, which shows that it was
        // written to disk when first made.
        Assert.Equal(first, new DesktopDeviceInfo(_temp).DeviceId);

        File.WriteAllText(Path.Combine(_temp, "device-id"), "garbage");
        var remade = new DesktopDeviceInfo(_temp).DeviceId;
        Assert.True(Guid.TryParse(remade, out _));
        Assert.NotEqual(first, remade);
    }

    public static TheoryData<string> DeviceIdDamage => ["garbage text", "a picture", "a folder"];

    [Theory]
    [MemberData(nameof(DeviceIdDamage))]
    public void A_damaged_device_id_is_kept_aside_and_the_new_one_stays(string damage)
    {
        var path = Path.Combine(_temp, "device-id");
        // Stays null for the folder case, and the last check uses that to choose between comparing
        // bytes and looking for the note inside the folder.
        byte[]? bytes = null;
        if (damage == "a folder")
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "note.txt"), "mine");
        }
        else
        {
            bytes = damage == "a picture" ? [0x89, (byte)'P', (byte)'N', (byte)'G', .. new byte[5000]] : "not an id at all"u8.ToArray();
            File.WriteAllBytes(path, bytes);
        }

        var made = new DesktopDeviceInfo(_temp).DeviceId;

        Assert.True(Guid.TryParse(made, out _));
        // The second read shows that the new id was really saved in place of the damaged entry. If
        // that failed, each start would produce another id.
        Assert.Equal(made, new DesktopDeviceInfo(_temp).DeviceId);
        // Exactly one entry is set aside even though the id was read twice, so the second read
        // found nothing damaged. Its content must be what the user had there.
        var kept = Assert.Single(Directory.GetFileSystemEntries(_temp, "device-id" + Tumbleforth.Engine.Storage.SetAside.Marker + "*"));
        if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(kept));
        else Assert.Equal("mine", File.ReadAllText(Path.Combine(kept, "note.txt")));
    }

    [Theory]
    [InlineData("tumbleforth.log", false)]
    [InlineData("tumbleforth.log", true)]
    [InlineData("analytics.jsonl", false)]
    [InlineData("analytics.jsonl", true)]
    public void The_log_and_the_analytics_file_are_the_users_alone_also_when_an_older_file_was_looser(string name, bool olderFile)
    {
        // Unix file modes do not exist on Windows, and reading them there would throw.
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_temp, name);
        var looser = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        if (olderFile)
        {
            File.WriteAllText(path, "older\n");
            // The mode is set explicitly because the one WriteAllText gives depends on the umask
            // of the process. This is 644: others may read the file.
            File.SetUnixFileMode(path, looser);
        }
        // Each branch disposes its writer at the closing brace, so the mode is checked on a file
        // that is already closed.
        if (name == "analytics.jsonl")
        {
            using var sink = new JsonlAnalyticsSink(_temp);
            sink.Record("first_open");
        }
        else
        {
            using var log = new LogFile(_temp, TextWriter.Null);
            log.OpenFile();
            log.Write(Engine.Logging.LogLevel.Info, "a line");
        }

        var privateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(privateMode, File.GetUnixFileMode(path));
        // The previous run's log, moved aside, is tightened too.
        if (olderFile && name == "tumbleforth.log") Assert.Equal(privateMode, File.GetUnixFileMode(path + ".1"));
    }

    [Fact]
    public void The_log_keeps_the_previous_run_starts_when_opened_and_sends_only_errors_to_stderr()
    {
        var err = new StringWriter();
        using (var log = new LogFile(_temp, err))
        {
            log.OpenFile();
            log.Write(Engine.Logging.LogLevel.Info, "first run");
        }
        using (var log = new LogFile(_temp, err))
        {
            // Written before OpenFile, this line has to be held back: the file on disk must still
            // show the first run. Once opened, the old log moves to ".1" and the held line appears
            // in the new one.
            log.Write(Engine.Logging.LogLevel.Info, "second run");
            Assert.Contains("first run", File.ReadAllText(Path.Combine(_temp, "tumbleforth.log")));
            log.OpenFile();
            log.Write(Engine.Logging.LogLevel.Warning, "UBridge:clazz: ");
            log.Write(Engine.Logging.LogLevel.Error, "broken");
        }

        Assert.Contains("first run", File.ReadAllText(Path.Combine(_temp, "tumbleforth.log.1")));
        var current = File.ReadAllText(Path.Combine(_temp, "tumbleforth.log"));
        Assert.Contains("second run", current);
        Assert.DoesNotContain("first run", current);
        Assert.Contains("warning: UBridge:clazz:", current);
        Assert.Contains("error: broken", current);
        // Both runs share this writer, so the exact match also proves that the info lines and the
        // warning stayed out of stderr.
        Assert.Equal("tumbleforth: error: broken", err.ToString().Trim());
    }

    [Fact]
    public void A_long_run_turns_the_log_over_so_the_two_files_never_pass_twice_the_limit()
    {
        const long limit = 4096;
        var path = Path.Combine(_temp, "tumbleforth.log");
        var line = new string('x', 100);
        using (var log = new LogFile(_temp, TextWriter.Null, maxBytes: limit))
        {
            log.OpenFile();
            // A thousand lines of over 100 characters exceed 100,000 bytes, far more than two
            // files of about 4096 hold, so the log turns over many times.
            for (var i = 0; i < 1000; i++)
            {
                log.Write(Engine.Logging.LogLevel.Info, $"line {i} {line}");
                // A line is at most ~130 bytes over the limit: the check comes before each line.
                Assert.InRange(new FileInfo(path).Length, 0, limit + 200);
            }
            log.Write(Engine.Logging.LogLevel.Info, "the newest line");
        }

        var current = File.ReadAllText(path);
        var previous = File.ReadAllText(path + ".1");
        Assert.Contains("the newest line", current);
        Assert.Contains("turned over", current);
        // Turned over, nothing in between lost: the older file ends where the newer one begins.
        var lastBefore = int.Parse(previous.TrimEnd().Split('\n')[^1].Split(' ')[3]);
        // Two fields separated by spaces stand before "line", so the number is at index 3.
        // Searching for " line " skips the notice about the turnover at the top of the file. A
        // change to the log's line format would break both of these lookups.
        var firstAfter = int.Parse(current.Split('\n').First(l => l.Contains(" line ")).Split(' ')[3]);
        Assert.Equal(lastBefore + 1, firstAfter);
        // The lower bound shows that a file is turned over only after it has reached the limit,
        // and not earlier.
        Assert.InRange(new FileInfo(path + ".1").Length, limit, limit + 200);
    }

    [Fact]
    public void Clips_become_16_bit_mono_wav_files()
    {
        var wav = WavEncoder.Encode([0f, 1f, -1f, 0.5f, float.NaN, 2f], 22050);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // In the 44-byte WAV header the sample rate is at offset 24 and the length of the sound
        // data at 40. Six samples of two bytes each make 12.
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(12, BitConverter.ToInt32(wav, 40));
        var samples = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(wav, 44 + i * 2)).ToArray();
        // Samples are scaled by 32767 and rounded, so 0.5 becomes 16383.5 and then 16384. NaN
        // turns into silence, and 2 is limited to full volume instead of overflowing the 16 bits.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 0, 32767 }, samples);
    }

    [Fact]
    public void The_shipped_fonts_cover_latin_and_the_fallback_covers_chinese()
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var sans = new TtfInfo(File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf")));
        var bold = new TtfInfo(File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans-Bold.ttf")));
        var cjk = new TtfInfo(File.ReadAllBytes(Path.Combine(fonts, "DroidSansFallbackFull.ttf")));

        foreach (var c in "Aaé€→0") { Assert.True(sans.HasGlyph(c), $"DejaVu Sans lacks {c}"); Assert.True(bold.HasGlyph(c)); }
        // The main font must lack these characters as well: that proves HasGlyph can answer no,
        // and that the fallback is needed for Chinese.
        foreach (var c in "初始化结束失败") { Assert.False(sans.HasGlyph(c)); Assert.True(cjk.HasGlyph(c), $"the fallback lacks {c}"); }
        // The height of a line, measured in ems, must be plausible: more than the font size itself
        // but less than one and a half times it.
        Assert.True(sans.LineBoxEms is > 1f and < 1.5f);
        Assert.True(File.Exists(Path.Combine(fonts, "LICENSE-DejaVu.txt")));
        Assert.True(File.Exists(Path.Combine(fonts, "LICENSE-DroidSansFallback.txt")));
    }

    /// <summary>
    /// The bytes are too few and of the wrong kind for a font. The constructor must answer with an
    /// InvalidDataException that names the expected format, not with an index error from reading
    /// past the end.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_font_is_refused_with_a_reason()
    {
        var e = Assert.Throws<InvalidDataException>(() => new TtfInfo("definitely not a font"u8.ToArray()));

        Assert.Contains("TrueType", e.Message);
    }
}

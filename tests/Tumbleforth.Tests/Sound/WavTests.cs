/*
 * Checks WAV output at two levels: the bytes WavWriter makes for one small clip, and the files the
 * sounds command writes for the whole bank. Both rely on a 44-byte header followed by 16-bit mono
 * samples, so a change to the header breaks the offsets in one test and the file lengths in the
 * other. The rest cover finding the command by name and its refusal of bad arguments.
 */
using System.Buffers.Binary;
using System.Text;
using Tumbleforth.Cli;
using Tumbleforth.Game.Sound;

namespace Tumbleforth.Tests.Sound;

public class WavTests
{
    [Fact]
    public void A_clip_written_as_wav_reads_back_sample_for_sample()
    {
        var clip = new PcmClip("t", [0, 1, -1, short.MaxValue, -32767, 1234, 0], 22050);
        var bytes = WavWriter.ToBytes(clip);

        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out its own tag and size field: seven samples make 44 + 14 = 58
        // bytes, so the field holds 50.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20))); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22))); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // 22050 samples per second at two bytes each, on one channel.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28))); // bytes per second
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(clip.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var back = new short[clip.Samples.Length];
        for (var i = 0; i < back.Length; i++) back[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        Assert.Equal(clip.Samples, back);
    }

    [Fact]
    public void The_sounds_command_is_found_by_its_name()
    {
        Assert.IsType<SoundsCommand>(CommandRegistry.Find("sounds"));
    }

    [Fact]
    public void The_sounds_command_renders_every_clip_into_the_folder()
    {
        // The random name keeps runs apart, and the folder is not created here, so the command has
        // to do it.
        var dir = Path.Combine(Path.GetTempPath(), "tumbleforth-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, new SoundsCommand().Run(["--out", dir], output));
            foreach (var clip in SoundBank.All)
            {
                var file = Path.Combine(dir, clip.Name + ".wav");
                Assert.True(File.Exists(file), file);
                Assert.Equal(44 + clip.Samples.Length * 2, new FileInfo(file).Length);
                Assert.Contains(clip.Name, output.ToString());
            }
        }
        finally
        {
            // The folder may not exist if the command failed early; deleting it regardless would
            // throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("--out")]
    [InlineData("--loud")]
    [InlineData("--out  ")]
    public void The_sounds_command_explains_its_usage_when_the_folder_is_missing(string commandLine)
    {
        // Splitting an empty string would yield one empty argument, so the case without arguments
        // is built separately. "--out  " splits into "--out" and two empty strings, which tests an
        // option followed by a blank folder name.
        var args = commandLine.Length == 0 ? [] : commandLine.Split(' ');
        var e = Assert.Throws<CommandUsageException>(() => new SoundsCommand().Run(args, new StringWriter()));
        Assert.Contains("usage: tumbleforth sounds --out DIR", e.Message);
    }
}

/*
 * Serialises a clip as a header followed by its samples. ToBytes and WriteFile only choose the
 * destination; both go through Write, which works out the sizes from the sample count before
 * writing, so the stream need not be seekable and is left open for its owner.
 */
using System.Buffers.Binary;

namespace Tumbleforth.Game.Sound;

/// <summary>Writes a clip as a canonical 44-byte-header RIFF/WAVE file of 16-bit little-endian PCM.</summary>
public static class WavWriter
{
    public static void Write(PcmClip clip, Stream output)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(output);
        const short bitsPerSample = 16;
        // Bytes per frame: 1 channel * 16 / 8 = 2, the same stride the sample loop below uses.
        var blockAlign = (short)(clip.Channels * bitsPerSample / 8);
        var dataBytes = clip.Samples.Length * blockAlign;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size excludes its own tag and size field: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        // Bytes per second, such as 44100 * 2 = 88200.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], bitsPerSample);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        output.Write(header);

        var body = new byte[dataBytes];
        for (var i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(i * 2), clip.Samples[i]);
        output.Write(body);
    }

    /// <summary>The whole file in memory (what an audio device loads from).</summary>
    public static byte[] ToBytes(PcmClip clip)
    {
        using var ms = new MemoryStream(44 + clip.Samples.Length * 2);
        Write(clip, ms);
        return ms.ToArray();
    }

    public static void WriteFile(PcmClip clip, string path)
    {
        // Replaces the contents of an existing file.
        using var f = File.Create(path);
        Write(clip, f);
    }
}

/*
 * Builds the whole file in one array, a 44-byte header and then two little-endian bytes per
 * sample, so 100 samples give 244 bytes.
 */
using System.Buffers.Binary;

namespace Tumbleforth.Desktop.Audio;

/// <summary>Packs mono float samples into a 16-bit PCM WAV file image, the form raylib loads from memory.</summary>
public static class WavEncoder
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        const int headerSize = 44;
        var dataBytes = samples.Length * 2;
        var bytes = new byte[headerSize + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second: one channel of two bytes, so 44100 gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i];
            // NaN and infinities become silence before the cast to int.
            if (!float.IsFinite(v)) v = 0;
            // Clamped after scaling, so 1.0 gives 32767, -1.0 gives -32767, and 2.0 stops at 32767
            // instead of wrapping.
            var pcm = (short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(headerSize + i * 2)..], pcm);
        }
        return bytes;
    }
}

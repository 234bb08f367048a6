/*
 * Encodes a clip as a 44-byte header followed by its samples; the path overload only opens the
 * file and hands it to the stream overload, which does all the encoding.
 */
using System.Buffers.Binary;

namespace Kerbdash.Engine.Audio;

/// <summary>Writes a clip as a 16-bit mono PCM WAV file, to listen to a generated sound outside the game.</summary>
public static class WavFile
{
    /// <summary>
    /// Writes at the stream's current position and leaves it open for the caller. Sizes are worked
    /// out up front, so it never has to seek back.
    /// </summary>
    public static void Write(AudioClip clip, Stream output)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(output);
        int dataBytes = clip.FrameCount * 2;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // Counts the bytes after this field: 44 - 8 = 36 of header plus the samples, so 100 frames
        // give 236.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);            // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);             // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);             // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        // Bytes per second, which must stay the sample rate times the bytes per frame below.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);             // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);            // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        output.Write(header);

        var pcm = new short[clip.FrameCount];
        clip.ToPcm16(pcm);
        var bytes = new byte[dataBytes];
        for (int i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), pcm[i]);
        output.Write(bytes);
    }

    public static void Write(AudioClip clip, string path)
    {
        // Replaces any existing file at this path.
        using var file = File.Create(path);
        Write(clip, file);
    }
}

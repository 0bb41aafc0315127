/*
 * Converts between WAV bytes and AudioClip, with no state kept between calls. Reading first walks
 * the chunk list, noting the format fields and a slice of the sample bytes, and judges them only
 * once the walk is over, so the two chunks may come in either order and unknown ones are skipped.
 * The samples are then decoded to interleaved floats. Writing builds a fixed 44-byte header
 * followed by 16-bit samples. Unreadable input ends in a WavFormatException whose message lacks a
 * subject, so a caller can put the file's name before it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Bulwark.Engine.Audio;

/// <summary>A WAV file that cannot be read; the message says what is wrong with it.</summary>
public sealed class WavFormatException(string message) : Exception(message);

/// <summary>Reads and writes RIFF/WAVE files: PCM 8, 16, 24 or 32 bit and 32-bit float, any number of channels.</summary>
public static class WavFile
{
    public static AudioClip Read(byte[] bytes, string name)
    {
        var span = bytes.AsSpan();
        // The length test comes first because the slices after it would throw on fewer than 12
        // bytes. The size stored at bytes 4 to 7 is not consulted.
        if (span.Length < 12 || Ascii(span[..4]) != "RIFF" || Ascii(span.Slice(8, 4)) != "WAVE")
            throw new WavFormatException("is not a RIFF/WAVE file");
        // A format of -1 means no format chunk was seen; a value read from the file is unsigned
        // 16-bit and cannot collide with it.
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> pcm = default;
        var havePcm = false;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = Ascii(span.Slice(pos, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            // Compared as unsigned, since a declared size can exceed int.MaxValue. Past this block
            // the size fits the remaining bytes, which the int casts below rely on.
            if (size > (uint)(span.Length - body))
            {
                // A data chunk cut short by a truncated download still holds what it holds.
                if (id != "data") throw new WavFormatException($"its '{id.Trim()}' chunk runs past the end of the file");
                size = (uint)(span.Length - body);
            }
            var chunk = span.Slice(body, (int)size);
            if (id == "fmt ")
            {
                if (chunk.Length < 16) throw new WavFormatException("its format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // 0xFFFE marks the extensible format, whose real code is the first two bytes of
                // the sub-format GUID at offset 24; hence the 26 bytes.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id == "data")
            {
                pcm = chunk;
                havePcm = true;
            }
            // Chunks are padded to an even length: a size of 5 advances by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        if (format < 0) throw new WavFormatException("has no format chunk");
        if (!havePcm) throw new WavFormatException("has no data chunk");
        if (channels < 1) throw new WavFormatException("declares no channels");
        if (rate < 1) throw new WavFormatException("declares no sample rate");
        var isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new WavFormatException(format is 1 or 3
                ? $"has {bits}-bit samples; 8, 16, 24 or 32-bit PCM or 32-bit float are supported"
                : $"is compressed (format {format}); save it as 16-bit PCM");
        var bytesPer = bits / 8;
        // The loop below steps through tightly packed samples, so the computed size overrules the
        // declared one: 24-bit stereo is 3 * 2 = 6 bytes.
        if (blockAlign != bytesPer * channels) blockAlign = bytesPer * channels;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames.
        var frames = pcm.Length / blockAlign;
        var data = new float[frames * channels];
        for (var i = 0; i < data.Length; i++)
        {
            var s = pcm.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128. For 24 bits, shifting up and back by 8
            // extends the sign: FF FF FF becomes -1, not 16777215. Float samples are not scaled
            // and may exceed 1.
            data[i] = (bits, isFloat) switch
            {
                (8, _) => (s[0] - 128) / 128f,
                (16, _) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (24, _) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (32, false) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => BinaryPrimitives.ReadSingleLittleEndian(s),
            };
            // Only float samples can be anything but a level; one that is not a number would silence the whole mix.
            if (!float.IsFinite(data[i]))
                throw new WavFormatException($"holds a sample that is not a finite number ({data[i].ToString(System.Globalization.CultureInfo.InvariantCulture)}) at frame {i / channels}");
        }
        return AudioClip.Create(name, data, channels, rate);
    }

    /// <summary>The clip as a 16-bit PCM WAV file (samples beyond [-1, 1] are clipped).</summary>
    public static byte[] Write16(AudioClip clip)
    {
        var d = clip.Data;
        var dataBytes = d.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own 8 bytes of tag and size: 44 - 8 = 36.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)clip.frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(clip.frequency * clip.channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        // ToInt16 scales by 32767 while Read divides by 32768, so 1.0 comes back as about 0.99997.
        for (var i = 0; i < d.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], ToInt16(d[i]));
        return bytes;
    }

    /// <summary>A float sample as 16-bit PCM, clipped and rounded.</summary>
    public static short ToInt16(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * 32767f);

    /// <summary>
    /// Bytes above 127 decode to '?', so a garbled tag simply matches nothing instead of throwing.
    /// </summary>
    private static string Ascii(ReadOnlySpan<byte> b) => Encoding.ASCII.GetString(b);
}

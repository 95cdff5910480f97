using System.Buffers.Binary;

namespace Slowblade.Engine.Audio;

/// <summary>
/// RIFF/WAVE reading and writing. Reads PCM 8/16/24/32-bit and IEEE float 32/64-bit, mono or
/// stereo, plain or extensible format headers, skipping chunks it does not know. Writes 16-bit PCM
/// with rounding (no dither), so the same samples always give the same bytes.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The clip as a 16-bit PCM WAV file; samples are clamped to [-1, 1].</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (2 * i))..], ToPcm16(samples[i]));
        }

        return bytes;
    }

    /// <summary>The 16-bit value a sample is written as.</summary>
    public static short ToPcm16(float sample)
    {
        var s = float.IsFinite(sample) ? Math.Clamp(sample, -1f, 1f) : 0f;
        return (short)Math.Clamp(MathF.Round(s * 32767f, MidpointRounding.AwayFromZero), -32767f, 32767f);
    }

    /// <summary>
    /// Decodes a WAV file; false with a reason (naming the problem, not the file) when the bytes are
    /// not a WAV file this reader understands. Non-finite float samples read as 0.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        if (!TryReadLayout(bytes, out var layout, out error))
        {
            return false;
        }

        // 16-bit files written here use ±32767, so a full-scale sample reads back at 32767/32768.
        clip = new AudioClip(name, Convert(bytes.Slice(layout.DataOffset, layout.DataLength), layout), layout.Channels, layout.Rate);
        return true;
    }

    /// <summary>
    /// As <see cref="TryDecode"/>, but only the header is read now: the clip's format and length are
    /// known at once and its samples are converted on a worker thread, so loading many sounds costs
    /// the loading thread little. The first read of the samples waits for the conversion.
    /// </summary>
    public static bool TryDecodeInBackground(byte[] bytes, string name, out AudioClip? clip, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        clip = null;
        if (!TryReadLayout(bytes, out var layout, out error))
        {
            return false;
        }

        var decoding = Task.Run(() => Convert(bytes.AsSpan(layout.DataOffset, layout.DataLength), layout));
        clip = new AudioClip(name, layout.Channels, layout.Rate, layout.Frames, decoding);
        return true;
    }

    private readonly record struct Layout(ushort Format, int Channels, int Rate, int Bits, int DataOffset, int DataLength)
    {
        public int Frames => DataLength / (Bits / 8 * Channels);
    }

    private static float[] Convert(ReadOnlySpan<byte> data, Layout layout)
    {
        var bytesPerSample = layout.Bits / 8;
        var samples = new float[layout.Frames * layout.Channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            var value = (layout.Format, layout.Bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => (((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) >> 8) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
            samples[i] = float.IsFinite(value) ? value : 0f;
        }

        return samples;
    }

    private static bool TryReadLayout(ReadOnlySpan<byte> bytes, out Layout layout, out string error)
    {
        layout = default;
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }

        var format = (ushort)0;
        var channels = 0;
        var rate = 0;
        var bits = 0;
        var dataOffset = 0;
        var dataLength = 0;
        var haveData = false;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            var body = offset + 8;
            var available = (uint)(bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available)
                {
                    error = "format chunk is truncated";
                    return false;
                }

                var fmt = bytes.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (size > available)
                {
                    error = "data chunk is truncated: it declares " + size.ToString(System.Globalization.CultureInfo.InvariantCulture)
                        + " bytes, the file holds " + available.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    return false;
                }

                dataOffset = body;
                dataLength = (int)size;
                haveData = true;
            }

            var next = (long)body + size + (size & 1);
            if (next > bytes.Length)
            {
                break;
            }

            offset = (int)next;
        }

        if (channels == 0)
        {
            error = "no format chunk";
            return false;
        }

        if (!haveData)
        {
            error = "no data chunk";
            return false;
        }

        if (channels is not (1 or 2))
        {
            error = "unsupported channel count " + channels.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return false;
        }

        if (rate is < 8000 or > 192000)
        {
            error = "unsupported sample rate " + rate.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return false;
        }

        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);
        if (!supported)
        {
            error = "unsupported sample format " + format.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + bits.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bits";
            return false;
        }

        layout = new Layout(format, channels, rate, bits, dataOffset, dataLength);
        error = "";
        return true;
    }
}

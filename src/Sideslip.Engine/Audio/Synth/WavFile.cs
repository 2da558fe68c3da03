/*
 * Stores float audio as 16-bit PCM WAV files and loads such files back. The writer puts down a
 * header whose sizes are zero, appends samples while counting their bytes, and on disposal returns
 * to the start to write the header again with the real sizes, so a file whose writer is not
 * disposed still claims to hold no samples. The reader walks the chunks of a file held in memory,
 * needs the format chunk before the data chunk, and returns at the first data chunk. Both sides
 * scale by 32767, so full scale comes back as exactly 1.
 */
using System.Buffers.Binary;

namespace Sideslip.Engine.Audio.Synth;

/// <summary>Writes 16-bit PCM WAV files from float samples in [-1, 1] (louder samples are clipped); mono unless told,
/// several channels as interleaved samples.</summary>
public sealed class WavWriter : IDisposable
{
    /// <summary>
    /// The RIFF header takes 12 bytes, the format chunk 8 + 16 and the data chunk's own header 8,
    /// which makes 44. Samples start right after them.
    /// </summary>
    const int HeaderBytes = 44;
    readonly Stream stream;
    readonly bool ownsStream;
    /// <summary>
    /// The length must stay even: Write fills it two bytes at a time and flushes only when the
    /// position equals the length exactly. 8192 bytes hold 4096 samples.
    /// </summary>
    readonly byte[] chunk = new byte[8192];
    /// <summary>
    /// Bytes of samples without the header. SampleCount is derived from it, and Dispose puts it
    /// into the size fields.
    /// </summary>
    long dataBytes;
    bool closed;

    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples written so far (all channels).</summary>
    public long SampleCount => dataBytes / 2;

    /// <summary>Starts a file at <paramref name="path"/>, creating its folder when needed.</summary>
    public WavWriter(string path, int sampleRate, int channels = 1)
        : this(OpenFile(path), sampleRate, ownsStream: true, channels) { }

    /// <summary>Writes to a seekable stream; the header's sizes are filled in when the writer is closed.</summary>
    public WavWriter(Stream stream, int sampleRate, bool ownsStream = false, int channels = 1)
    {
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("the stream must be writable and seekable", nameof(stream));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        this.stream = stream;
        this.ownsStream = ownsStream;
        SampleRate = sampleRate;
        Channels = channels;
        // Reserves the 44 bytes with zero sizes, since the amount of data is not known yet.
        // Dispose overwrites them at position 0, so a stream handed in has to stand at its start
        // here.
        stream.Write(Header(sampleRate, channels, 0));
    }

    /// <summary>
    /// Replaces an existing file and lets others open it for reading while it is being written. The
    /// full path is taken first so that a bare file name also yields a folder.
    /// </summary>
    static FileStream OpenFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
    }

    /// <summary>
    /// Converts samples into the shared chunk and passes it on whenever it is full, so a call of
    /// any length allocates nothing here. For several channels the caller interleaves the samples;
    /// they are not checked for whole frames.
    /// </summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(closed, this);
        int pos = 0;
        foreach (var f in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(pos), ToPcm(f));
            pos += 2;
            if (pos == chunk.Length) { stream.Write(chunk, 0, pos); pos = 0; }
        }
        if (pos > 0) stream.Write(chunk, 0, pos);
        dataBytes += samples.Length * 2L;
        if (dataBytes > uint.MaxValue - HeaderBytes) throw new InvalidOperationException("a WAV file holds at most 4 GB of samples");
    }

    /// <summary>Fills in the sizes and closes the file.</summary>
    public void Dispose()
    {
        if (closed) return;
        // Set before the stream is touched, so a second Dispose does nothing and a later Write
        // throws.
        closed = true;
        long end = stream.Position;
        stream.Position = 0;
        stream.Write(Header(SampleRate, Channels, dataBytes));
        // Puts the position back behind the samples, because a stream the writer does not own
        // stays open for its caller.
        stream.Position = end;
        stream.Flush();
        if (ownsStream) stream.Dispose();
    }

    /// <summary>Writes a whole clip at once.</summary>
    public static void WriteFile(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        // Leaving the method disposes the writer, and that is what fills in the sizes.
        using var w = new WavWriter(path, sampleRate);
        w.Write(samples);
    }

    /// <summary>
    /// Maps -1..1 to -32767..32767, so -32768 is never produced. For example 0.5 gives 16383.5,
    /// which rounds to the even 16384, and 1.7 is clipped to 32767.
    /// </summary>
    internal static short ToPcm(float f)
    {
        // NaN has no place in the range and would pass through the clamp, so it becomes silence;
        // infinities do too, rather than being clipped to full scale.
        if (!float.IsFinite(f)) return 0;
        float v = MathF.Round(Math.Clamp(f, -1f, 1f) * 32767f);
        return (short)v;
    }

    static byte[] Header(int rate, int channels, long dataBytes)
    {
        var h = new byte[HeaderBytes];
        var s = h.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36 bytes of header plus
        // the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);          // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        // Bytes per second: 48000 Hz in mono gives 96000.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));   // bytes per frame
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);         // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        return h;
    }
}

/// <summary>Reads 16-bit PCM WAV files (mono, or the first channel of several) back into float samples.</summary>
public static class WavReader
{
    /// <summary>The samples and their rate; throws <see cref="InvalidDataException"/> for anything but 16-bit PCM.</summary>
    public static (float[] Samples, int SampleRate) Read(string path) => Read(File.ReadAllBytes(path));

    public static (float[] Samples, int SampleRate) Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12, rate = 0, channels = 0, bits = 0;
        bool fmt = false;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            // A chunk that claims more than the file holds is cut to the bytes present, so a
            // truncated recording still yields its samples.
            long avail = Math.Min(size, bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below reach up to byte 16 of the chunk; longer format chunks are
                // accepted and their extra bytes ignored.
                if (avail < 16) throw new InvalidDataException("short format chunk");
                if (BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]) != 1) throw new InvalidDataException("not PCM");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                if (bits != 16 || channels < 1) throw new InvalidDataException("only 16-bit PCM is read");
                fmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!fmt) throw new InvalidDataException("data before format");
                // Whole frames only: 10 bytes of stereo data give 2 frames, and the 2 bytes left
                // over are dropped.
                int frames = (int)(avail / (2 * channels));
                var outp = new float[frames];
                // Steps by a whole frame and reads its first sample, which is how the other
                // channels are skipped.
                for (int i = 0; i < frames; i++)
                    outp[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + i * 2 * channels)..]) / 32767f;
                return (outp, rate);
            }
            // Chunks are padded to an even length and the pad byte is not counted in the size: a
            // chunk of size 5 moves the position on by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("no data chunk");
    }
}

using System.Buffers.Binary;

namespace Quorvale.Engine;

public enum AudioClipLoadType { DecompressOnLoad, Streaming }

/// <summary>
/// A sound: its length and format, and where its data lives (a content file the device loads, or
/// samples made in code). The engine only needs the length; playing is the audio device's job.
/// </summary>
public sealed class AudioClip : Object
{
    public float length { get; }
    public int frequency { get; }
    public int channels { get; }
    public int samples { get; }
    public AudioClipLoadType loadType { get; set; }
    /// <summary>The file the device reads, when the clip came from content.</summary>
    public string? sourcePath { get; }
    /// <summary>Interleaved samples in -1..1, when the clip was made in code.</summary>
    public float[]? data { get; }
    /// <summary>The device's own handle (owned by the device).</summary>
    internal object? native;

    AudioClip(string name, int samples, int channels, int frequency, string? path, float[]? data, AudioClipLoadType loadType)
    {
        this.name = name; this.samples = samples; this.channels = Math.Max(1, channels); this.frequency = Math.Max(1, frequency);
        length = samples / (float)this.frequency;
        sourcePath = path; this.data = data; this.loadType = loadType;
    }

    /// <summary>A clip from samples (interleaved, -1..1).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency) =>
        new(name, interleaved.Length / Math.Max(1, channels), channels, frequency, null, interleaved, AudioClipLoadType.DecompressOnLoad);

    /// <summary>Reads the header of a WAV or OGG file; the samples stay in the file for the device.</summary>
    public static AudioClip? FromFile(string file, string name)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        try
        {
            if (ext == ".wav") return ReadWav(file, name);
            if (ext == ".ogg") return ReadOgg(file, name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or EndOfStreamException or IndexOutOfRangeException)
        {
            Debug.LogError($"Could not read the sound {file}: {e.Message}");
        }
        return null;
    }

    static AudioClip ReadWav(string file, string name)
    {
        var b = File.ReadAllBytes(file);
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            throw new InvalidDataException("not a RIFF/WAVE file");
        int at = 12, channels = 0, rate = 0, bits = 0, dataBytes = -1, format = 0;
        while (at + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            if (size < 0) break;
            if (id == "fmt " && at + 8 + 16 <= b.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 8));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 22));
            }
            else if (id == "data") { dataBytes = Math.Min(size, b.Length - at - 8); break; }
            at += 8 + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0 || dataBytes < 0) throw new InvalidDataException("no fmt or data chunk");
        if (bits < 8) throw new InvalidDataException($"{bits} bits a sample");
        if (format != 1 && format != 3 && format != 0xFFFE) throw new InvalidDataException($"unsupported WAV format {format}");
        int frames = dataBytes / (channels * (bits / 8));
        return new AudioClip(name, frames, channels, rate, file, null, AudioClipLoadType.DecompressOnLoad);
    }

    static AudioClip ReadOgg(string file, string name)
    {
        using var reader = new NVorbis.VorbisReader(file);
        long frames = reader.TotalSamples;
        return new AudioClip(name, (int)Math.Min(int.MaxValue, frames), reader.Channels, reader.SampleRate, file, null, AudioClipLoadType.Streaming);
    }

    /// <summary>Decodes the whole clip to interleaved samples (tests and tools; the device reads files itself).</summary>
    public float[] ReadSamples()
    {
        if (data != null) return data;
        if (sourcePath == null) return Array.Empty<float>();
        if (sourcePath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            using var reader = new NVorbis.VorbisReader(sourcePath);
            var buf = new float[samples * channels];
            int read = 0;
            while (read < buf.Length)
            {
                int n = reader.ReadSamples(buf, read, buf.Length - read);
                if (n <= 0) break;
                read += n;
            }
            return buf;
        }
        return Array.Empty<float>();
    }

    internal static Object? Load(string file, string path) => FromFile(file, path[(path.LastIndexOf('/') + 1)..]);
}

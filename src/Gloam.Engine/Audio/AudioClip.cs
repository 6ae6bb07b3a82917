using System.Buffers.Binary;

namespace Gloam.Engine.Audio;

/// <summary>
/// A sound: its length, channels and sample rate, and the file it plays from. Loading reads only the
/// file's headers (WAV or Ogg Vorbis); the sound device decodes the samples itself when it plays.
/// Content describes a clip as a data asset naming its file:
/// <c>{ "asset": { "type": "AudioClip", "_file": "sounds/creak.wav" } }</c>; the headers are read when the scene
/// that loaded it is ready (<see cref="AudioSystem.ReadNewClips"/>), or on first use for a clip loaded later.
/// </summary>
public sealed class AudioClip : DataAsset
{
    private string _file = "";

    [NonSerialized] private bool _read;
    [NonSerialized] private long _samples;
    [NonSerialized] private int _channels;
    [NonSerialized] private int _frequency;
    [NonSerialized] private string? _filePath;

    public AudioClip()
    {
        Name = "AudioClip";
        // Content fills the file name after construction; the run reads the headers at the end of the load.
        if (Runtime.HasCurrent) AudioSystem.Current.Track(this);
    }

    private AudioClip(string name, long samples, int channels, int frequency, string? filePath)
    {
        Name = name;
        _samples = samples;
        _channels = channels;
        _frequency = frequency;
        _filePath = filePath;
        _read = true;
    }

    /// <summary>The content path of the sound file ("sounds/creak.wav"), for clips described in content.</summary>
    public string File => _file;

    /// <summary>Sample frames per channel.</summary>
    public long Samples { get { EnsureRead(); return _samples; } }

    public int Channels { get { EnsureRead(); return _channels; } }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get { EnsureRead(); return _frequency; } }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>The file on disk, or null for a clip made in code (or one whose file did not load).</summary>
    public string? FilePath { get { EnsureRead(); return _filePath; } }

    /// <summary>A content clip reads its file's headers once, through the runtime's content folder; a bad file is logged and stays silent.</summary>
    internal void EnsureRead()
    {
        if (_read) return;
        _read = true;
        if (_file.Length == 0 || !Runtime.HasCurrent) return;
        var loaded = AudioSystem.Current.LoadClip(_file);
        if (loaded is null) return;
        _samples = loaded._samples;
        _channels = loaded._channels;
        _frequency = loaded._frequency;
        _filePath = loaded._filePath;
    }

    /// <summary>Opaque slot owned by the sound device (its loaded sound). Engine code leaves it alone.</summary>
    public object? BackendData { get; set; }

    /// <summary>A clip with no file (silent on every device): tests and generated sounds.</summary>
    public static AudioClip Create(string name, long samples, int channels, int frequency)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, samples, channels, frequency, null);
    }

    /// <summary>
    /// The clip at a content path ("sounds/click.wav"), loaded once per runtime. A path that leaves the
    /// content folder, a missing file or a file that is not WAV/Ogg Vorbis is logged and gives null.
    /// </summary>
    public static AudioClip? Load(string contentPath) => AudioSystem.Current.LoadClip(contentPath);

    /// <summary>Reads a WAV or Ogg Vorbis file's headers. Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip FromFile(string filePath, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(filePath);
        using var f = Storage.SaveFiles.OpenRegular(filePath);
        Span<byte> magic = stackalloc byte[4];
        if (f.Read(magic) != 4) throw new InvalidDataException($"'{filePath}' is too short to be a sound file.");
        f.Position = 0;
        if (magic.SequenceEqual("RIFF"u8)) return ReadWav(f, filePath, name);
        if (magic.SequenceEqual("OggS"u8)) return ReadOgg(f, filePath, name);
        throw new InvalidDataException($"'{filePath}' is neither a WAV nor an Ogg Vorbis file.");
    }

    private static AudioClip ReadWav(Stream f, string path, string name)
    {
        var r = new BinaryReader(f);
        r.ReadBytes(4);
        r.ReadUInt32();
        if (!r.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8)) throw new InvalidDataException($"'{path}' is a RIFF file but not WAVE.");
        int channels = 0, rate = 0, blockAlign = 0;
        long dataBytes = -1;
        while (f.Position + 8 <= f.Length)
        {
            var id = r.ReadBytes(4);
            long size = r.ReadUInt32();
            var next = f.Position + size + (size & 1);
            if (id.AsSpan().SequenceEqual("fmt "u8))
            {
                r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = (int)r.ReadUInt32();
                r.ReadUInt32();
                blockAlign = r.ReadUInt16();
            }
            else if (id.AsSpan().SequenceEqual("data"u8))
            {
                dataBytes = Math.Min(size, f.Length - f.Position);
                break;
            }
            f.Position = next;
        }
        if (channels < 1 || rate < 1 || blockAlign < 1) throw new InvalidDataException($"'{path}' has no valid WAV format chunk.");
        if (dataBytes < 0) throw new InvalidDataException($"'{path}' has no WAV data chunk.");
        return new AudioClip(name, dataBytes / blockAlign, channels, rate, path);
    }

    private static AudioClip ReadOgg(Stream f, string path, string name)
    {
        // First page: the Vorbis identification header (packet type 1, "vorbis", version, channels, rate).
        Span<byte> head = stackalloc byte[27];
        if (f.Read(head) != 27) throw new InvalidDataException($"'{path}' is a truncated Ogg file.");
        int segments = head[26];
        Span<byte> table = stackalloc byte[255];
        if (f.Read(table[..segments]) != segments) throw new InvalidDataException($"'{path}' is a truncated Ogg file.");
        Span<byte> id = stackalloc byte[16];
        if (f.Read(id) != 16 || id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"'{path}' is an Ogg file but not Ogg Vorbis.");
        int channels = id[11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(id.Slice(12, 4));
        if (channels < 1 || rate < 1) throw new InvalidDataException($"'{path}' has an invalid Vorbis header.");

        // Length: the granule position (sample count) of the last page.
        long granule = -1;
        var tailLength = (int)Math.Min(f.Length, 65536 + 27);
        var tail = new byte[tailLength];
        f.Position = f.Length - tailLength;
        f.ReadExactly(tail);
        for (int i = tailLength - 27; i >= 0; i--)
        {
            if (tail[i] == (byte)'O' && tail[i + 1] == (byte)'g' && tail[i + 2] == (byte)'g' && tail[i + 3] == (byte)'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6, 8));
                if (granule >= 0) break;
            }
        }
        if (granule < 0) throw new InvalidDataException($"'{path}' has no Ogg page with a sample position.");
        return new AudioClip(name, granule, channels, rate, path);
    }
}

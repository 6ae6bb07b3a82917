using System.Numerics;
using System.Text;

namespace Gloam.Engine.Input;

/// <summary>
/// What a recording needs to start the same run again: the random seed, the window size, the start
/// scene and language, and the save files the run began with (so Continue finds the same checkpoint).
/// </summary>
public sealed class RecordingHeader
{
    public string GameVersion { get; init; } = "";
    public int Seed { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public string Scene { get; init; } = "";
    public int? Language { get; init; }
    public bool Touch { get; init; }
    /// <summary>The fixed step every frame took (--dt), or 0 when the real clock drove the frames.</summary>
    public float ExactStep { get; init; }
    /// <summary>Save files by name (no folders) with their text, as the data folder held them at the start.</summary>
    public IReadOnlyDictionary<string, string> SaveFiles { get; init; } = new Dictionary<string, string>();
}

/// <summary>A recording could not be read: another format or game version, or a damaged file.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// The input recording format, version 1. A file is the magic "GLOAMREC", the format version, a header
/// (game version, key table size, seed, screen, scene, language, touch, save files), then one record per
/// frame. A frame stores the frame's step and only what changed since the previous frame, so an idle
/// frame takes six bytes. Frames are flushed as they are written, so a run that crashed still leaves
/// every whole frame it played.
/// </summary>
public static class InputRecordingFormat
{
    public const int Version = 1;
    internal static readonly byte[] Magic = "GLOAMREC"u8.ToArray();
    internal const byte FrameTag = 0xF7;

    // Cap what a header may claim, so a damaged file cannot make us allocate without bound.
    internal const int MaxString = 64 * 1024;
    internal const int MaxSaveFiles = 256;
    internal const int MaxSaveFileBytes = 4 * 1024 * 1024;
    /// <summary>Largest recording replayed: hours of play, while its frames still fit in memory.</summary>
    public const long MaxRecordingBytes = 32 * 1024 * 1024;

    [Flags]
    internal enum Changed : byte
    {
        None = 0,
        Keys = 1,
        MouseDelta = 2,
        Pointer = 4,
        Scroll = 8,
        LeftStick = 16,
        RightStick = 32,
        Text = 64,
    }

    internal static int KeyTableSize => Enum.GetValues<KeyCode>().Length + 1;

    /// <summary>Save files worth carrying: preferences and checkpoint files of the data folder's top level.</summary>
    public static Dictionary<string, string> ReadSaveFiles(string dataPath)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(dataPath)) return files;
        foreach (var path in Directory.EnumerateFiles(dataPath))
        {
            var name = Path.GetFileName(path);
            if (!(name == "prefs.json" || name.EndsWith(".txt", StringComparison.Ordinal))) continue;
            if (files.Count >= MaxSaveFiles) continue;
            // Regular files only, without blocking and under the limit: a pipe named like a save would hold the start.
            try { files[name] = Encoding.UTF8.GetString(Storage.SaveFiles.Shared.ReadAll(path, MaxSaveFileBytes)); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return files;
    }

    /// <summary>Writes the recorded save files into an empty data folder; refuses a folder that already holds files.</summary>
    public static void RestoreSaveFiles(RecordingHeader header, string dataPath)
    {
        try
        {
            Directory.CreateDirectory(dataPath);
            if (Directory.EnumerateFileSystemEntries(dataPath).Any())
                throw new RecordingException($"A replay needs an empty data folder, and {dataPath} is not empty: its saves would be replaced. Pass --data-dir with a new folder, or none.");
            foreach (var (name, text) in header.SaveFiles)
            {
                // Names come from the file: keep them to plain names inside the folder.
                if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or ".." || name.Contains('\0'))
                    throw new RecordingException($"The recording names a save file '{name}' that is not a plain file name.");
                File.WriteAllText(Path.Combine(dataPath, name), text, new UTF8Encoding(false));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"The replay's data folder {dataPath} could not be prepared: {ex.Message}");
        }
    }
}

/// <summary>Wraps a device and writes every frame it polls, with the frame's step, to a stream.</summary>
public sealed class InputRecorder : IInputDevice, IDisposable
{
    private readonly IInputDevice _inner;
    private readonly BinaryWriter _writer;
    private readonly bool[] _lastHeld;
    private readonly List<ushort> _heldNow = new();
    private Vector2 _lastPointer, _lastScroll, _lastLeft, _lastRight;
    private float _step;

    public InputRecorder(IInputDevice inner, Stream output, RecordingHeader header)
    {
        _inner = inner;
        _writer = new BinaryWriter(output, Encoding.UTF8, leaveOpen: false);
        _lastHeld = new bool[InputRecordingFormat.KeyTableSize];
        try
        {
            WriteHeader(header);
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    private void WriteHeader(RecordingHeader header)
    {
        _writer.Write(InputRecordingFormat.Magic);
        _writer.Write((ushort)InputRecordingFormat.Version);
        _writer.Write(header.GameVersion);
        _writer.Write((ushort)InputRecordingFormat.KeyTableSize);
        _writer.Write(header.Seed);
        _writer.Write(header.ScreenWidth);
        _writer.Write(header.ScreenHeight);
        _writer.Write(header.Scene);
        _writer.Write(header.Language ?? int.MinValue);
        _writer.Write(header.Touch);
        _writer.Write(header.ExactStep);
        _writer.Write(header.SaveFiles.Count);
        foreach (var (name, text) in header.SaveFiles)
        {
            _writer.Write(name);
            _writer.Write(text);
        }
        _writer.Flush();
    }

    public int FramesWritten { get; private set; }

    /// <summary>Why the recording stopped (a full disk, a lost drive), or null while it is being written.</summary>
    public string? Failure { get; private set; }

    // The game goes on without its recording: a player's run is worth more than the bug report.
    private void Fail(IOException ex)
    {
        Failure = ex.Message;
        Log.Error($"The input recording could not be written ({ex.Message}); it stops after {FramesWritten} frames.");
    }

    /// <summary>The host tells the step of the frame about to run, before that frame polls.</summary>
    public void BeginFrame(float dt) => _step = dt;

    public void Poll(InputFrame frame)
    {
        _inner.Poll(frame);
        if (Failure is not null) return;
        try
        {
            Write(frame);
        }
        catch (IOException ex)
        {
            Fail(ex);
        }
    }

    private void Write(InputFrame frame)
    {
        var changed = InputRecordingFormat.Changed.None;
        _heldNow.Clear();
        bool keysChanged = false;
        for (int i = 0; i < frame.Held.Length; i++)
        {
            if (frame.Held[i]) _heldNow.Add((ushort)i);
            if (frame.Held[i] != _lastHeld[i]) keysChanged = true;
        }
        if (keysChanged) changed |= InputRecordingFormat.Changed.Keys;
        if (frame.MouseDelta != Vector2.Zero) changed |= InputRecordingFormat.Changed.MouseDelta;
        if (frame.PointerPosition != _lastPointer) changed |= InputRecordingFormat.Changed.Pointer;
        if (frame.ScrollDelta != _lastScroll) changed |= InputRecordingFormat.Changed.Scroll;
        if (frame.LeftStick != _lastLeft) changed |= InputRecordingFormat.Changed.LeftStick;
        if (frame.RightStick != _lastRight) changed |= InputRecordingFormat.Changed.RightStick;
        if (frame.TypedText.Length > 0) changed |= InputRecordingFormat.Changed.Text;

        _writer.Write(InputRecordingFormat.FrameTag);
        _writer.Write(_step);
        _writer.Write((byte)changed);
        if (keysChanged)
        {
            _writer.Write((ushort)_heldNow.Count);
            foreach (var k in _heldNow) _writer.Write(k);
            Array.Copy(frame.Held, _lastHeld, _lastHeld.Length);
        }
        if ((changed & InputRecordingFormat.Changed.MouseDelta) != 0) WriteVector(frame.MouseDelta);
        if ((changed & InputRecordingFormat.Changed.Pointer) != 0) WriteVector(_lastPointer = frame.PointerPosition);
        if ((changed & InputRecordingFormat.Changed.Scroll) != 0) WriteVector(_lastScroll = frame.ScrollDelta);
        if ((changed & InputRecordingFormat.Changed.LeftStick) != 0) WriteVector(_lastLeft = frame.LeftStick);
        if ((changed & InputRecordingFormat.Changed.RightStick) != 0) WriteVector(_lastRight = frame.RightStick);
        if ((changed & InputRecordingFormat.Changed.Text) != 0) _writer.Write(frame.TypedText);
        // Whole frames reach the disk even if the game dies later.
        _writer.Flush();
        FramesWritten++;
    }

    private void WriteVector(Vector2 v)
    {
        _writer.Write(v.X);
        _writer.Write(v.Y);
    }

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (IOException ex)
        {
            if (Failure is null) Fail(ex);
        }
    }
}

/// <summary>
/// Plays a recording back as the input device: <see cref="TryNextStep"/> gives the step of the next
/// frame, and that frame's poll returns what the recorded frame held.
/// </summary>
public sealed class InputReplay : IInputDevice
{
    private readonly Frame[] _frames;
    private int _next;
    private int _current = -1;

    private InputReplay(RecordingHeader header, Frame[] frames, bool truncated)
    {
        Header = header;
        _frames = frames;
        WasTruncated = truncated;
    }

    public RecordingHeader Header { get; }
    public int FrameCount => _frames.Length;
    /// <summary>The file ended inside a frame (the recording run was cut off); the whole frames before it play.</summary>
    public bool WasTruncated { get; }
    public bool Finished => _next >= _frames.Length;

    /// <summary>Advances to the next recorded frame; false when every frame has been played.</summary>
    public bool TryNextStep(out float dt)
    {
        if (_next >= _frames.Length)
        {
            dt = 0f;
            return false;
        }
        _current = _next++;
        dt = _frames[_current].Step;
        return true;
    }

    public void Poll(InputFrame frame)
    {
        if (_current < 0) return;
        ref readonly var f = ref _frames[_current];
        foreach (var k in f.Held) frame.Held[k] = true;
        frame.MouseDelta = f.MouseDelta;
        frame.PointerPosition = f.Pointer;
        frame.ScrollDelta = f.Scroll;
        frame.LeftStick = f.LeftStick;
        frame.RightStick = f.RightStick;
        frame.TypedText = f.Text;
    }

    public static InputReplay Load(string path, string gameVersion)
    {
        // Read whole through the save reader: regular files only, opened without blocking (a pipe would
        // hold the game in open()), and no larger than a limit (a device or a huge file would eat memory).
        byte[] bytes;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) throw new RecordingException($"The recording {path} does not exist.");
            bytes = Storage.SaveFiles.Shared.ReadAll(path, InputRecordingFormat.MaxRecordingBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"The recording {path} could not be opened: {ex.Message}");
        }
        return Read(new MemoryStream(bytes, writable: false), gameVersion, path);
    }

    public static InputReplay Read(Stream stream, string gameVersion, string name = "the recording")
    {
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        RecordingHeader header;
        try
        {
            var magic = reader.ReadBytes(InputRecordingFormat.Magic.Length);
            if (!magic.AsSpan().SequenceEqual(InputRecordingFormat.Magic))
                throw new RecordingException($"{name} is not a Gloam input recording.");
            var version = reader.ReadUInt16();
            if (version != InputRecordingFormat.Version)
                throw new RecordingException($"{name} has recording format {version}; this game reads format {InputRecordingFormat.Version}.");
            var recordedBy = ReadString(reader);
            if (recordedBy != gameVersion)
                throw new RecordingException($"{name} was recorded by Gloam {recordedBy}; this is Gloam {gameVersion}, which may play it differently.");
            var keys = reader.ReadUInt16();
            if (keys != InputRecordingFormat.KeyTableSize)
                throw new RecordingException($"{name} was recorded with another key table ({keys} keys, this game has {InputRecordingFormat.KeyTableSize}).");
            var seed = reader.ReadInt32();
            var width = reader.ReadInt32();
            var height = reader.ReadInt32();
            var scene = ReadString(reader);
            var lang = reader.ReadInt32();
            var touch = reader.ReadBoolean();
            var exact = reader.ReadSingle();
            var count = reader.ReadInt32();
            if (count < 0 || count > InputRecordingFormat.MaxSaveFiles || width <= 0 || height <= 0 || width > 16384 || height > 16384 || !float.IsFinite(exact) || exact < 0f || exact > 10f)
                throw new RecordingException($"{name} is damaged (its header does not make sense).");
            var saves = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                var file = ReadString(reader);
                saves[file] = ReadString(reader, InputRecordingFormat.MaxSaveFileBytes);
            }
            header = new RecordingHeader
            {
                GameVersion = recordedBy, Seed = seed, ScreenWidth = width, ScreenHeight = height, Scene = scene,
                Language = lang == int.MinValue ? null : lang, Touch = touch, ExactStep = exact, SaveFiles = saves,
            };
        }
        catch (EndOfStreamException)
        {
            throw new RecordingException($"{name} is damaged: it ends inside its header.");
        }

        var frames = new List<Frame>();
        var held = Array.Empty<ushort>();
        Vector2 pointer = default, scroll = default, left = default, right = default;
        bool truncated = false;
        while (true)
        {
            var tag = stream.ReadByte();
            if (tag < 0) break;
            try
            {
                if (tag != InputRecordingFormat.FrameTag)
                    throw new RecordingException($"{name} is damaged at frame {frames.Count + 1}.");
                var step = reader.ReadSingle();
                if (!float.IsFinite(step) || step < 0f || step > 10f)
                    throw new RecordingException($"{name} is damaged at frame {frames.Count + 1} (a step of {step} s).");
                var changed = (InputRecordingFormat.Changed)reader.ReadByte();
                if ((changed & InputRecordingFormat.Changed.Keys) != 0)
                {
                    int n = reader.ReadUInt16();
                    if (n > InputRecordingFormat.KeyTableSize) throw new RecordingException($"{name} is damaged at frame {frames.Count + 1}.");
                    held = new ushort[n];
                    for (int i = 0; i < n; i++)
                    {
                        held[i] = reader.ReadUInt16();
                        if (held[i] >= InputRecordingFormat.KeyTableSize) throw new RecordingException($"{name} is damaged at frame {frames.Count + 1}.");
                    }
                }
                var mouse = (changed & InputRecordingFormat.Changed.MouseDelta) != 0 ? ReadVector(reader) : Vector2.Zero;
                if ((changed & InputRecordingFormat.Changed.Pointer) != 0) pointer = ReadVector(reader);
                if ((changed & InputRecordingFormat.Changed.Scroll) != 0) scroll = ReadVector(reader);
                if ((changed & InputRecordingFormat.Changed.LeftStick) != 0) left = ReadVector(reader);
                if ((changed & InputRecordingFormat.Changed.RightStick) != 0) right = ReadVector(reader);
                var text = (changed & InputRecordingFormat.Changed.Text) != 0 ? ReadString(reader) : "";
                frames.Add(new Frame(step, held, mouse, pointer, scroll, left, right, text));
            }
            catch (EndOfStreamException)
            {
                truncated = true;
                break;
            }
        }
        return new InputReplay(header, frames.ToArray(), truncated);
    }

    private static Vector2 ReadVector(BinaryReader reader)
    {
        var v = new Vector2(reader.ReadSingle(), reader.ReadSingle());
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new RecordingException("The recording is damaged (a number that is not finite).");
        return v;
    }

    private static string ReadString(BinaryReader reader, int maxBytes = InputRecordingFormat.MaxString)
    {
        // BinaryReader's own length prefix, checked before anything is allocated.
        int length = 0, shift = 0;
        byte b;
        do
        {
            if (shift > 28) throw new RecordingException("The recording is damaged (a bad text length).");
            b = reader.ReadByte();
            length |= (b & 0x7F) << shift;
            shift += 7;
        } while ((b & 0x80) != 0);
        if (length < 0 || length > maxBytes) throw new RecordingException("The recording is damaged (a text too long).");
        var bytes = reader.ReadBytes(length);
        if (bytes.Length < length) throw new EndOfStreamException();
        return Encoding.UTF8.GetString(bytes);
    }

    private readonly record struct Frame(float Step, ushort[] Held, Vector2 MouseDelta, Vector2 Pointer, Vector2 Scroll, Vector2 LeftStick, Vector2 RightStick, string Text);
}
